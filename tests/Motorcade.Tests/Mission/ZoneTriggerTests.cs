/*
 * Checks what a mission does when its vehicle enters a tagged trigger volume: failure in water,
 * payment at the finish, the walk scene at a drop-off, the level-up panel at a pick-up spot and
 * progress along a route of rings. MissionRig.Start builds the mission with an extra action, which
 * Zone supplies for a single box and the route test writes itself. Each test steps one frame,
 * confirms the briefing with instructionok (except at the finish) and calls DriveIntoZone, which
 * teleports the vehicle and steps the engine. The outcome is then read from the rig's panels, its
 * Gc and the stored preferences.
 */
using System.Numerics;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Physics;
using Motorcade.Helicopter;
using Motorcade.Platform.Vehicles;
using Motorcade.Route;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Mission;

public sealed class ZoneTriggerTests
{
    /// <summary>A trigger volume with a tag, 40 units beside the level's start.</summary>
    private static Action<GameEngine, MissionRig> Zone(int level, string tag) => (en, r) =>
    {
        var z = en.CreateObject("zone " + tag, r.Levels[level]);
        z.Tag = tag;
        // With a width of 8 the box covers 36 to 44 units from the start along X, so the start
        // point itself lies outside and nothing triggers before the vehicle is moved.
        z.Transform.Position = r.Starts[level].Transform.Position + new Vector3(40f, 0f, 0f);
        z.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(8f, 8f, 8f); });
    };

    /// <summary>
    /// Teleports the vehicle to the middle of the volume rather than driving it there. The offset
    /// of 40 has to match the one in Zone and that of the first checkpoint ring. The three frames
    /// let the physics notice the overlap and cost 0.05 s of mission time.
    /// </summary>
    private static void DriveIntoZone(GameEngine e, MissionRig rig, int level)
    {
        var v = rig.Vehicle;
        v.Transform.Position = rig.Starts[level].Transform.Position + new Vector3(40f, 0f, 0f);
        e.Steps(3);
    }

    [Fact]
    public void Water_AfterCompletion_FailsAndFreezesTime()
    {
        using var e = MissionRig.Start(out var rig, level: 1, vehicle: 0, extra: Zone(1, Tags.Water));
        e.Step(TestEngines.Frame);
        rig.Gc.instructionok();
        // Set by hand, so that the water has a completion to take back: the failure must win over
        // it.
        rig.Gc.islevelcompleted = true;
        DriveIntoZone(e, rig, 1);
        Assert.True(rig.LevelFailed.ActiveSelf);
        Assert.False(rig.Gc.islevelcompleted);
        Assert.Equal(0f, e.Time.Scale);
    }

    [Fact]
    public void Finish_CompletesOncePaysOnceAndStopsTheEngine()
    {
        using var e = MissionRig.Start(out var rig, level: 0, vehicle: 2, extra: Zone(0, Tags.Finish));
        e.Step(TestEngines.Frame);
        var car = rig.Vehicles[2].Get<CarController>()!;
        car.EngineRunning = true;
        car.FuelInput = 1f;
        DriveIntoZone(e, rig, 0);
        // A second more inside the volume: a finish that paid on each frame or contact would push
        // the score past 1000.
        e.Steps(60);
        Assert.Equal(1000, e.Preferences.GetInt(PrefKeys.TotalScore));
        Assert.True(rig.LevelUp.ActiveSelf);
        Assert.True(rig.Gc.islevelcompleted);
        Assert.False(car.EngineRunning);
        Assert.Equal(0f, car.FuelInput);
        Assert.False(rig.Vehicles[2].ActiveSelf);
    }

    [Theory]
    [InlineData(3, 5)]
    [InlineData(1, 0)]
    public void Cutscene_FreezesTheVehicleAndStartsTheWalkScene(int level, int vehicle)
    {
        using var e = MissionRig.Start(out var rig, level, vehicle, extra: Zone(level, Tags.Cutscene));
        e.Step(TestEngines.Frame);
        rig.Gc.instructionok();
        // The vehicle has one of the two controllers, so one of these lookups gives null. Each
        // controller found is given a running engine, which makes the different outcomes at the
        // end visible.
        var heli = rig.Vehicles[vehicle].Get<HelicopterController>();
        if (heli is not null) heli.EngineForce = 20f;
        var car = rig.Vehicles[vehicle].Get<CarController>();
        if (car is not null) car.EngineRunning = true;
        DriveIntoZone(e, rig, level);
        Assert.True(rig.Cutscenes[level].ActiveSelf);
        Assert.False(rig.HeliCam.ActiveSelf);
        Assert.False(rig.CarCamera.ActiveSelf);
        Assert.Equal(Freeze.Position, rig.Vehicles[vehicle].Get<RigidBody>()!.Constraints);
        bool helicopter = vehicle >= 5;
        // The two kinds are frozen differently: the helicopter loses its box collider and keeps
        // its engine force of 20, while the car keeps its collider and has its engine stopped.
        Assert.Equal(!helicopter, rig.Vehicles[vehicle].Get<BoxCollider>()!.Enabled);
        if (helicopter) Assert.Equal(20f, heli!.EngineForce);
        else Assert.False(car!.EngineRunning);
    }

    /// <summary>
    /// A vehicle that reaches its drop-off with little time left has arrived: the clock holds through the walk scene
    /// that ends the level instead of running out during it, and the level is not failed.
    /// </summary>
    [Theory]
    [InlineData(3, 5)]
    [InlineData(1, 0)]
    public void Cutscene_AtTheDropOff_HoldsTheClockThroughTheClosingWalk(int level, int vehicle)
    {
        using var e = MissionRig.Start(out var rig, level, vehicle, extra: Zone(level, Tags.Cutscene));
        e.Step(TestEngines.Frame);
        rig.Gc.instructionok();
        e.Steps(30);
        // Half a second is 30 frames. Driving in takes three of them, so about 0.45 s should be
        // left when the walk scene starts, which the bound of 0.4 allows for.
        rig.Gc.m_GameTime = 0.5f;
        DriveIntoZone(e, rig, level);
        Assert.True(rig.Cutscenes[level].ActiveSelf);
        float held = rig.Gc.m_GameTime;
        Assert.True(held > 0.4f, $"the clock ran on to {held} while the vehicle drove in");
        // Two seconds, over four times what is left on the clock, so a clock that kept running
        // would fail the level here.
        e.Steps(120);
        Assert.Equal(held, rig.Gc.m_GameTime);
        Assert.False(rig.Gc.m_IsLevelFailed);
        Assert.False(rig.LevelFailed.ActiveSelf);
        // Once the walk scene is over the clock runs again (the level's completion makes running out harmless).
        rig.Vehicle.Transform.Position = rig.Starts[level].Transform.Position;
        // Ends the walk scene by hand. The vehicle was moved out of the volume first, so that it
        // does not stand in the trigger when the clock resumes.
        rig.Cutscenes[level].SetActive(false);
        e.Steps(60);
        Assert.True(rig.Gc.m_GameTime < held, $"the clock stayed at {rig.Gc.m_GameTime} after the walk scene");
    }

    /// <summary>A walk-scene volume on a level that has no walk scene would freeze the vehicle with nothing to play.</summary>
    [Fact]
    public void Cutscene_OnALevelWithoutAWalkScene_LeavesTheVehicleDriving()
    {
        using var e = MissionRig.Start(out var rig, level: 19, vehicle: 1, extra: Zone(19, Tags.Cutscene));
        // Removed before the first frame, so the volume is entered on a level that has nothing to
        // play.
        rig.Gc.gameData[19].cutscene = null;
        e.Step(TestEngines.Frame);
        rig.Gc.instructionok();
        var car = rig.Vehicles[1].Get<CarController>()!;
        car.EngineRunning = true;
        DriveIntoZone(e, rig, 19);
        Assert.True(car.EngineRunning);
        Assert.True(car.CanControl);
        Assert.True(rig.CarCamera.ActiveSelf);
        Assert.NotEqual(Freeze.Position, rig.Vehicles[1].Get<RigidBody>()!.Constraints);
    }

    [Fact]
    public void PickUpSpot_ShowsTheLevelUpPanelWithoutCompletingAndTheClockStillFails()
    {
        using var e = MissionRig.Start(out var rig, level: 1, vehicle: 0, time: 2f, extra: Zone(1, Tags.LemoPick));
        e.Step(TestEngines.Frame);
        rig.Gc.instructionok();
        DriveIntoZone(e, rig, 1);
        Assert.True(rig.LevelUp.ActiveSelf);
        Assert.False(rig.Gc.islevelcompleted);
        Assert.Equal(0, e.Preferences.GetInt(PrefKeys.TotalScore));
        // The limit of 200 frames is about 3.3 s, enough for the 2 s clock to run out; it would
        // not do so if the pick-up had stopped the clock or completed the level.
        e.StepUntil(() => rig.LevelFailed.ActiveSelf, 200, "failed by time");
    }

    [Fact]
    public void CheckpointRing_AdvancesTheRouteOnceForAVehicleWithTwoColliders()
    {
        using var e = MissionRig.Start(out var rig, level: 1, vehicle: 0, extra: (en, r) =>
        {
            en.CreateObject("pointer").Add<LookAT>();
            // A second collider on the same vehicle makes two contacts with one ring; counting
            // both would take the route to checkpoint 2 instead of 1.
            r.Vehicles[0].Add<SphereCollider>(c => c.Radius = 1f);
            var route = en.CreateObject("route", r.Levels[1]);
            var rings = new List<Checkpoint>();
            for (int i = 0; i < 3; i++)
            {
                var ring = en.CreateObject("ring" + i, route);
                ring.Tag = Tags.Checkpoint;
                // The rings stand 40, 140 and 240 units from the start, so DriveIntoZone reaches
                // the first one and touches no other.
                ring.Transform.Position = r.Starts[1].Transform.Position + new Vector3(40f + 100f * i, 0f, 0f);
                ring.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(8f, 8f, 8f); });
                var ps = ring.Add<Motorcade.Engine.Rendering.ParticleEffect>();
                rings.Add(ring.Add<Checkpoint>(c => c.mats = [new Checkpoint.Mat { ps = ps }]));
            }
            route.Add<LevelHandler>(h => h.checkpoints = rings);
        });
        e.Step(TestEngines.Frame);
        rig.Gc.instructionok();
        DriveIntoZone(e, rig, 1);
        var handler = LevelHandler.ins!;
        Assert.Equal(1, handler.currentCheckPoint);
        Assert.False(handler.checkpoints[0].Object.ActiveSelf);
        Assert.True(handler.checkpoints[2].Object.ActiveSelf);
    }
}
