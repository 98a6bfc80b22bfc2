/*
 * Puts cars, a trolley and a barrel straight into the objects of a stunt course and checks what
 * follows: score, fuel, boosts, saved checkpoints, revives and failures. Each test builds its own
 * rig through Tuned and steps to 6.6 s, because the stored tuning only reaches the car at about
 * 6.5 s. DriveInto and Fall then teleport the car, so no test depends on driving skill. Results
 * are read through r.Gp and r.Car, which look up the current controller and car at each use; a car
 * kept in a local is the old one after a revive.
 */
using System.Numerics;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Input;
using Motorcade.Engine.Physics;
using Motorcade.Engine.UI;
using Motorcade.Platform.Vehicles;
using Motorcade.RampCar;
using Motorcade.Scenes;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.RampCar;

/// <summary>What the car meets on a course: pickups, boosts, checkpoints, the ground and its revive, fans and barrels.</summary>
public sealed class PickupsAndReviveTests
{
    /// <summary>
    /// Stores round values for car 1, so that the expected numbers below can be worked out by hand:
    /// top speed 120, torque 2500, tank 60. A test that reads them has to step past 6.5 s first.
    /// </summary>
    private static RampRig Tuned(int course = 2) => RampRig.Course(course, 1, p =>
    {
        p.SetFloat(PrefKeys.RampCarSpeed(1), 120f); p.SetFloat(PrefKeys.RampCarPower(1), 2500f); p.SetFloat(PrefKeys.RampCarFuel(1), 60f);
    });

    /// <summary>Puts the car, standing still, into the volume of the first object of that name.</summary>
    private static SceneObject DriveInto(RampRig r, string name)
    {
        var o = r.E.Find(name) ?? throw new Xunit.Sdk.XunitException($"no '{name}' on the course");
        r.Car.Place(o.Transform.Position + new Vector3(0f, 0.3f, 0f), Quaternion.Identity);
        // The overlap is only noticed while the physics runs, so a few frames must pass before a
        // caller checks the result.
        r.E.Steps(3);
        return o;
    }

    [Theory]
    [InlineData("Coin", 10)]
    [InlineData("FuelCan", 0)]
    [InlineData("CheckPoint", 0)]
    public void Pickup_TouchedByTheCar_IsTakenOnce(string name, int points)
    {
        using var r = Tuned();
        r.StepTo(6.6);
        // Nearly empties the tank, so that a refill to 60 cannot be mistaken for fuel that was
        // there all along.
        r.Car.FuelTankLevel = 5f;
        var o = DriveInto(r, name);
        Assert.False(o.IsLive(), $"'{name}' is still there");
        Assert.Equal(points, r.Gp.LevelScore);
        if (points > 0) Assert.Equal("10", r.Gp.ScoreText!.Text);
        if (name == "FuelCan") Assert.Equal(60f, r.Car.FuelTankLevel, 0.2f);
        if (name == "CheckPoint")
        {
            Assert.True(r.Gp.IsCheckPointTrue);
            Assert.Equal(o.Transform.Position, r.Gp.CheckPointPosition);
        }
    }

    [Fact]
    public void SpeedBoost_DoublesTopSpeedAndQuadruplesTorqueForFifteenSeconds_AndTwoBoostsDoNotAddUp()
    {
        using var r = Tuned(3);
        r.StepTo(6.6);
        var pad = DriveInto(r, "SpeedUp");
        Assert.True(pad.IsLive(), "the pad stays");
        // Twice the stored 120, and on the next line four times the stored 2500.
        Assert.Equal(240f, r.Car.MaxSpeed);
        Assert.Equal(10000f, r.Car.EngineTorque);
        r.Frames(5f);
        // The second boost comes 5 s into the first. It must neither multiply again (480 and
        // 40000) nor extend the effect: 5 + 10.1 s puts the last check just past the first boost's
        // fifteen seconds, and the tuned values are back.
        r.Gp.CollectSpeedUp();
        Assert.Equal(240f, r.Car.MaxSpeed);
        Assert.Equal(10000f, r.Car.EngineTorque);
        r.Frames(10.1f);
        Assert.Equal(120f, r.Car.MaxSpeed);
        Assert.Equal(2500f, r.Car.EngineTorque);
    }

    /// <summary>Drops the car off the side of the road onto the ground below.</summary>
    private static void Fall(RampRig r)
    {
        var p = r.Car.Transform.Position;
        r.Car.Place(p + new Vector3(25f, 0f, 0f), Quaternion.Identity);
        // Landing has two outcomes, a revive offer when a checkpoint was taken or an immediate
        // failure when none was, so the wait ends on either. The caller asserts which one it
        // expects.
        r.E.StepUntil(() => RampRig.Shown(r.Gp.ReviveButton) || r.Gp.IsLevelFailed, 300, "the car lands on the ground");
    }

    [Fact]
    public void Revive_AfterACheckpointWithFortyTwoPointThreeSecondsLeft_PutsTheCarBackWithFortySevenPointThree()
    {
        using var r = Tuned();
        r.StepTo(6.6);
        r.Gp.gameTime = 42.3f;
        var checkpoint = DriveInto(r, "CheckPoint");
        // The tolerance is far below one frame (about 0.017 s), so the checkpoint has to save the
        // time before the running timer takes a frame off it.
        Assert.Equal(42.3f, r.Gp.PGameTime, 0.001f);
        var at = r.Gp.CheckPointPosition;
        r.Car.CanControl = false;
        // Together with the three frames in DriveInto this makes 20 s, which leaves the timer near
        // 22.3. The revive must therefore work from the saved 42.3 and not from the time at the
        // fall.
        r.Frames(20f - 3f / 60f);
        // The revive replaces the car, so the old one is held here to check that it is destroyed.
        var old = r.Car;
        old.FuelTankLevel = 3f;
        Fall(r);
        Assert.True(RampRig.Shown(r.Gp.ReviveButton));
        Assert.True(r.E.Audio.Paused);
        Assert.Equal("5", RampRig.TextOf(r.Gp.ReSpawnCountDownText));
        r.E.Input.SetKey("Submit", InputSource.Script, true);
        r.E.Steps(2);
        r.E.Input.SetKey("Submit", InputSource.Script, false);
        r.E.Step(TestEngines.Frame);
        Assert.False(old.IsLive());
        Assert.NotSame(old, r.Car);
        Assert.Same(r.Car, CarController.Current);
        Assert.True(Vector3.Distance(at, r.Car.Transform.Position) < 1f, $"the car came back at {r.Car.Transform.Position}, not {at}");
        // The saved 42.3 plus a bonus of 5 gives 47.3; the 0.1 below it allows for the few frames
        // that have run since the confirm key went down.
        Assert.InRange(r.Gp.gameTime, 47.3f - 0.1f, 47.3f);
        Assert.Equal(r.Car.FuelTankCapacity, r.Car.FuelTankLevel, 0.1f);
        Assert.Equal(40f, r.Car.SteeringAngle);
        // The new car must have the tuned top speed as well, although the 6.5 s mark passed before
        // it existed.
        Assert.Equal(120f, r.Car.MaxSpeed);
        Assert.False(r.E.Audio.Paused);
        Assert.False(RampRig.Shown(r.Gp.ReviveButton));
        // Runs beyond the five seconds of the countdown, which would fail the course by now if the
        // revive had left it going.
        r.Frames(6f);
        Assert.False(r.Gp.IsLevelFailed, "the answered countdown fails nothing");
        _ = checkpoint;
    }

    [Fact]
    public void Revive_AfterSteeringWithTheArrowKeys_IsTakenByTheConfirmKey()
    {
        using var r = Tuned();
        r.StepTo(6.6);
        DriveInto(r, "CheckPoint");
        // The arrow keys steer; they are also the keys that move the screen's focus.
        foreach (var k in new[] { "UiUp", "UiRight", "UiRight", "UiDown" })
        {
            r.E.Input.SetKey(k, InputSource.Script, true);
            r.E.Steps(2);
            r.E.Input.SetKey(k, InputSource.Script, false);
            r.E.Steps(2);
        }
        var old = r.Car;
        Fall(r);
        // The key is held for two frames and then released, with one more frame for the revive to
        // take effect.
        r.E.Input.SetKey("Submit", InputSource.Script, true);
        r.E.Steps(2);
        r.E.Input.SetKey("Submit", InputSource.Script, false);
        r.E.Step(TestEngines.Frame);
        Assert.False(old.IsLive(), "the confirm key did not take the revive");
        // A closed pause panel and a running clock show that the confirm key went to the revive
        // and did not set off a pause.
        Assert.False(RampRig.Shown(r.Gp.LevelPausePanel));
        Assert.Equal(1f, r.E.Time.Scale);
    }

    [Fact]
    public void Revive_LeftToRunOut_CountsDownAndPaysAndFailsFiveSecondsAfterTheFall()
    {
        using var r = Tuned(2);
        r.StepTo(6.6);
        DriveInto(r, "CheckPoint");
        r.Gp.LevelScore = 40;
        int before = r.E.Preferences.GetInt(PrefKeys.TotalScore, 0);
        Fall(r);
        var seen = new List<string>();
        // Six seconds of frames is one more than the countdown needs, so a countdown that never
        // fails the course ends the loop and is caught by the asserts.
        for (int i = 0; i < 60 * 6 && !r.Gp.IsLevelFailed; i++)
        {
            string t = RampRig.TextOf(r.Gp.ReSpawnCountDownText);
            // Notes a text only when it differs from the last one, which turns some sixty frames
            // of "5" into a single entry.
            if (RampRig.Shown(r.Gp.ReSpawnCountDownText) && (seen.Count == 0 || seen[^1] != t)) seen.Add(t);
            r.E.Step(TestEngines.Frame);
        }
        Assert.Equal(["5", "4", "3", "2", "1"], seen);
        Assert.True(r.Gp.IsLevelFailed);
        Assert.True(RampRig.Shown(r.Gp.LevelFailPanel));
        Assert.Equal(before + 40, r.E.Preferences.GetInt(PrefKeys.TotalScore, 0));
    }

    [Fact]
    public void Fall_WithoutACheckpoint_PaysAndFailsAtOnce()
    {
        using var r = Tuned(1);
        r.StepTo(6.6);
        r.Gp.LevelScore = 50;
        Fall(r);
        Assert.True(r.Gp.IsLevelFailed);
        Assert.False(RampRig.Shown(r.Gp.ReviveButton));
        Assert.False(r.Car.Enabled);
        // The data folder is new, so the total starts at 0 and the 50 points are all it holds.
        Assert.Equal(50, r.E.Preferences.GetInt(PrefKeys.TotalScore, 0));
    }

    /// <summary>
    /// The count starts again whenever the wind is left: 3.9 s, a break of 0.2 s and another 3.9 s
    /// make 7.8 s in the wind without a failure, while 4.1 s in one go fails, even after an earlier
    /// 2 s.
    /// </summary>
    [Theory]
    // seconds in the wind, seconds out of it, seconds in again, failed
    [InlineData(3.9f, 0.2f, 3.9f, false)]
    [InlineData(4.1f, 0f, 0f, true)]
    [InlineData(2f, 0.2f, 4.1f, true)]
    public void FanContact_FailsAfterFourSecondsUnbroken(float first, float gap, float second, bool failed)
    {
        using var r = Tuned(5);
        r.StepTo(6.6);
        var fan = r.E.Find("Fan")!;
        // A trolley on rails: a kinematic box carrying the fan timer, moved in and out of the wind.
        var trolley = r.E.CreateObject("Trolley");
        // Starts 40 m away from the fan, so the time in the wind begins with the first call of
        // Stay.
        trolley.Transform.Position = fan.Transform.Position + new Vector3(0f, 0f, -40f);
        trolley.Add<RigidBody>(b => { b.IsKinematic = true; b.UseGravity = false; });
        trolley.Add<BoxCollider>(c => c.Size = new Vector3(1f, 1f, 1f));
        trolley.Add<Trolly>();
        void Stay(float seconds, bool inWind)
        {
            trolley.Transform.Position = fan.Transform.Position + new Vector3(0f, 0f, inWind ? 0f : -40f);
            r.Frames(seconds);
        }
        Stay(first, true);
        if (gap > 0f) Stay(gap, false);
        if (second > 0f) Stay(second, true);
        Assert.Equal(failed, r.Gp.IsLevelFailed);
        Assert.Equal(failed, RampRig.Shown(r.Gp.LevelFailPanel));
    }

    [Fact]
    public void Wind_PushesTheCarBack()
    {
        using var r = Tuned(5);
        r.StepTo(6.6);
        var fan = r.E.Find("Fan")!;
        // Without driver control the throttle cannot hide the push; a negative forward speed then
        // means the car is rolling backwards.
        r.Car.CanControl = false;
        r.Car.Place(fan.Transform.Position + new Vector3(0f, -2f, 0f), Quaternion.Identity);
        r.Frames(1f);
        Assert.True(r.Car.ForwardSpeed < -3f, $"the car rolls at {r.Car.ForwardSpeed} km/h");
    }

    [Fact]
    public void Barrel_PushedIntoTheFinish_PaysAHundredOnce()
    {
        using var r = Tuned(5);
        r.StepTo(6.6);
        int before = r.E.Preferences.GetInt(PrefKeys.TotalScore, 0);
        var barrel = r.E.Find("Barrel")!;
        var finish = r.E.Find("FinishVolume")!;
        barrel.Get<RigidBody>()!.Teleport(finish.Transform.Position, Quaternion.Identity);
        // The barrel has a whole second in the finish volume, so a payment repeated per frame
        // would show up as more than 100.
        r.Frames(1f);
        Assert.Equal(before + 100, r.E.Preferences.GetInt(PrefKeys.TotalScore, 0));
        Assert.Equal(before + 100, r.Gp.TotalScore);
    }

    [Fact]
    public void Hurdle_HitByTheCar_ShowsTheFailPanelAndStopsTime()
    {
        using var r = Tuned(4);
        r.StepTo(6.6);
        var hurdle = r.E.Find("Hurdle")!;
        r.Car.Place(hurdle.Transform.Position + new Vector3(0f, 0.2f, -6f), Quaternion.Identity);
        // At 12 m/s the 6 m to the hurdle take about half a second, well inside the 120 steps
        // allowed.
        r.Car.Body!.Velocity = new Vector3(0f, 0f, 12f);
        r.E.StepUntil(() => r.E.Time.Scale == 0f, 120, "the car hits the hurdle");
        Assert.True(RampRig.Shown(r.Gp.LevelFailPanel));
        // Hitting a hurdle shows the panel and stops the clock without setting the failed flag, so
        // code that checks only the flag does not see this ending.
        Assert.False(r.Gp.IsLevelFailed);
    }
}
