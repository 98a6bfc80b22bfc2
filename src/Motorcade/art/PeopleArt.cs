using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Rendering;
using Motorcade.Platform.Animation;

namespace Motorcade.Art;

/// <summary>How a figure is dressed.</summary>
public readonly record struct Outfit(Rgba Suit, Rgba Shirt, Rgba Skin, Rgba Hair, Rgba Shoes, bool Sunglasses = false, Rgba? Tie = null);

/// <summary>
/// People made of boxes and spheres, about 1.8 m tall, standing with their origin at their feet and facing +Z.
/// Each figure carries an animation controller whose "walk" parameter swings its legs and arms; the passengers'
/// state is named "Walk", as the boarding walk plays it by name.
/// </summary>
public static class PeopleArt
{
    public const string WalkParameter = "walk";
    public const string WalkState = "Walk";
    public const string IdleState = "Idle";

    public static readonly Outfit Vip = new(new Rgba(30, 32, 40), new Rgba(245, 245, 250), new Rgba(222, 184, 150), new Rgba(170, 170, 176), new Rgba(20, 16, 14), Tie: new Rgba(190, 20, 36));
    public static readonly Outfit Aide = new(new Rgba(52, 76, 124), new Rgba(236, 232, 224), new Rgba(196, 150, 112), new Rgba(60, 40, 26), new Rgba(40, 30, 24));
    public static readonly Outfit Guard = new(new Rgba(18, 18, 22), new Rgba(230, 230, 235), new Rgba(170, 124, 92), new Rgba(24, 20, 18), new Rgba(12, 12, 12), Sunglasses: true, Tie: new Rgba(16, 16, 18));
    public static readonly Outfit Crew = new(new Rgba(220, 120, 30), new Rgba(240, 240, 240), new Rgba(200, 160, 120), new Rgba(50, 36, 24), new Rgba(40, 40, 40));

    private static AnimationClip? _walk, _idle;

    /// <summary>Legs and arms swinging once a second (looping).</summary>
    public static AnimationClip WalkClip => LazyInitializer.EnsureInitialized(ref _walk, static () => BuildWalk());

    /// <summary>Standing still, arms at rest (looping).</summary>
    public static AnimationClip IdleClip => LazyInitializer.EnsureInitialized(ref _idle, static () => BuildIdle());

    /// <summary>
    /// A figure under the parent. With <paramref name="walking"/> its "walk" parameter starts true (a walker of a
    /// walk scene); the boarding passengers start idle and are sent walking by name.
    /// </summary>
    /// <remarks>With <paramref name="byParameter"/> cleared the figure has no transitions: its states are played by name only.</remarks>
    public static (SceneObject Figure, AnimationController Animator) Figure(GameEngine e, SceneObject? parent, string name, Outfit o,
        Vector3 position, float headingDegrees, bool walking, float scale = 1f, bool byParameter = true)
    {
        var root = e.CreateObject(name, parent);
        root.Transform.LocalPosition = position;
        root.Transform.LocalEulerAngles = new Vector3(0f, headingDegrees, 0f);
        root.Transform.LocalScale = new Vector3(scale);
        root.Add<BlobShadow>(b => b.Size = new Vector2(0.9f, 0.9f));

        var hips = e.CreateObject("Hips", root);
        hips.Transform.LocalPosition = new Vector3(0f, 0.95f, 0f);
        Leg(e, hips, "LegL", -0.11f, o);
        Leg(e, hips, "LegR", 0.11f, o);
        Shapes.Box(e, hips, "Torso", new Vector3(0f, 0.33f, 0f), new Vector3(0.44f, 0.62f, 0.26f), o.Suit);
        Shapes.Box(e, hips, "Shirt", new Vector3(0f, 0.45f, 0.125f), new Vector3(0.14f, 0.36f, 0.02f), o.Shirt);
        if (o.Tie is { } tie) Shapes.Box(e, hips, "Tie", new Vector3(0f, 0.42f, 0.137f), new Vector3(0.05f, 0.3f, 0.012f), tie);
        Shapes.Part(e, hips, "Neck", MeshShape.Cylinder, new Vector3(0f, 0.7f, 0f), new Vector3(0.11f, 0.1f, 0.11f), o.Skin);
        Shapes.Part(e, hips, "Head", MeshShape.Sphere, new Vector3(0f, 0.86f, 0f), new Vector3(0.23f, 0.26f, 0.24f), o.Skin);
        Shapes.Part(e, hips, "Hair", MeshShape.Sphere, new Vector3(0f, 0.93f, -0.02f), new Vector3(0.24f, 0.16f, 0.24f), o.Hair);
        if (o.Sunglasses) Shapes.Box(e, hips, "Glasses", new Vector3(0f, 0.88f, 0.11f), new Vector3(0.2f, 0.05f, 0.03f), new Rgba(10, 10, 12));
        Arm(e, hips, "ArmL", -0.28f, o);
        Arm(e, hips, "ArmR", 0.28f, o);

        var animator = root.Add<AnimationController>(a =>
        {
            a.States = [new AnimationState(IdleState, IdleClip), new AnimationState(WalkState, WalkClip)];
            a.Parameters = [AnimationParameter.Bool(WalkParameter, walking)];
            if (byParameter)
                a.Transitions =
                [
                    new AnimationTransition(IdleState, WalkState, Condition.IsTrue(WalkParameter)),
                    new AnimationTransition(WalkState, IdleState, Condition.IsFalse(WalkParameter)),
                ];
            a.DefaultState = walking ? WalkState : IdleState;
        });
        return (root, animator);
    }

    private static void Leg(GameEngine e, SceneObject hips, string name, float x, Outfit o)
    {
        var leg = e.CreateObject(name, hips);
        leg.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        Shapes.Box(e, leg, "Trouser", new Vector3(0f, -0.45f, 0f), new Vector3(0.17f, 0.9f, 0.19f), o.Suit);
        Shapes.Box(e, leg, "Shoe", new Vector3(0f, -0.91f, 0.05f), new Vector3(0.15f, 0.08f, 0.28f), o.Shoes);
    }

    private static void Arm(GameEngine e, SceneObject hips, string name, float x, Outfit o)
    {
        var arm = e.CreateObject(name, hips);
        arm.Transform.LocalPosition = new Vector3(x, 0.6f, 0f);
        Shapes.Box(e, arm, "Sleeve", new Vector3(0f, -0.27f, 0f), new Vector3(0.12f, 0.56f, 0.14f), o.Suit);
        Shapes.Part(e, arm, "Hand", MeshShape.Sphere, new Vector3(0f, -0.58f, 0f), new Vector3(0.1f, 0.11f, 0.1f), o.Skin);
    }

    private static AnimationClip BuildWalk()
    {
        var c = new AnimationClip("walk", 1f, loop: true);
        float[] t = [0f, 0.25f, 0.5f, 0.75f, 1f];
        float[] swing = [28f, 0f, -28f, 0f, 28f];
        var legL = c.Track("Hips/LegL");
        var legR = c.Track("Hips/LegR");
        var armL = c.Track("Hips/ArmL");
        var armR = c.Track("Hips/ArmR");
        var hips = c.Track("Hips");
        for (int i = 0; i < t.Length; i++)
        {
            legL.Euler(t[i], new Vector3(swing[i], 0f, 0f));
            legR.Euler(t[i], new Vector3(-swing[i], 0f, 0f));
            armL.Euler(t[i], new Vector3(-swing[i] * 0.8f, 0f, 0f));
            armR.Euler(t[i], new Vector3(swing[i] * 0.8f, 0f, 0f));
            // The body dips a little as each foot passes under it.
            hips.Position(t[i], new Vector3(0f, 0.95f - (i % 2 == 1 ? 0.035f : 0f), 0f));
        }
        return c;
    }

    private static AnimationClip BuildIdle()
    {
        var c = new AnimationClip("idle", 3f, loop: true);
        foreach (var limb in new[] { "Hips/LegL", "Hips/LegR", "Hips/ArmL", "Hips/ArmR" })
            c.Track(limb).Euler(0f, Vector3.Zero).Euler(3f, Vector3.Zero);
        // Breathing: the upper body rises a few millimetres.
        c.Track("Hips").Position(0f, new Vector3(0f, 0.95f, 0f)).Position(1.5f, new Vector3(0f, 0.958f, 0f)).Position(3f, new Vector3(0f, 0.95f, 0f));
        return c;
    }
}
