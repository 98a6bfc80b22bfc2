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
    public float HeightAboveCar = 2.2f;
    public float HeightAboveHelicopter = 6.5f;
    public Vector3 ArrowSizeCar = new(1.1f, 1f, 1.6f);
    public Vector3 ArrowSizeHelicopter = new(2.2f, 2f, 3.2f);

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
        bool heli = LevelRouting.IsHelicopter(gc!.playerindex);
        float lift = heli ? HeightAboveHelicopter : HeightAboveCar;
        // The helicopter's camera follows from further back: its arrow is drawn larger to read the same.
        var size = heli ? ArrowSizeHelicopter : ArrowSizeCar;
        if (Arrow!.Transform.LocalScale != size) Arrow.Transform.LocalScale = size;
        Transform.Position = vehicle!.Transform.Position + new Vector3(0f, lift, 0f);
    }
}

/// <summary>
/// Draws the pointer's arrow face-on to the camera that draws, as a compass needle on the screen: the arrow
/// turns in the plane across the view by the angle between the camera's heading and the pointer's. A goal
/// straight ahead shows as an arrow pointing up, one to the right as an arrow pointing right, one behind as an
/// arrow pointing down, one ahead on the left as an arrow pointing up and to the left: at full size from every
/// bearing, never edge-on. Added after the pointer's facing behaviour, so it draws the heading just set.
/// </summary>
public sealed class PointerFacesCamera : Behaviour
{
    public SceneObject? Arrow;

    protected override void OnFrame()
    {
        var arrow = Arrow.OrNone();
        var cam = Engine.Rendering.CurrentCamera;
        if (arrow is null || !arrow.ActiveSelf || cam is null) return;
        var ct = cam.Transform;
        var look = ct.Forward;
        var heading = Transform.Forward;
        if (heading.X * heading.X + heading.Z * heading.Z < 1e-8f || look.X * look.X + look.Z * look.Z < 1e-8f) return;
        // The goal's bearing from the way the camera looks, turned into a direction on the screen.
        float bearing = (float.Atan2(heading.X, heading.Z) - float.Atan2(look.X, look.Z));
        var needle = ct.Right * float.Sin(bearing) + ct.Up * float.Cos(bearing);
        arrow.Transform.Rotation = EulerMath.LookRotation(needle, -look);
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
