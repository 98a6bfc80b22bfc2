using System.Numerics;
using Motorcade.Art;
using Motorcade.Autoplay;
using Motorcade.Engine;
using Motorcade.Mission;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Mission;

/// <summary>
/// The direction pointer on the real mission scene, seen through the camera that draws: for a live ring at a
/// table of bearings and distances round the vehicle, the arrow drawn on the screen points where the ring shows in
/// the picture (the way from the vehicle to the ring, on the vehicle's level, as the camera sees it: up ahead, right
/// to the right of the picture, down behind), in the limousine and in the helicopter, and it never turns edge-on
/// into a thin line.
/// </summary>
public sealed class PointerTests
{
    public static TheoryData<int, int, float, float> Bearings()
    {
        var rows = new TheoryData<int, int, float, float>();
        foreach (var (level, vehicle, distance) in new[] { (1, 2, 40f), (3, 6, 40f), (3, 5, 26f), (3, 6, 15f) })
            foreach (float b in new[] { 0f, 30f, 45f, 90f, 135f, 180f, -135f, -90f, -45f, -30f })
                rows.Add(level, vehicle, distance, b);
        return rows;
    }

    /// <summary>The arrow's tail and tip in world space.</summary>
    private static (Vector3 Tail, Vector3 Tip) Ends(SceneObject arrow) =>
        (arrow.Transform.TransformPoint(new Vector3(0f, 0f, -0.5f)), arrow.Transform.TransformPoint(new Vector3(0f, 0f, 0.5f)));

    /// <summary>
    /// What the arrow of this frame should show, read off the picture: the screen direction in which the way from the
    /// vehicle to the ring, laid on the vehicle's level, leaves the vehicle (towards the ring's spot on that level when
    /// it lies in front of the camera); and a fault in words when the arrow points to the other side of the picture
    /// from where the ring itself shows, or up while the ring lies behind the camera.
    /// </summary>
    private static (float Expected, string? Wrong) Read(RealMission m, Vector3 vehicle, Vector3 ring, SceneObject arrow)
    {
        var (tail, tip) = Ends(arrow);
        float drawn = m.ScreenAngle(tail, tip);
        var spot = new Vector3(ring.X, vehicle.Y, ring.Z);
        var flat = spot - vehicle;
        float expected = m.Depth(spot) > 0.5f
            ? m.ScreenAngle(vehicle, spot)
            : m.ScreenAngle(vehicle, vehicle + Vector3.Normalize(flat));
        string? wrong = null;
        var centre = (tail + tip) / 2f;
        if (m.Depth(ring) > 0.5f)
        {
            float side = (m.OnScreen(ring).X - m.OnScreen(centre).X) * 16f / 9f;
            float pointing = float.Sin(drawn * float.Pi / 180f);
            if (float.Abs(side) > 0.08f && float.Abs(pointing) > 0.05f && float.Sign(side) != float.Sign(pointing))
                wrong = $"the ring shows {(side < 0f ? "left" : "right")} of the arrow but it points {drawn:0}°";
        }
        else if (float.Abs(drawn) < 90f) wrong = $"the ring is behind the camera but the arrow points up ({drawn:0}°)";
        return (expected, wrong);
    }

    [Theory]
    [MemberData(nameof(Bearings))]
    public void TheDrawnArrowPointsWhereTheLiveRingShows(int level, int vehicle, float distance, float bearing)
    {
        using var m = new RealMission(level, vehicle);
        var e = m.E;
        var pilot = new MissionPilot(e);
        for (int i = 0; i < 6; i++) { pilot.Drive(); e.Step(TestEngines.Frame); }
        e.Input.ClearSource(Motorcade.Engine.Input.InputSource.Script);
        var gc = GameController.ins!;
        var v = gc.CurrentVehicle!.Transform;
        var ring = GameController.LiveRing()!;
        var f = v.Forward; f.Y = 0f; f = Vector3.Normalize(f);
        var dir = Vector3.Transform(f, Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), bearing * float.Pi / 180f));
        ring.Position = v.Position + dir * distance + new Vector3(0f, 3f, 0f);
        e.Steps(120);

        var arrow = PointerMount.ins!.Arrow!;
        Assert.True(arrow.ActiveInHierarchy);
        var t = arrow.Transform;
        var (tail, tip) = Ends(arrow);
        var (expected, wrong) = Read(m, v.Position, ring.Position, arrow);
        float drawn = m.ScreenAngle(tail, tip);
        Assert.True(wrong is null, $"bearing {bearing}: {wrong}");
        Assert.True(float.Abs(MissionMath.DeltaAngle(expected, drawn)) <= 10f, $"bearing {bearing}: the way to the ring shows at {expected:0}° on the screen, the arrow points {drawn:0}°");

        // Readable: across the head the arrow shows at least a fifth as wide as it is long, and it is not a speck.
        float length = (m.OnScreen(tip) - m.OnScreen(tail)).Length();
        float width = (m.OnScreen(t.TransformPoint(new Vector3(0.45f, 0f, 0.05f))) - m.OnScreen(t.TransformPoint(new Vector3(-0.45f, 0f, 0.05f)))).Length();
        Assert.True(float.Max(length, width) > 0.02f, $"bearing {bearing}: the arrow is {length:0.000} long and {width:0.000} wide on the screen");
        Assert.True(width > 0.2f * length, $"bearing {bearing}: the arrow is {length:0.000} long but only {width:0.000} wide on the screen");
        float? read = MissionPilot.PointerBearing(v);
        Assert.NotNull(read);
    }

    /// <summary>
    /// While a level is driven or flown, with swerves and turns that swing the follow camera round, and at a smooth and
    /// a slow frame rate, the arrow drawn in each frame points where the live ring shows in that frame's picture: it is
    /// turned after the camera and the vehicle have moved, not against where they were before. In the helicopter the
    /// ring is also moved close by (15 to 30 m, above, level and below, to the sides and behind) in the middle of turns.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 60, false)]
    [InlineData(0, 0, 10, false)]
    [InlineData(1, 2, 20, false)]
    [InlineData(2, 5, 60, true)]
    [InlineData(2, 5, 20, true)]
    [InlineData(3, 6, 30, true)]
    public void WhileDriving_TheArrowOfEachFramePointsAtTheRingOfThatFrame(int level, int vehicle, int fps, bool nearGoals)
    {
        using var m = new RealMission(level, vehicle);
        var e = m.E;
        var pilot = new MissionPilot(e);
        float dt = 1f / fps;
        float worst = 0f;
        string where = "", wrongs = "";
        int measured = 0, wrongFrames = 0, moved = 0;
        float[] bearings = [-100f, 60f, 150f, -40f, 110f, -160f, 25f, -70f, 90f, -130f];
        float[] heights = [-6f, 0f, 6f];
        float[] distances = [26f, 15f, 30f, 20f];
        int lastPhase = -1;
        for (int i = 0; i < fps * 90 && measured < fps * 24; i++)
        {
            pilot.Drive();
            // Every few seconds a one-second swerve to one side and then the other.
            int second = (int)(i * dt);
            int phase = second % 6;
            var vehicleNow = GameController.ins?.CurrentVehicle?.Transform;
            if (nearGoals && measured > 0 && phase is 2 or 4 && phase != lastPhase && GameController.LiveRing() is { } live && vehicleNow is not null)
            {
                // The live ring jumps close by while the turn starts.
                var f = vehicleNow.Forward; f.Y = 0f; f = Vector3.Normalize(f);
                var dir = Vector3.Transform(f, Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), bearings[moved % bearings.Length] * float.Pi / 180f));
                live.Position = vehicleNow.Position + dir * distances[moved % distances.Length] + new Vector3(0f, heights[moved % heights.Length], 0f);
                moved++;
            }
            lastPhase = phase;
            if (measured > 0 && phase is 2 or 4) e.Input.SetAxis("Horizontal", Motorcade.Engine.Input.InputSource.Script, phase == 2 ? 1f : -1f);
            e.Step(dt);
            var ring = GameController.LiveRing();
            var arrow = PointerMount.ins?.Arrow;
            var vehicle3 = GameController.ins?.CurrentVehicle?.Transform;
            if (ring is null || arrow is null || !arrow.ActiveInHierarchy || vehicle3 is null) continue;
            var p = vehicle3.Position;
            var flat = new Vector2(ring.Position.X - p.X, ring.Position.Z - p.Z);
            // Straight over or under the vehicle the way has no direction; a camera sunk to the vehicle's level sees no way.
            if (flat.Length() < 3f || e.Rendering.CurrentCamera!.Transform.Position.Y < p.Y + 2f) continue;
            measured++;
            var (expected, wrong) = Read(m, p, ring.Position, arrow);
            var (tail, tip) = Ends(arrow);
            float drawn = m.ScreenAngle(tail, tip);
            float error = float.Abs(MissionMath.DeltaAngle(expected, drawn));
            if (error > worst) { worst = error; where = $"frame {i}: the way to the ring {flat.Length():0} m off shows at {expected:0}°, the arrow points {drawn:0}°"; }
            if (wrong is not null && wrongFrames++ < 3) wrongs += $" frame {i}, ring {flat.Length():0} m off: {wrong};";
        }
        Assert.True(measured >= fps * 10, $"the arrow showed in only {measured} frames");
        if (nearGoals) Assert.True(moved >= 4, $"the ring was moved close by only {moved} times");
        Assert.True(wrongFrames == 0, $"{fps} frames a second, {wrongFrames} frames point to the wrong side:{wrongs}");
        Assert.True(worst <= 5f, $"{fps} frames a second: {where}");
    }

    /// <summary>
    /// When the helicopter's follow camera moves back to its far place (after the passengers board), the arrow is drawn
    /// larger in step, so it shows about as long on the screen as from the near place.
    /// </summary>
    [Fact]
    public void TheHelicoptersArrow_ReadsTheSameSize_FromTheFarCamera()
    {
        using var m = new RealMission(3, 6);
        var e = m.E;
        var pilot = new MissionPilot(e);
        for (int i = 0; i < 6; i++) { pilot.Drive(); e.Step(TestEngines.Frame); }
        e.Input.ClearSource(Motorcade.Engine.Input.InputSource.Script);
        var follow = Motorcade.Helicopter.SmoothFollw.ins!;
        float Length()
        {
            var (tail, tip) = Ends(PointerMount.ins!.Arrow!);
            var d = m.OnScreen(tip) - m.OnScreen(tail);
            return new Vector2(d.X * 16f / 9f, d.Y).Length();
        }
        e.Steps(120);
        float near = Length();
        follow.distance = 41f;
        follow.height = 15f;
        e.Steps(240);
        float far = Length();
        Assert.True(near > 0.04f, $"the arrow is only {near:0.000} long on the screen");
        Assert.InRange(far / near, 0.75f, 1.33f);
    }
}
