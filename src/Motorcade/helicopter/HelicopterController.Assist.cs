using Motorcade.Engine;
using Motorcade.Mission;

namespace Motorcade.Helicopter;

// The hover assist for keyboard and gamepad players: a throttle that is let go of eases back to a hover, so the
// helicopter stops where the player stops asking for speed instead of flying on over the ring or the pad.
public sealed partial class HelicopterController
{
    /// <summary>
    /// The hover assist (on with the height hold, the "HeightHold" preference): while the flight controls are out and
    /// neither the throttle keys nor the gamepad's triggers are held, the throttle eases back to 0 at
    /// <see cref="HoverBleed"/> per second. A throttle set by dragging the on-screen slider stays where it was put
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

    private bool _throttleDragged;

    private void EaseToHover(Motorcade.Engine.Input.InputRegistry input, float dt)
    {
        var s = slider.OrNone();
        bool keyed = float.Abs(input.GetAxis("Throttle")) >= 0.02f;
        if (s is not null && s.IsDragged) _throttleDragged = true;
        else if (keyed) _throttleDragged = false;
        // Only in a mission, with the joystick out, as the height hold.
        EasingToHover = HoverAssist && s is not null && GameController.ins.OrNone()?._heliJoystick.OrNone() is { ActiveInHierarchy: true }
            && !s.IsDragged && !_throttleDragged && s.Value > 0f && !keyed;
        if (EasingToHover) s!.Value = EulerMath.MoveTowards(s.Value, 0f, HoverBleed * dt);
    }
}
