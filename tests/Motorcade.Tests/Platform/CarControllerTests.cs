/*
 * Drives a limousine on a flat road through the real physics and checks its ride height, top
 * speed, cornering, braking, reversing, fuel, control hand-over, respawning, follow camera and
 * engine sound. Road builds the scene and returns the undisposed engine with the car; its
 * configure action sets the car up before the first frame, mostly to give it control at the start.
 * Tests then hold the input axes through Throttle or Cruise, step frames of 1/60 s and compare the
 * car's state with ranges. RideHeight supplies the height expected at rest, and some tests also
 * write their measurements to the test output.
 */
using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Input;
using Motorcade.Engine.Physics;
using Motorcade.Platform.Vehicles;
using Motorcade.Tests.Support;
using Xunit.Abstractions;

namespace Motorcade.Tests.Platform;

public class CarControllerTests(ITestOutputHelper output)
{
    /// <summary>A flat static road, 4 km each way, with a limousine standing on it at the origin.</summary>
    private static (GameEngine, CarController) Road(Action<CarController>? configure = null, float dropFrom = 0.3f)
    {
        CarController? car = null;
        var e = TestEngines.WithScene(en =>
        {
            var road = en.CreateObject("road");
            // The slab is 1 m thick and centred half a metre down, so its surface is at height 0
            // and the car's heights can be read as heights above the road.
            road.Transform.Position = new Vector3(0f, -0.5f, 0f);
            road.Add<BoxCollider>(c => c.Size = new Vector3(8000f, 1f, 8000f));
            car = CarPresets.Create(en, "lemo", CarTuning.Limousine, new Vector3(0f, RideHeight() + dropFrom, 0f), Quaternion.Identity);
            configure?.Invoke(car);
        });
        return (e, car!);
    }

    /// <summary>Height of the limousine's origin standing at rest: wheel radius and drop, less the static sag of the springs.</summary>
    private static float RideHeight()
    {
        var s = CarTuning.Limousine;
        return s.WheelRadius + s.WheelDrop - s.StaticSag;
    }

    /// <summary>
    /// The axes keep their values until the next call, so one call drives the car for as many
    /// frames as the test steps. Leaving out the horizontal value centres the steering.
    /// </summary>
    private static void Throttle(GameEngine e, float vertical, float horizontal = 0f)
    {
        e.Input.SetAxis("Vertical", InputSource.Keyboard, vertical);
        e.Input.SetAxis("Horizontal", InputSource.Keyboard, horizontal);
    }

    /// <summary>Holds a speed with a simple throttle law while steering; returns after the frames.</summary>
    private static void Cruise(GameEngine e, CarController car, float kmh, float steer, int frames, Action? each = null)
    {
        for (int i = 0; i < frames; i++)
        {
            float error = kmh - car.ForwardSpeed;
            // An error of more than about 3.3 km/h gives full throttle or full brake, and smaller
            // ones a proportional share: at 38 km/h with 40 wanted, 2 × 0.3 = 0.6.
            Throttle(e, Math.Clamp(error * 0.3f, -1f, 1f), steer);
            e.Step(TestEngines.Frame);
            each?.Invoke();
        }
    }

    [Fact]
    public void Car_OnFlatGround_SettlesLevelAtItsRideHeightAndStaysThere()
    {
        var (e, car) = Road();
        using (e)
        {
            // Three seconds for the drop of 0.3 m to be absorbed by the springs.
            e.Steps(180);
            float settled = car.Transform.Position.Y;
            output.WriteLine($"settled at {settled:0.0000} m (sag model {RideHeight():0.0000} m), up {car.Transform.Up}");
            Assert.InRange(settled, RideHeight() - 0.01f, RideHeight() + 0.01f);
            for (int i = 0; i < 300; i++)
            {
                e.Step(TestEngines.Frame);
                // Resting at the right height once is not enough: for five seconds the car may
                // neither bob by more than 2 mm nor tilt by more than about 0.8°, which is what an
                // up component of 0.9999 means.
                Assert.InRange(car.Transform.Position.Y, settled - 0.002f, settled + 0.002f);
                Assert.True(car.Transform.Up.Y > 0.9999f, $"tilted: up {car.Transform.Up} at frame {i}");
            }
            Assert.True(car.Speed < 0.1f, $"creeping at {car.Speed} km/h");
            Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        }
    }

    [Fact]
    public void Car_DroppedFromTwoMetres_LandsOnItsWheelsWithoutSinkingThroughTheRoad()
    {
        var (e, car) = Road(dropFrom: 2f);
        using (e)
        {
            float lowest = float.MaxValue;
            for (int i = 0; i < 240; i++)
            {
                e.Step(TestEngines.Frame);
                // Tracked on each frame, because a body that dipped into the road and was pushed
                // out again would look right at the end.
                lowest = Math.Min(lowest, car.Transform.Position.Y);
            }
            output.WriteLine($"lowest origin {lowest:0.000} m");
            // The body's box bottom sits 0.1 m below the origin: it must stay above the road.
            Assert.True(lowest - 0.1f > 0f, $"body went into the road: origin at {lowest}");
            Assert.InRange(car.Transform.Position.Y, RideHeight() - 0.01f, RideHeight() + 0.01f);
        }
    }

    [Fact]
    public void FullThrottle_ReachesTheMaximumSpeedAndNoMore()
    {
        var (e, car) = Road(c => c.CanControlAtStart = true);
        using (e)
        {
            e.Steps(60);
            Throttle(e, 1f);
            float top = 0f;
            // Index of the first frame within 2 km/h of the maximum; −1 means it was never
            // reached.
            int reached = -1;
            // A minute of full throttle, so that the time after reaching the maximum also shows
            // whether the car overshoots or falls back.
            for (int i = 0; i < 60 * 60; i++)
            {
                e.Step(TestEngines.Frame);
                top = Math.Max(top, car.Speed);
                if (reached < 0 && car.Speed >= car.MaxSpeed - 2f) reached = i;
            }
            output.WriteLine($"top {top:0.00} km/h of {car.MaxSpeed}; within 2 km/h after {reached / 60f:0.0} s; now {car.Speed:0.00}");
            Assert.True(reached > 0, $"never came within 2 km/h of the maximum; top {top}");
            Assert.True(top <= car.MaxSpeed + 0.5f, $"overshot to {top} km/h");
            Assert.InRange(car.Speed, car.MaxSpeed - 2f, car.MaxSpeed + 0.5f);
            Assert.True(car.Transform.Up.Y > 0.999f);
        }
    }

    [Fact]
    public void CityCornerAt40_FullLock_DoesNotRoll()
    {
        var (e, car) = Road(c => c.CanControlAtStart = true);
        using (e)
        {
            e.Steps(30);
            // Twelve seconds straight ahead bring the car from rest to a steady 40 km/h, so that
            // the corner starts at a known speed.
            Cruise(e, car, 40f, 0f, 60 * 12);
            Assert.InRange(car.ForwardSpeed, 38f, 42f);
            float minUp = 1f, lowest = float.MaxValue;
            float heading0 = Heading(car);
            float turned = 0f, last = heading0;
            Cruise(e, car, 40f, 1f, 60 * 6, () =>
            {
                minUp = Math.Min(minUp, car.Transform.Up.Y);
                lowest = Math.Min(lowest, car.Transform.Position.Y);
                float h = Heading(car);
                float d = h - last;
                // The heading jumps at ±180°, so the step is brought back into that range before
                // it is added: from 179° to −179° is −358°, which becomes a turn of 2° to the
                // right. This lets the sum grow past a full circle.
                if (d > 180f) d -= 360f;
                if (d < -180f) d += 360f;
                turned += d;
                last = h;
            });
            // The height component of a unit up vector is the cosine of the tilt, so the smallest
            // one seen gives the largest tilt. It covers pitch as well as roll.
            float roll = float.Acos(minUp) * EulerMath.Rad2Deg;
            output.WriteLine($"largest tilt {roll:0.00}°, turned {turned:0}° in 6 s, lowest origin {lowest:0.000} m, speed now {car.ForwardSpeed:0.0} km/h");
            // At speed the lock is small (a limousine takes city corners slowly), but it still turns right.
            Assert.True(turned > 60f, $"turned only {turned}°: full lock to the right should turn right");
            Assert.True(roll < 8f, $"rolled {roll}°");
            Assert.True(lowest > RideHeight() - 0.2f, $"sank to {lowest}");
            Assert.All(car.Wheels, w => Assert.True(w.IsGrounded, "a wheel left the road"));
        }
    }

    /// <summary>
    /// Degrees clockwise seen from above, from −180 to 180: 0 along +Z and 90 along +X. A rising
    /// heading is therefore a turn to the right.
    /// </summary>
    private static float Heading(CarController car)
    {
        var f = car.Transform.Forward;
        return float.Atan2(f.X, f.Z) * EulerMath.Rad2Deg;
    }

    [Fact]
    public void Braking_From60_StopsTheCarInAShortDistance()
    {
        var (e, car) = Road(c => c.CanControlAtStart = true);
        using (e)
        {
            e.Steps(30);
            Throttle(e, 1f);
            e.StepUntil(() => car.Speed >= 60f, 60 * 30, "60 km/h");
            var from = car.Transform.Position;
            Throttle(e, -1f);
            int frames = e.StepUntil(() => car.Speed < 0.5f, 60 * 10, "standstill");
            float distance = Vector3.Distance(from, car.Transform.Position);
            output.WriteLine($"stopped from 60 km/h in {distance:0.0} m, {frames / 60f:0.00} s");
            // From 60 km/h, or 16.7 m/s, these limits stand for a mean deceleration between about
            // 5.6 and 17 m/s².
            Assert.InRange(distance, 8f, 25f);
            // The same full negative input that brakes would start to back the car up once it
            // stands, so it has to be released before checking that the car stays put.
            Throttle(e, 0f);
            e.Steps(60);
            Assert.True(car.Speed < 0.5f);
            Assert.True(car.Transform.Up.Y > 0.999f);
        }
    }

    [Fact]
    public void ReverseAfterStopping_BacksTheCarUp()
    {
        var (e, car) = Road(c => c.CanControlAtStart = true);
        using (e)
        {
            e.Steps(30);
            Throttle(e, -1f);
            e.Steps(180);
            Assert.True(car.ForwardSpeed < -5f, $"forward speed {car.ForwardSpeed}");
            Assert.True(car.ForwardSpeed >= -car.MaxReverseSpeed - 0.5f);
            // Speed has no sign while ForwardSpeed does, so reversing shows as a positive value
            // here and a negative one above.
            Assert.True(car.Speed > 5f);
        }
    }

    [Fact]
    public void Fuel_BurnsWhileTheEngineRuns_AndAnEmptyTankStopsIt()
    {
        // A tank of one unit makes the burn easy to follow: one second of idling at 0.1 leaves
        // 0.9, and full throttle adds its 0.4 to the idle burn, so the rest lasts 0.9 / 0.5 = 1.8
        // s.
        var (e, car) = Road(c => { c.CanControlAtStart = true; c.FuelTankCapacity = 1f; c.FuelBurnIdle = 0.1f; c.FuelBurnFull = 0.4f; });
        using (e)
        {
            e.Steps(60);
            Assert.True(car.EngineRunning);
            Assert.InRange(car.FuelTankLevel, 0.89f, 0.91f); // one second of idling
            Throttle(e, 1f);
            int frames = e.StepUntil(() => !car.EngineRunning, 60 * 5, "the engine stopping");
            Assert.InRange(frames / 60f, 1.7f, 1.9f);       // 0.9 at half a unit a second
            Assert.Equal(0f, car.FuelTankLevel);
            Assert.Equal(0f, car.FuelInput);
            float rolling = car.Speed;
            e.Steps(120);
            Assert.True(car.Speed < rolling, "the car coasts without its engine");
            // Refused while the tank is empty; after refuelling the engine still has to be started
            // by a call.
            Assert.False(car.StartEngine());
            car.FuelTankLevel = 5f;                         // more than the tank holds
            Assert.Equal(1f, car.FuelTankLevel);
            Assert.True(car.StartEngine());
            float before = car.Speed;
            // The throttle has been held since before the tank ran dry, so the restarted engine
            // pulls at once.
            e.Steps(30);
            Assert.True(car.Speed > before);
        }
    }

    [Fact]
    public void WithoutControl_TheInputIsIgnored()
    {
        // Road is called without a configure action, so the car starts without control.
        var (e, car) = Road();
        using (e)
        {
            e.Steps(30);
            Throttle(e, 1f, 1f);
            e.Steps(120);
            Assert.False(car.CanControl);
            Assert.True(car.Speed < 0.2f, $"moved at {car.Speed} km/h");
            Assert.All(car.Wheels, w => Assert.Equal(0f, w.SteerAngle));
            // Taking control also makes this the current car. The axes are still held from before,
            // so it drives off without new input.
            car.CanControl = true;
            Assert.Same(car, CarController.Current);
            e.Steps(60);
            Assert.True(car.Speed > 5f);
            car.CanControl = false;                          // control taken away mid-drive: inputs fall to rest
            Assert.Equal(0f, car.FuelInput);
            float s = car.Speed;
            e.Steps(60);
            Assert.True(car.Speed < s);
        }
    }

    [Fact]
    public void DisabledController_StandsOnItsWheelsWithTheBrakesOn()
    {
        var (e, car) = Road(c => c.CanControlAtStart = true);
        using (e)
        {
            e.Steps(30);
            Throttle(e, 1f);
            e.Steps(120);
            // The throttle stays held, so the stop shows that a disabled controller brakes instead
            // of following the input, and the later pull-away shows that it listens again once
            // enabled.
            car.Enabled = false;
            e.StepUntil(() => car.Body!.Velocity.Length() < 0.05f, 600, "a stop on the brakes");
            e.Steps(60);
            Assert.InRange(car.Transform.Position.Y, RideHeight() - 0.01f, RideHeight() + 0.01f);
            var at = car.Transform.Position;
            e.Steps(120);
            // The suspension and brakes must go on working without the controller: the car may
            // neither sink nor creep over two seconds.
            Assert.True(Vector3.Distance(at, car.Transform.Position) < 0.01f);
            car.Enabled = true;
            e.Steps(60);
            Assert.True(car.Speed > 3f);
        }
    }

    [Fact]
    public void Spawn_PlacesAStandingCopyThatBecomesCurrentAndIsFollowed()
    {
        CarFollowCamera? cam = null;
        var (e, car) = Road(c =>
        {
            c.CanControlAtStart = true;
            var o = c.Engine.CreateObject("CarCamera");
            cam = o.Add<CarFollowCamera>(f => { f.TargetCar = c; f.Distance = 9f; f.Height = 3.5f; });
        });
        using (e)
        {
            e.Steps(30);
            Throttle(e, 1f);
            e.Steps(120);
            // Values changed while driving, so that the copy can only match them by taking over
            // the car's present state and not its preset.
            car.FuelTankLevel = 33f;
            car.MaxSpeed = 70f;
            var pose = EulerMath.FromEuler(0f, 90f, 0f);
            var copy = CarController.Spawn(car, new Vector3(20f, RideHeight(), -30f), pose);
            // The source is removed once the copy exists, which leaves the camera and the current
            // car to pass to the copy.
            Destroy(e, car);
            e.Steps(1);
            Assert.Same(copy, CarController.Current);
            Assert.Same(copy, cam!.TargetCar);
            Assert.True(copy.CanControl && copy.EngineRunning);
            Assert.Equal(70f, copy.MaxSpeed);
            // Compared to one decimal, since the copy's running engine has already burnt a little
            // fuel.
            Assert.Equal(33f, copy.FuelTankLevel, 1);
            // The copy needs wheels of its own, each tied to the visual under its own object;
            // shared ones would still point at the destroyed car.
            Assert.NotSame(car.Wheels[0], copy.Wheels[0]);
            Assert.Same(copy.Owner.FindChild("WheelFL"), copy.Wheels[0].Visual);
            Assert.True(copy.Body!.Velocity.Length() < 0.5f);
            // Full throttle is still held from the first drive and the copy has control, so it
            // would leave its place without this.
            Throttle(e, 0f);
            e.Steps(120);
            Assert.True(Vector3.Distance(copy.Transform.Position, new Vector3(20f, RideHeight(), -30f)) < 0.1f);
            Assert.True(Vector3.Dot(copy.Transform.Forward, Vector3.UnitX) > 0.999f);
            // The camera sits behind the new car (along −X), at its height above it.
            var c = cam.Transform.Position;
            // The car faces +X after the quarter turn, so a distance of 9 puts the camera at x =
            // 20 − 9 = 11, and the height of 3.5 is measured from the car's origin.
            Assert.InRange(c.X, 20f - 9.2f, 20f - 8.8f);
            Assert.InRange(c.Y - copy.Transform.Position.Y, 3.3f, 3.7f);
            Assert.InRange(c.Z, -30.3f, -29.7f);
        }
    }

    /// <summary>
    /// Destroys the whole object the controller sits on, not the controller alone.
    /// </summary>
    private static void Destroy(GameEngine e, CarController car) => e.Destroy(car.Owner);

    [Fact]
    public void FollowCamera_EasesToANewDistanceAndHeight()
    {
        CarFollowCamera? cam = null;
        var (e, car) = Road(c =>
        {
            var o = c.Engine.CreateObject("CarCamera");
            cam = o.Add<CarFollowCamera>(f => f.TargetCar = c);
        });
        using (e)
        {
            e.Steps(10);
            cam!.Distance = 14f;
            cam.Height = 6f;
            e.Steps(1);
            // At its goal the camera would be about 15.2 m away (14 back and 6 up), so less than
            // 13 m after one frame means it is still on its way.
            Assert.True(Vector3.Distance(cam.Transform.Position, car.Transform.Position) < 13f, "eases rather than jumps");
            e.Steps(240);
            var rel = cam.Transform.Position - car.Transform.Position;
            // The car faces +Z, so a camera behind it has a negative Z offset, which is turned
            // positive here.
            Assert.InRange(-rel.Z, 13.9f, 14.1f);
            Assert.InRange(rel.Y, 5.9f, 6.1f);
            // The camera looks at a point 1 m above the car's origin, not at the origin itself.
            Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.Normalize(car.Transform.Position + new Vector3(0f, 1f, 0f) - cam.Transform.Position)) > 0.999f);
        }
    }

    [Fact]
    public void FollowCamera_SwitchedOnAgainFarFromTheCar_JumpsBehindIt()
    {
        CarFollowCamera? cam = null;
        var (e, car) = Road(c =>
        {
            c.CanControlAtStart = true;
            cam = c.Engine.CreateObject("CarCamera").Add<CarFollowCamera>(f => f.TargetCar = c);
        });
        using (e)
        {
            e.Steps(10);
            cam!.Owner.SetActive(false);
            Throttle(e, 1f);
            // Long enough a drive that easing from the old place could not close the gap in the
            // single frame allowed below.
            e.StepUntil(() => car.Transform.Position.Z > 60f, 60 * 20, "60 m of road");
            cam.Owner.SetActive(true);
            e.Steps(1);
            var rel = cam.Transform.Position - car.Transform.Position;
            // The car is moving fast when the camera comes back, hence a tolerance of a metre
            // along the road.
            Assert.InRange(-rel.Z, cam.Distance - 1f, cam.Distance + 1f);
            Assert.InRange(rel.Y, cam.Height - 0.3f, cam.Height + 0.3f);
        }
    }

    [Fact]
    public void EngineSound_PitchFollowsTheRevs()
    {
        var clip = new Motorcade.Engine.Audio.AudioClip("engine", new float[4410]);
        CarController? car = null;
        // Builds its own scene because Road creates the car without an engine sound.
        using var e = TestEngines.WithScene(en =>
        {
            var road = en.CreateObject("road");
            road.Transform.Position = new Vector3(0f, -0.5f, 0f);
            road.Add<BoxCollider>(c => c.Size = new Vector3(2000f, 1f, 2000f));
            car = CarPresets.Create(en, "lemo", CarTuning.Limousine, new Vector3(0f, RideHeight(), 0f), Quaternion.Identity, engineSound: clip);
            car.CanControlAtStart = true;
        });
        e.Steps(30);
        var sound = car!.EngineSoundHigh!;
        Assert.True(sound.IsPlaying);
        // Taken with the car standing and its engine idling, as the base for the comparison at
        // high revs.
        float idle = sound.Pitch;
        Throttle(e, 1f);
        // Tied to first gear, as the revs are what the pitch is checked against and they depend on
        // the gear as well as the speed.
        e.StepUntil(() => car.Gear == 1 && car.Revs > 0.8f, 600, "high revs in first gear");
        e.Steps(1);
        Assert.True(sound.Pitch > idle + 0.5f, $"pitch {sound.Pitch} from {idle}");
        car.StopEngine();
        e.Steps(2);
        Assert.False(sound.IsPlaying);
    }
}
