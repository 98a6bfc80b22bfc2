using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Rendering;
using Motorcade.Helicopter;
using Motorcade.Mission;
using Motorcade.Route;

namespace Motorcade.Art;

/// <summary>
/// Paints a checkpoint ring's solid band in the start colour of the ring's first particle effect, so the ring
/// shows its live and idle colours as its sparks do, and lets a live ring breathe a little.
/// </summary>
public sealed class RingGlow : Behaviour
{
    public ParticleEffect? Source;
    public MeshRenderer[] Bands = [];
    public float Pulse = 0.06f;

    private float _clock;

    protected override void OnFrame()
    {
        var src = Source.OrNone();
        if (src is null) return;
        var c = src.StartColor;
        // The band stays opaque; the idle colour's low alpha shows as a darker band instead.
        float k = c.A / 255f;
        var band = new Rgba((byte)(c.R * (0.35f + 0.65f * k)), (byte)(c.G * (0.35f + 0.65f * k)), (byte)(c.B * (0.35f + 0.65f * k)));
        for (int i = 0; i < Bands.Length; i++) Bands[i].Color = band;
        _clock += Time.Delta;
        float s = 1f + (k > 0.7f ? Pulse * float.Sin(_clock * 4f) : 0f);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}

/// <summary>
/// Carries the direction pointer above the vehicle being played, aims it at the live ring and, once the route
/// is done, at the level's bay or pad, and hides its arrow while there is nowhere to go or the player is not at
/// the controls. It moves before the pointer turns (it is added first), so the pointer aims from where it is drawn.
/// </summary>
public sealed class PointerMount : Behaviour
{
    /// <summary>The pointer of the running mission scene.</summary>
    public static PointerMount? ins;

    public SceneObject? Arrow;
    public float HeightAboveCar = 2.6f;
    public float HeightAboveHelicopter = 6.5f;

    protected override void OnCreate() => ins = this;

    protected override void OnFrame()
    {
        var gc = GameController.ins.OrNone();
        var vehicle = gc?.CurrentVehicle;
        // Shown while the player is at the controls (a driving or flying camera is on), not during walk scenes.
        bool playing = gc is not null && (gc.CarCamera.OrNone()?.ActiveInHierarchy == true || gc.heliCam.OrNone()?.ActiveInHierarchy == true);
        var goal = playing ? gc!.CurrentGoal() : null;
        bool show = playing && vehicle is not null && vehicle.ActiveInHierarchy && goal is not null;
        if (Arrow.IsLive() && Arrow!.ActiveSelf != show) Arrow.SetActive(show);
        if (!show) return;
        var look = Get<LookAT>();
        if (look is not null && look.target != goal) look.target = goal;
        float lift = LevelRouting.IsHelicopter(gc!.playerindex) ? HeightAboveHelicopter : HeightAboveCar;
        Transform.Position = vehicle!.Transform.Position + new Vector3(0f, lift, 0f);
    }
}

/// <summary>
/// Rolls the pointer's arrow about its own length so that its flat face turns to the camera that draws: the
/// line from its tail to its tip stays level along the heading the pointer faces, so it points the same way,
/// but it never shows edge-on as a thin line when the goal lies to the side. Added after the pointer's facing
/// behaviour, so it rolls the arrow of the heading just set.
/// </summary>
public sealed class PointerFacesCamera : Behaviour
{
    public SceneObject? Arrow;

    protected override void OnFrame()
    {
        var arrow = Arrow.OrNone();
        var cam = Engine.Rendering.CurrentCamera;
        if (arrow is null || !arrow.ActiveSelf || cam is null) return;
        // The camera seen from the pointer, in the pointer's own axes (its forward is the heading, level).
        var c = Transform.InverseTransformDirection(cam.Transform.Position - arrow.Transform.Position);
        float across = float.Sqrt(c.X * c.X + c.Y * c.Y);
        if (across < 1e-4f) return;
        // A turn about the arrow's length by r takes its face's normal (up) to (−sin r, cos r, 0).
        float roll = float.Atan2(-c.X, c.Y) * EulerMath.Rad2Deg;
        arrow.Transform.LocalEulerAngles = new Vector3(0f, 0f, roll);
    }
}

/// <summary>
/// A glowing column over the bay or pad the level ends at, shown once the route is done (and while the player is
/// at the controls), so the goal shows from anywhere in the city.
/// </summary>
public sealed class GoalBeam : Behaviour
{
    /// <summary>The column and its parts (hidden while there is no goal to show).</summary>
    public SceneObject? Beam;

    protected override void OnFrame()
    {
        var gc = GameController.ins.OrNone();
        bool playing = gc is not null && (gc.CarCamera.OrNone()?.ActiveInHierarchy == true || gc.heliCam.OrNone()?.ActiveInHierarchy == true);
        var goal = playing && GameController.LiveRing() is null ? gc!.GoalAfterRoute() : null;
        bool show = goal is not null;
        if (Beam.IsLive() && Beam!.ActiveSelf != show) Beam.SetActive(show);
        if (show) Transform.Position = goal!.Transform.Position;
    }
}
