using System.Numerics;
using Motorcade.Art;
using Motorcade.Autoplay;
using Motorcade.Engine;
using Motorcade.Mission;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Mission;

/// <summary>
/// The direction pointer on the real mission scene, seen through the camera that draws: for a live ring at a
/// table of bearings round the vehicle, the arrow drawn on the screen reads as a compass pointing at the ring
/// (up: ahead of the view, right: to its right, down: behind), in the limousine and in the helicopter, and it
/// never turns edge-on into a thin line.
/// </summary>
public sealed class PointerTests
{
    public static TheoryData<int, int, float> Bearings()
    {
        var rows = new TheoryData<int, int, float>();
        foreach (var (level, vehicle) in new[] { (1, 2), (3, 6) })
            foreach (float b in new[] { 0f, 30f, 45f, 90f, 135f, 180f, -135f, -90f, -45f, -30f })
                rows.Add(level, vehicle, b);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Bearings))]
    public void TheDrawnArrowPointsAtTheLiveRing(int level, int vehicle, float bearing)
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
        ring.Position = v.Position + dir * 40f + new Vector3(0f, 3f, 0f);
        e.Steps(120);

        var arrow = PointerMount.ins!.Arrow!;
        Assert.True(arrow.ActiveInHierarchy);
        var t = arrow.Transform;
        var tip = t.TransformPoint(new Vector3(0f, 0f, 0.5f));
        var tail = t.TransformPoint(new Vector3(0f, 0f, -0.5f));
        var centre = (tip + tail) / 2f;
        // Read as a compass on the screen: up is where the camera looks, right is to its right.
        var toRing = ring.Position - centre;
        var look = e.Rendering.CurrentCamera!.Transform.Forward;
        float expected = MissionPilot.SignedYaw(look, toRing);
        float drawn = m.ScreenAngle(tail, tip);
        Assert.True(float.Abs(MissionMath.DeltaAngle(expected, drawn)) <= 10f, $"bearing {bearing}: the ring shows at {expected:0}° on the screen, the arrow points {drawn:0}°");

        // Readable: across the head the arrow shows at least a fifth as wide as it is long, and it is not a speck.
        float length = (m.OnScreen(tip) - m.OnScreen(tail)).Length();
        float width = (m.OnScreen(t.TransformPoint(new Vector3(0.45f, 0f, 0.05f))) - m.OnScreen(t.TransformPoint(new Vector3(-0.45f, 0f, 0.05f)))).Length();
        Assert.True(float.Max(length, width) > 0.02f, $"bearing {bearing}: the arrow is {length:0.000} long and {width:0.000} wide on the screen");
        Assert.True(width > 0.2f * length, $"bearing {bearing}: the arrow is {length:0.000} long but only {width:0.000} wide on the screen");
        float? read = MissionPilot.PointerBearing(v);
        Assert.NotNull(read);
    }
}
