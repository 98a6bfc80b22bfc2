/*
 * Checks how a landing pad draws a hovering helicopter onto its landing point and what happens
 * once the pad closes. Each test builds its scene with PadLevel, then steps the engine with no
 * flight input, so the pad alone moves the helicopter. Closing shows as the pad object going
 * inactive, and the tests wait for that before they look at passengers, camera and windows.
 */
using System.Numerics;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Physics;
using Motorcade.Helicopter;
using Motorcade.Mission;
using Motorcade.Tests.Mission;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Helicopter;

public sealed class LandingPadTests
{
    /// <summary>Level 3 with the helicopter (vehicle 5) starting inside a pick-up pad whose landing point is turned by 90 degrees.</summary>
    private static GameEngine PadLevel(out MissionRig rig, string padTag = Tags.HPick, bool groundPlan = false)
    {
        // The callback builds the scene through its own r, because a lambda may not capture the
        // out parameter rig.
        var e = MissionRig.Start(out rig, level: 3, vehicle: 5, extra: (en, r) =>
        {
            var start = r.Starts[3].Transform.Position;
            var pad = en.CreateObject("pad", r.Levels[3]);
            pad.Tag = padTag;
            pad.Transform.Position = start;
            pad.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(30f, 20f, 30f); });
            var point = en.CreateObject("heliPoint", pad);
            // The offset leaves a gap of sqrt(16 + 4 + 36), about 7.48 m, to be closed from the
            // start position.
            point.Transform.Position = start + new Vector3(4f, 2f, 6f);
            point.Transform.EulerAngles = new Vector3(0f, r.Starts[3].Transform.EulerAngles.Y + 90f, 0f);
            pad.Add<heliPark>(p => p.heliPoint = point);
            if (groundPlan)
            {
                // Centred on the start position, so the helicopter is within it from the first
                // step.
                var ground = en.CreateObject("ground", r.Levels[3]);
                ground.Tag = Tags.GroundPlan;
                ground.Transform.Position = start;
                ground.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(10f, 10f, 10f); });
            }
            for (int i = 0; i < 3; i++)
            {
                var p = en.CreateObject("passenger" + i, r.Levels[3]);
                // At 20, 22 and 24 m from the start, the passengers stand beyond the pad trigger's
                // 15 m half-width.
                p.Transform.Position = start + new Vector3(-20f - i * 2f, 0f, 0f);
                p.Add<Passangers>();
            }
            var vip = en.CreateObject("VIP", r.Levels[3]);
            vip.Tag = Tags.President;
            vip.Transform.Position = start + new Vector3(-25f, 0f, 0f);
        });
        return e;
    }

    /// <summary>
    /// Finds the point by path, so it depends on the object names PadLevel gives.
    /// </summary>
    private static float Gap(MissionRig rig) =>
        Vector3.Distance(rig.Vehicles[5].Transform.Position, rig.Levels[3].FindChild("pad/heliPoint")!.Transform.Position);

    [Fact]
    public void HoveringOverAPad_ClosesTwoPercentOfTheGapPerPhysicsStep()
    {
        using var e = PadLevel(out var rig);
        e.Steps(3, 0.02f);
        float g0 = Gap(rig);
        e.Step(0.02f);
        float g1 = Gap(rig);
        e.Step(0.02f);
        float g2 = Gap(rig);
        // Comparing ratios makes the result independent of how much of the gap the first three
        // steps had already closed.
        Assert.Equal(0.98f, g1 / g0, 3);
        Assert.Equal(0.98f, g2 / g1, 3);
        Assert.Equal(0f, rig.Throttle.Value);
    }

    [Fact]
    public void ReachingThePickUpPadBeforeBoarding_SendsThePassengersAndTurnsTheCameraToTheVip()
    {
        using var e = PadLevel(out var rig);
        rig.Gc.instructionok();
        var pad = rig.Levels[3].FindChild("pad")!;
        e.StepUntil(() => !pad.ActiveSelf, 600, "pad closed by alignment");
        var passengers = new List<Passangers>();
        e.FindAllBehaviours(passengers);
        Assert.Equal(3, passengers.Count);
        Assert.All(passengers, p => Assert.True(p.WalkNow));
        Assert.False(rig.HeliControls.ActiveSelf);
        var follow = rig.HeliCam.Get<SmoothFollw>()!;
        Assert.Same(e.FindWithTag(Tags.President)!.Transform, follow.target);
        Assert.Equal(10f, follow.distance);
        Assert.Equal(6f, follow.height);
        Assert.False(rig.UpWind.ActiveSelf);
    }

    [Fact]
    public void ReachingAPadAfterBoarding_ShowsTheSuccessWindow()
    {
        using var e = PadLevel(out var rig, Tags.HDrop);
        e.Step(0.02f);
        // Boarding is set by hand while the pad is still open, since the outcome is decided when
        // it closes.
        Passangers.ins!.behGya = true;
        var pad = rig.Levels[3].FindChild("pad")!;
        e.StepUntil(() => !pad.ActiveSelf, 600, "pad closed");
        Assert.True(rig.UpWind.ActiveSelf);
        Assert.True(rig.NativePnl.ActiveSelf);
        Assert.Equal(1f, e.Time.Scale);
    }

    [Fact]
    public void TouchingThePadsGround_ClosesItBeforeItIsAligned()
    {
        using var e = PadLevel(out var rig, groundPlan: true);
        var pad = rig.Levels[3].FindChild("pad")!;
        int frames = e.StepUntil(() => !pad.ActiveSelf, 600, "pad closed");
        // Nine physics steps at two percent would still leave 0.98^9, about 83 percent, of the
        // gap, so alignment cannot explain so early a close.
        Assert.True(frames < 10, $"closed after {frames} frames");
        Assert.False(rig.Vehicles[5].Get<HelicopterController>()!.parked);
    }
}
