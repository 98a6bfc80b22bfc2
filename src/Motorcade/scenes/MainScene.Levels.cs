using System.Numerics;
using Motorcade.Art;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Physics;
using Motorcade.Engine.Rendering;
using Motorcade.Mission;
using Motorcade.Platform.Animation;
using Motorcade.Platform.Navigation;
using Motorcade.Route;

namespace Motorcade.Scenes;

public static partial class MainScene
{
    private static readonly Vector4 RingLive = new(0.25f, 1f, 0.45f, 0.95f);
    private static readonly Vector4 RingIdle = new(1f, 0.62f, 0.16f, 0.45f);

    /// <summary>Builds one level from its data under its own root (switched off) and returns its record.</summary>
    private static GameController.GameData BuildLevel(GameEngine e, Parts parts, int index, LevelSpec spec)
    {
        var root = e.CreateObject("Level" + index);
        var start = e.CreateObject("Start", root);
        start.Transform.Position = spec.Start.Position;
        start.Transform.EulerAngles = new Vector3(0f, spec.Start.Heading, 0f);
        var finish = e.CreateObject("Finish", root);
        finish.Transform.Position = spec.Finish;

        if (spec.Route.Length > 0) Route(e, root, spec);
        SceneObject? cut = spec.Walk is { } walk ? WalkScene(e, root, walk) : null;
        if (spec.Passengers.Length > 0) Passengers(e, root, spec);
        SceneObject? drop = null;
        if (spec.DropPad is { } pad)
        {
            drop = Pad(e, root, "DropPad", pad.Position, pad.Heading, Tags.HDrop, new Rgba(60, 170, 255));
            Crew(e, drop);
            drop.SetActive(false);
        }
        parts.DropOffs.Add(drop);
        if (spec.Traffic is { } traffic) NewsHelicopter(e, root, traffic);
        if (spec.Wind is { } wind) Wind(e, root, spec, wind);
        if (spec.Lanes is { } lanes)
            for (int k = 0; k < lanes.Length; k++) Lane(e, root, k, lanes[k]);
        if (spec.OwnFinish)
        {
            // The finish covers the pad drawn there: a limousine that has driven onto the deck has arrived.
            var zone = e.CreateObject(GuidanceReadout.PadFinishName, root);
            zone.Tag = Tags.Finish;
            zone.Transform.Position = spec.Finish + new Vector3(0f, 1.5f, 0f);
            zone.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(OwnFinishSide, 3f, OwnFinishSide); });
        }

        root.SetActive(false);
        return new GameController.GameData
        {
            gd_Level = root, gd_StartPosition = start, gd_FinishPosition = finish,
            gd_Instruction = spec.Instruction, gd_Time = spec.TimeLimit, cutscene = cut,
        };
    }

    /// <summary>The record of a level this load does not play: its instruction and time, and nothing in the scene.</summary>
    private static GameController.GameData Unbuilt(Parts parts, LevelSpec spec)
    {
        parts.DropOffs.Add(null);
        return new GameController.GameData { gd_Instruction = spec.Instruction, gd_Time = spec.TimeLimit };
    }

    // ------------------------------------------------------------------ route

    /// <summary>
    /// The heading a ring faces. A limousine ring faces along its road as the level says; a helicopter ring
    /// turns its face to where it is approached from (the previous ring, or the start for the first), so a pilot
    /// flying the route sees it round rather than as a thin oval.
    /// </summary>
    internal static float RingHeading(LevelSpec spec, int k)
    {
        var r = spec.Route[k];
        if (spec.Kind != VehicleKind.Helicopter) return r.Heading;
        var from = k == 0 ? spec.Start.Position : spec.Route[k - 1].Position;
        var d = r.Position - from;
        if (d.X * d.X + d.Z * d.Z < 1e-4f) return r.Heading;
        return float.Atan2(d.X, d.Z) * 180f / float.Pi;
    }

    /// <summary>
    /// The size of a ring's trigger box (across, up, through). A helicopter ring counts inside its round band. A
    /// limousine ring counts across the whole street, kerb to kerb and both pavements: its arch marks the way, and
    /// a limousine that keeps to the edge of its lane, swerves round town traffic or runs wide onto the pavement
    /// in a turn has still driven past it. A turning ring stands slanted across the corner, so its box is longer
    /// by the slant: it reaches both pavements of the street the limousine comes in on, where a limousine that
    /// runs wide before the corner drives.
    /// </summary>
    internal static Vector3 RingTrigger(LevelSpec spec, RingSpec r)
    {
        if (spec.Kind == VehicleKind.Helicopter) return new Vector3(r.Radius * 2f, r.Radius * 2f, 3f);
        float slant = ((r.Heading % 90f) + 90f) % 90f;
        slant = float.Min(slant, 90f - slant) * float.Pi / 180f;
        return new Vector3(float.Max(r.Radius * 2f, StreetSpan / float.Cos(slant)), r.Radius * 2f, 3f);
    }

    /// <summary>Side of a level's own finish volume, metres: the square within a helipad's 15.6 m deck.</summary>
    internal const float OwnFinishSide = 11f;

    /// <summary>A street's width from the building line on one side to the other: the road and both pavements.</summary>
    private const float StreetSpan = CityPlan.RoadWidth + 2f * CityPlan.Sidewalk;

    private static void Route(GameEngine e, SceneObject level, LevelSpec spec)
    {
        var route = e.CreateObject("Route", level);
        var rings = new List<Checkpoint>();
        for (int k = 0; k < spec.Route.Length; k++)
        {
            var r = spec.Route[k];
            var ring = e.CreateObject("Ring" + k, route);
            ring.Tag = Tags.Checkpoint;
            ring.Transform.Position = r.Position;
            ring.Transform.EulerAngles = new Vector3(0f, RingHeading(spec, k), 0f);
            ring.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = RingTrigger(spec, r); });
            var look = e.CreateObject("Look", ring);
            var band = Shapes.Mesh(e, look, "Band", Shapes.Ring, Vector3.Zero, new Vector3(r.Radius, r.Radius, r.Radius * 1.6f), new Rgba(255, 255, 255), emissive: true);
            var mats = new Checkpoint.Mat[6];
            for (int m = 0; m < mats.Length; m++)
            {
                float a = m * float.Tau / mats.Length;
                var spark = e.CreateObject("Sparks" + m, ring);
                spark.Transform.LocalPosition = new Vector3(float.Cos(a) * r.Radius, float.Sin(a) * r.Radius, 0f);
                var ps = spark.Add<ParticleEffect>(p =>
                {
                    p.MaxParticles = 24; p.EmissionRate = 7f; p.Lifetime = 1.1f; p.StartSpeed = 0.8f; p.StartSize = 0.45f;
                    p.EndSizeFactor = 0.2f; p.Shape = EmitterShape.Sphere; p.Radius = 0.4f; p.Gravity = -0.05f; p.Seed = 100 + k * 10 + m;
                });
                mats[m] = new Checkpoint.Mat { ps = ps, actv = RingLive, deActv = RingIdle };
            }
            look.Add<RingGlow>(g => { g.Source = mats[0].ps; g.Bands = [band.Get<MeshRenderer>()!]; });
            rings.Add(ring.Add<Checkpoint>(c => c.mats = mats));
        }
        route.Add<LevelHandler>(h => h.checkpoints = rings);
    }

    // ------------------------------------------------------------------ walk scene

    private static readonly (string Name, Vector2 Offset, float Delay)[] Formation =
    [
        ("VIP", new Vector2(0f, 0f), 0f),
        ("Aide", new Vector2(1.1f, -0.5f), 0.1f),
        ("GuardB", new Vector2(0f, -1.7f), 0.25f),
        ("GuardA", new Vector2(-1.3f, 1.1f), 0f),
        ("GuardA1", new Vector2(1.4f, 1.0f), 0f),
    ];

    private static float HeadingOf(Vector3 d) => float.Atan2(d.X, d.Z) * EulerMath.Rad2Deg;

    /// <summary>
    /// The walk scene of a level: its own camera and five walkers moved by one clip from the group's start to its
    /// goal. The walkers' own controllers swing their legs while their "walk" parameter holds; the clip's events
    /// stop them on arrival and end the scene.
    /// </summary>
    private static SceneObject WalkScene(GameEngine e, SceneObject level, WalkSpec w)
    {
        var root = e.CreateObject("Cutscene", level);
        var cam = e.CreateObject("CutCamera", root);
        cam.Add<Camera>(c => { c.FieldOfView = 50f; c.FarPlane = 900f; c.Depth = 5; });
        var dir = w.To - w.From;
        dir.Y = 0f;
        if (dir.LengthSquared() < 1e-4f) dir = Vector3.UnitZ;
        var forward = Vector3.Normalize(dir);
        var right = new Vector3(forward.Z, 0f, -forward.X);
        float heading = HeadingOf(forward);
        Vector3 Place(Vector3 at, Vector2 offset) => at + right * offset.X + forward * offset.Y;

        var clip = new AnimationClip("walk-scene", w.Seconds + w.Hold + 0.05f);
        var animators = new AnimationController[Formation.Length];
        for (int k = 0; k < Formation.Length; k++)
        {
            var (name, offset, delay) = Formation[k];
            var outfit = k == 0 ? PeopleArt.Vip : k == 1 ? PeopleArt.Aide : PeopleArt.Guard;
            animators[k] = PeopleArt.Figure(e, root, name, outfit, Place(w.From, offset), heading, walking: true, scale: k >= 2 ? 1.04f : 1f).Animator;
            var track = clip.Track(name);
            track.Position(0f, Place(w.From, offset));
            track.Position(delay, Place(w.From, offset));
            track.Position(w.Seconds + delay * 2f, Place(w.To, offset));
            track.Euler(0f, new Vector3(0f, heading, 0f));
        }
        // The camera glides from one place to the other and keeps the VIP in the middle of the picture.
        var camTrack = clip.Track("CutCamera");
        float total = w.Seconds + w.Hold;
        for (int k = 0; k <= 6; k++)
        {
            float t = total * k / 6f;
            var camAt = Vector3.Lerp(w.CameraFrom, w.CameraTo, t / total);
            var vip = Vector3.Lerp(w.From, w.To, Math.Clamp(t / w.Seconds, 0f, 1f)) + new Vector3(0f, 1.3f, 0f);
            camTrack.Position(t, camAt);
            camTrack.Rotation(t, EulerMath.LookRotation(vip - camAt, new Vector3(0f, 1f, 0f)));
        }
        clip.Event(w.Seconds, nameof(cutscene.StopWalk));
        clip.Event(w.Seconds + 0.5f, nameof(cutscene.gaurdstopwalk));
        clip.Event(w.Seconds + w.Hold, nameof(cutscene.animtioncontrol));

        var scene = root.Add<cutscene>(c =>
        {
            c.walkAnimepres = animators[0];
            c.walkAnimesec = animators[1];
            c.walAnimegaurdb = animators[2];
            c.walkAnimebodygaurdA = animators[3];
            c.walkAnimebodygaurdA1 = animators[4];
        });
        root.Add<AnimationController>(a =>
        {
            a.States = [new AnimationState("Walk scene", clip)];
            a.EventTarget = scene;
        });
        cam.Transform.Position = w.CameraFrom;
        root.SetActive(false);
        return root;
    }

    // ------------------------------------------------------------------ passengers and crews

    /// <summary>The VIP's party waiting at a pick-up pad: they walk aboard when the helicopter has landed.</summary>
    private static void Passengers(GameEngine e, SceneObject level, LevelSpec spec)
    {
        // The ground they walk on: the block around the pad.
        var ground = e.CreateObject("Walkable", level);
        ground.Transform.Position = new Vector3(spec.Finish.X, spec.Finish.Y - 0.1f, spec.Finish.Z);
        ground.Add<WalkableArea>(a => a.Size = new Vector3(60f, 0.2f, 60f));
        for (int k = 0; k < spec.Passengers.Length; k++)
        {
            var at = spec.Passengers[k];
            float heading = HeadingOf(spec.Finish - at);
            var (figure, _) = PeopleArt.Figure(e, level, k == 0 ? "President" : "Guard" + k, k == 0 ? PeopleArt.Vip : PeopleArt.Guard,
                at, heading, walking: false, byParameter: false);
            figure.Tag = k == 0 ? Tags.President : Tags.Pass;
            figure.Add<CapsuleCollider>(c => { c.IsTrigger = true; c.Radius = 0.35f; c.Height = 1.8f; c.Center = new Vector3(0f, 0.9f, 0f); });
            figure.Add<NavigationAgent>(a => { a.Speed = 2.4f; a.Radius = 0.3f; a.StoppingDistance = 0.05f; });
            figure.Add<Passangers>();
        }
    }

    /// <summary>Two ground crew standing by a drop-off pad.</summary>
    private static void Crew(GameEngine e, SceneObject pad)
    {
        for (int k = 0; k < 2; k++)
        {
            var (figure, _) = PeopleArt.Figure(e, pad, "Crew" + k, PeopleArt.Crew, new Vector3(k == 0 ? -10.5f : 10.5f, 0f, 3f), k == 0 ? 90f : 270f,
                walking: false, byParameter: false);
            figure.Add<NavigationAgent>();
            figure.Add<HelliDrop>();
        }
    }

    private static readonly Rgba[] TrafficPaints =
    [
        new(200, 40, 40), new(40, 90, 180), new(230, 230, 230), new(220, 180, 40), new(60, 130, 80), new(150, 150, 160), new(240, 120, 30),
    ];

    /// <summary>A lane of town traffic: solid cars moved along the lane by its stream.</summary>
    private static void Lane(GameEngine e, SceneObject level, int index, TrafficLane lane)
    {
        var stream = e.CreateObject("Traffic" + index, level);
        var cars = new SceneObject[lane.Cars];
        for (int k = 0; k < cars.Length; k++)
        {
            var car = VehicleArt.TrafficCar(e, stream, "Car" + k, lane.From, 0f, TrafficPaints[(index * 3 + k) % TrafficPaints.Length]);
            car.Add<RigidBody>(b => { b.IsKinematic = true; b.UseGravity = false; });
            car.Add<BoxCollider>(c => { c.Size = new Vector3(1.8f, 1.4f, 4.3f); c.Center = new Vector3(0f, 0.7f, 0f); });
            cars[k] = car;
        }
        stream.Add<TrafficStream>(t => { t.From = lane.From; t.To = lane.To; t.Speed = lane.Speed; t.Cars = cars; });
    }

    /// <summary>A small news helicopter that flies straight to the level's first ring and hovers over it.</summary>
    private static void NewsHelicopter(GameEngine e, SceneObject level, Pose at)
    {
        var news = e.CreateObject("NewsHelicopter", level);
        news.Transform.Position = at.Position;
        news.Transform.EulerAngles = new Vector3(0f, at.Heading, 0f);
        var (_, main, _) = VehicleArt.Helicopter(e, news, new Livery(new Rgba(240, 240, 236), new Rgba(30, 120, 200), new Rgba(230, 40, 40)), 0.6f);
        main.Add<Rotation>(r => r.rotateSpeed = 1100f);
        news.Add<Auto_vahicals>();
    }
}
