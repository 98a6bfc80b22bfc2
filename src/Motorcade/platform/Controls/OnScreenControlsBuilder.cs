using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Rendering;
using Motorcade.Engine.UI;

namespace Motorcade.Platform.Controls;

/// <summary>The helicopter's on-screen controls as a scene builder makes them.</summary>
public readonly record struct HeliControlObjects(SceneObject Start, SceneObject Joystick, SceneObject Slider, UiSlider ThrottleSlider, SceneObject Trim);

/// <summary>The limousine's on-screen driving controls as a scene builder makes them.</summary>
public readonly record struct CarControlObjects(SceneObject Root, SceneObject SteeringWheel, SceneObject TouchButtons);

/// <summary>Builds the on-screen controls under a UI canvas, with the names the mission expects.</summary>
public static class OnScreenControlsBuilder
{
    private static readonly Rgba Panel = new(20, 24, 34, 150);
    private static readonly Rgba Knob = new(235, 240, 250, 220);
    private static readonly Rgba Accent = new(255, 190, 40, 230);

    /// <summary>A screen-sized canvas object for controls, drawn above the world.</summary>
    public static SceneObject CreateCanvas(GameEngine engine, string name, int sortOrder = 10, SceneObject? parent = null)
    {
        var o = engine.CreateObject(name, parent);
        o.Add<UiCanvas>(c => c.SortOrder = sortOrder);
        return o;
    }

    /// <summary>
    /// Creates "_heliStart" (held: Space), "_heliJoystick" (Horizontal, Vertical), "_heliSlider" (the throttle,
    /// 0..1, moved by the "Throttle" axis of the keyboard or gamepad) and "_heliTrim" (a spring-back slider
    /// feeding "Mouse X") under the parent, which must lie under a canvas. The joystick, slider and trim start
    /// switched off: the mission shows them once the rotors are up to speed.
    /// </summary>
    public static HeliControlObjects CreateHeliControls(GameEngine engine, SceneObject parent)
    {
        var start = engine.CreateObject("_heliStart", parent);
        start.Add<UiRect>(r => r.Pin(new Vector2(1f, 1f), new Vector2(-60f, -60f), new Vector2(200f, 200f)));
        start.Add<UiImage>(i => { i.Color = Accent; i.CornerRadius = 100f; i.Outline = 4f; });
        start.Add<UiButton>();
        start.Add<OnScreenHoldButton>(b => b.Key = "Space");
        Label(engine, start, "HOLD\nTO START", 30f);

        var joystick = Joystick(engine, parent, "_heliJoystick", new Vector2(60f, -60f));

        var slider = engine.CreateObject("_heliSlider", parent);
        slider.Add<UiRect>(r => r.Pin(new Vector2(1f, 1f), new Vector2(-80f, -60f), new Vector2(70f, 320f)));
        var throttle = slider.Add<UiSlider>(s => { s.Min = 0f; s.Max = 1f; s.Vertical = true; });
        slider.Add<OnScreenSlider>(s => { s.Axis = ""; s.NudgeAxis = "Throttle"; s.NudgeRate = 0.5f; });
        Label(engine, slider, "THROTTLE", 20f, new Vector2(0f, -190f));

        var trim = engine.CreateObject("_heliTrim", parent);
        trim.Add<UiRect>(r => r.Pin(new Vector2(1f, 1f), new Vector2(-180f, -400f), new Vector2(260f, 50f)));
        trim.Add<UiSlider>(s => { s.Min = -1f; s.Max = 1f; });
        trim.Add<OnScreenSlider>(s => { s.Axis = "Mouse X"; s.SpringBack = true; s.RestValue = 0f; s.ReturnSpeed = 3f; });
        Label(engine, trim, "CLIMB RATE", 20f, new Vector2(0f, -40f));

        joystick.SetActive(false);
        slider.SetActive(false);
        trim.SetActive(false);
        return new HeliControlObjects(start, joystick, slider, throttle, trim);
    }

    /// <summary>
    /// Creates the limousine's driving controls under the parent: a steering wheel ("Horizontal") or left and
    /// right buttons, as the package's mode says, with accelerator and brake pedals ("Vertical" +1 and −1) and a
    /// handbrake button ("Space").
    /// </summary>
    public static CarControlObjects CreateCarControls(GameEngine engine, SceneObject parent, string name = "lemoControls")
    {
        var root = engine.CreateObject(name, parent);
        root.Add<UiRect>(r => r.Stretch());

        var wheel = engine.CreateObject("SteeringWheel", root);
        wheel.Add<UiRect>(r => r.Pin(new Vector2(0f, 1f), new Vector2(60f, -60f), new Vector2(220f, 220f)));
        wheel.Add<UiImage>(i => { i.Color = Panel; i.CornerRadius = 110f; i.Outline = 10f; i.OutlineColor = Knob; });
        var mark = engine.CreateObject("Mark", wheel);
        var markRect = mark.Add<UiRect>(r => r.Pin(new Vector2(0.5f, 0.5f), new Vector2(0f, -80f), new Vector2(30f, 30f), new Vector2(0.5f, 0.5f)));
        mark.Add<UiImage>(i => { i.Color = Accent; i.CornerRadius = 15f; });
        wheel.Add<OnScreenSteeringWheel>(w => { w.Marker = markRect; w.MarkerRadius = 80f; });

        var buttons = engine.CreateObject("TouchButtons", root);
        buttons.Add<UiRect>(r => r.Stretch());
        Pedal(engine, buttons, "Left", new Vector2(0f, 1f), new Vector2(40f, -60f), "Horizontal", -1f, "<");
        Pedal(engine, buttons, "Right", new Vector2(0f, 1f), new Vector2(200f, -60f), "Horizontal", 1f, ">");

        Pedal(engine, root, "Accelerator", new Vector2(1f, 1f), new Vector2(-40f, -60f), "Vertical", 1f, "GAS");
        Pedal(engine, root, "Brake", new Vector2(1f, 1f), new Vector2(-200f, -60f), "Vertical", -1f, "BRAKE");
        var hand = engine.CreateObject("Handbrake", root);
        hand.Add<UiRect>(r => r.Pin(new Vector2(1f, 1f), new Vector2(-120f, -220f), new Vector2(120f, 70f)));
        hand.Add<UiImage>(i => { i.Color = Panel; i.CornerRadius = 14f; });
        hand.Add<UiButton>();
        hand.Add<OnScreenHoldButton>(b => b.Key = "Space");
        Label(engine, hand, "HANDBRAKE", 18f);

        root.Add<MobileControllerSwitch>(s => { s.SteeringWheelControls = wheel; s.TouchButtonControls = buttons; });
        return new CarControlObjects(root, wheel, buttons);
    }

    private static SceneObject Joystick(GameEngine engine, SceneObject parent, string name, Vector2 position)
    {
        var o = engine.CreateObject(name, parent);
        o.Add<UiRect>(r => r.Pin(new Vector2(0f, 1f), position, new Vector2(240f, 240f)));
        o.Add<UiImage>(i => { i.Color = Panel; i.CornerRadius = 120f; i.Outline = 3f; i.OutlineColor = Knob; });
        var knob = engine.CreateObject("Knob", o);
        var knobRect = knob.Add<UiRect>(r => r.Pin(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f), new Vector2(0.5f, 0.5f)));
        knob.Add<UiImage>(i => { i.Color = Knob; i.CornerRadius = 50f; });
        o.Add<OnScreenJoystick>(j => { j.Knob = knobRect; j.Radius = 70f; });
        return o;
    }

    private static void Pedal(GameEngine engine, SceneObject parent, string name, Vector2 anchor, Vector2 position,
        string axis, float value, string text)
    {
        var o = engine.CreateObject(name, parent);
        o.Add<UiRect>(r => r.Pin(anchor, position, new Vector2(140f, 140f)));
        o.Add<UiImage>(i => { i.Color = Panel; i.CornerRadius = 20f; });
        o.Add<UiButton>();
        o.Add<OnScreenHoldButton>(b => { b.Axis = axis; b.AxisValue = value; });
        Label(engine, o, text, 26f);
    }

    private static void Label(GameEngine engine, SceneObject parent, string text, float size, Vector2? offset = null)
    {
        var o = engine.CreateObject("Label", parent);
        o.Add<UiRect>(r => r.Pin(new Vector2(0.5f, 0.5f), offset ?? Vector2.Zero, new Vector2(240f, 80f), new Vector2(0.5f, 0.5f)));
        o.Add<UiText>(t => { t.Text = text; t.FontSize = size; t.Bold = true; });
    }
}
