/*
 * Checks how the stored speed, power and fuel reach the car at about 6.5 s, and how the fuel check
 * then warns or fails the course. The tuning tests write preferences before the scene loads and
 * compare the car just before or after that moment. The fuel tests step past it first, since the
 * tuning also sets the tank, and only then set a level of their own. FourthCar builds a variant of
 * the scene for the one case in which a car has no stored keys.
 */
using System.Numerics;
using Motorcade.Art;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.RampCar;
using Motorcade.Scenes;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.RampCar;

/// <summary>The car's tuning at 6.5 s, the defaults of a fresh install, and the fuel check.</summary>
public sealed class TuningAndFuelTests
{
    private const string FourCars = "RampFourCars";

    /// <summary>The stunt scene with a fourth car, which has no tuning keys, and scene tuning values of its own.</summary>
    private static RampRig FourthCar()
    {
        // Car indexes count from 0, so 3 selects the car appended below.
        var r = new RampRig(p => { p.SetInt(PrefKeys.CurrentLevel, 1); p.SetInt(PrefKeys.PlayerIndex, 3); });
        r.E.Scenes.Register(FourCars, e =>
        {
            RampCarScene.Build(e);
            var gp = e.Find("GamePlay")!.Get<GamePlay>()!;
            var extra = RampCars.Build(e, RampCars.All[0], new Vector3(0f, -300f, 50f), null);
            // Kept inactive and far below the course until the controller picks it, so it takes no
            // part in the scene before then.
            extra.Owner.SetActive(false);
            gp.Player = [.. gp.Player, extra.Owner];
            // Unusual values, so that a match on the car can only come from the scene. They have
            // to be set before the first frame runs.
            gp.MaxSpeed = 77f; gp.MaxEngineTorque = 1234f; gp.Fuel = 33f;
        });
        r.E.LoadSceneNow(FourCars);
        r.E.Step(TestEngines.Frame);
        return r;
    }

    /// <summary>
    /// A stored 0 is a real value and reaches the car as 0; only a key that was never written is
    /// replaced by the default.
    /// </summary>
    public static TheoryData<int, float[]?, float[]> TuningCases => new()
    {
        // car, stored Speed / Power / Fuel (none: the keys were never written), expected top speed / torque / tank
        { 1, [120f, 2500f, 60f], [120f, 2500f, 60f] },
        { 0, [0f, 0f, 0f], [0f, 0f, 0f] },
        { 2, null, [RampTuning.Defaults[2].Speed, RampTuning.Defaults[2].Power, RampTuning.Defaults[2].Fuel] },
    };

    [Theory]
    [MemberData(nameof(TuningCases))]
    public void Tuning_AtSixAndAHalfSeconds_GivesTheStoredValuesToTheCar(int car, float[]? stored, float[] expected)
    {
        using var r = RampRig.Course(1, car, p =>
        {
            if (stored is null) return;
            p.SetFloat(PrefKeys.RampCarSpeed(car), stored[0]);
            p.SetFloat(PrefKeys.RampCarPower(car), stored[1]);
            p.SetFloat(PrefKeys.RampCarFuel(car), stored[2]);
        });
        r.StepTo(6.45);
        // Until the tuning arrives the car runs on the values it was built with. The checks at
        // 6.45 and 6.55 s pin the moment down to a tenth of a second.
        Assert.Equal(RampCars.All[car].Tuning.MaxSpeed, r.Car.MaxSpeed);
        r.StepTo(6.55);
        Assert.Equal(expected[0], r.Car.MaxSpeed);
        Assert.Equal(expected[1], r.Car.EngineTorque);
        Assert.Equal(expected[2], r.Car.FuelTankCapacity);
        // The engine may have burned a little fuel since the tank was filled, hence the tolerance
        // on the level but not on the capacity.
        Assert.Equal(expected[2], r.Car.FuelTankLevel, 0.05f);
        Assert.Equal((expected[0], expected[1], expected[2]), (r.Gp.MaxSpeed, r.Gp.MaxEngineTorque, r.Gp.Fuel));
    }

    [Fact]
    public void Tuning_OfAFreshInstall_WritesEveryCarsDefaultsOnce_AndKeepsStoredOnes()
    {
        using var r = RampRig.Course(1, 0, p => p.SetFloat(PrefKeys.RampCarSpeed(1), 99f));
        r.StepTo(6.55);
        for (int car = 0; car < 3; car++)
        {
            Assert.True(r.E.Preferences.HasKey(PrefKeys.RampCarPower(car)));
            Assert.Equal(RampTuning.Defaults[car].Fuel, r.E.Preferences.GetFloat(PrefKeys.RampCarFuel(car)));
        }
        // Defaults are filled in key by key: car 1 keeps its stored speed of 99 although its
        // missing power and fuel were written.
        Assert.Equal(99f, r.E.Preferences.GetFloat(PrefKeys.RampCarSpeed(1)));
        Assert.True(r.Car.MaxSpeed > 0f && r.Car.FuelTankLevel > 0f);
    }

    [Fact]
    public void Tuning_OfACarWithoutKeys_AppliesTheScenesValues()
    {
        using var r = FourthCar();
        Assert.Equal(3, r.Gp.SelectedPlayer);
        r.StepTo(0);
        // FourthCar does not set the rig's start time, so the 6.6 s are counted from here by hand.
        var t0 = r.E.Time.Now;
        for (int i = 0; i < 1000 && r.E.Time.Now - t0 < 6.6; i++) r.E.Step(TestEngines.Frame);
        Assert.Equal(77f, r.Car.MaxSpeed);
        Assert.Equal(1234f, r.Car.EngineTorque);
        Assert.Equal(33f, r.Car.FuelTankCapacity);
        Assert.False(r.E.Preferences.HasKey("Player3Speed"));
    }

    [Fact]
    public void ZeroTuning_ShowsOutOfFuel_AndFailsOnceTheCarHasStopped()
    {
        using var r = RampRig.Course(1, 0, p =>
        {
            p.SetFloat(PrefKeys.RampCarSpeed(0), 0f); p.SetFloat(PrefKeys.RampCarPower(0), 0f); p.SetFloat(PrefKeys.RampCarFuel(0), 0f);
        });
        r.StepTo(6.55);
        Assert.Equal(0f, r.Car.FuelTankLevel);
        Assert.True(r.Gp.IsLevelFailed, "a car standing with an empty tank fails the course");
        Assert.True(RampRig.Shown(r.Gp.LevelFailPanel));
        // The failed state lasts for another second of frames, and the sound must still have been
        // played once only.
        r.Frames(1f);
        Assert.Equal(1, r.Audio.Count(GameSounds.Fail.Name));
    }

    /// <summary>
    /// The low warning includes its limit: 10 shows it, 10.5 does not. An empty tank replaces it
    /// with the out-of-fuel panel while the car rolls; once the car stands still, the course fails
    /// and neither panel is up.
    /// </summary>
    [Theory]
    // tank level, car rolling, low-fuel panel, out-of-fuel panel, failed
    [InlineData(10.5f, false, false, false, false)]
    [InlineData(10f, false, true, false, false)]
    [InlineData(3f, true, true, false, false)]
    [InlineData(0f, true, false, true, false)]
    [InlineData(0f, false, false, false, true)]
    public void FuelCheck_AtEachLevel_ShowsItsWarningOrFails(float level, bool rolling, bool low, bool outOfFuel, bool failed)
    {
        using var r = RampRig.Course(1);
        r.StepTo(6.6);
        var body = r.Car.Body!;
        // Keeps driver input from changing the car's speed, which decides between a warning and a
        // failure.
        r.Car.CanControl = false;
        r.Car.FuelTankLevel = level;
        if (level <= 0f) r.Car.StopEngine();
        // The burn takes a hair off the tank each step; the level read is the one set here, give or take that.
        r.Car.FuelBurnIdle = 0f; r.Car.FuelBurnFull = 0f;
        if (rolling) body.Velocity = r.Car.Transform.Forward * 12f;
        r.E.Steps(3);
        Assert.Equal(low, RampRig.Shown(r.Gp.FuelLowPanel));
        Assert.Equal(outOfFuel, RampRig.Shown(r.Gp.OutofFuelPanel));
        Assert.Equal(failed, r.Gp.IsLevelFailed);
    }

    [Fact]
    public void EmptyTank_OnARollingCar_FailsOnlyWhenItSlowsDown_AndAFuelCanOnTheWayRestartsIt()
    {
        using var r = RampRig.Course(2);
        r.StepTo(6.6);
        var can = r.E.Find("FuelCan")!;
        r.Car.CanControl = false;
        r.Car.FuelTankLevel = 0f;
        r.Car.Place(can.Transform.Position + new Vector3(0f, -0.6f, -25f), Quaternion.Identity);
        // At 16 m/s the 25 m to the can take roughly 1.6 s, so the car arrives within the 240
        // steps and before it is slow enough to fail.
        r.Car.Body!.Velocity = new Vector3(0f, 0f, 16f);
        r.E.Steps(5);
        Assert.False(r.Car.EngineRunning);
        Assert.True(RampRig.Shown(r.Gp.OutofFuelPanel));
        // Also stops on a failure, so that a car that slowed down too soon is reported by the next
        // assert and not as a timeout.
        r.E.StepUntil(() => !can.IsLive() || r.Gp.IsLevelFailed, 240, "the rolling car reaches the fuel can");
        Assert.False(r.Gp.IsLevelFailed);
        Assert.True(r.Car.EngineRunning);
        Assert.Equal(r.Car.FuelTankCapacity, r.Car.FuelTankLevel, 0.5f);
        // The panel follows the fuel check, which needs a frame after the refill to hide it.
        r.E.Steps(3);
        Assert.False(RampRig.Shown(r.Gp.OutofFuelPanel));
    }
}
