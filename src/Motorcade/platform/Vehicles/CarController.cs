// The game's words for the car and the members that carry them here:
//   car controller ............................ CarController (a behaviour on the car's rigid body)
//   enabled flag .............................. Enabled (the behaviour's own flag: off, the car neither drives nor burns fuel)
//   control flag / "allow the player to control" CanControl
//   engine running ............................ EngineRunning
//   fuel input ................................ FuelInput (the throttle the engine applies, 0..1)
//   maximum speed ............................. MaxSpeed (km/h)
//   engine torque ............................. EngineTorque (newton metres at the driven wheels' axle)
//   fuel tank capacity / level ................ FuelTankCapacity / FuelTankLevel
//   speed reading ............................. Speed (km/h)
//   steering angle ............................ SteeringAngle (degrees at full lock)
//   start engine .............................. StartEngine()
//   high-range engine sound source ............ EngineSoundHigh
//   the package's current car ................. CarController.Current
//   spawn operation ........................... CarController.Spawn(...) (a copy) and Place(...) (this car)
using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Audio;

namespace Motorcade.Platform.Vehicles;

/// <summary>
/// A four-wheeled car on a rigid body: raycast suspension at the wheel positions, tyre grip as a sideways
/// friction force, engine torque up to a top speed, brakes, steering, a fuel tank that empties while the
/// engine runs, and an engine sound whose pitch follows the revs. While <see cref="CanControl"/> is set it
/// reads the input registry ("Vertical" throttle and brake, "Horizontal" steering, "Space" handbrake);
/// otherwise scripts may set <see cref="FuelInput"/>, <see cref="SteerInput"/> and <see cref="BrakeInput"/>.
/// </summary>
public sealed class CarController : Behaviour
{
    /// <summary>One wheel of the car, in the car's local axes. Filled by the scene; run-time values are read only.</summary>
    public sealed class Wheel
    {
        /// <summary>Where the wheel's centre sits, in the car's local axes, with the suspension at rest (fully extended).</summary>
        public Vector3 Position;
        public float Radius = 0.36f;
        /// <summary>Turned by the steering.</summary>
        public bool Steered;
        /// <summary>Driven by the engine.</summary>
        public bool Driven;
        /// <summary>Optional visual: its local position follows the suspension and it spins with the road.</summary>
        public SceneObject? Visual;

        /// <summary>Whether the wheel touched the ground at the last physics step.</summary>
        public bool IsGrounded { get; internal set; }
        /// <summary>How far the spring is pressed in, metres (0 = fully extended).</summary>
        public float Compression { get; internal set; }
        /// <summary>Where the tyre touches the ground (world), valid while grounded.</summary>
        public Vector3 ContactPoint { get; internal set; }
        /// <summary>Current steer angle of this wheel, degrees.</summary>
        public float SteerAngle { get; internal set; }
        internal float SpinDegrees;
        internal float PreviousCompression;
    }

    private static CarController? _current;

    /// <summary>The package's current car: the one the player drives and the follow camera watches.</summary>
    public static CarController? Current
    {
        get => _current.OrNone();
        set => _current = value;
    }

    // ---- configuration (scene) ----
    public Wheel[] Wheels = [];
    /// <summary>Mass of the car in kilograms; written to the rigid body at creation.</summary>
    public float Mass = 1500f;
    /// <summary>Centre of mass in the car's local axes; a low one keeps the car on its wheels.</summary>
    public Vector3 CentreOfMass = new(0f, -0.3f, 0f);
    /// <summary>Length of free suspension travel, metres.</summary>
    public float SuspensionDistance = 0.25f;
    /// <summary>Spring rate per wheel, newtons per metre of compression.</summary>
    public float SuspensionSpring = 35000f;
    /// <summary>Damper rate per wheel, newtons per metre per second.</summary>
    public float SuspensionDamper = 4500f;
    /// <summary>Anti-roll bar stiffness, newtons per metre of compression difference across an axle.</summary>
    public float AntiRoll = 12000f;
    /// <summary>Sideways tyre grip: the friction coefficient of the tyre across its rolling direction.</summary>
    public float TyreGrip = 1.2f;
    /// <summary>Rolling resistance and drag that slow a coasting car (per second, of its speed).</summary>
    public float RollingResistance = 0.02f;
    public float EngineTorque = 1600f;
    /// <summary>Top speed, km/h; the engine gives no torque beyond it.</summary>
    public float MaxSpeed = 120f;
    /// <summary>Brake torque per wheel, newton metres.</summary>
    public float BrakeTorque = 3000f;
    /// <summary>Handbrake torque on the rear (non-steered) wheels, newton metres.</summary>
    public float HandbrakeTorque = 5000f;
    /// <summary>Steer angle at full lock, degrees.</summary>
    public float SteeringAngle = 35f;
    /// <summary>How fast the steering reaches the input, degrees per second.</summary>
    public float SteeringSpeed = 120f;
    public float FuelTankCapacity = 60f;
    /// <summary>Fuel burnt per second with the engine idling.</summary>
    public float FuelBurnIdle = 0.02f;
    /// <summary>Fuel burnt per second at full throttle (on top of the idle burn).</summary>
    public float FuelBurnFull = 0.2f;
    /// <summary>Whether the engine runs when the car is created.</summary>
    public bool EngineRunningAtStart = true;
    /// <summary>Whether the player controls the car when it is created.</summary>
    public bool CanControlAtStart;
    /// <summary>The high-range engine sound (on its own child object); its pitch follows the revs.</summary>
    public AudioSource? EngineSoundHigh;
    public float EngineSoundMinPitch = 0.6f;
    public float EngineSoundMaxPitch = 1.8f;

    // ---- run-time state ----
    private float _fuelTankLevel = -1f;
    private bool _engineRunning;
    private bool _canControl;

    /// <summary>Whether the player's input drives the car. Cleared, the car keeps what scripts set.</summary>
    [NotCloned] public bool CanControl { get => _canControl; set => _canControl = value; }

    [NotCloned] public bool EngineRunning { get => _engineRunning; set => _engineRunning = value; }

    /// <summary>Throttle the engine applies, 0..1 (from "Vertical" while controlled).</summary>
    [NotCloned] public float FuelInput { get; set; }
    /// <summary>Brake, 0..1 (from "Vertical" below zero while moving forwards).</summary>
    [NotCloned] public float BrakeInput { get; set; }
    /// <summary>Steering, −1 (left) .. 1 (right).</summary>
    [NotCloned] public float SteerInput { get; set; }
    [NotCloned] public bool HandbrakeInput { get; set; }

    /// <summary>Fuel in the tank, kept within 0..capacity.</summary>
    [NotCloned]
    public float FuelTankLevel
    {
        get => _fuelTankLevel < 0f ? FuelTankCapacity : _fuelTankLevel;
        set => _fuelTankLevel = float.IsFinite(value) ? Math.Clamp(value, 0f, Math.Max(0f, FuelTankCapacity)) : FuelTankLevel;
    }

    /// <summary>Forward speed reading, km/h (negative when reversing).</summary>
    public float Speed { get; private set; }

    /// <summary>Engine revs, 0 (idle) .. 1 (top of the range).</summary>
    public float Revs { get; private set; }

    /// <summary>Starts the engine when the tank holds fuel; true when it runs.</summary>
    public bool StartEngine()
    {
        if (FuelTankLevel <= 0f) return false;
        _engineRunning = true;
        return true;
    }

    /// <summary>Stops the engine: the running flag cleared and the fuel input set to 0.</summary>
    public void StopEngine()
    {
        _engineRunning = false;
        FuelInput = 0f;
    }

    /// <summary>Puts this car at a pose with no linear or angular velocity.</summary>
    public void Place(Vector3 position, Quaternion rotation)
    {
        Transform.Position = position;
        Transform.Rotation = rotation;
    }

    /// <summary>
    /// Spawns a copy of a car at a pose: its tuning and fuel are the template's, it stands still, and when
    /// <paramref name="makeCurrent"/> it becomes the current car that follow cameras watch.
    /// </summary>
    public static CarController Spawn(CarController template, Vector3 position, Quaternion rotation,
        bool makeCurrent = true, bool controllable = true, bool engineRunning = true)
    {
        var copy = template.Engine.Clone(template.Owner, template.Owner.Parent).Get<CarController>()!;
        copy.Place(position, rotation);
        copy.CanControl = controllable;
        copy.EngineRunning = engineRunning;
        if (makeCurrent) Current = copy;
        return copy;
    }
}
