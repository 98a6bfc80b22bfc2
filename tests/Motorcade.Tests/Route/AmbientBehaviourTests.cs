/*
 * Checks small scene behaviours by stepping an engine through known amounts of time and reading
 * the scene objects back. Each test adds its behaviours in a scene callback, so they exist before
 * the first step, then compares active flags, positions or rotations after a counted number of
 * steps. Two tests start a mission through MissionRig, because they need its pause button or a
 * level's finish. Input comes from script axes, which keep their value over the steps that follow.
 */
using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Input;
using Motorcade.Route;
using Motorcade.Tests.Mission;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Route;

public sealed class AmbientBehaviourTests
{
    private static SceneObject[] Lights(GameEngine en, int n)
    {
        var lights = new SceneObject[n];
        for (int i = 0; i < n; i++) lights[i] = en.CreateObject("lamp" + i);
        return lights;
    }

    [Fact]
    public void AlternateBlink_LightsEvenAndOddLampsInTurn()
    {
        // The array is filled inside the scene callback, so it needs a value first. Lit reads the
        // variable when called and therefore sees the real lamps.
        SceneObject[] lamps = [];
        using var e = TestEngines.WithScene(en =>
        {
            lamps = Lights(en, 5);
            en.CreateObject("blinker").Add<lightBlink>(b => { b.blinkLight = lamps; b.blinkTime = 0.5f; b.alternateBlink = true; });
        });
        bool[] Lit() => lamps.Select(l => l.ActiveSelf).ToArray();
        e.Step(0.1f);
        Assert.Equal([true, false, true, false, true], Lit());
        // The first step lights the even lamps and the 0.5 interval counts from there. These four
        // steps bring the total to 0.5 with no change, the sixth step at 0.6 swaps the sets, and
        // five more at 1.1 swap them back.
        e.Steps(4, 0.1f);
        Assert.Equal([true, false, true, false, true], Lit());
        e.Step(0.1f);
        Assert.Equal([false, true, false, true, false], Lit());
        e.Steps(5, 0.1f);
        Assert.Equal([true, false, true, false, true], Lit());
    }

    [Fact]
    public void Blink_HoldsItsPhaseWhilePausedAndAnEmptySetOnlyWaits()
    {
        SceneObject[] lamps = [];
        using var e = TestEngines.WithScene(en =>
        {
            lamps = Lights(en, 2);
            en.CreateObject("blinker").Add<lightBlink>(b => { b.blinkLight = lamps; b.blinkTime = 0.2f; });
            // No lamps are given here; the fault count at the end shows that its intervals pass
            // without an error.
            en.CreateObject("empty").Add<lightBlink>(b => b.blinkTime = 0.2f);
        });
        e.Step(0.05f);
        Assert.True(lamps.All(l => l.ActiveSelf));
        // At scale 0 the thirty steps add no blink time, though unpaused they would cover 1.5
        // seconds, over seven intervals. Back at 1, four steps of 0.05 make one 0.2 interval and
        // the lamps go dark.
        e.Time.Scale = 0f;
        e.Steps(30, 0.05f);
        Assert.True(lamps.All(l => l.ActiveSelf));
        e.Time.Scale = 1f;
        e.Steps(4, 0.05f);
        Assert.True(lamps.All(l => !l.ActiveSelf));
        Assert.Equal(0, e.FaultCount);
    }

    [Fact]
    public void Paused_SpinnersAndTheTravellerStandStillWhileTheFlyCameraMoves()
    {
        using var e = MissionRig.Start(out var rig, level: 1, extra: (en, _) =>
        {
            en.CreateObject("spinner").Add<Rotation>(r => r.rotateSpeed = 90f);
            en.CreateObject("finish camera").Add<FinishCameraRotation>(r => r.cameraRotationSpeed = 45f);
            en.CreateObject("traveller").Add<movetowards>();
            en.CreateObject("fly").Add<FlyCamera>();
            en.CreateObject("tilt").Add<movescript>();
        });
        e.Step(TestEngines.Frame);
        rig.Gc.BTNPause();
        // Both axes are held after the pause, so the tilt object has input it must ignore while
        // the fly camera must answer the same input.
        e.Input.SetAxis("Vertical", InputSource.Script, 1f);
        e.Input.SetAxis("Horizontal", InputSource.Script, 1f);
        var before = new[] { "spinner", "finish camera", "traveller", "tilt" }.Select(n => (e.Find(n)!.Transform.Position, e.Find(n)!.Transform.Rotation)).ToArray();
        var fly = e.Find("fly")!.Transform.Position;
        e.Steps(10);
        var after = new[] { "spinner", "finish camera", "traveller", "tilt" }.Select(n => (e.Find(n)!.Transform.Position, e.Find(n)!.Transform.Rotation)).ToArray();
        for (int i = 0; i < before.Length; i++)
        {
            Assert.Equal(before[i].Position, after[i].Position);
            // A quaternion and its negative describe the same rotation, so the absolute dot
            // product is compared with 1 instead of the components.
            Assert.True(float.Abs(Quaternion.Dot(before[i].Rotation, after[i].Rotation)) > 0.999999f);
        }
        Assert.NotEqual(fly, e.Find("fly")!.Transform.Position);
    }

    [Fact]
    public void Traveller_ReachesTheLevelsFinishAndStaysThere()
    {
        using var e = MissionRig.Start(out var rig, level: 0, extra: (en, _) => en.CreateObject("traveller").Add<movetowards>());
        var traveller = e.Find("traveller")!;
        e.Steps(60);
        // Length measures the distance from the world origin, and the last argument compares it to
        // one decimal place.
        Assert.Equal(4f, traveller.Transform.Position.Length(), 1);
        e.Steps(60 * 30);
        // The match is exact, so the traveller must land on the finish, and the ten steps after it
        // rule out overshooting or jitter.
        Assert.Equal(rig.Finishes[0].Transform.Position, traveller.Transform.Position);
        e.Steps(10);
        Assert.Equal(rig.Finishes[0].Transform.Position, traveller.Transform.Position);
    }

    [Fact]
    public void FlyCamera_PitchStopsAtNinetyDegrees()
    {
        using var e = TestEngines.WithScene(en => en.CreateObject("fly").Add<FlyCamera>());
        var cam = e.FindBehaviour<FlyCamera>()!;
        e.Input.SetAxis("Mouse Y", InputSource.Script, 1f);
        // Pitch is held to the range -90 to 90, so a hundred steps of full input end on exactly
        // 90. The second hundred must cross the whole 180 degrees, which takes at least 1.8
        // degrees a step.
        e.Steps(100);
        Assert.Equal(90f, cam.rotationY);
        Assert.True(Vector3.Dot(cam.Transform.Forward, new Vector3(0f, 1f, 0f)) > 0.999f);
        e.Input.SetAxis("Mouse Y", InputSource.Script, -1f);
        e.Steps(100);
        Assert.Equal(-90f, cam.rotationY);
        Assert.True(Vector3.Dot(cam.Transform.Forward, -new Vector3(0f, 1f, 0f)) > 0.999f);
    }

    [Fact]
    public void Tilt_AtRestSettlesBackToLevelKeepingItsHeading()
    {
        using var e = TestEngines.WithScene(en =>
        {
            var o = en.CreateObject("tilt");
            o.Transform.EulerAngles = new Vector3(15f, 60f, -10f);
            o.Add<movescript>();
        });
        var tilt = e.Find("tilt")!;
        e.Steps(600, 0.05f);
        var angles = tilt.Transform.EulerAngles;
        // An angle just below level may read as 359.98, so the smaller of the angle and 360 minus
        // it is taken, here 0.02. The heading needs no such folding near 60.
        Assert.Equal(0f, float.Min(angles.X, 360f - angles.X), 1);
        Assert.Equal(0f, float.Min(angles.Z, 360f - angles.Z), 1);
        Assert.InRange(angles.Y, 59f, 61f);
    }
}
