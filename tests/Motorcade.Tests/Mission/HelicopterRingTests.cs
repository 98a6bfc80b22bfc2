using System.Numerics;
using Motorcade.Autoplay;
using Motorcade.Engine;
using Motorcade.Engine.UI;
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
        var ring = LevelHandler.ins!.checkpoints[0].Transform;
        float radius = MissionLevels.All[level].Route[0].Radius;
        // The ring's outline on the screen, in window pixels (1280 × 720).
        var box = new List<Vector2>();
        for (int k = 0; k < 16; k++)
        {
            float a = k * float.Tau / 16f;
            var p = ring.TransformPoint(new Vector3(float.Cos(a) * radius, float.Sin(a) * radius, 0f));
            var ndc = m.OnScreen(p);
            box.Add(new Vector2((ndc.X + 1f) / 2f * 1280f, (1f - ndc.Y) / 2f * 720f));
        }
        float minX = box.Min(b => b.X), maxX = box.Max(b => b.X), minY = box.Min(b => b.Y), maxY = box.Max(b => b.Y);
        Assert.True(minX >= 0f && maxX <= 1280f && minY >= 0f && maxY <= 720f, $"the first ring is off the screen ({minX:0},{minY:0})-({maxX:0},{maxY:0})");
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
        Assert.True(covered.Count == 0, $"the HUD covers the first ring ({minX:0},{minY:0})-({maxX:0},{maxY:0}): {string.Join(", ", covered)}");
    }
}
