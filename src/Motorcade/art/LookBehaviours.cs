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
    /// <summary>Camera distances the arrow sizes are drawn for, metres: a camera further back (the helicopter's after
    /// boarding) draws the arrow larger in step, so it reads the same size on the screen.</summary>
    public float CameraDistanceCar = 10f, CameraDistanceHelicopter = 24f;

    /// <summary>How far above the vehicle the pointer is carried in this frame, metres.</summary>
    public float Lift { get; private set; }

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
        Lift = lift;
        // The helicopter's camera follows from further back: its arrow is drawn larger to read the same.
        var size = heli ? ArrowSizeHelicopter : ArrowSizeCar;
        Transform.Position = vehicle!.Transform.Position + new Vector3(0f, lift, 0f);
        var cam = Engine.Rendering.CurrentCamera;
        if (cam is not null)
        {
            float reference = heli ? CameraDistanceHelicopter : CameraDistanceCar;
            float away = Vector3.Distance(cam.Transform.Position, Transform.Position);
            // In steps of a tenth, so the size does not change a little in every frame.
            if (reference > 0f && away > reference * 1.1f) size *= float.Round(away / reference * 10f) / 10f;
        }
        if (Arrow!.Transform.LocalScale != size) Arrow.Transform.LocalScale = size;
    }
}

/// <summary>
/// Draws the pointer's arrow face-on to the camera that draws, as a needle on the screen that points where the goal
/// shows: the way from the vehicle to the goal, laid flat on the vehicle's level, is seen through the camera, and the
/// arrow turns in the plane across the view to that on-screen direction. A goal ahead shows as an arrow pointing up,
/// one to the right of the picture as an arrow pointing right, one behind as an arrow pointing down (to the side it
/// lies on, also when it is behind the camera itself): at full size from every bearing, never edge-on.
/// </summary>
public sealed class PointerFacesCamera : Behaviour
{
    public SceneObject? Arrow;

    /// <summary>Least height of the eye above the level the way is laid on, metres: a camera that has sunk to the
    /// vehicle's level (a fast climb) reads the way on a level this far below itself, where ahead still shows as up.</summary>
    public float MinEyeHeight = 1.5f;

    // After the frame's updates, as the follow cameras (made before the pointer, so they have moved by now): the
    // arrow is turned against the picture about to be drawn, not the one before.
    protected override void OnAfterFrame()
    {
        var arrow = Arrow.OrNone();
        var cam = Engine.Rendering.CurrentCamera;
        if (arrow is null || !arrow.ActiveSelf || cam is null) return;
        var ct = cam.Transform;
        var look = ct.Forward;
        var heading = Transform.Forward;
        if (heading.X * heading.X + heading.Z * heading.Z < 1e-8f || look.X * look.X + look.Z * look.Z < 1e-8f) return;
        var needle = OnScreenWay(ct, Vector3.Normalize(new Vector3(heading.X, 0f, heading.Z)));
        arrow.Transform.Rotation = EulerMath.LookRotation(needle, -look);
    }

    /// <summary>The direction across the view, in world axes, in which the way along <paramref name="way"/> from the
    /// vehicle shows on the screen.</summary>
    private Vector3 OnScreenWay(Transform ct, Vector3 way)
    {
        var eye = ct.Position;
        var p = Transform.Position;
        float lift = Get<PointerMount>()?.Lift ?? 0f;
        float level = float.Min(p.Y - lift, eye.Y - MinEyeHeight);
        var foot = new Vector3(p.X, level, p.Z);
        Vector3 right = ct.Right, up = ct.Up, forward = ct.Forward;
        var a = foot - eye;
        var b = a + way;
        float za = Vector3.Dot(a, forward), zb = Vector3.Dot(b, forward);
        if (za > 0.1f && zb > 0.1f)
        {
            float dx = Vector3.Dot(b, right) / zb - Vector3.Dot(a, right) / za;
            float dy = Vector3.Dot(b, up) / zb - Vector3.Dot(a, up) / za;
            if (dx * dx + dy * dy > 1e-12f) return Vector3.Normalize(right * dx + up * dy);
        }
        // The vehicle is not in front of the camera: read the way as a compass against the view's heading.
        float bearing = float.Atan2(way.X, way.Z) - float.Atan2(forward.X, forward.Z);
        return right * float.Sin(bearing) + up * float.Cos(bearing);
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
