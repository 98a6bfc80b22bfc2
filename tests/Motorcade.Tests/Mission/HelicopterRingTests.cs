using System.Numerics;
using Motorcade.Autoplay;
using Motorcade.Engine;
using Motorcade.Engine.UI;
using Motorcade.Helicopter;
using Motorcade.Mission;
using Motorcade.Route;
using Motorcade.Scenes;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Mission;

/// <summary>
/// The helicopter levels' rings on the real mission scene: each faces the way it is approached from, and at
/// the start, when the flight controls come up, the first ring shows on the screen clear of the HUD.
/// </summary>
public sealed class HelicopterRingTests
{
    public static TheoryData<int> HelicopterLevels()
    {
        var rows = new TheoryData<int>();
        for (int i = 0; i < MissionLevels.All.Count; i++)
            if (MissionLevels.All[i].Kind == VehicleKind.Helicopter && MissionLevels.All[i].Route.Length > 0) rows.Add(i);
        return rows;
    }

    [Theory]
    [MemberData(nameof(HelicopterLevels))]
    public void EachRingFacesItsApproach(int level)
    {
        var spec = MissionLevels.All[level];
        for (int k = 0; k < spec.Route.Length; k++)
        {
            var from = k == 0 ? spec.Start.Position : spec.Route[k - 1].Position;
            var approach = spec.Route[k].Position - from; approach.Y = 0f;
            float h = MainScene.RingHeading(spec, k) * float.Pi / 180f;
            var face = new Vector3(float.Sin(h), 0f, float.Cos(h));
            Assert.True(Vector3.Dot(Vector3.Normalize(approach), face) > 0.999f, $"level {level} ring {k} is seen at a slant from its approach");
        }
    }

    [Theory]
    [InlineData(2, 5)]
    [InlineData(3, 6)]
    [InlineData(6, 5)]
    [InlineData(7, 5)]
    [InlineData(11, 5)]
    [InlineData(15, 5)]
    public void AtTheStart_TheFirstRingShowsClearOfTheHud(int level, int vehicle)
    {
        using var m = new RealMission(level, vehicle);
        var e = m.E;
        var pilot = new MissionPilot(e);
        var gc = GameController.ins!;
        for (int i = 0; i < 2400 && !gc._heliJoystick!.ActiveInHierarchy; i++) { pilot.Drive(); e.Step(TestEngines.Frame); }
        Assert.True(gc._heliJoystick!.ActiveInHierarchy);
        e.Steps(60);
        var (box, covered) = RingOnScreen(m, level, 0);
        Assert.True(box.Min.X >= 0f && box.Max.X <= 1280f && box.Min.Y >= 0f && box.Max.Y <= 720f, $"the first ring is off the screen {Show(box)}");
        Assert.True(covered.Count == 0, $"the HUD covers the first ring {Show(box)}: {string.Join(", ", covered)}");
    }

    private static string Show((Vector2 Min, Vector2 Max) b) => $"({b.Min.X:0},{b.Min.Y:0})-({b.Max.X:0},{b.Max.Y:0})";

    /// <summary>Ring <paramref name="k"/>'s outline on the screen in window pixels (1280 × 720) and the drawn HUD items that overlap it.</summary>
    private static ((Vector2 Min, Vector2 Max) Box, List<string> Covered) RingOnScreen(RealMission m, int level, int k)
    {
        var e = m.E;
        var ring = LevelHandler.ins!.checkpoints[k].Transform;
        float radius = MissionLevels.All[level].Route[k].Radius;
        var box = new List<Vector2>();
        for (int j = 0; j < 16; j++)
        {
            float a = j * float.Tau / 16f;
            var p = ring.TransformPoint(new Vector3(float.Cos(a) * radius, float.Sin(a) * radius, 0f));
            var ndc = m.OnScreen(p);
            box.Add(new Vector2((ndc.X + 1f) / 2f * 1280f, (1f - ndc.Y) / 2f * 720f));
        }
        float minX = box.Min(b => b.X), maxX = box.Max(b => b.X), minY = box.Min(b => b.Y), maxY = box.Max(b => b.Y);
        var hud = e.Find("mainUIPanel")!;
        var covered = new List<string>();
        var images = new List<UiImage>();
        hud.GetAllInChildren(images);
        var texts = new List<UiText>();
        hud.GetAllInChildren(texts);
        var drawn = images.Where(i => i.Color.A >= 40).Select(i => i.Owner)
            .Concat(texts.Where(t => t.Text.Length > 0).Select(t => t.Owner));
        foreach (var o in drawn)
        {
            if (!o.ActiveInHierarchy) continue;
            var r = o.Get<UiRect>()!.ScreenRect;
            bool overlaps = r.X < maxX && r.X + r.Width > minX && r.Y < maxY && r.Y + r.Height > minY;
            if (overlaps) covered.Add(o.Name);
        }
        return ((new Vector2(minX, minY), new Vector2(maxX, maxY)), covered);
    }

    public static TheoryData<int> HelicopterLevelsWithRingsToFollow()
    {
        var rows = new TheoryData<int>();
        foreach (int level in HelicopterLevels())
            if (MissionLevels.All[level].Route.Length > 1) rows.Add(level);
        return rows;
    }

    /// <summary>
    /// On the way from ring to ring the next ring shows on the screen clear of the HUD, with the nose turned to it:
    /// just through the last ring, before any climb or sink to the next one's height, and halfway there with half of
    /// the climb done. A ring well above the helicopter must not stand behind the clock or the panels at the top.
    /// </summary>
    [Theory]
    [MemberData(nameof(HelicopterLevelsWithRingsToFollow))]
    public void OnTheWayFromRingToRing_TheNextRingShowsClearOfTheHud(int level)
    {
        using var m = new RealMission(level, VehicleCatalog.FirstHelicopter);
        var e = m.E;
        var spec = MissionLevels.All[level];
        var pilot = new MissionPilot(e);
        var heli = HelicopterController.ins!;
        var faults = new List<string>();
        for (int k = 1; k < spec.Route.Length; k++)
        {
            for (int i = 0; i < 60 * 150 && LevelHandler.ins!.currentCheckPoint < k; i++) { pilot.Drive(); e.Step(TestEngines.Frame); }
            Assert.Equal(k, LevelHandler.ins!.currentCheckPoint);
            e.Input.ClearSource(Motorcade.Engine.Input.InputSource.Script);
            var last = spec.Route[k - 1].Position;
            var next = spec.Route[k].Position;
            foreach (float share in new[] { 0f, 0.5f })
            {
                var at = last + (next - last) * share;
                var to = next - at;
                float yaw = float.Atan2(to.X, to.Z);
                heli.slider!.Value = 0f;
                heli.Transform.Position = at;
                heli.Transform.Rotation = Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), yaw);
                // The follow camera swings in behind and settles, as it does after a turn.
                for (int i = 0; i < 4 * 60; i++)
                {
                    heli.Transform.Position = at;
                    e.Step(TestEngines.Frame);
                }
                var (box, covered) = RingOnScreen(m, level, k);
                bool off = box.Min.X < 0f || box.Max.X > 1280f || box.Min.Y < 0f || box.Max.Y > 720f;
                if (off || covered.Count > 0)
                    faults.Add($"ring {k + 1} seen from {share * 100:0}% of the way {to.Y:0} m below it: {Show(box)}{(off ? " off the screen" : "")} {string.Join(", ", covered)}");
            }
        }
        Assert.True(faults.Count == 0, $"level {level}: " + string.Join("; ", faults));
        Assert.Equal(0, e.FaultCount);
    }
}
