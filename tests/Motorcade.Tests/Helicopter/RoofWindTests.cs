using System.Numerics;
using Motorcade.Autoplay;
using Motorcade.Engine;
using Motorcade.Engine.Input;
using Motorcade.Helicopter;
using Motorcade.Mission;
using Motorcade.Scenes;
using Motorcade.Tests.Mission;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Helicopter;

/// <summary>
/// The wind over the rooftop landings, on the real mission scene with the real helicopter: a helicopter left
/// hovering drifts downwind in the wind round the roof (less close to the deck, not at all away from the tower or
/// down among the streets), the gusts come and go but are the same for the same game time, the path is the same at
/// 20, 30 and 60 frames a second, and the HUD's readout and the windsock show the wind.
/// </summary>
public sealed class RoofWindTests
{
    /// <summary>The real mission of a level with its helicopter's rotors up to speed, the controls let go and the throttle shut.</summary>
    private static (RealMission Mission, HelicopterController Heli) Airborne(int level)
    {
        var m = new RealMission(level, VehicleCatalog.FirstHelicopter);
        var e = m.E;
        var pilot = new MissionPilot(e);
        var gc = GameController.ins!;
        for (int i = 0; i < 60 * 40 && !gc._heliJoystick!.ActiveInHierarchy; i++) { pilot.Drive(); e.Step(TestEngines.Frame); }
        Assert.True(gc._heliJoystick!.ActiveInHierarchy, "the rotors never came up to speed");
        e.Input.ClearSource(InputSource.Script);
        var heli = HelicopterController.ins!;
        heli.slider!.Value = 0f;
        e.Step(TestEngines.Frame);
        return (m, heli);
    }

    /// <summary>Puts the hovering helicopter at a place off the level's roof deck and lets it hover there for a moment.</summary>
    private static Vector3 HoverAt(RealMission m, HelicopterController heli, Vector3 fromDeck, float dt = TestEngines.Frame)
    {
        var deck = MissionLevels.All[GameController.ins!.levelIndex].WindDeck;
        heli.Transform.Position = deck + fromDeck;
        m.E.Step(dt);
        return heli.Transform.Position;
    }

    private static float Along(Vector3 v) => float.Sqrt(v.X * v.X + v.Z * v.Z);

    [Theory]
    // level index, where it hovers from the middle of the roof deck, least and most drift in five seconds (metres)
    [InlineData(18, 0f, 40f, 0f, 15f, 60f)]      // high above the bank's roof: the full wind
    [InlineData(14, 0f, 40f, 0f, 15f, 60f)]      // high above the hotel's roof
    [InlineData(18, 15f, 1f, -25f, 2f, 14f)]     // beside the bank, level with its deck: the roof's edge shelters it
    [InlineData(6, 0f, 35f, 0f, 5f, 25f)]        // the light breeze over the hospital
    [InlineData(18, 200f, 40f, 0f, 0f, 0.02f)]   // far from the tower: no wind
    [InlineData(18, -37.5f, -55f, 0f, 0f, 0.02f)] // down over the avenue beside the tower: calm
    [InlineData(2, 0f, 30f, 0f, 0f, 0.02f)]      // the Government Tower's roof has no wind
    public void AHoveringHelicopter_DriftsDownwind_OnlyWhereTheWindBlows(int level, float x, float y, float z, float least, float most)
    {
        var (m, heli) = Airborne(level);
        using var _ = m;
        var from = HoverAt(m, heli, new Vector3(x, y, z));
        Assert.True(heli.HoldingHeight, "the helicopter should be hovering with the height hold");
        m.E.Steps(5 * 60);
        var moved = heli.Transform.Position - from;
        float drift = Along(moved);
        Assert.InRange(drift, least, most);
        Assert.True(float.Abs(moved.Y) < 0.2f, $"the wind pushes along the ground only; the height changed by {moved.Y:0.00} m");
        var wind = MissionLevels.All[level].Wind;
        if (least > 0f)
        {
            var downwind = RoofWind.Downwind(wind!.Value.From);
            float off = float.Abs(MissionPilot.SignedYaw(downwind, moved));
            Assert.True(off < 25f, $"it drifted {drift:0.0} m at {off:0} degrees off downwind");
        }
        Assert.Equal(0, m.E.FaultCount);
    }

    [Fact]
    public void TheWind_IsStrongestHighAboveTheRoof_AndShelteredJustOverTheDeck()
    {
        var w = new RoofWind { Deck = new Vector3(10f, 70f, -20f), From = 90f, Strength = 5f, Gust = 3f, Seed = 3 };
        float[] heights = [-20f, -8f, -3f, 0f, 2f, 8f, 12f, 16f, 60f];
        float[] share = new float[heights.Length];
        for (int i = 0; i < heights.Length; i++) share[i] = w.ShareAt(w.Deck + new Vector3(5f, heights[i], 5f));
        Assert.Equal(0f, share[0]);
        Assert.Equal(0f, share[1]);
        Assert.Equal(RoofWind.ShelteredShare, share[4], 3);
        Assert.Equal(1f, share[7], 3);
        Assert.Equal(1f, share[8], 3);
        for (int i = 1; i < heights.Length; i++) Assert.True(share[i] >= share[i - 1], $"the wind at {heights[i]} m is weaker than at {heights[i - 1]} m");
        // Across: in full within the radius, fading over the next stretch, gone beyond.
        Assert.Equal(1f, w.ShareAt(w.Deck + new Vector3(w.Radius - 1f, 40f, 0f)), 3);
        Assert.Equal(0.5f, w.ShareAt(w.Deck + new Vector3(0f, 40f, w.Radius + w.Fade / 2f)), 2);
        Assert.Equal(0f, w.ShareAt(w.Deck + new Vector3(w.Radius + w.Fade + 1f, 40f, 0f)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(11)]
    [InlineData(19)]
    public void Gusts_ComeAndGo_AndAreTheSameForTheSameTime(int seed)
    {
        var a = new RoofWind { From = 330f, Strength = 5f, Gust = 4f, Seed = seed };
        var b = new RoofWind { From = 330f, Strength = 5f, Gust = 4f, Seed = seed };
        float lowest = float.MaxValue, highest = float.MinValue, lowestFrom = float.MaxValue, highestFrom = float.MinValue;
        for (int k = 0; k <= 60 * 50; k++)
        {
            double t = k * 0.02;
            float s = a.SpeedAt(t);
            Assert.Equal(s, b.SpeedAt(t));
            Assert.Equal(a.FromAt(t), b.FromAt(t));
            Assert.InRange(s, a.Strength, a.Strength + a.Gust);
            lowest = float.Min(lowest, s); highest = float.Max(highest, s);
            lowestFrom = float.Min(lowestFrom, a.FromAt(t)); highestFrom = float.Max(highestFrom, a.FromAt(t));
            if (k > 0)
            {
                // Smooth: a gust builds over seconds, it does not jump from one step to the next.
                Assert.True(float.Abs(s - a.SpeedAt(t - 0.02)) < 0.2f, $"the wind jumped at {t:0.00} s");
            }
        }
        Assert.True(highest - lowest > a.Gust * 0.5f, $"in a minute the gusts only ranged from {lowest:0.0} to {highest:0.0} m/s");
        Assert.True(highestFrom - lowestFrom > a.Swing * 0.6f, $"the direction only swung from {lowestFrom:0} to {highestFrom:0} degrees");
        // Another level's run of gusts differs.
        var other = new RoofWind { From = 330f, Strength = 5f, Gust = 4f, Seed = seed + 1 };
        float apart = 0f;
        for (int k = 0; k < 600; k++) apart = float.Max(apart, float.Abs(a.SpeedAt(k * 0.1) - other.SpeedAt(k * 0.1)));
        Assert.True(apart > 0.5f, "two seeds gave the same gusts");
    }

    /// <summary>Where the hovering helicopter is, every tenth of a second of game time for six seconds, at a frame rate.</summary>
    private static Vector3[] DriftPath(int level, Vector3 fromDeck, int fps)
    {
        var (m, heli) = Airborne(level);
        using var _ = m;
        float dt = 1f / fps;
        HoverAt(m, heli, fromDeck);
        var path = new Vector3[60];
        int framesPerSample = fps / 10;
        for (int i = 0; i < path.Length; i++)
        {
            m.E.Steps(framesPerSample, dt);
            path[i] = heli.Transform.Position;
        }
        return path;
    }

    [Theory]
    [InlineData(18, 20)]
    [InlineData(18, 30)]
    [InlineData(14, 20)]
    public void TheDriftPath_IsTheSameAtAnyFrameRate_AndForTheSameGameTime(int level, int fps)
    {
        var fromDeck = new Vector3(0f, 30f, 0f);
        var at60 = DriftPath(level, fromDeck, 60);
        var again = DriftPath(level, fromDeck, 60);
        Assert.Equal(at60, again);
        var other = DriftPath(level, fromDeck, fps);
        float worst = 0f;
        for (int i = 0; i < at60.Length; i++) worst = float.Max(worst, Vector3.Distance(at60[i], other[i]));
        float drift = Along(at60[^1] - at60[0]);
        Assert.True(drift > 10f, $"the helicopter drifted only {drift:0.0} m");
        // A physics step's worth of drift at most (the frames of the two rates end on the same step but for rounding).
        Assert.True(worst < 0.25f, $"at {fps} frames a second the path left the 60 fps path by {worst:0.00} m over {drift:0.0} m of drift");
    }

    [Fact]
    public void TheReadout_ShowsTheWindAtTheHelicopter_FromWhereItComes_AndHidesWhereItIsCalm()
    {
        var (m, heli) = Airborne(18);
        using var _ = m;
        var readout = WindReadout.ins!;
        HoverAt(m, heli, new Vector3(0f, 40f, 0f));
        m.E.Steps(10);
        var wind = RoofWind.Blowing!;
        Assert.Same(wind, m.E.FindBehaviour<RoofWind>());
        Assert.True(readout.Panel!.ActiveInHierarchy);
        var v = wind.VelocityAt(wind.Clock, heli.Transform.Position);
        Assert.Equal((int)float.Round(Along(v)), readout.ShownSpeed);
        Assert.StartsWith("WIND " + readout.ShownSpeed + " m/s FROM ", readout.Text!.Text);
        // Turning the nose into the wind brings it to 12 o'clock; turning the tail to it, to 6 o'clock.
        float into = float.Atan2(-v.X, -v.Z) * 180f / float.Pi;
        heli.Transform.EulerAngles = new Vector3(0f, into, 0f);
        m.E.Step(TestEngines.Frame);
        Assert.Equal(12, readout.ShownClock);
        Assert.EndsWith("FROM 12 O'CLOCK", readout.Text.Text);
        heli.Transform.EulerAngles = new Vector3(0f, into + 180f, 0f);
        m.E.Step(TestEngines.Frame);
        Assert.Equal(6, readout.ShownClock);
        heli.Transform.EulerAngles = new Vector3(0f, into - 90f, 0f);
        m.E.Step(TestEngines.Frame);
        Assert.Equal(3, readout.ShownClock);
        HoverAt(m, heli, new Vector3(250f, 40f, 0f));
        m.E.Step(TestEngines.Frame);
        Assert.Equal(0, readout.ShownSpeed);
        Assert.False(readout.Panel.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(0f, 12)]
    [InlineData(14f, 12)]
    [InlineData(16f, 1)]
    [InlineData(90f, 3)]
    [InlineData(180f, 6)]
    [InlineData(-180f, 6)]
    [InlineData(-90f, 9)]
    [InlineData(-31f, 11)]
    public void ClockPositions_CountRoundTheNose(float bearing, int clock)
    {
        Assert.Equal(clock, WindReadout.ClockOf(bearing));
        Assert.True(float.Abs(MissionMath.DeltaAngle(WindReadout.BearingOf(clock), bearing)) <= 15f);
    }

    [Theory]
    // goal bearing, wanted speed, wind speed, wind's clock; the heading and airspeed to fly
    [InlineData(0f, 5f, 0, 0, 0f, 5f)]      // no wind: straight at it
    [InlineData(0f, 0f, 6, 12, 0f, 6f)]     // holding still in a headwind: nose into it, as fast as it blows
    [InlineData(0f, 0f, 6, 6, 180f, 6f)]    // holding still with the wind behind: turn round into it
    [InlineData(0f, 5f, 5, 3, 45f, 7.07f)]  // a crosswind from the right: crab into it
    [InlineData(0f, 8f, 4, 6, 0f, 4f)]      // a tailwind does half the work
    public void ThePilot_FliesACourseIntoTheWind_FromTheReadout(float bearing, float speed, int windSpeed, int clock, float steer, float air)
    {
        var (s, a) = MissionPilot.IntoWind(bearing, speed, windSpeed, clock);
        Assert.True(float.Abs(MissionMath.DeltaAngle(steer, s)) < 0.5f, $"steered {s:0.0} degrees, not {steer:0.0}");
        Assert.Equal(air, a, 2);
    }

    [Fact]
    public void TheWindsock_PointsDownwind_AndSwingsWithTheGusts()
    {
        var (m, heli) = Airborne(18);
        using var _ = m;
        var sock = m.E.FindBehaviour<Windsock>()!;
        var wind = RoofWind.Blowing!;
        Assert.Same(wind, sock.Wind);
        float lowest = float.MaxValue, highest = float.MinValue;
        float leastDroop = float.MaxValue, mostDroop = float.MinValue;
        for (int k = 0; k < 20 * 60; k++)
        {
            m.E.Step(TestEngines.Frame);
            if (k % 30 != 0) continue;
            var v = wind.FreeWind(wind.Clock);
            // The tip of the sock lies downwind of its swivel and below it.
            var tip = sock.Sock!.TransformPoint(new Vector3(0f, 0f, 4.5f)) - sock.Swivel!.Position;
            float off = float.Abs(MissionPilot.SignedYaw(v, tip));
            Assert.True(off < 20f, $"at {wind.Clock:0.0} s the sock pointed {off:0} degrees off downwind");
            Assert.True(tip.Y < 0f);
            lowest = float.Min(lowest, sock.Heading); highest = float.Max(highest, sock.Heading);
            leastDroop = float.Min(leastDroop, sock.Droop); mostDroop = float.Max(mostDroop, sock.Droop);
        }
        Assert.True(highest - lowest > 5f, $"the sock swung only {highest - lowest:0.0} degrees in twenty seconds");
        Assert.True(mostDroop - leastDroop > 3f, $"the sock rose and fell only {mostDroop - leastDroop:0.0} degrees");
        Assert.True(mostDroop < Windsock.CalmDroop - 10f, "in a strong wind the sock should fly well up");
        Assert.True(heli.Object.ActiveInHierarchy);
    }

    /// <summary>
    /// Over each windy roof, flying at a building: the wind readout and the red building warning both show, and no
    /// two rows of the HUD's top-left stack (the level's name, the guidance row, the warning, the wind) cover each other.
    /// </summary>
    [Theory]
    [InlineData(6)]
    [InlineData(10)]
    [InlineData(14)]
    [InlineData(18)]
    public void TheWindReadoutAndTheBuildingWarning_ShowTogetherWithoutCoveringEachOther(int level)
    {
        var (m, heli) = Airborne(level);
        using var _ = m;
        var e = m.E;
        HoverAt(m, heli, new Vector3(0f, 40f, 0f));
        heli.slider!.Value = 1f;
        e.Input.SetAxis("Throttle", InputSource.Script, 1f);
        e.Steps(20);
        var t = heli.Transform;
        var forward = t.Forward; forward.Y = 0f; forward = Vector3.Normalize(forward);
        var post = e.CreateObject("Post");
        post.Tag = "Enemy";
        post.Transform.Position = t.Position + forward * 22f;
        post.Add<Motorcade.Engine.Physics.BoxCollider>(c => c.Size = new Vector3(1f, 30f, 1f));
        e.Steps(2);
        Assert.True(GuidanceReadout.ins!.ObstacleWarning!.ActiveInHierarchy, "the building warning should show");
        Assert.True(WindReadout.ins!.Panel!.ActiveInHierarchy, "the wind readout should show");
        e.Ui.Layout();
        string[] rows = ["LevelTitleBack", "GuidanceBack", "ObstacleWarning", "WindBack"];
        var rects = rows.Select(n => (n, e.Find(n)!.Get<Motorcade.Engine.UI.UiRect>()!.ScreenRect)).ToArray();
        for (int a = 0; a < rects.Length; a++)
            for (int b = a + 1; b < rects.Length; b++)
            {
                var (na, ra) = rects[a];
                var (nb, rb) = rects[b];
                bool overlap = ra.X < rb.X + rb.Width && rb.X < ra.X + ra.Width && ra.Y < rb.Y + rb.Height && rb.Y < ra.Y + ra.Height;
                Assert.False(overlap, $"{na} {ra} covers {nb} {rb}");
            }
    }

    /// <summary>
    /// The windsock reads from the approach: seen through the helicopter's camera from 90 m, in a picture 720 pixels
    /// high, its sock is at least 48 pixels long and 12 wide.
    /// </summary>
    [Fact]
    public void TheWindsock_IsLargeEnoughToReadFromNinetyMetres()
    {
        using var m = new RealMission(6, VehicleCatalog.FirstHelicopter);
        var sock = GameController.ins!.CurrentLevelData!.gd_Level!.GetInChildren<Windsock>()!;
        float length = 0f, width = 0f;
        for (int i = 0; i < sock.Sock!.ChildCount; i++)
        {
            var local = sock.Sock.GetChild(i);
            length = float.Max(length, local.LocalPosition.Z + local.LocalScale.Y / 2f);
            width = float.Max(width, local.LocalScale.X);
        }
        float fov = GameController.ins.heliCam!.Get<Motorcade.Engine.Rendering.Camera>()!.FieldOfView;
        float pixelsPerMetre = 720f / (2f * 90f * float.Tan(fov * float.Pi / 360f));
        Assert.True(length * pixelsPerMetre >= 48f, $"the sock is {length:0.0} m long: {length * pixelsPerMetre:0} pixels from 90 m");
        Assert.True(width * pixelsPerMetre >= 12f, $"the sock is {width:0.0} m wide: {width * pixelsPerMetre:0} pixels from 90 m");
    }

    public static TheoryData<int> Levels()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < MissionLevels.All.Count; i++) d.Add(i);
        return d;
    }

    /// <summary>The later rooftop landings, which the game promises a wind on.</summary>
    private static readonly int[] WindyRoofs = [10, 14, 18];

    [Theory]
    [MemberData(nameof(Levels))]
    public void ALevelWithWind_HasAWindsockOnItsRoof_AndSaysSoInItsInstruction(int level)
    {
        var spec = MissionLevels.All[level];
        if (WindyRoofs.Contains(level)) Assert.NotNull(spec.Wind);
        if (spec.Wind is not { } w)
        {
            Assert.DoesNotContain("wind", spec.Instruction, StringComparison.OrdinalIgnoreCase);
            return;
        }
        Assert.Equal(VehicleKind.Helicopter, spec.Kind);
        Assert.Contains("wind", spec.Instruction, StringComparison.OrdinalIgnoreCase);
        Assert.InRange(w.Strength, 1f, 8f);
        Assert.InRange(w.Gust, 0.5f, 5f);
        // The wind blows over a roof the level lands on: its rooftop drop-off pad, or its finish high above the street.
        Assert.True(spec.DropPad is { Rooftop: true } || spec.Finish.Y > 20f, "the wind should blow over a rooftop landing");

        using var m = new RealMission(level, VehicleCatalog.FirstHelicopter);
        var root = GameController.ins!.CurrentLevelData!.gd_Level!;
        var wind = root.GetInChildren<RoofWind>();
        Assert.NotNull(wind);
        Assert.Same(wind, RoofWind.Blowing);
        Assert.Equal(spec.WindDeck, wind.Deck);
        Assert.Equal((w.From, w.Strength, w.Gust, w.Seed), (wind.From, wind.Strength, wind.Gust, wind.Seed));
        var sock = root.GetInChildren<Windsock>();
        Assert.NotNull(sock);
        Assert.Same(wind, sock.Wind);
        // It stands on the roof, off the pad, with nothing solid round its top.
        var foot = sock.Transform.Position;
        Assert.True(m.E.Physics.Raycast(foot + new Vector3(0f, 3f, 0f), new Vector3(0f, -1f, 0f), 6f, out var hit), "the windsock stands on nothing");
        Assert.InRange(hit.Point.Y, spec.WindDeck.Y - 0.3f, spec.WindDeck.Y + 0.3f);
        Assert.True(Along(foot - spec.WindDeck) > 12f, "the windsock stands on the pad");
    }

    /// <summary>
    /// Nose into the wind high over a windy roof, the throttle opened with its key and let go: the hover assist eases it
    /// back only to the throttle that matches the headwind, so the helicopter keeps its place over the ground without
    /// the key being tapped again and again. Pulled back below that with the other key, the throttle stays where it
    /// was put and the wind carries the helicopter back.
    /// </summary>
    [Theory]
    // level index, how the throttle is left, the least and the most ground (metres, + forward) covered along the nose in five seconds
    [InlineData(18, "released", -2.5f, 2.5f)]
    [InlineData(14, "released", -2.5f, 2.5f)]
    [InlineData(6, "released", -1.5f, 1.5f)]
    [InlineData(18, "pulled back", -60f, -15f)]
    public void InAHeadwind_ALetGoThrottle_HoldsTheHelicopterOverTheSameSpot(int level, string how, float least, float most)
    {
        var (m, heli) = Airborne(level);
        using var _ = m;
        var e = m.E;
        HoverAt(m, heli, new Vector3(0f, 40f, 0f));
        float from = MissionLevels.All[level].Wind!.Value.From;
        heli.Transform.Rotation = Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), from * (float.Pi / 180f));
        var nose = heli.Transform.Forward;
        Assert.True(Vector3.Dot(nose, -RoofWind.Downwind(from)) > 0.99f, "the nose is not into the wind");
        e.Steps(2 * 60);
        e.Input.SetAxis("Throttle", InputSource.Script, 1f);
        e.Steps(60);
        e.Input.ClearSource(InputSource.Script);
        if (how == "pulled back")
        {
            e.Input.SetAxis("Throttle", InputSource.Script, -1f);
            e.Steps(60);
            e.Input.ClearSource(InputSource.Script);
        }
        // Time for the assist to take the throttle back and for the helicopter to take up the wind.
        e.Steps(3 * 60);
        var start = heli.Transform.Position;
        float lowest = float.MaxValue, highest = 0f;
        for (int i = 0; i < 5 * 60; i++)
        {
            e.Step(TestEngines.Frame);
            float t = heli.slider!.Value;
            lowest = float.Min(lowest, t);
            highest = float.Max(highest, t);
        }
        var moved = heli.Transform.Position - start;
        float along = moved.X * nose.X + moved.Z * nose.Z;
        Assert.True(along >= least && along <= most,
            $"{how}: it covered {along:0.0} m along the nose in 5 s (throttle {lowest:0.000} to {highest:0.000}), not {least} to {most}");
        Assert.True(float.Abs(moved.Y) < 0.2f, $"the height changed by {moved.Y:0.00} m");
        Assert.Equal(0, e.FaultCount);
    }

    [Theory]
    [InlineData(6, 60)]
    [InlineData(10, 60)]
    [InlineData(14, 60)]
    [InlineData(18, 60)]
    [InlineData(14, 20)]
    [InlineData(18, 30)]
    public void TheScriptedPilot_HoldsAgainstTheWind_AndLandsOnTheRoof(int level, int fps)
    {
        using var m = new RealMission(level, VehicleCatalog.FirstHelicopter);
        var e = m.E;
        var pilot = new MissionPilot(e);
        float strongest = 0f, farthest = 0f;
        for (int i = 0; i < fps * 200 && pilot.Phase is not (PilotPhase.Won or PilotPhase.Failed); i++)
        {
            pilot.Drive();
            e.Step(1f / fps);
            var wind = RoofWind.Blowing;
            if (wind is not null) strongest = float.Max(strongest, Along(wind.Drift));
            if (WindReadout.ins!.ShownSpeed > 0) farthest = float.Max(farthest, WindReadout.ins.ShownSpeed);
        }
        Assert.Equal(PilotPhase.Won, pilot.Phase);
        // It met the wind on the way down: the helicopter was pushed, and the HUD showed it.
        float least = MissionLevels.All[level].Wind!.Value.Strength * 0.4f;
        Assert.True(strongest > least, $"the helicopter was pushed at {strongest:0.0} m/s at most");
        Assert.True(farthest >= least, $"the HUD showed at most {farthest:0} m/s of wind");
        Assert.Equal(0, e.FaultCount);
    }
}
