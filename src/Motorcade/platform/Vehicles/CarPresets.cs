using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Audio;
using Motorcade.Engine.Physics;

namespace Motorcade.Platform.Vehicles;

/// <summary>Tuning of one kind of car: its body, wheels, springs, engine and tank.</summary>
public sealed record CarTuning
{
    public float Mass { get; init; } = 1500f;
    /// <summary>Size of the body's box collider, and its centre in the car's local axes.</summary>
    public Vector3 BodySize { get; init; } = new(1.8f, 0.9f, 4.4f);
    public Vector3 BodyCentre { get; init; } = new(0f, 0.35f, 0f);
    public Vector3 CentreOfMass { get; init; } = new(0f, -0.25f, 0f);
    /// <summary>Half the distance between the left and right wheels.</summary>
    public float HalfTrack { get; init; } = 0.8f;
    /// <summary>Distance of the front axle ahead of the centre, and of the rear axle behind it.</summary>
    public float FrontAxle { get; init; } = 1.35f;
    public float RearAxle { get; init; } = 1.35f;
    /// <summary>Height of the wheel centres below the car's origin with the suspension fully extended.</summary>
    public float WheelDrop { get; init; } = 0.25f;
    public float WheelRadius { get; init; } = 0.34f;
    public float SuspensionDistance { get; init; } = 0.25f;
    /// <summary>How far the springs sink under the car's weight at rest; the spring rate follows from it.</summary>
    public float StaticSag { get; init; } = 0.09f;
    /// <summary>Damper rate as a share of the critical damping of one corner.</summary>
    public float DampingRatio { get; init; } = 0.45f;
    public float AntiRoll { get; init; } = 25000f;
    public float TyreGrip { get; init; } = 1.1f;
    public float EngineTorque { get; init; } = 1500f;
    public float MaxSpeed { get; init; } = 120f;
    public float BrakeTorque { get; init; } = 6000f;
    public float SteeringAngle { get; init; } = 35f;
    /// <summary>Speed (km/h) at which the lock is half of <see cref="SteeringAngle"/>.</summary>
    public float SteeringHalfSpeed { get; init; } = 16f;
    /// <summary>Speed (km/h) from which the wheels take twice as long to turn out to the lock (0: the same at every speed).</summary>
    public float SteeringSlowSpeed { get; init; }
    /// <summary>Share of the tyres' grip the full lock asks for at speed (0: the lock follows the half-lock speed alone).</summary>
    public float CorneringGrip { get; init; }
    /// <summary>Share of the grip in use sideways from which the stability control cuts the engine's push (0: off).</summary>
    public float StabilityControl { get; init; }
    /// <summary>Speed (km/h) above which a steering key held to the lock brakes the car gently (0: off).</summary>
    public float CurveSpeed { get; init; }
    /// <summary>How hard that curve control brakes, metres per second squared.</summary>
    public float CurveBraking { get; init; } = 4f;
    /// <summary>How fast the stability control brings the car's rate of turn to its wheels' (per second, 0: off).</summary>
    public float YawDamping { get; init; }
    /// <summary>Speed (km/h) from which the wheels ease in fully (0: the slow-steering speed).</summary>
    public float SteeringEaseSpeed { get; init; }
    /// <summary>How much the wheels ease in from the slow-steering speed on.</summary>
    public float SteeringEaseFast { get; init; }
    /// <summary>Seconds from centre to the lock at a crawl.</summary>
    public float SteeringTime { get; init; } = 0.25f;
    /// <summary>Seconds back to centre from full lock (0: the steering time).</summary>
    public float SteeringReturnTime { get; init; }
    /// <summary>How much the wheels ease into a turn at speed (0: an even rate).</summary>
    public float SteeringEase { get; init; }
    public float FuelTankCapacity { get; init; } = 60f;
    public bool RearWheelDrive { get; init; } = true;

    /// <summary>A long, heavy car with a low centre of mass and stiff anti-roll bars: steady in city corners.</summary>
    public static CarTuning Limousine { get; } = new()
    {
        Mass = 2400f,
        BodySize = new Vector3(2.0f, 1.0f, 6.0f),
        BodyCentre = new Vector3(0f, 0.4f, 0f),
        CentreOfMass = new Vector3(0f, -0.35f, 0f),
        HalfTrack = 0.85f,
        FrontAxle = 1.95f,
        RearAxle = 1.85f,
        WheelDrop = 0.25f,
        WheelRadius = 0.38f,
        SuspensionDistance = 0.25f,
        StaticSag = 0.09f,
        DampingRatio = 0.5f,
        AntiRoll = 45000f,
        TyreGrip = 1.05f,
        EngineTorque = 2800f,
        MaxSpeed = 110f,
        BrakeTorque = 9000f,
        SteeringAngle = 35f,
        SteeringHalfSpeed = 30f,
        SteeringSlowSpeed = 45f,
        CorneringGrip = 0.9f,
        StabilityControl = 0.3f,
        CurveSpeed = 30f,
        CurveBraking = 7f,
        SteeringEase = 1f,
        SteeringEaseSpeed = 25f,
        SteeringEaseFast = 0.3f,
        SteeringReturnTime = 0.08f,
        SteeringTime = 0.22f,
        YawDamping = 15f,
        FuelTankCapacity = 80f,
    };
}

/// <summary>Builds cars for scenes: the body's rigid body and collider, four wheels with visual holders, the controller.</summary>
public static class CarPresets
{
    public static readonly string[] WheelNames = ["WheelFL", "WheelFR", "WheelRL", "WheelRR"];

    /// <summary>
    /// Creates a car object at the pose: a rigid body with the tuning's mass, a box collider, the car controller
    /// with four wheels (each with an empty child named as in <see cref="WheelNames"/> that renderers may hang
    /// meshes on) and, when a clip is given, a child "EngineSound" with the looping high-range engine sound.
    /// </summary>
    public static CarController Create(GameEngine engine, string name, CarTuning tuning, Vector3 position, Quaternion rotation,
        SceneObject? parent = null, AudioClip? engineSound = null)
    {
        var car = engine.CreateObject(name, parent);
        car.Transform.Position = position;
        car.Transform.Rotation = rotation;
        car.Add<RigidBody>(b => b.Mass = tuning.Mass);
        car.Add<BoxCollider>(c => { c.Size = tuning.BodySize; c.Center = tuning.BodyCentre; c.Friction = 0.3f; });

        var wheels = new CarController.Wheel[4];
        for (int i = 0; i < 4; i++)
        {
            bool front = i < 2;
            float x = i % 2 == 0 ? -tuning.HalfTrack : tuning.HalfTrack;
            float z = front ? tuning.FrontAxle : -tuning.RearAxle;
            var visual = engine.CreateObject(WheelNames[i], car);
            var p = new Vector3(x, -tuning.WheelDrop, z);
            visual.Transform.LocalPosition = p;
            wheels[i] = new CarController.Wheel
            {
                Position = p, Radius = tuning.WheelRadius, Steered = front,
                Driven = tuning.RearWheelDrive ? !front : front, Visual = visual,
            };
        }

        AudioSource? sound = null;
        if (engineSound is not null)
        {
            var s = engine.CreateObject("EngineSound", car);
            sound = s.Add<AudioSource>(a => { a.Clip = engineSound; a.Loop = true; a.Volume = 0.6f; });
        }

        float cornerMass = tuning.Mass / 4f;
        float spring = cornerMass * 9.81f / Math.Max(0.01f, tuning.StaticSag);
        float damper = tuning.DampingRatio * 2f * float.Sqrt(spring * cornerMass);
        return car.Add<CarController>(c =>
        {
            c.Wheels = wheels;
            c.CentreOfMass = tuning.CentreOfMass;
            c.SuspensionDistance = tuning.SuspensionDistance;
            c.SuspensionSpring = spring;
            c.SuspensionDamper = damper;
            c.AntiRoll = tuning.AntiRoll;
            c.TyreGrip = tuning.TyreGrip;
            c.EngineTorque = tuning.EngineTorque;
            c.MaxSpeed = tuning.MaxSpeed;
            c.BrakeTorque = tuning.BrakeTorque;
            c.SteeringAngle = tuning.SteeringAngle;
            c.SteeringHalfSpeed = tuning.SteeringHalfSpeed;
            c.SteeringSlowSpeed = tuning.SteeringSlowSpeed;
            c.CorneringGrip = tuning.CorneringGrip;
            c.StabilityControl = tuning.StabilityControl;
            c.CurveSpeed = tuning.CurveSpeed;
            c.CurveBraking = tuning.CurveBraking;
            c.SteeringEase = tuning.SteeringEase;
            c.SteeringReturnTime = tuning.SteeringReturnTime;
            c.SteeringTime = tuning.SteeringTime;
            c.SteeringEaseSpeed = tuning.SteeringEaseSpeed;
            c.SteeringEaseFast = tuning.SteeringEaseFast;
            c.YawDamping = tuning.YawDamping;
            c.FuelTankCapacity = tuning.FuelTankCapacity;
            c.EngineSoundHigh = sound;
        });
    }
}
