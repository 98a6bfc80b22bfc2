// The game's words for the on-screen controls and the members that carry them here:
//   on-screen controls ........ OnScreenJoystick, OnScreenHoldButton, OnScreenSlider, OnScreenSteeringWheel
//   the axes and the key ...... fed into the input registry under InputSource.OnScreen
//   controls mode switch ...... MobileControllerSwitch (follows VehicleControls.Mode)
using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.UI;

namespace Motorcade.Platform.Controls;

/// <summary>
/// Base of the on-screen controls: a widget-backed control (its object carries a <see cref="UiRect"/>) that
/// reads the pointer and feeds named axes and keys of the input registry with <c>InputSource.OnScreen</c>.
/// Controls are polled as an input device, before anything of the frame reads the registry.
/// </summary>
public abstract class OnScreenControl : Behaviour
{
    /// <summary>Whether the pointer is working this control now.</summary>
    public bool IsHeld { get; protected set; }
}

/// <summary>A round joystick: dragging its knob from the centre sets two axes in −1..1 (up is +1 on the vertical axis).</summary>
public sealed class OnScreenJoystick : OnScreenControl
{
    public string HorizontalAxis = "Horizontal";
    public string VerticalAxis = "Vertical";
    /// <summary>Travel of the knob from the centre at full deflection, reference pixels.</summary>
    public float Radius = 80f;
    /// <summary>Deflection below which the axes read 0.</summary>
    public float DeadZone = 0.05f;
    /// <summary>The knob drawn over the base; moved with the drag.</summary>
    public UiRect? Knob;
    /// <summary>Deflection now: x right, y up, length at most 1.</summary>
    public Vector2 Value { get; private set; }
}

/// <summary>A button that holds a key of the registry for as long as the pointer holds it down.</summary>
public sealed class OnScreenHoldButton : OnScreenControl
{
    public string Key = "Space";
    /// <summary>Instead of a key, an axis set to <see cref="AxisValue"/> while held (a pedal, a steer button).</summary>
    public string Axis = "";
    public float AxisValue = 1f;
}

/// <summary>
/// Feeds an axis from a slider widget on the same object: the slider's value (between its Min and Max) goes
/// to <see cref="Axis"/>. With <see cref="SpringBack"/> the slider returns to <see cref="RestValue"/> when released.
/// </summary>
public sealed class OnScreenSlider : OnScreenControl
{
    public string Axis = "Throttle";
    public bool SpringBack;
    public float RestValue;
    /// <summary>Units per second at which a released spring-back slider returns.</summary>
    public float ReturnSpeed = 4f;
    /// <summary>An axis of other devices (a keyboard throttle) that moves the slider at <see cref="NudgeRate"/> per second; empty: none.</summary>
    public string NudgeAxis = "";
    public float NudgeRate = 0.5f;
    public UiSlider? Slider => Owner.Get<UiSlider>();
}

/// <summary>A steering wheel: turning it by dragging round its centre sets an axis in −1..1; released, it turns back.</summary>
public sealed class OnScreenSteeringWheel : OnScreenControl
{
    public string Axis = "Horizontal";
    /// <summary>Wheel angle at full lock, degrees.</summary>
    public float MaxAngle = 120f;
    /// <summary>Degrees per second at which a released wheel turns back to the centre.</summary>
    public float ReturnSpeed = 400f;
    /// <summary>The wheel angle now, degrees (positive: clockwise, steering right).</summary>
    public float Angle { get; private set; }
}

/// <summary>Shows the driving controls of the package's current mode: the steering wheel group or the touch-button group.</summary>
public sealed class MobileControllerSwitch : Behaviour
{
    public SceneObject? SteeringWheelControls;
    public SceneObject? TouchButtonControls;
}
