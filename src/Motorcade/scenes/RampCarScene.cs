/*
 * Builds the stunt scene in code: sky, sounds, camera, cars, courses, finish and HUD. Build
 * creates the parts first and then hands their references to one GamePlay component, so the order
 * of its steps matters. Each course is a root at ground level, and its road, items and markers are
 * children placed in root-local coordinates, with BaseHeight added to heights taken from the
 * RampCourse. BuildCourse walks the track to lay decks, then BuildItem turns each item into tagged
 * trigger volumes, solids or loose bodies. Cars and the single finish are shared by the courses
 * and are built away from them.
 */
using System.Numerics;
using Motorcade.Art;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Audio;
using Motorcade.Engine.Physics;
using Motorcade.Engine.Rendering;
using Motorcade.Platform.Vehicles;
using Motorcade.RampCar;
using Motorcade.Route;

namespace Motorcade.Scenes;

/// <summary>
/// "MainScene_RampCar", the stunt scene: every course of <see cref="RampCourses.All"/> built from its data
/// under its own root (switched off) with a ground volume beneath it, the three stunt cars (switched off),
/// the finish with its three effects, the follow camera, and the HUD with the controller's panels.
/// The controller switches on the chosen course and car on its first frame.
/// </summary>
public static partial class RampCarScene
{
    /// <summary>Height of a course's start above its ground.</summary>
    public const float BaseHeight = 18f;
    /// <summary>Courses stand side by side, this far apart across.</summary>
    public const float CourseSpacing = 400f;

    /// <summary>Where course <paramref name="index"/>'s start lies in the world; its road runs along +Z from there.</summary>
    public static Vector3 CourseOrigin(int index) => new(index * CourseSpacing, BaseHeight, 0f);

    /// <summary>
    /// Parking place 300 m below the course floors, so the cars and the finish built here stay
    /// clear of the roads and ground volumes. Cars stand 12 m apart along X, and the finish 60 m
    /// further along Z.
    /// </summary>
    private static readonly Vector3 Garage = new(0f, -300f, 0f);
    private static readonly Rgba Asphalt = new(58, 60, 68);
    private static readonly Rgba RampPaint = new(250, 196, 40);
    private static readonly Rgba Stripe = new(30, 30, 34);
    private static readonly Rgba Pillar = new(150, 150, 146);
    private static readonly Rgba Sand = new(214, 190, 140);

    /// <summary>
    /// Assembles the whole scene once. The GamePlay component comes late because its setup reads
    /// the sounds, cars, course records, finish and HUD made before it, and the buttons come last
    /// because they bind to that component.
    /// </summary>
    public static void Build(GameEngine e)
    {
        Sky(e);
        var controller = e.CreateObject("GamePlay");
        var coin = controller.Add<AudioSource>(s => s.Clip = GameSounds.Coin);
        var win = controller.Add<AudioSource>(s => s.Clip = GameSounds.Win);
        var boost = controller.Add<AudioSource>(s => s.Clip = GameSounds.Boost);
        var fail = controller.Add<AudioSource>(s => s.Clip = GameSounds.Fail);
        var click = controller.Add<AudioSource>(s => s.Clip = GameSounds.Click);
        // Unlike the one-shot sounds above, the music loops and starts when its source is enabled,
        // at a low volume.
        var music = controller.Add<AudioSource>(s => { s.Clip = GameSounds.Music; s.Loop = true; s.PlayOnEnable = true; s.Volume = 0.3f; });

        var camera = e.CreateObject("RampCamera");
        // Starts behind and above the first course's start, at (0, 24, -12).
        camera.Transform.Position = CourseOrigin(0) + new Vector3(0f, 6f, -12f);
        // The far plane of 900 lies beyond the fog's end of 800, so distant objects fade out fully
        // before they would be clipped. Keep that order when changing either value.
        camera.Add<Camera>(c => { c.FieldOfView = 64f; c.FarPlane = 900f; });
        camera.Add<CarFollowCamera>(f => { f.Distance = 10f; f.Height = 4f; f.LookHeight = 1.2f; f.FollowCurrentCar = true; f.RotationDamping = 4f; });

        // The index into this array is the index into RampCars.All, so the chosen car number
        // selects the same car in both.
        var cars = new SceneObject?[RampCars.All.Count];
        for (int i = 0; i < cars.Length; i++)
        {
            var car = RampCars.Build(e, RampCars.All[i], Garage + new Vector3(i * 12f, 0f, 0f), GameSounds.EngineHum);
            // Switched off only after it is fully built, so parked cars do not run or fall in the
            // garage.
            car.Owner.SetActive(false);
            cars[i] = car.Owner;
        }

        var data = new GamePlay.GameData[RampCourses.All.Count];
        // Course i keeps index i in the data and also stands at i * CourseSpacing across, so the
        // order of RampCourses.All fixes both.
        for (int i = 0; i < data.Length; i++) data[i] = BuildCourse(e, i, RampCourses.All[i]);

        var (finish, confetti, burst, sparkle) = Finish(e);
        var hud = BuildHud(e);
        // Starting values are those of car 0, from the same table that RampCars uses for that
        // car's own tuning.
        var defaults = RampTuning.Defaults[0];
        var gp = controller.Add<GamePlay>(g =>
        {
            g.Player = cars;
            // The array holds the same three objects that are also assigned singly below, so
            // switching one off affects both references.
            g.finishEffect = [confetti, burst, sparkle];
            g.finishEffect2 = confetti;
            g.finishExplosionEffect = burst;
            g.finishGalaxy2Effect = sparkle;
            g.coinSound = coin; g.winSound = win; g.boosterSound = boost; g.levelfailSound = fail;
            g.clickSound = click; g.backgroundSound = music;
            g.InstructionPanel = hud.Instruction; g.InstructionText = hud.InstructionText;
            g.TimePanel = hud.Timer; g.displayMinutes = hud.Minutes; g.displaySeconds = hud.Seconds;
            g.TimeUpPanel = hud.TimeUp; g.LevelFailPanel = hud.Fail; g.LevelPausePanel = hud.Pause; g.LevelCompletePanel = hud.Complete;
            g.CountDownPanel = hud.Countdown;
            g.FinishObject = finish;
            g.FuelLowPanel = hud.FuelLow; g.OutofFuelPanel = hud.OutOfFuel;
            g.ScoreText = hud.Score; g.ActiveControls = hud.ActiveControls;
            g.ReviveButton = hud.Revive; g.ReSpawnCountDownText = hud.ReviveCount;
            // These three fields point to panels already assigned above, not to separate objects.
            g.loadingObjectsT1 = hud.Fail; g.loadingObjectsT2 = hud.FuelLow; g.loadingObjectsT3 = hud.OutOfFuel;
            g.MaxSpeed = defaults.Speed; g.MaxEngineTorque = defaults.Power; g.Fuel = defaults.Fuel;
            g.gameData = data;
        });
        hud.Canvas.Add<RampHud>(h =>
        {
            h.Fuel = hud.FuelBar; h.Course = hud.CourseTitle; h.Result = hud.Result; h.Speed = hud.SpeedText;
        });
        // Each HUD button carries the operation it triggers, which can be bound only now that the
        // controller component exists.
        foreach (var (button, operation) in hud.Buttons) button.OnClick.Bind(gp, operation);
    }

    /// <summary>
    /// Sets the light, sky and fog, which are shared by the courses as they belong to the
    /// renderer's settings and not to a course root.
    /// </summary>
    private static void Sky(GameEngine e)
    {
        var s = e.Rendering.Settings;
        s.SunDirection = Vector3.Normalize(new Vector3(-0.35f, -0.85f, 0.4f));
        s.SunColor = new Rgba(255, 238, 210);
        s.SunIntensity = 1.1f;
        s.Ambient = new Rgba(124, 128, 146);
        s.SkyTop = new Rgba(70, 120, 210);
        s.SkyHorizon = new Rgba(250, 206, 160);
        s.FogColor = new Rgba(240, 206, 170);
        s.FogStart = 180f;
        s.FogEnd = 800f;
        // Must follow the assignment of SkyHorizon, since it copies that colour into the
        // background.
        s.ClearColor = s.SkyHorizon;
    }

    /// <summary>Builds one course from its record under its own root, switched off, and returns the controller's record of it.</summary>
    private static GamePlay.GameData BuildCourse(GameEngine e, int index, RampCourse course)
    {
        var root = e.CreateObject("Course " + (index + 1));
        var origin = CourseOrigin(index);
        // Only X is taken from the origin: the root stays at height 0 so that the floor is at
        // zero, and children on the road add BaseHeight themselves. Moving the root up as well
        // would count that height twice.
        root.Transform.Position = new Vector3(origin.X, 0f, 0f);
        float length = course.Length;

        // The ground: sand below everything, and a volume over it that counts a fall.
        var floor = CityArt.Solid(e, root, "Floor", new Vector3(0f, -0.5f, length / 2f), new Vector3(360f, 1f, length + 260f), Sand);
        _ = floor;
        var ground = e.CreateObject("Ground", root);
        ground.Tag = Tags.Ground;
        ground.Transform.LocalPosition = new Vector3(0f, 3f, length / 2f);
        // Covers heights 0 to 6 over the whole floor. The lowest road, the end of "Drop Zone", is
        // at 18 - 4 = 14, so a car on a deck stays above the volume. A deeper course must keep
        // that margin.
        ground.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(360f, 6f, length + 260f); });

        // The road.
        float z = 0f, h = BaseHeight;
        // z and h carry the running start of the next piece. A gap builds nothing but still moves
        // both on. In "First Jump" the ramp runs from z 120 to 136 and climbs from 18 to 20, the
        // gap ends at 144, and the next deck starts there at 20. RampCourse.HeightAt sums the same
        // way, which keeps items on the surface.
        foreach (var p in course.Track)
        {
            if (p.Kind == PieceKind.Deck) Deck(e, root, z, h, p);
            z += p.Length;
            h += p.Rise;
        }
        // A crash barrier at the far end stops a car that rolls on past the finish.
        CityArt.Solid(e, root, "EndWall", new Vector3(0f, h + 1f, length + 0.5f), new Vector3(12f, 2f, 1f), new Rgba(220, 60, 50));

        foreach (var item in course.Items) BuildItem(e, root, course, item);

        var start = e.CreateObject("Start", root);
        // The start marker is 8 m along the road and 1 m above its surface, leaving clearance for
        // a car's wheels and body.
        start.Transform.LocalPosition = new Vector3(0f, course.HeightAt(8f) + BaseHeight + 1.0f, 8f);
        var finishAt = e.CreateObject("FinishPosition", root);
        // Exactly on the surface, because the finish arch is built with its feet at its own local
        // zero.
        finishAt.Transform.LocalPosition = new Vector3(0f, course.HeightAt(course.FinishZ) + BaseHeight, course.FinishZ);
        // Done last: the children, markers included, hang under this root and are switched with
        // it.
        root.SetActive(false);
        return new GamePlay.GameData
        {
            name = course.Name, Level = root, startPosition = start, FinishPosition = finishAt, Trailers = null,
            instruction = course.Instruction, time = course.Time,
        };
    }

    /// <summary>A deck from <paramref name="z"/> at height <paramref name="h"/>, climbing by the piece's rise: a slab with edge stripes and pillars under it.</summary>
    private static void Deck(GameEngine e, SceneObject root, float z, float h, Piece p)
    {
        const float thick = 0.8f;
        // Slope and slanted length come from the rise and the horizontal length. A ramp 16 long
        // with a rise of 2 tilts about 7.1 degrees and needs a slab about 16.12 long; using 16
        // would leave a small opening at the joints.
        float slope = float.Atan2(p.Rise, p.Length);
        float along = float.Sqrt(p.Length * p.Length + p.Rise * p.Rise);
        // The angle is negative because a positive turn about X would tip the +Z end down.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -slope);
        var up = Vector3.Transform(new Vector3(0f, 1f, 0f), rot);
        // The midpoint of the driving surface, moved half a thickness along the slab's own normal.
        // The top face, not the slab's centre, therefore runs through the heights h and h + Rise,
        // so neighbouring decks meet flush.
        var mid = new Vector3(0f, h + p.Rise / 2f, z + p.Length / 2f) - up * (thick / 2f);
        // Affects only the name, paint and chevrons; a level or falling deck counts as a plain
        // deck.
        bool ramp = p.Rise > 0.01f;
        var slab = e.CreateObject(ramp ? "Ramp" : "Deck", root);
        slab.Transform.LocalPosition = mid;
        slab.Transform.LocalRotation = rot;
        slab.Add<BoxCollider>(c => { c.Size = new Vector3(p.Width, thick, along); c.Friction = 0.9f; });
        Shapes.Box(e, slab, "Surface", Vector3.Zero, new Vector3(p.Width, thick, along), ramp ? RampPaint : Asphalt);
        foreach (float side in new[] { -1f, 1f })
            Shapes.Box(e, slab, "Edge", new Vector3(side * (p.Width / 2f - 0.25f), thick / 2f + 0.01f, 0f), new Vector3(0.3f, 0.02f, along), ramp ? Stripe : Sand);
        if (ramp)
        {
            // Chevrons every 4 m in the slab's local space, starting 2 m from its lower end and
            // stopping within 1 m of the top. A slab 16.12 long gets four, at 2, 6, 10 and 14.
            for (float s = 2f; s < along - 1f; s += 4f)
                Shapes.Box(e, slab, "Chevron", new Vector3(0f, thick / 2f + 0.01f, -along / 2f + s), new Vector3(p.Width * 0.6f, 0.02f, 0.6f), Stripe);
        }
        // Pillars start 6 m in and repeat every 36 m, so a 120 m deck gets four and a short ramp
        // one. They hang under the root, not the tilted slab, and so stay upright.
        for (float s = 6f; s < p.Length; s += 36f)
        {
            // Height of the slab's underside at this point, which is also the pillar's height:
            // centred at half of it, the pillar reaches from the floor to the deck.
            float top = h + p.Rise * (s / p.Length) - thick;
            Shapes.Part(e, root, "Pillar", MeshShape.Cylinder, new Vector3(0f, top / 2f, z + s), new Vector3(1.4f, top, 1.4f), Pillar);
        }
    }

    /// <summary>
    /// Finds the point on the road's surface at the item's distance and passes it to the builder
    /// for its kind. Checkpoints and fans take the course instead, because they span the road and
    /// need its width; their X is ignored.
    /// </summary>
    private static void BuildItem(GameEngine e, SceneObject root, RampCourse course, Item item)
    {
        float y = course.HeightAt(item.Z) + BaseHeight;
        var at = new Vector3(item.X, y, item.Z);
        switch (item.Kind)
        {
            // The turn of 90 degrees about X stands the thin cylinder on its edge, so its round
            // face looks along the road.
            case ItemKind.Score: Pickup(e, root, "Coin", Tags.Score, at + new Vector3(0f, 1.2f, 0f), new Rgba(255, 200, 40), MeshShape.Cylinder, new Vector3(1.1f, 0.16f, 1.1f), new Vector3(90f, 0f, 0f)); break;
            case ItemKind.Fuel: Pickup(e, root, "FuelCan", Tags.Fuel, at + new Vector3(0f, 1.0f, 0f), new Rgba(220, 40, 40), MeshShape.Box, new Vector3(0.8f, 1.0f, 0.5f), null); break;
            case ItemKind.SpeedUp: SpeedPad(e, root, at); break;
            case ItemKind.CheckPoint: CheckPoint(e, root, course, item); break;
            case ItemKind.Hurdle: Hurdle(e, root, at, item.Size); break;
            case ItemKind.Fan: Fan(e, root, course, item); break;
            case ItemKind.Barrel: Barrel(e, root, at); break;
        }
    }

    /// <summary>
    /// Builds a coin or fuel can. The tag and trigger sit on the outer object, while the visible
    /// shape hangs under a spinning child, so the trigger box does not turn with it.
    /// </summary>
    private static void Pickup(GameEngine e, SceneObject root, string name, string tag, Vector3 at, Rgba colour, MeshShape shape, Vector3 size, Vector3? euler)
    {
        var o = e.CreateObject(name, root);
        o.Tag = tag;
        o.Transform.LocalPosition = at;
        // Much larger than the shape inside, so passing within about 1.3 m of the centre plus the
        // car's own half width is enough to touch it.
        o.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(2.6f, 3f, 2.6f); });
        var spin = e.CreateObject("Spin", o);
        spin.Add<Rotation>(r => r.rotateSpeed = 120f);
        Shapes.Part(e, spin, "Look", shape, Vector3.Zero, size, colour, euler, emissive: tag == Tags.Score);
    }

    /// <summary>
    /// The trigger covers 0 to 2 m above the road, while the pad and its arrows lie a few
    /// centimetres above the surface to avoid flickering against it.
    /// </summary>
    private static void SpeedPad(GameEngine e, SceneObject root, Vector3 at)
    {
        var o = e.CreateObject("SpeedUp", root);
        o.Tag = Tags.SpeedUp;
        o.Transform.LocalPosition = at + new Vector3(0f, 1f, 0f);
        o.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(5f, 2f, 4f); });
        Shapes.Box(e, o, "Pad", new Vector3(0f, -0.97f, 0f), new Vector3(4.6f, 0.04f, 3.6f), new Rgba(40, 140, 255), emissive: true);
        for (int k = 0; k < 2; k++)
            Shapes.Mesh(e, o, "Arrow", Shapes.Arrow, new Vector3(0f, -0.94f, -1f + k * 1.2f), new Vector3(2f, 1f, 1.2f), new Rgba(220, 240, 255), emissive: true);
    }

    private static void CheckPoint(GameEngine e, SceneObject root, RampCourse course, Item item)
    {
        var at = new Vector3(0f, course.HeightAt(item.Z) + BaseHeight, item.Z);
        // The width is that of the piece at this distance, so the gate fits narrow decks: 7.5 m
        // wide in "Grand Stunt" and 10 m in "Double Hop".
        var width = course.PieceAt(item.Z).Piece.Width;
        var o = e.CreateObject("CheckPoint", root);
        o.Tag = Tags.CheckPoint;
        o.Transform.LocalPosition = at + new Vector3(0f, 1.0f, 0f);
        // The centre offset of 1.5 on an object 1 m up makes the 5 m box start at the road's
        // surface, matching the posts.
        o.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(width, 5f, 2f); c.Center = new Vector3(0f, 1.5f, 0f); });
        var glow = new Rgba(60, 230, 120);
        foreach (float side in new[] { -1f, 1f })
            Shapes.Part(e, o, "Post", MeshShape.Cylinder, new Vector3(side * (width / 2f), 1.5f, 0f), new Vector3(0.3f, 5f, 0.3f), glow, emissive: true);
        Shapes.Box(e, o, "Banner", new Vector3(0f, 4f, 0f), new Vector3(width, 0.6f, 0.1f), glow.WithAlpha(200), emissive: true);
    }

    /// <summary>
    /// The centre is raised by half the height of 1.4 so the block stands on the road. Its width
    /// comes from the item's Size.
    /// </summary>
    private static void Hurdle(GameEngine e, SceneObject root, Vector3 at, float width)
    {
        var o = CityArt.Solid(e, root, "Hurdle", at + new Vector3(0f, 0.7f, 0f), new Vector3(width, 1.4f, 0.8f), new Rgba(220, 50, 50), Tags.Hurdles);
        Shapes.Box(e, o, "Band", new Vector3(0f, 0.1f, 0f), new Vector3(1.01f, 0.3f, 1.02f), new Rgba(250, 250, 250));
    }

    /// <summary>
    /// Here the item's Z is the start of the wind and Size its length, so a fan at 80 with length
    /// 30 blows from 80 to 110 and its frame stands at 110.
    /// </summary>
    private static void Fan(GameEngine e, SceneObject root, RampCourse course, Item item)
    {
        float z0 = item.Z, length = item.Size;
        // Height is sampled once, in the middle, and the zone is level, so a fan belongs on a flat
        // deck.
        float y = course.HeightAt(z0 + length / 2f) + BaseHeight;
        float width = course.PieceAt(z0).Piece.Width;
        var zone = e.CreateObject("Fan", root);
        zone.Tag = Tags.Fan;
        zone.Transform.LocalPosition = new Vector3(0f, y + 2.5f, z0 + length / 2f);
        zone.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(width, 5f, length); });
        zone.Add<FanWind>(w => w.Force = 7000f);
        // The fan itself stands over the road at the far end of its wind, blowing back along it.
        var frame = e.CreateObject("FanFrame", zone);
        frame.Transform.LocalPosition = new Vector3(0f, 3.5f, length / 2f);
        var grey = new Rgba(90, 96, 110);
        // Posts stand just outside the deck's edges, and their 7 m height reaches from the road to
        // the beam.
        foreach (float side in new[] { -1f, 1f })
            Shapes.Box(e, frame, "Post", new Vector3(side * (width / 2f + 0.3f), -2.5f, 0f), new Vector3(0.4f, 7f, 0.4f), grey);
        Shapes.Box(e, frame, "Beam", new Vector3(0f, 1f, 0f), new Vector3(width + 1f, 0.4f, 0.4f), grey);
        var hub = e.CreateObject("Blades", frame);
        hub.Transform.LocalPosition = new Vector3(0f, -0.4f, -0.3f);
        hub.Add<FanSpin>(s => s.DegreesPerSecond = 540f);
        // Each blade is centred on the hub and extends 1.3 m to both sides, so three boxes at 0,
        // 120 and 240 degrees look like six arms.
        for (int k = 0; k < 3; k++)
            Shapes.Box(e, hub, "Blade", Vector3.Zero, new Vector3(0.5f, 2.6f, 0.08f), new Rgba(200, 220, 255), new Vector3(0f, 0f, k * 120f));
        // The streaks step across and along the zone together, forming a diagonal. With width 10
        // they lie at X of about -3.3, -1.1, 1.1 and 3.3.
        for (int k = 0; k < 4; k++)
            Shapes.Box(e, zone, "Gust", new Vector3(-width / 3f + k * width / 4.5f, -2.45f, -length / 2f + 3f + k * length / 4f), new Vector3(0.25f, 0.02f, 2.4f), new Rgba(200, 230, 255, 160), emissive: true);
    }

    /// <summary>
    /// A loose 40 kg body rather than a fixed solid, so a car can push it. It starts upright with
    /// its base on the road.
    /// </summary>
    private static void Barrel(GameEngine e, SceneObject root, Vector3 at)
    {
        var o = e.CreateObject("Barrel", root);
        o.Transform.LocalPosition = at + new Vector3(0f, 0.6f, 0f);
        o.Add<RigidBody>(b => b.Mass = 40f);
        o.Add<BoxCollider>(c => { c.Size = new Vector3(0.8f, 1.2f, 0.8f); c.Friction = 0.4f; });
        Shapes.Part(e, o, "Drum", MeshShape.Cylinder, Vector3.Zero, new Vector3(0.8f, 1.2f, 0.8f), new Rgba(40, 110, 200));
        Shapes.Part(e, o, "Hoop", MeshShape.Cylinder, Vector3.Zero, new Vector3(0.84f, 0.1f, 0.84f), new Rgba(230, 230, 230));
        o.Add<Barerels>();
    }

    /// <summary>The finish: an arch over a volume tagged "Finish", and its three effects (switched off) that the controller sets off.</summary>
    private static (SceneObject Finish, SceneObject Confetti, SceneObject Burst, SceneObject Sparkle) Finish(GameEngine e)
    {
        var finish = e.CreateObject("Finish");
        finish.Transform.Position = Garage + new Vector3(0f, 0f, 60f);
        var volume = e.CreateObject("FinishVolume", finish);
        volume.Tag = Tags.Finish;
        volume.Transform.LocalPosition = new Vector3(0f, 2.5f, 0f);
        // At 14 m the volume is wider than the arch, whose posts are at 6 m to each side, so a car
        // slipping past a post still enters it.
        volume.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(14f, 5f, 3f); });
        var gold = new Rgba(255, 200, 40);
        foreach (float side in new[] { -1f, 1f })
            Shapes.Box(e, finish, "Post", new Vector3(side * 6f, 3f, 0f), new Vector3(0.6f, 6f, 0.6f), gold);
        Shapes.Box(e, finish, "Banner", new Vector3(0f, 6.2f, 0f), new Vector3(12.6f, 1.2f, 0.3f), new Rgba(20, 20, 24));
        // Eight light squares at a 1.5 m pitch leave equal dark spaces. They sit on the banner's
        // -Z face, the one a car driving along +Z sees.
        for (int k = 0; k < 8; k++)
            Shapes.Box(e, finish, "Check", new Vector3(-5.25f + k * 1.5f, 6.2f, -0.16f), new Vector3(0.75f, 0.6f, 0.02f), Rgba.White, emissive: true);

        var confetti = Effect(e, finish, "finishEffect2", new Vector3(0f, 6f, 0f), p =>
        {
            p.MaxParticles = 200; p.BurstOnPlay = 120; p.EmissionRate = 40f; p.Duration = 3f; p.Loop = false; p.Lifetime = 2.5f;
            p.StartSpeed = 9f; p.StartSize = 0.35f; p.Gravity = 0.35f; p.Drag = 0.8f; p.Shape = EmitterShape.Cone; p.ConeAngle = 50f;
            p.StartColor = new Rgba(255, 90, 160); p.Seed = 31;
        });
        // The emission rate is zero, so the 140 particles of the burst are the whole effect and
        // must fit under MaxParticles.
        var burst = Effect(e, finish, "finishExplosionEffect", new Vector3(0f, 2f, 4f), p =>
        {
            p.MaxParticles = 160; p.BurstOnPlay = 140; p.EmissionRate = 0f; p.Duration = 0.5f; p.Loop = false; p.Lifetime = 1.2f;
            p.StartSpeed = 12f; p.StartSize = 1.2f; p.EndSizeFactor = 2.4f; p.Gravity = -0.1f; p.Drag = 1.5f; p.Shape = EmitterShape.Sphere;
            p.Radius = 1f; p.StartColor = new Rgba(255, 170, 40, 230); p.Seed = 32;
        });
        var sparkle = Effect(e, finish, "finishGalaxy2Effect", new Vector3(0f, 6.5f, 0f), p =>
        {
            p.MaxParticles = 200; p.BurstOnPlay = 60; p.EmissionRate = 60f; p.Duration = 4f; p.Loop = false; p.Lifetime = 2f;
            p.StartSpeed = 3f; p.StartSize = 0.25f; p.Gravity = -0.05f; p.Shape = EmitterShape.Sphere; p.Radius = 6f;
            p.StartColor = new Rgba(140, 200, 255); p.Seed = 33;
        });
        return (finish, confetti, burst, sparkle);
    }

    /// <summary>
    /// Creates a particle object that stays off until it is needed. The component type is inferred
    /// from the setup delegate's parameter, and setup is applied before the object is switched off.
    /// </summary>
    private static SceneObject Effect(GameEngine e, SceneObject parent, string name, Vector3 at, Action<ParticleEffect> setup)
    {
        var o = e.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Add(setup);
        o.SetActive(false);
        return o;
    }
}
