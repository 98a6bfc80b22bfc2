using System.Numerics;
using Motorcade.Art;
using Motorcade.Engine;
using Motorcade.Engine.Audio;
using Motorcade.Engine.Rendering;
using Motorcade.Platform.Vehicles;
using Motorcade.RampCar;

namespace Motorcade.Scenes;

/// <summary>One of the three stunt cars: its name, paint, handling and a line for the car choice.</summary>
public sealed record RampCarSpec(int Index, string Name, Livery Livery, CarTuning Tuning, string Blurb);

/// <summary>The stunt cars: a light buggy, a rally car and a heavy muscle car, each with its own handling and tuning.</summary>
public static class RampCars
{
    /// <summary>Fuel burnt per second with the engine idling and on top of that at full throttle: a tank lasts half a minute of flat-out driving.</summary>
    public const float BurnIdle = 0.3f, BurnFull = 1.1f;
    /// <summary>Speed (km/h) at which a stunt car's lock is half of its standing lock.</summary>
    public const float SteeringHalfSpeed = 55f;

    private static CarTuning Tuning(int car, float mass, float grip, float halfTrack, float axle) => new()
    {
        Mass = mass,
        BodySize = new Vector3(1.9f, 0.8f, 4.0f),
        BodyCentre = new Vector3(0f, 0.3f, 0f),
        CentreOfMass = new Vector3(0f, -0.45f, 0f),
        HalfTrack = halfTrack,
        FrontAxle = axle,
        RearAxle = axle,
        WheelDrop = 0.25f,
        WheelRadius = 0.36f,
        SuspensionDistance = 0.35f,
        StaticSag = 0.1f,
        DampingRatio = 0.55f,
        AntiRoll = 30000f,
        TyreGrip = grip,
        EngineTorque = RampTuning.Defaults[car].Power,
        MaxSpeed = RampTuning.Defaults[car].Speed,
        BrakeTorque = 7000f,
        SteeringAngle = 30f,
        FuelTankCapacity = RampTuning.Defaults[car].Fuel,
    };

    public static readonly IReadOnlyList<RampCarSpec> All =
    [
        new(0, "Buggy", new Livery(new Rgba(255, 140, 30), new Rgba(40, 40, 44), new Rgba(255, 230, 80)), Tuning(0, 1100f, 1.25f, 0.85f, 1.3f),
            "Light and forgiving: grips well and lands soft."),
        new(1, "Rally", new Livery(new Rgba(40, 120, 230), new Rgba(240, 240, 250), new Rgba(255, 190, 40)), Tuning(1, 1200f, 1.2f, 0.85f, 1.35f),
            "Quicker, with a bigger tank for the long runs."),
        new(2, "Muscle", new Livery(new Rgba(210, 40, 50), new Rgba(20, 20, 24), new Rgba(235, 235, 235)), Tuning(2, 1300f, 1.15f, 0.88f, 1.4f),
            "The fastest and strongest: hold it straight."),
    ];

    /// <summary>Builds a stunt car with its looks, contact handler and fan timer, ready to be switched on.</summary>
    public static CarController Build(GameEngine e, RampCarSpec spec, Vector3 at, AudioClip? engineSound)
    {
        var car = CarPresets.Create(e, "RampCar " + spec.Name, spec.Tuning, at, Quaternion.Identity, engineSound: engineSound);
        car.FuelBurnIdle = BurnIdle;
        car.FuelBurnFull = BurnFull;
        car.CanControlAtStart = true;
        car.SuspensionDistance = spec.Tuning.SuspensionDistance;
        // A stunt car keeps more of its lock at speed than a limousine: lanes change at 90 km/h.
        car.SteeringHalfSpeed = SteeringHalfSpeed;
        RampCarArt(e, car.Owner, spec);
        car.Owner.Add<PlayerController>();
        car.Owner.Add<Trolly>();
        return car;
    }

    private static readonly Rgba Glass = new(26, 34, 46);
    private static readonly Rgba Tyre = new(22, 22, 24);

    /// <summary>A stunt car body about 4 m long: a low shell, a cabin, a roll bar or spoiler by kind, big tyres.</summary>
    public static void RampCarArt(GameEngine e, SceneObject car, RampCarSpec spec)
    {
        var l = spec.Livery;
        var body = e.CreateObject("Body", car);
        Shapes.Box(e, body, "Shell", new Vector3(0f, 0.25f, 0f), new Vector3(1.9f, 0.5f, 4.0f), l.Body);
        Shapes.Box(e, body, "Skirt", new Vector3(0f, -0.02f, 0f), new Vector3(1.86f, 0.08f, 3.8f), l.Trim);
        Shapes.Box(e, body, "Cabin", new Vector3(0f, 0.72f, -0.3f), new Vector3(1.6f, 0.48f, 1.9f), l.Body);
        Shapes.Mesh(e, body, "Windscreen", Shapes.Wedge, new Vector3(0f, 0.72f, 0.95f), new Vector3(1.56f, 0.46f, 0.6f), Glass);
        Shapes.Box(e, body, "Stripe", new Vector3(0f, 0.51f, 0f), new Vector3(0.5f, 0.02f, 4.0f), l.Accent);
        Shapes.Box(e, body, "Number", new Vector3(0.96f, 0.3f, 0f), new Vector3(0.02f, 0.36f, 0.6f), l.Accent);
        Shapes.Box(e, body, "Number2", new Vector3(-0.96f, 0.3f, 0f), new Vector3(0.02f, 0.36f, 0.6f), l.Accent);
        switch (spec.Index)
        {
            case 0:
                Shapes.Box(e, body, "RollBar", new Vector3(0f, 1.12f, -0.9f), new Vector3(1.5f, 0.1f, 0.1f), l.Trim);
                Shapes.Box(e, body, "Lamps", new Vector3(0f, 1.0f, 0.4f), new Vector3(1.0f, 0.14f, 0.1f), new Rgba(255, 246, 210), emissive: true);
                break;
            case 1:
                Shapes.Box(e, body, "Spoiler", new Vector3(0f, 0.85f, -1.85f), new Vector3(1.7f, 0.06f, 0.4f), l.Trim);
                Shapes.Box(e, body, "Scoop", new Vector3(0f, 0.98f, -0.2f), new Vector3(0.5f, 0.1f, 0.6f), l.Trim);
                break;
            default:
                Shapes.Box(e, body, "Blower", new Vector3(0f, 0.62f, 1.3f), new Vector3(0.6f, 0.3f, 0.7f), new Rgba(200, 204, 212));
                Shapes.Box(e, body, "Wing", new Vector3(0f, 0.9f, -1.9f), new Vector3(1.8f, 0.06f, 0.35f), l.Trim);
                break;
        }
        foreach (float x in new[] { -0.6f, 0.6f })
        {
            Shapes.Box(e, body, "HeadLamp", new Vector3(x, 0.3f, 2.01f), new Vector3(0.34f, 0.14f, 0.04f), new Rgba(255, 246, 210), emissive: true);
            Shapes.Box(e, body, "TailLamp", new Vector3(x, 0.35f, -2.01f), new Vector3(0.36f, 0.12f, 0.04f), new Rgba(220, 20, 30), emissive: true);
        }
        for (int i = 0; i < CarPresets.WheelNames.Length; i++)
        {
            var holder = car.FindChild(CarPresets.WheelNames[i]);
            if (holder is null) continue;
            Shapes.Part(e, holder, "Tyre", MeshShape.Cylinder, Vector3.Zero, new Vector3(0.72f, 0.36f, 0.72f), Tyre, new Vector3(0f, 0f, 90f));
            Shapes.Part(e, holder, "Hub", MeshShape.Cylinder, new Vector3(i % 2 == 0 ? -0.19f : 0.19f, 0f, 0f), new Vector3(0.36f, 0.02f, 0.36f), l.Accent, new Vector3(0f, 0f, 90f));
        }
    }
}
