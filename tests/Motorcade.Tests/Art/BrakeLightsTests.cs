/*
 * Drives a limousine on a flat road by setting the keyboard axes and checks when its BrakeLights
 * are lit. Road builds the scene and returns the engine, which each driving test disposes of; Hold
 * sets the pedal and runs frames, and AssertLamps compares the lamps with the expected state. The
 * order within a test matters, since each phase starts from the speed the previous one left. A
 * last test puts the same model in a scene without a car controller.
 */
using System.Numerics;
using Motorcade.Art;
using Motorcade.Engine;
using Motorcade.Engine.Input;
using Motorcade.Engine.Physics;
using Motorcade.Engine.Rendering;
using Motorcade.Platform.Vehicles;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Art;

/// <summary>The limousine's tail lamps on a flat road, driven through the keyboard's "Vertical" axis.</summary>
public sealed class BrakeLightsTests
{
    private static readonly Livery Livery = new(new Rgba(22, 22, 26), new Rgba(14, 14, 16), new Rgba(210, 30, 40));

    private static (GameEngine, CarController, BrakeLights) Road()
    {
        CarController? car = null;
        var e = TestEngines.WithScene(en =>
        {
            var road = en.CreateObject("road");
            // The box is 1 high and centred at -0.5, so its top, the road surface, lies at height
            // 0.
            road.Transform.Position = new Vector3(0f, -0.5f, 0f);
            road.Add<BoxCollider>(c => c.Size = new Vector3(4000f, 1f, 4000f));
            var t = CarTuning.Limousine;
            car = CarPresets.Create(en, "lemo", t, new Vector3(0f, t.WheelRadius + t.WheelDrop, 0f), Quaternion.Identity);
            VehicleArt.Limousine(en, car.Owner, Livery, CarPresets.WheelNames);
            car.CanControl = true;
            car.EngineRunning = true;
        });
        // Gives the car time to come to rest on its wheels before a test measures anything.
        e.Steps(30);
        return (e, car!, car!.Owner.FindChild("Body")!.Get<BrakeLights>()!);
    }

    /// <summary>
    /// The axis keeps its value after the call, so the pedal stays down through later steps until
    /// it is set again.
    /// </summary>
    private static void Hold(GameEngine e, float vertical, int frames)
    {
        e.Input.SetAxis("Vertical", InputSource.Keyboard, vertical);
        e.Steps(frames);
    }

    /// <summary>
    /// Checks the flag and also each lamp's glow and colour, so a flag that changes without the
    /// lamps following is caught.
    /// </summary>
    private static void AssertLamps(BrakeLights lights, bool lit, string when)
    {
        Assert.True(lights.IsLit == lit, $"{when}: the lamps should be {(lit ? "lit" : "dark")}");
        Assert.Equal(2, lights.Lamps.Length);
        foreach (var lamp in lights.Lamps)
        {
            Assert.Equal(lit, lamp.Emissive);
            Assert.Equal(lit ? BrakeLights.Lit : BrakeLights.Dark, lamp.Color);
        }
    }

    [Fact]
    public void TailLamps_GlowWhileBrakingOrReversing_AndStayDarkStandingDrivingOrCoasting()
    {
        var (e, car, lights) = Road();
        using (e)
        {
            AssertLamps(lights, false, "standing");
            Hold(e, 1f, 180);
            Assert.True(car.ForwardSpeed > 20f, $"speed {car.ForwardSpeed}");
            AssertLamps(lights, false, "driving");
            Hold(e, 0f, 10);
            AssertLamps(lights, false, "coasting");
            Hold(e, -1f, 5);
            // The car must still be rolling forwards here, or the lamps would be showing reversing
            // instead of braking.
            Assert.True(car.ForwardSpeed > 5f);
            AssertLamps(lights, true, "braking");
            // The axis is still at -1 from the Hold above, so the car brakes to a stop and then
            // backs up.
            e.StepUntil(() => car.ForwardSpeed < 0f, 900, "the car rolls backwards");
            Hold(e, -1f, 30);
            Assert.True(car.ForwardSpeed < -1f, $"speed {car.ForwardSpeed}");
            AssertLamps(lights, true, "reversing");
            // Only five frames after reversing, letting go of the pedal is enough to darken the
            // lamps.
            Hold(e, 0f, 5);
            AssertLamps(lights, false, "letting go in reverse");
        }
    }

    [Fact]
    public void TailLamps_Glow_WhileTheCurveControlSlowsTheCarForACorner_NotForATap()
    {
        var (e, car, lights) = Road();
        using (e)
        {
            // The throttle is set again before each check until the car passes 45, the speed at
            // which the steering tests begin.
            e.StepUntil(() => { e.Input.SetAxis("Vertical", InputSource.Keyboard, 1f); return car.ForwardSpeed > 45f; }, 900, "45 km/h");
            e.Input.SetAxis("Horizontal", InputSource.Keyboard, 1f);
            e.Steps(6);
            AssertLamps(lights, false, "a tap of the steering key");
            // With the 6 frames before, the key has now been held for 46: the short press left the
            // lamps dark, the long one makes the curve control brake.
            e.Steps(40);
            Assert.True(car.CurveControlBraking, "the curve control should brake with the key held at 45 km/h");
            AssertLamps(lights, true, "the key held into a corner");
            e.Input.SetAxis("Horizontal", InputSource.Keyboard, 0f);
            e.Steps(3);
            AssertLamps(lights, false, "the key let go");
        }
    }

    /// <summary>
    /// The body carries BrakeLights even without a controller to read, and stepping it must neither
    /// fail nor light the lamps.
    /// </summary>
    [Fact]
    public void ShowroomModel_WithoutACarController_KeepsItsLampsDark()
    {
        BrakeLights? lights = null;
        using var e = TestEngines.WithScene(en =>
        {
            var model = en.CreateObject("model");
            VehicleArt.Limousine(en, model, Livery, CarPresets.WheelNames);
            lights = model.FindChild("Body")!.Get<BrakeLights>();
        });
        e.Steps(2);
        AssertLamps(lights!, false, "in the showroom");
    }
}
