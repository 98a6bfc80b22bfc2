using Motorcade.Engine;
using Motorcade.Mission;

namespace Motorcade.Helicopter;

// The hover assist for keyboard and gamepad players: a throttle that is let go of eases back to a hover, so the
// helicopter stops where the player stops asking for speed instead of flying on over the ring or the pad. In a
// headwind a hover over the same spot needs some throttle, so there the assist eases back only as far as that.
public sealed partial class HelicopterController
{
    /// <summary>
    /// The hover assist (on with the height hold, the "HeightHold" preference): while the flight controls are out and
    /// neither the throttle keys nor the gamepad's triggers are held, the throttle eases back at
    /// <see cref="HoverBleed"/> per second to the hover throttle (<see cref="HoverThrottle"/>): 0 in still air, in a
    /// wind on the nose the throttle whose forward speed matches the headwind, so the helicopter keeps its place over
    /// the ground instead of being blown back. Once there it follows that throttle as the gusts come and go, until a
    /// key or trigger moves the throttle again. It only ever eases a throttle back: one the player left below the hover
    /// throttle (pulled back to let the wind carry the helicopter, or never opened) stays where it is.
    /// A throttle set by dragging the on-screen slider stays where it was put
    /// (one mouse cannot hold the slider and steer with the joystick at once) until the keys or triggers move it
    /// again. Off, the throttle stays where it was left, as always.
    /// </summary>
    public bool HoverAssist = true;

    /// <summary>Throttle travel per second by which a released throttle eases back; at 0.35 the Skylark comes down
    /// from its top speed of 28 m/s to a hover in 1.3 s.</summary>
    public float HoverBleed = 0.35f;

    /// <summary>Whether the hover assist eased the throttle back in this frame.</summary>
    public bool EasingToHover { get; private set; }

    /// <summary>
    /// The throttle's travel ends where its speed reaches <see cref="maxspeed"/>: the part of a 0-to-1 slider above
    /// it would change nothing, so the throttle keys would seem dead for a while after a turn from full.
    /// </summary>
    private void FitThrottle()
    {
        var s = slider.OrNone();
        if (s is null) return;
        float top = maxspeed / 60f;
        if (top > 0f && top < s.Max) { s.Max = top; s.Value = s.Value; }
    }

    /// <summary>
    /// The throttle that hovers over the same spot: the headwind on the nose in the wind the helicopter feels (its
    /// drift, see <see cref="RoofWind"/>) as throttle travel; 0 in still air, with the wind from behind or across.
    /// </summary>
    public float HoverThrottle()
    {
        var wind = RoofWind.Blowing.OrNone();
        if (wind is null) return 0f;
        var f = Transform.Forward;
        float headwind = -(wind.Drift.X * f.X + wind.Drift.Z * f.Z);
        if (headwind <= 0f) return 0f;
        var s = slider.OrNone();
        float top = s is null ? maxspeed / 60f : s.Max;
        return float.Min(float.Min(headwind, maxspeed) / 60f, top);
    }

    private bool _throttleDragged;
    // The assist brought the throttle down to the hover throttle and follows it since the throttle was last moved.
    private bool _holdingHover;

    private void EaseToHover(Motorcade.Engine.Input.InputRegistry input, float dt)
    {
        var s = slider.OrNone();
        bool keyed = float.Abs(input.GetAxis("Throttle")) >= 0.02f;
        if (s is not null && s.IsDragged) _throttleDragged = true;
        else if (keyed) _throttleDragged = false;
        if (keyed || s is null || s.IsDragged) _holdingHover = false;
        // Only in a mission, with the joystick out, as the height hold.
        bool on = HoverAssist && s is not null && GameController.ins.OrNone()?._heliJoystick.OrNone() is { ActiveInHierarchy: true }
            && !s.IsDragged && !_throttleDragged && !keyed;
        if (!on) { EasingToHover = false; _holdingHover = false; return; }
        float hover = HoverThrottle();
        // Above the hover throttle it eases back; below it, it stays unless the assist has already taken it there.
        EasingToHover = s!.Value > hover || (_holdingHover && s.Value != hover);
        if (!EasingToHover) return;
        s.Value = EulerMath.MoveTowards(s.Value, hover, HoverBleed * dt);
        if (s.Value == hover) _holdingHover = true;
    }
}
