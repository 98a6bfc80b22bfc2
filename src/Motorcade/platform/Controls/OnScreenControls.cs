// The game's words for the on-screen controls and the members that carry them here:
//   on-screen controls ........ OnScreenJoystick, OnScreenHoldButton, OnScreenSlider, OnScreenSteeringWheel
//   the axes and the key ...... fed into the input registry under InputSource.OnScreen by OnScreenInput
//   controls mode switch ...... MobileControllerSwitch (follows VehicleControls.Mode)
using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Input;
using Motorcade.Engine.UI;
using Motorcade.Platform.Vehicles;

namespace Motorcade.Platform.Controls;

/// <summary>
/// Base of the on-screen controls: a control drawn with widgets (its object carries a <see cref="UiRect"/>)
/// that reads the pointer and feeds named axes and keys of the input registry with
/// <see cref="InputSource.OnScreen"/>. The controls are polled as one input device, so everything of the frame
/// that reads the registry sees their values of this frame.
/// </summary>
public abstract class OnScreenControl : Behaviour
{
    private bool _captured;

    /// <summary>Whether the pointer is working this control now.</summary>
    public bool IsHeld { get; protected set; }

    /// <summary>Unscaled seconds of this frame: the controls work while the game is paused.</summary>
    protected float Delta { get; private set; }

    protected override void OnEnable() => OnScreenInput.For(Engine).Register(this);

    protected override void OnDisable()
    {
        OnScreenInput.For(Engine).Unregister(this);
        _captured = false;
        IsHeld = false;
        Release();
    }

    /// <summary>The names this control feeds, declared once when it is enabled.</summary>
    internal abstract void Declare(OnScreenInput input);

    /// <summary>Reads the pointer and writes this control's values for the frame.</summary>
    internal void Poll(OnScreenInput input, in PointerState pointer, bool pressedNow, float dt)
    {
        var rect = Owner.Get<UiRect>();
        if (pressedNow && rect is not null && Hits(pointer.Position)) _captured = true;
        if (!pointer.Held) _captured = false;
        Delta = dt;
        if (_captured) Drag(rect!, pointer.Position);
        else Idle(dt);
        IsHeld = _captured;
        Contribute(input);
    }

    /// <summary>Whether the topmost widget under the point belongs to this control's object or its children.</summary>
    private bool Hits(Vector2 point)
    {
        var hit = Engine.Ui.HitTest(point);
        for (var o = hit?.Owner; o is not null; o = o.Parent)
            if (o == Owner) return true;
        return false;
    }

    /// <summary>The pointer holds this control at a point (window pixels).</summary>
    protected abstract void Drag(UiRect rect, Vector2 point);
    /// <summary>The pointer does not hold the control this frame.</summary>
    protected virtual void Idle(float dt) => Release();
    /// <summary>Back to rest at once (the control was switched off).</summary>
    protected abstract void Release();
    internal abstract void Contribute(OnScreenInput input);

    protected static Vector2 ToReference(UiRect rect, Vector2 windowPixels) =>
        windowPixels / Math.Max(0.0001f, rect.ScreenScale);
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

    private int _h = -1, _v = -1;

    /// <summary>Deflection now: x right, y up, length at most 1.</summary>
    public Vector2 Value { get; private set; }

    internal override void Declare(OnScreenInput input)
    {
        _h = input.AxisSlot(HorizontalAxis);
        _v = input.AxisSlot(VerticalAxis);
    }

    protected override void Drag(UiRect rect, Vector2 point)
    {
        Vector2 offset = ToReference(rect, point - rect.ScreenRect.Center);
        float r = Math.Max(1f, Radius);
        if (offset.Length() > r) offset = Vector2.Normalize(offset) * r;
        if (Knob is not null) Knob.Position = offset;
        Vector2 v = new(offset.X / r, -offset.Y / r);
        Value = v.Length() < DeadZone ? Vector2.Zero : v;
    }

    protected override void Release()
    {
        Value = Vector2.Zero;
        if (Knob is not null) Knob.Position = Vector2.Zero;
    }

    internal override void Contribute(OnScreenInput input)
    {
        input.Feed(_h, Value.X);
        input.Feed(_v, Value.Y);
    }
}

/// <summary>A button that holds a key of the registry for as long as the pointer holds it down.</summary>
public sealed class OnScreenHoldButton : OnScreenControl
{
    public string Key = "Space";
    /// <summary>Instead of a key, an axis set to <see cref="AxisValue"/> while held (a pedal, a steer button).</summary>
    public string Axis = "";
    public float AxisValue = 1f;

    private int _slot = -1;

    internal override void Declare(OnScreenInput input) =>
        _slot = Axis.Length > 0 ? input.AxisSlot(Axis) : input.KeySlot(Key);

    protected override void Drag(UiRect rect, Vector2 point) { }
    protected override void Release() { }

    internal override void Contribute(OnScreenInput input)
    {
        if (Axis.Length > 0) input.Feed(_slot, IsHeld ? AxisValue : 0f);
        else input.Hold(_slot, IsHeld);
    }
}

/// <summary>
/// Feeds an axis from a slider widget on the same object: the slider's value (between its Min and Max) goes
/// to <see cref="Axis"/> (none when empty). With <see cref="SpringBack"/> the slider returns to
/// <see cref="RestValue"/> when released; with <see cref="NudgeAxis"/> another device's axis (a keyboard throttle)
/// moves it at <see cref="NudgeRate"/> per second.
/// </summary>
public sealed class OnScreenSlider : OnScreenControl
{
    public string Axis = "Throttle";
    public bool SpringBack;
    public float RestValue;
    /// <summary>Units per second at which a released spring-back slider returns.</summary>
    public float ReturnSpeed = 4f;
    public string NudgeAxis = "";
    public float NudgeRate = 0.5f;

    private int _slot = -1;
    private InputRegistry? _registry;

    public UiSlider? Slider => Owner.Get<UiSlider>();

    internal override void Declare(OnScreenInput input)
    {
        _slot = Axis.Length > 0 ? input.AxisSlot(Axis) : -1;
        if (NudgeAxis.Length > 0 && NudgeAxis == Axis)
        {
            // Reading the axis it feeds would make the slider run away with itself.
            Log.Error($"{this}: the slider cannot be nudged by the axis '{Axis}' it feeds; nudging is off");
            NudgeAxis = "";
        }
        _registry = Engine.Input;
    }

    protected override void Drag(UiRect rect, Vector2 point) { }
    protected override void Release() { }

    protected override void Idle(float dt) { }

    internal override void Contribute(OnScreenInput input)
    {
        var s = Slider;
        if (s is null) return;
        IsHeld = s.IsDragged;
        if (!s.IsDragged)
        {
            float v = s.Value;
            if (NudgeAxis.Length > 0 && _registry is not null)
            {
                float n = _registry.GetAxis(NudgeAxis);
                if (n != 0f) v += n * NudgeRate * Delta;
                else if (SpringBack) v = EulerMath.MoveTowards(v, RestValue, ReturnSpeed * Delta);
            }
            else if (SpringBack) v = EulerMath.MoveTowards(v, RestValue, ReturnSpeed * Delta);
            s.Value = v;
        }
        if (_slot >= 0) input.Feed(_slot, s.Value);
    }
}

/// <summary>A steering wheel: turning it by dragging round its centre sets an axis in −1..1; released, it turns back.</summary>
public sealed class OnScreenSteeringWheel : OnScreenControl
{
    public string Axis = "Horizontal";
    /// <summary>Wheel angle at full lock, degrees.</summary>
    public float MaxAngle = 120f;
    /// <summary>Degrees per second at which a released wheel turns back to the centre.</summary>
    public float ReturnSpeed = 400f;
    /// <summary>A mark on the rim, moved round the wheel to show its angle.</summary>
    public UiRect? Marker;
    /// <summary>Distance of the mark from the centre, reference pixels.</summary>
    public float MarkerRadius = 70f;

    private int _slot = -1;
    private bool _dragging;
    private float _lastPointerAngle;

    /// <summary>The wheel angle now, degrees (positive: clockwise, steering right).</summary>
    public float Angle { get; private set; }

    internal override void Declare(OnScreenInput input) => _slot = input.AxisSlot(Axis);

    protected override void Drag(UiRect rect, Vector2 point)
    {
        Vector2 d = point - rect.ScreenRect.Center;
        if (d.LengthSquared() < 4f) return; // too close to the centre to tell a direction
        // Screen y grows downwards, so this angle grows clockwise.
        float a = float.Atan2(d.Y, d.X) * EulerMath.Rad2Deg;
        if (_dragging)
        {
            float delta = a - _lastPointerAngle;
            if (delta > 180f) delta -= 360f;
            if (delta < -180f) delta += 360f;
            Angle = Math.Clamp(Angle + delta, -MaxAngle, MaxAngle);
        }
        _dragging = true;
        _lastPointerAngle = a;
        PlaceMarker();
    }

    protected override void Idle(float dt)
    {
        _dragging = false;
        Angle = EulerMath.MoveTowards(Angle, 0f, ReturnSpeed * dt);
        PlaceMarker();
    }

    protected override void Release()
    {
        _dragging = false;
        Angle = 0f;
        PlaceMarker();
    }

    private void PlaceMarker()
    {
        if (Marker is null) return;
        float r = Angle * EulerMath.Deg2Rad;
        Marker.Position = new Vector2(float.Sin(r), -float.Cos(r)) * MarkerRadius;
    }

    internal override void Contribute(OnScreenInput input) =>
        input.Feed(_slot, MaxAngle <= 0f ? 0f : Angle / MaxAngle);
}

/// <summary>Shows the driving controls of the package's current mode: the steering wheel group or the touch-button group.</summary>
public sealed class MobileControllerSwitch : Behaviour
{
    public SceneObject? SteeringWheelControls;
    public SceneObject? TouchButtonControls;

    protected override void OnEnable() => Apply();
    protected override void OnFrame() => Apply();

    private void Apply()
    {
        bool wheel = VehicleControls.Mode == MobileControllerMode.SteeringWheel;
        SteeringWheelControls.OrNone()?.SetActive(wheel);
        TouchButtonControls.OrNone()?.SetActive(!wheel);
    }
}

/// <summary>
/// The input device of the on-screen controls of one engine: each frame it polls the enabled controls and
/// writes their axes and keys into the registry under <see cref="InputSource.OnScreen"/>. Two controls feeding
/// one axis give the value of larger magnitude; a key is held while any control holds it.
/// </summary>
public sealed class OnScreenInput : IInputDevice
{
    private readonly List<OnScreenControl> _controls = new();
    private readonly List<string> _axisNames = new();
    private readonly List<string> _keyNames = new();
    private float[] _axes = new float[8];
    private bool[] _keys = new bool[8];
    private bool _wasHeld;

    /// <summary>The device of that engine, added to its input devices the first time a control asks for it.</summary>
    public static OnScreenInput For(GameEngine engine)
    {
        var devices = engine.InputDevices;
        for (int i = 0; i < devices.Count; i++)
            if (devices[i] is OnScreenInput found) return found;
        var d = new OnScreenInput();
        devices.Add(d);
        return d;
    }

    internal void Register(OnScreenControl c)
    {
        if (_controls.Contains(c)) return;
        c.Declare(this);
        _controls.Add(c);
    }

    internal void Unregister(OnScreenControl c) => _controls.Remove(c);

    internal int AxisSlot(string name)
    {
        int i = _axisNames.IndexOf(name);
        if (i >= 0) return i;
        _axisNames.Add(name);
        if (_axes.Length < _axisNames.Count) Array.Resize(ref _axes, _axes.Length * 2);
        return _axisNames.Count - 1;
    }

    internal int KeySlot(string name)
    {
        int i = _keyNames.IndexOf(name);
        if (i >= 0) return i;
        _keyNames.Add(name);
        if (_keys.Length < _keyNames.Count) Array.Resize(ref _keys, _keys.Length * 2);
        return _keyNames.Count - 1;
    }

    internal void Feed(int slot, float value)
    {
        if (slot < 0) return;
        if (Math.Abs(value) > Math.Abs(_axes[slot])) _axes[slot] = value;
    }

    internal void Hold(int slot, bool held)
    {
        if (slot >= 0 && held) _keys[slot] = true;
    }

    public void Poll(InputRegistry input, EngineTime time)
    {
        Array.Clear(_axes);
        Array.Clear(_keys);
        var pointer = input.Pointer;
        // The press edge is taken here rather than from the pointer's own flag, so the controls work whether
        // the mouse device polls before or after this one.
        bool pressedNow = pointer.Present && pointer.Held && !_wasHeld;
        _wasHeld = pointer.Present && pointer.Held;
        float dt = time.UnscaledDelta;
        for (int i = 0; i < _controls.Count; i++)
        {
            var c = _controls[i];
            if (!c.IsActiveAndEnabled) continue;
            c.Poll(this, pointer, pressedNow, dt);
        }
        for (int i = 0; i < _axisNames.Count; i++) input.SetAxis(_axisNames[i], InputSource.OnScreen, _axes[i]);
        for (int i = 0; i < _keyNames.Count; i++) input.SetKey(_keyNames[i], InputSource.OnScreen, _keys[i]);
    }
}
