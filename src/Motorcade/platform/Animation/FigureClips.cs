using System.Numerics;

namespace Motorcade.Platform.Animation;

/// <summary>
/// Clips for the walking figures of the mission (the VIP, the guards, the passengers), built in code. A figure
/// is an object with children named "Body", "LeftLeg", "RightLeg", "LeftArm" and "RightArm" whose rest placement
/// is given; the clips swing the limbs about their local x axis and bob the body.
/// </summary>
public static class FigureClips
{
    public const string Body = "Body", LeftLeg = "LeftLeg", RightLeg = "RightLeg", LeftArm = "LeftArm", RightArm = "RightArm";

    /// <summary>Rest placement of a figure's parts, in the figure's local axes.</summary>
    public readonly record struct Rest(Vector3 Body, Vector3 LeftLeg, Vector3 RightLeg, Vector3 LeftArm, Vector3 RightArm)
    {
        /// <summary>A figure of about 1.8 m standing on its origin.</summary>
        public static Rest Standard => new(new(0f, 1.15f, 0f), new(-0.12f, 0.9f, 0f), new(0.12f, 0.9f, 0f), new(-0.3f, 1.45f, 0f), new(0.3f, 1.45f, 0f));
    }

    /// <summary>A looping walk: legs and arms swing in opposition, the body bobs twice per stride.</summary>
    public static AnimationClip Walk(Rest rest, float stride = 1f, float legSwing = 28f, float armSwing = 22f)
    {
        var clip = new AnimationClip("walk", stride, loop: true);
        float h = stride / 2f, q = stride / 4f;
        clip.Track(LeftLeg).Position(0, rest.LeftLeg).Euler(0f, new(legSwing, 0, 0)).Euler(h, new(-legSwing, 0, 0)).Euler(stride, new(legSwing, 0, 0));
        clip.Track(RightLeg).Position(0, rest.RightLeg).Euler(0f, new(-legSwing, 0, 0)).Euler(h, new(legSwing, 0, 0)).Euler(stride, new(-legSwing, 0, 0));
        clip.Track(LeftArm).Position(0, rest.LeftArm).Euler(0f, new(-armSwing, 0, 0)).Euler(h, new(armSwing, 0, 0)).Euler(stride, new(-armSwing, 0, 0));
        clip.Track(RightArm).Position(0, rest.RightArm).Euler(0f, new(armSwing, 0, 0)).Euler(h, new(-armSwing, 0, 0)).Euler(stride, new(armSwing, 0, 0));
        var up = rest.Body + new Vector3(0f, 0.04f, 0f);
        clip.Track(Body).Position(0f, rest.Body).Position(q, up).Position(h, rest.Body).Position(h + q, up).Position(stride, rest.Body);
        return clip;
    }

    /// <summary>A looping idle: limbs at rest, the body breathing slowly.</summary>
    public static AnimationClip Idle(Rest rest, float period = 3f)
    {
        var clip = new AnimationClip("idle", period, loop: true);
        foreach (var (path, at) in new[] { (LeftLeg, rest.LeftLeg), (RightLeg, rest.RightLeg), (LeftArm, rest.LeftArm), (RightArm, rest.RightArm) })
            clip.Track(path).Position(0f, at).Rotation(0f, Quaternion.Identity);
        clip.Track(Body).Position(0f, rest.Body).Position(period / 2f, rest.Body + new Vector3(0f, 0.015f, 0f)).Position(period, rest.Body);
        return clip;
    }

    /// <summary>
    /// Gives a controller the states "Idle" and "Walk" and the boolean parameter "walk" that moves between them.
    /// <paramref name="walkClip"/> may carry events (a cut-scene's walk calling its operations by name).
    /// </summary>
    public static AnimationController WalkAndIdle(this AnimationController c, Rest rest, bool walking = false, AnimationClip? walkClip = null)
    {
        c.Parameters.Add(AnimationParameter.Bool("walk", walking));
        c.States.Add(new AnimationState("Idle", Idle(rest)));
        c.States.Add(new AnimationState("Walk", walkClip ?? Walk(rest)));
        c.Transitions.Add(new AnimationTransition("Idle", "Walk", Condition.IsTrue("walk")));
        c.Transitions.Add(new AnimationTransition("Walk", "Idle", Condition.IsFalse("walk")));
        c.DefaultState = walking ? "Walk" : "Idle";
        return c;
    }
}
