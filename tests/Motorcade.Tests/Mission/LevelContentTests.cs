using System.Numerics;
using Motorcade.Art;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Physics;
using Motorcade.Helicopter;
using Motorcade.Mission;
using Motorcade.Progress;
using Motorcade.Route;
using Motorcade.Scenes;
using Motorcade.Screens;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Mission;

/// <summary>
/// The content of every level record, checked on the real mission scene built for that level: the vehicle kind
/// the shop offers, a start on the ground or a pad, a finish where the marker goes, an instruction, the walk
/// scenes its routing plays, a way to win, pads that draw the helicopter in, and a route the vehicle can follow
/// (on the road and clear of buildings and parked cars for the limousine, clear of buildings for the helicopter).
/// </summary>
public sealed class LevelContentTests
{
    public static TheoryData<int> Levels()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < MissionLevels.All.Count; i++) d.Add(i);
        return d;
    }

    [Fact]
    public void TheSceneHoldsALevelForEveryCardOfTheLevelSelection() =>
        Assert.Equal(LevelSelectionScene.LevelCount, MissionLevels.All.Count);

    /// <summary>Where a ray straight down from above the point meets something solid (its height), or none.</summary>
    private static float? GroundBelow(GameEngine e, Vector3 p, float from = 3f, RigidBody? ignore = null) =>
        e.Physics.Raycast(p + new Vector3(0f, from, 0f), Down, from + 5f, out var hit, ignore: ignore) ? hit.Point.Y : null;

    private static readonly Vector3 Down = new(0f, -1f, 0f);

    /// <summary>Sidewalks stand 0.16 above the road; the road, the bridges' decks and the aprons are lower.</summary>
    private const float RoadTop = 0.13f;

    private static string Where(Vector3 p) => $"({p.X:0.#}, {p.Y:0.#}, {p.Z:0.#})";

    [Theory]
    [MemberData(nameof(Levels))]
    public void LevelRecord_HoldsWhatItsRoutingAndItsVehicleNeed(int level)
    {
        var spec = MissionLevels.All[level];
        bool heli = spec.Kind == VehicleKind.Helicopter;
        // The vehicle kind is the one the shop offers for the level.
        Assert.Equal(heli ? LevelKind.Helicopter : LevelKind.Car, shop.KindOf(level));
        int vehicle = heli ? VehicleCatalog.FirstHelicopter : 0;

        // The title fits the HUD's title box on one line beside "LEVEL 20 · ".
        Assert.InRange(spec.Title.Trim().Length, 4, 17);
        Assert.InRange(spec.Instruction.Length, 40, 260);
        Assert.InRange(spec.TimeLimit, 30f, 600f);

        // The walk scenes the routing plays exist, and a walk scene that nothing would end is not there.
        var start = LevelRouting.StartFor(level);
        var end = LevelRouting.CutsceneEndFor(level, vehicle);
        var marker = LevelRouting.MarkerFor(level);
        if (start == LevelStart.Cutscene)
        {
            Assert.NotNull(spec.Walk);
            Assert.Equal(heli ? CutsceneEnd.HandOverHelicopter : CutsceneEnd.HandOverLimousine, end);
        }
        else Assert.Equal(heli ? LevelStart.HelicopterControls : LevelStart.LimousineControls, start);
        if (end == CutsceneEnd.CompleteLevel) Assert.NotNull(spec.Walk);
        if (spec.Walk is not null) Assert.NotEqual(CutsceneEnd.Nothing, end);

        // One of the win paths can end the level.
        bool finishVolume = marker == LevelMarker.FinishPoint || spec.OwnFinish;
        bool dropWalk = end == CutsceneEnd.CompleteLevel && marker is LevelMarker.EndPoint or LevelMarker.EndPointForHeli;
        bool airPickUp = marker == LevelMarker.FinishPointForHeli;
        Assert.True(finishVolume || dropWalk || airPickUp, "no way to win the level");
        Assert.Equal(airPickUp, spec.Passengers.Length > 0);
        Assert.Equal(airPickUp, spec.DropPad is not null);
        Assert.NotEmpty(spec.Route);

        using var e = MainSceneTests.Mission(level, vehicle);
        e.Steps(3);
        var gc = GameController.ins!;
        Assert.Equal(level, gc.levelIndex);
        Assert.Equal(spec.Instruction, gc.txtinst!.Text);
        Assert.Equal(spec.Walk is null, gc.CurrentLevelData!.cutscene is null);
        var body = gc.CurrentVehicle!.Get<RigidBody>();
        // Town traffic comes and goes; it is no fixed part of the way.
        foreach (var lane in Descendants(gc.CurrentLevelData.gd_Level!).Where(o => o.Name.StartsWith("Traffic", StringComparison.Ordinal)).ToList())
            lane.SetActive(false);
        e.Steps(1);

        // The start stands on the ground or a pad, the finish marker is where the record says.
        float? under = GroundBelow(e, spec.Start.Position, 2f, body);
        Assert.True(under is { } u && u <= spec.Start.Position.Y + 0.05f && u >= spec.Start.Position.Y - 1f, $"start {Where(spec.Start.Position)} stands on {under}");
        var markerObject = marker switch
        {
            LevelMarker.FinishPoint => gc.finishpoint, LevelMarker.FinishPointForHeli => gc.finishpointforheli,
            LevelMarker.EndPoint => gc.endpoint, _ => gc.endpointforheli,
        };
        Assert.True(Vector3.Distance(spec.Finish, markerObject!.Transform.Position) < 0.01f);
        float? finishGround = GroundBelow(e, spec.Finish);
        Assert.True(finishGround is { } fg && float.Abs(fg - spec.Finish.Y) < 0.35f, $"finish {Where(spec.Finish)} lies on {finishGround}");
        if (!heli) Assert.True(finishGround < RoadTop, $"the bay {Where(spec.Finish)} is off the road");

        // Pads draw the helicopter onto a landing point; the drop-off pad sits where boarding looks for it.
        if (airPickUp)
        {
            AssertPad(gc.finishpointforheli!, Tags.HPick);
            var drop = gc.dropParking[PlayerData.GetLevelIndex()]!;
            AssertPad(drop, Tags.HDrop);
            var pad = spec.DropPad!.Value;
            Assert.True(Vector3.Distance(pad.Position, drop.Transform.Position) < 0.01f);
            Assert.Equal(pad.Rooftop, pad.Position.Y > 5f);
            float? roof = GroundBelow(e, pad.Position);
            Assert.True(roof is { } r && float.Abs(r - pad.Position.Y) < 0.35f, $"drop-off pad {Where(pad.Position)} lies on {roof}");
            Assert.Equal(spec.Passengers.Length, Descendants(gc.CurrentLevelData.gd_Level!).Count(o => o.Get<Passangers>() is not null));
        }

        // The walk scene's party walks across open ground: nothing solid (a lamp post, a tree) stands on its way.
        // Its ends are left out: a walk may start or end in a doorway.
        if (spec.Walk is { } walk)
        {
            var way = walk.To - walk.From;
            way.Y = 0f;
            float clear = way.Length() - 2f * WalkDoorway;
            var from = walk.From + Vector3.Normalize(way) * WalkDoorway + new Vector3(0f, 1f, 0f);
            if (clear > 0f && e.Physics.Raycast(from, way, clear, out var blocked, ignore: body))
                Assert.Fail($"the walk from {Where(walk.From)} to {Where(walk.To)} meets '{blocked.Collider.Owner.Name}' at {Where(blocked.Point)}");
        }

        // A level's own finish covers the deck drawn there: a limousine whose middle is on the deck, 5 m out
        // from the centre in any direction, stands in it.
        if (spec.OwnFinish)
        {
            var zone = Descendants(gc.CurrentLevelData.gd_Level!).Single(o => o.Name == GuidanceReadout.PadFinishName);
            var box = zone.Get<BoxCollider>()!;
            for (int k = 0; k < 8; k++)
            {
                float a = k * float.Tau / 8f;
                var p = spec.Finish + new Vector3(float.Cos(a) * 5f, 0.8f, float.Sin(a) * 5f);
                var local = zone.Transform.InverseTransformPoint(p) - box.Center;
                Assert.True(float.Abs(local.X) <= box.Size.X / 2f && float.Abs(local.Y) <= box.Size.Y / 2f && float.Abs(local.Z) <= box.Size.Z / 2f,
                    $"a limousine on the deck at {Where(p)} is outside the finish");
            }
        }

        if (heli) AssertFlightIsClear(e, spec, body);
        else
        {
            AssertDriveIsClear(e, spec, body);
            AssertRingsSpanTheStreet(e, spec, gc.CurrentLevelData.gd_Level!, body);
            AssertTrafficDrivesTheRoutesWay(spec);
        }
    }

    /// <summary>
    /// Town traffic drives the limousine's way: each lane runs along a stretch of the route, in the route's
    /// direction, in the lane on the right of the street's middle. So the traffic a player meets is slower cars
    /// ahead in the same lane, to follow or pass, never a car coming head-on in the lane the route keeps to.
    /// </summary>
    private static void AssertTrafficDrivesTheRoutesWay(LevelSpec spec)
    {
        // The route's legs between rings, through the middle of each crossing where it turns.
        var points = new List<Vector3>();
        foreach (var r in spec.Route)
        {
            var p = r.Position with { Y = 0f };
            if (points.Count > 0 && float.Abs(r.Heading % 90f - 45f) < 1f)
            {
                var way = p - points[^1];
                points.Add(p);
                if (way.Length() > 1f) points.Add(p + Vector3.Normalize(way) * MissionLevels.CornerLead);
            }
            else points.Add(p);
        }
        foreach (var lane in spec.Lanes ?? [])
        {
            var dir = Vector3.Normalize(lane.To - lane.From);
            bool along = false;
            for (int k = 0; k + 1 < points.Count && !along; k++)
            {
                var a = points[k];
                var leg = points[k + 1] - a;
                float length = leg.Length();
                if (length < 1f) continue;
                var legDir = leg / length;
                var right = new Vector3(legDir.Z, 0f, -legDir.X);
                float side = Vector3.Dot(lane.From with { Y = 0f } - a, right);
                float from = Vector3.Dot(lane.From - a, legDir), to = Vector3.Dot(lane.To - a, legDir);
                along = Vector3.Dot(dir, legDir) > 0.99f && side is > 2f and < 5f && float.Max(from, to) > 0f && float.Min(from, to) < length;
            }
            Assert.True(along, $"the traffic from {Where(lane.From)} to {Where(lane.To)} does not drive the route's way in its right-hand lane");
        }
    }

    /// <summary>
    /// Where across its street a limousine may pass a ring, metres from the middle: in either lane, up to its car's
    /// width from the kerb (7 m out), or run wide with its middle 2 m onto either pavement (9 m out).
    /// </summary>
    private static readonly float[] AcrossTheStreet = [-9f, -6f, -4f, -1.5f, 0f, 1.5f, 4f, 6f, 9f];

    /// <summary>
    /// Each ring of a limousine route is met by a limousine driving along the street it comes in on, wherever it
    /// keeps across that street: a ray at the height of the car's body, from 12 m before the ring to 12 m past it
    /// (a turning ring stands across the corner), meets the ring's own trigger. Each ring is shown and made live alone in turn, as the route does.
    /// </summary>
    private static void AssertRingsSpanTheStreet(GameEngine e, LevelSpec spec, SceneObject level, RigidBody? car)
    {
        var rings = Descendants(level).Where(o => o.Get<Checkpoint>() is not null).ToList();
        Assert.Equal(spec.Route.Length, rings.Count);
        var from = spec.Start.Position;
        for (int k = 0; k < rings.Count; k++)
        {
            var ring = rings[k];
            var at = ring.Transform.Position;
            foreach (var other in rings) other.SetActive(false);
            ring.SetActive(true);
            ring.Get<Checkpoint>()!.ActiveCheckpoint();
            var way = at - from;
            way.Y = 0f;
            way = Vector3.Normalize(way);
            var across = new Vector3(way.Z, 0f, -way.X);
            var missed = new List<string>();
            foreach (float s in AcrossTheStreet)
            {
                var origin = (at + across * s - way * 12f) with { Y = 0.8f };
                bool any = e.Physics.Raycast(origin, way, 24f, out var hit, ignore: car, hitTriggers: true);
                if (!any || hit.Collider.Owner != ring)
                    missed.Add($"{s:0.#} m" + (any ? $" (meets '{hit.Collider.Owner.Name}' at {Where(hit.Point)})" : ""));
            }
            Assert.True(missed.Count == 0, $"ring {k} at {Where(at)} lets a limousine drive past it this far off the middle of its street: {string.Join(", ", missed)}");
            from = at;
        }
    }

    private static void AssertPad(SceneObject pad, string tag)
    {
        var volume = Descendants(pad).Single(o => o.Get<heliPark>() is not null);
        Assert.Equal(tag, volume.Tag);
        Assert.NotNull(volume.Get<heliPark>()!.heliPoint);
        Assert.Contains(Descendants(pad), o => o.Tag == Tags.GroundPlan);
    }

    /// <summary>The limousine's way, from the start through every ring (and every turning crossing) to the bay: road all along, and nothing solid across it.</summary>
    private static void AssertDriveIsClear(GameEngine e, LevelSpec spec, RigidBody? car)
    {
        // A ring where the route turns stands before the crossing; the way on goes through the crossing's middle.
        var points = new List<Vector3> { spec.Start.Position };
        foreach (var r in spec.Route)
        {
            var way = r.Position - points[^1];
            way.Y = 0f;
            points.Add(r.Position);
            if (float.Abs(r.Heading % 90f - 45f) < 1f && way.Length() > 1f)
                points.Add(r.Position + Vector3.Normalize(way) * MissionLevels.CornerLead);
        }
        points.Add(spec.Finish);
        foreach (var r in spec.Route) Assert.InRange(r.Position.Y, 1.5f, 4f);
        AssertPavementIsClear(e, points, car, spec.Title);
        AssertLanesAreClear(e, points, car);
        for (int k = 0; k + 1 < points.Count; k++)
        {
            var a = points[k] with { Y = 0.8f };
            var b = points[k + 1] with { Y = 0.8f };
            var d = b - a;
            if (e.Physics.Raycast(a, d, d.Length(), out var hit, ignore: car))
                Assert.Fail($"leg {k} from {Where(a)} to {Where(b)} is blocked by '{hit.Collider.Owner.Name}' at {Where(hit.Point)}");
            for (float t = 0f; t <= 1f; t += 2f / float.Max(2f, d.Length()))
            {
                var p = Vector3.Lerp(a, b, t);
                float? g = GroundBelow(e, p, 2f, car);
                Assert.True(g is { } y && y < RoadTop && y > -0.5f, $"leg {k} leaves the road at {Where(p)} (ground {g})");
            }
        }
    }

    /// <summary>
    /// The road of every street of the way is clear from kerb to kerb, bridges included: rays at the height of a
    /// car's body along the street, 0.2 m apart across the whole road, meet nothing solid. A bollard or post in a
    /// lane stops a limousine that keeps to that lane dead, while one in the middle of the road drives past.
    /// </summary>
    private static void AssertLanesAreClear(GameEngine e, List<Vector3> points, RigidBody? car)
    {
        const float half = CityPlan.RoadWidth / 2f;
        foreach (var (k, alongX, centre, lo, hi) in StreetLegs(points))
        {
            if (hi - lo < 1f) continue;
            for (float off = -half + 0.2f; off <= half - 0.19f; off += 0.2f)
            {
                var from = alongX ? new Vector3(lo, 0.8f, centre + off) : new Vector3(centre + off, 0.8f, lo);
                var way = alongX ? Vector3.UnitX : Vector3.UnitZ;
                if (e.Physics.Raycast(from, way, hi - lo, out var hit, ignore: car))
                    Assert.Fail($"leg {k}: '{hit.Collider.Owner.Name}' stands in the road at {Where(hit.Point)}, {(alongX ? hit.Point.Z : hit.Point.X) - centre:0.#} m off the middle of the street");
            }
        }
    }

    /// <summary>
    /// The legs of a way that run along a street: for each, its index, whether it runs along X, the middle of its
    /// street across the way, and where along the way it starts and ends. Legs off a street's middle are left out.
    /// </summary>
    private static IEnumerable<(int Leg, bool AlongX, float Centre, float Lo, float Hi)> StreetLegs(List<Vector3> points)
    {
        const float half = CityPlan.RoadWidth / 2f;
        for (int k = 0; k + 1 < points.Count; k++)
        {
            var a = points[k];
            var b = points[k + 1];
            bool alongX = float.Abs(b.X - a.X) >= float.Abs(b.Z - a.Z);
            float across = alongX ? (a.Z + b.Z) / 2f : (a.X + b.X) / 2f;
            float first = alongX ? CityPlan.FirstStreet : CityPlan.FirstAvenue;
            float centre = first + float.Round((across - first) / CityPlan.Pitch) * CityPlan.Pitch;
            if (float.Abs(across - centre) > half) continue;
            float lo = float.Min(alongX ? a.X : a.Z, alongX ? b.X : b.Z), hi = float.Max(alongX ? a.X : a.Z, alongX ? b.X : b.Z);
            yield return (k, alongX, centre, lo, hi);
        }
    }

    /// <summary>How far onto the pavement beside the way a limousine that runs wide must find nothing solid, metres from the kerb.</summary>
    public const float WidePavement = 2.4f;

    /// <summary>How much of each end of a walk may lie in a doorway, metres.</summary>
    private const float WalkDoorway = 2f;

    /// <summary>How far from the river banks a bridge's parapets begin, metres.</summary>
    private const float BridgeHeads = 4f;

    /// <summary>
    /// A heavy limousine that runs wide out of a turn or drifts to the kerb mounts the pavement: along every
    /// street of its way, between the crossings, the first <see cref="WidePavement"/> metres of the pavement on
    /// both sides hold nothing solid (no lamp post or tree at the kerb), so it can steer back onto the road
    /// instead of stopping dead. Buildings stand further back; the corners of the crossings are left out.
    /// </summary>
    private static void AssertPavementIsClear(GameEngine e, List<Vector3> points, RigidBody? car, string title)
    {
        const float half = CityPlan.RoadWidth / 2f, corner = half + CityPlan.Sidewalk;
        foreach (var (k, alongX, centre, lo, hi) in StreetLegs(points))
        {
            float crossFirst = alongX ? CityPlan.FirstAvenue : CityPlan.FirstStreet;
            for (float block = crossFirst - CityPlan.Pitch * 2f; block < hi; block += CityPlan.Pitch)
            {
                float from = float.Max(lo, block + corner), to = float.Min(hi, block + CityPlan.Pitch - corner);
                // A bridge carries no pavement: its parapets stand beside the road, from a little before the river.
                if (alongX && from < CityPlan.RiverEast + BridgeHeads && to > CityPlan.RiverWest - BridgeHeads)
                {
                    if (from < CityPlan.RiverWest - BridgeHeads) to = CityPlan.RiverWest - BridgeHeads;
                    else from = CityPlan.RiverEast + BridgeHeads;
                }
                if (to - from < 1f) continue;
                foreach (float side in new[] { -1f, 1f })
                    for (float off = 0.2f; off <= WidePavement + 0.01f; off += 0.2f)
                    {
                        float lateral = centre + side * (half + off);
                        var start = alongX ? new Vector3(from, 0.8f, lateral) : new Vector3(lateral, 0.8f, from);
                        var way = alongX ? new Vector3(to - from, 0f, 0f) : new Vector3(0f, 0f, to - from);
                        if (e.Physics.Raycast(start, way, way.Length(), out var hit, ignore: car))
                            Assert.Fail($"{title}, leg {k}: '{hit.Collider.Owner.Name}' stands on the pavement at {Where(hit.Point)}, {off:0.#} m from the kerb");
                    }
            }
        }
    }

    /// <summary>The helicopter's way through the rings and down onto the pad the level ends at: no building across it.</summary>
    private static void AssertFlightIsClear(GameEngine e, LevelSpec spec, RigidBody? heli)
    {
        var points = spec.Route.Select(r => r.Position).ToList();
        points.Add(spec.Finish + new Vector3(0f, 10f, 0f));
        for (int k = 0; k + 1 < points.Count; k++)
        {
            var a = points[k];
            var b = points[k + 1];
            var d = b - a;
            if (e.Physics.Raycast(a, d, d.Length(), out var hit, ignore: heli))
                Assert.Fail($"flight leg {k} from {Where(a)} to {Where(b)} meets '{hit.Collider.Owner.Name}' at {Where(hit.Point)}");
        }
        // Straight down onto the pad from above it.
        var over = spec.Finish + new Vector3(0f, 10f, 0f);
        Assert.True(e.Physics.Raycast(over, Down, 12f, out var down, ignore: heli) && float.Abs(down.Point.Y - spec.Finish.Y) < 0.35f,
            $"nothing but the pad below {Where(over)}");
        // Nothing stands between the lifted-off helicopter and its first ring.
        var lifted = spec.Start.Position + new Vector3(0f, 6f, 0f);
        var first = spec.Route[0].Position - lifted;
        if (e.Physics.Raycast(lifted, first, first.Length(), out var block, ignore: heli))
            Assert.Fail($"the way from the start to the first ring meets '{block.Collider.Owner.Name}' at {Where(block.Point)}");
        AssertCorridorIsClear(e, spec, heli);
        if (spec.DropPad is { } drop) AssertPadToPadIsClear(e, spec, drop, heli);
    }

    /// <summary>How far to either side of the helicopter's middle its rotor tips reach, metres (as the building warning looks).</summary>
    private const float RotorReach = 3f;

    /// <summary>
    /// With the party aboard, the pointer and the glowing column lead straight from the pick-up pad to the drop-off pad,
    /// and no ring lies between: the straight line there, level at the goal's height (10 m above the roof pad), meets
    /// nothing solid, through the middle or out to a rotor tip. How the climb to that height goes is flown on the real
    /// helicopter in <see cref="WithThePartyAboard_TheStraightFlightToTheRoofPadMeetsNothing"/>.
    /// </summary>
    private static void AssertPadToPadIsClear(GameEngine e, LevelSpec spec, PadSpec drop, RigidBody? heli)
    {
        var over = drop.Position + new Vector3(0f, 10f, 0f);
        var from = spec.Finish with { Y = over.Y };
        var way = over - from;
        var across = Vector3.Normalize(new Vector3(way.Z, 0f, -way.X)) * RotorReach;
        for (int k = -1; k <= 1; k++)
            if (e.Physics.Raycast(from + across * k, way, way.Length(), out var hit, ignore: heli))
                Assert.Fail($"level '{spec.Title}': the level flight from the pick-up pad to the drop-off pad {Where(drop.Position)} "
                    + $"meets '{hit.Collider.Owner.Name}' at {Where(hit.Point)}");
    }

    /// <summary>Each level with a drop-off pad, flown with each helicopter of the shop, climbing on the way and climbing first.</summary>
    public static TheoryData<int, int, bool> PadToPadFlights()
    {
        var d = new TheoryData<int, int, bool>();
        for (int i = 0; i < MissionLevels.All.Count; i++)
            if (MissionLevels.All[i].DropPad is not null)
                for (int v = VehicleCatalog.FirstHelicopter; v < VehicleCatalog.Count; v++)
                {
                    d.Add(i, v, false);
                    d.Add(i, v, true);
                }
        return d;
    }

    /// <summary>
    /// The real helicopter, with the party aboard, lifted off the pick-up pad and flown straight at the drop-off pad as a
    /// player holding the keys does: either climbing at full rate with the throttle wide open from the start, or first
    /// straight up to the goal's height (5 m above the roof pad) and then on at full throttle. Its path, through the
    /// middle and out to both rotor tips, meets nothing solid before it is over the pad, and it never crashes.
    /// </summary>
    [Theory]
    [MemberData(nameof(PadToPadFlights))]
    public void WithThePartyAboard_TheStraightFlightToTheRoofPadMeetsNothing(int level, int helicopter, bool climbFirst)
    {
        var spec = MissionLevels.All[level];
        var pad = spec.DropPad!.Value.Position;
        using var m = new RealMission(level, helicopter);
        var e = m.E;
        var gc = GameController.ins!;
        var pilot = new Motorcade.Autoplay.MissionPilot(e);
        for (int i = 0; i < 60 * 40 && !gc._heliJoystick!.ActiveInHierarchy; i++) { pilot.Drive(); e.Step(TestEngines.Frame); }
        Assert.True(gc._heliJoystick!.ActiveInHierarchy, "the rotors never came up to speed");
        var input = e.Input;
        input.ClearSource(Motorcade.Engine.Input.InputSource.Script);
        // The party is aboard: the pick-up pad has done its work, and the helicopter hovers a little above it.
        gc.finishpointforheli!.SetActive(false);
        var heli = HelicopterController.ins!;
        heli.slider!.Value = 0f;
        var start = spec.Finish + new Vector3(0f, 6f, 0f);
        var toPad = (pad - start) with { Y = 0f };
        var facing = Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), float.Atan2(toPad.X, toPad.Z));
        heli.Transform.Position = start;
        heli.Transform.Rotation = facing;
        heli.HelicopterModel!.Teleport(start, facing);
        e.Step(TestEngines.Frame);

        float goal = pad.Y + 5f;
        var path = new List<Vector3> { heli.Transform.Position };
        for (int i = 0; i < 60 * 60; i++)
        {
            var t = heli.Transform;
            var left = (pad - t.Position) with { Y = 0f };
            if (left.Length() < 25f) break;
            bool low = t.Position.Y < goal;
            float bearing = Motorcade.Autoplay.MissionPilot.SignedYaw(t.Forward with { Y = 0f }, left);
            input.SetAxis("Vertical", Motorcade.Engine.Input.InputSource.Script, low ? 1f : 0f);
            input.SetAxis("Horizontal", Motorcade.Engine.Input.InputSource.Script, Math.Clamp(bearing / 20f, -1f, 1f));
            input.SetAxis("Throttle", Motorcade.Engine.Input.InputSource.Script, climbFirst && low ? 0f : 1f);
            e.Step(TestEngines.Frame);
            Assert.True(heli.Object.ActiveInHierarchy && !MissionDriver.Shown(GuiControl.ins!.failWind),
                $"level '{spec.Title}': the helicopter crashed at {Where(heli.Transform.Position)}");
            if (i % 3 == 0) path.Add(heli.Transform.Position);
        }
        input.ClearSource(Motorcade.Engine.Input.InputSource.Script);
        Assert.True(((pad - heli.Transform.Position) with { Y = 0f }).Length() < 25f, $"level '{spec.Title}': the flight never reached the pad");
        for (int k = 0; k + 1 < path.Count; k++)
        {
            var way = path[k + 1] - path[k];
            var flat = way with { Y = 0f };
            if (flat.Length() < 0.05f) continue;
            var across = Vector3.Normalize(new Vector3(flat.Z, 0f, -flat.X)) * RotorReach;
            for (int side = -1; side <= 1; side++)
                if (e.Physics.Raycast(path[k] + across * side, way, way.Length(), out var hit, ignore: heli.HelicopterModel))
                    Assert.Fail($"level '{spec.Title}' ({(climbFirst ? "climbing first" : "climbing on the way")}): the flight to the drop-off pad "
                        + $"meets '{hit.Collider.Owner.Name}' at {Where(hit.Point)}");
        }
    }

    /// <summary>How far to either side of the line between two rings a first-time pilot strays on a turn, metres.</summary>
    public const float CorridorHalfWidth = 20f;

    /// <summary>How far past a ring, the way it was approached, a pilot who turns late runs on, metres.</summary>
    public const float TurnRunOut = 40f;

    /// <summary>How far below a pilot flying the rings' height every roof of the corridor stays, metres.</summary>
    public const float CorridorFloor = 4f;

    /// <summary>
    /// The way a player flies the rings: up from the start to the first ring's height, from ring to ring (climbing or
    /// sinking as the HUD's goal height asks, so somewhere on a leg at the lower of its two rings' heights), and level
    /// on from the last ring to the glowing column over the pad before going down it. Everything within
    /// <see cref="CorridorHalfWidth"/> of those legs lies at least <see cref="CorridorFloor"/> below the lower end of
    /// the leg, and so does a narrower run of <see cref="TurnRunOut"/> straight on past each ring, so a wide or late
    /// turn or a late correction meets no building.
    /// </summary>
    private static void AssertCorridorIsClear(GameEngine e, LevelSpec spec, RigidBody? heli)
    {
        var route = spec.Route.Select(r => r.Position).ToList();
        var legs = new List<(Vector3 From, Vector3 To, float HalfWidth, string Name)>();
        var at = spec.Start.Position with { Y = route[0].Y };
        for (int k = 0; k < route.Count; k++)
        {
            legs.Add((at with { Y = route[k].Y }, route[k], CorridorHalfWidth, k == 0 ? "from the start to ring 1" : $"from ring {k} to ring {k + 1}"));
            // A pilot who turns late at a ring runs on the way he came before the turn bites.
            var came = route[k] - at;
            came.Y = 0f;
            if (came.Length() > 1f)
                legs.Add((route[k], route[k] + Vector3.Normalize(came) * TurnRunOut, CorridorHalfWidth / 2f, $"run on past ring {k + 1}"));
            at = route[k];
        }
        legs.Add((at, spec.Finish with { Y = at.Y }, CorridorHalfWidth, "from the last ring to the pad"));

        foreach (var (from, to, halfWidth, name) in legs)
        {
            var way = to - from;
            way.Y = 0f;
            float length = way.Length();
            if (length < 1f) continue;
            var along = way / length;
            var side = new Vector3(-along.Z, 0f, along.X);
            float low = float.Min(from.Y, to.Y);
            for (float s = 0f; s <= length; s += 3f)
            {
                var p = from + along * s;
                for (float off = -halfWidth; off <= halfWidth; off += halfWidth / 5f)
                {
                    var q = p + side * off;
                    var top = q with { Y = 250f };
                    if (!e.Physics.Raycast(top, Down, 260f, out var roof, ignore: heli)) continue;
                    if (roof.Point.Y > low - CorridorFloor)
                        Assert.Fail($"level '{spec.Title}', leg {name}: '{roof.Collider.Owner.Name}' rises to {roof.Point.Y:0.#} m at {Where(roof.Point)}, "
                            + $"{off:0} m beside a flight at {low:0.#} m");
                }
            }
        }
    }

    private static IEnumerable<SceneObject> Descendants(SceneObject root)
    {
        for (int i = 0; i < root.Transform.ChildCount; i++)
        {
            var c = root.Transform.GetChild(i).Owner;
            yield return c;
            foreach (var d in Descendants(c)) yield return d;
        }
    }
}
