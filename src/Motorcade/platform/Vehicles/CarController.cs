// The game's words for the car and the members that carry them here:
//   car controller ............................ CarController (a behaviour on the car's rigid body)
//   enabled flag .............................. Enabled (the behaviour's own flag: off, the engine gives nothing
//                                               and the brakes hold; the wheels still carry the car)
//   control flag / "allow the player to control" CanControl
//   engine running ............................ EngineRunning
//   fuel input ................................ FuelInput (the throttle the engine applies, −1 reverse .. 1)
//   maximum speed ............................. MaxSpeed (km/h)
//   engine torque ............................. EngineTorque (newton metres at the driven wheels together)
//   fuel tank capacity / level ................ FuelTankCapacity / FuelTankLevel
//   speed reading ............................. Speed (km/h, whichever way the car moves)
//   steering angle ............................ SteeringAngle (degrees at full lock, standing; LockAt gives it at speed)
//   start engine .............................. StartEngine()
//   high-range engine sound source ............ EngineSoundHigh
//   the package's current car ................. CarController.Current
//   spawn operation ........................... CarController.Spawn(...) (a copy) and Place(...) (this car)
using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Audio;
using Motorcade.Engine.Physics;

namespace Motorcade.Platform.Vehicles;

/// <summary>
/// A four-wheeled car on a rigid body: raycast suspension at the wheel positions, tyre grip as a sideways
/// friction force, engine torque up to a top speed, brakes, steering, a fuel tank that empties while the engine
/// runs (an empty tank stops it), and an engine sound whose pitch follows the revs. While
/// <see cref="CanControl"/> is set it reads the input registry each physics step ("Vertical": throttle, or brake
/// while rolling forwards and reverse once stopped; "Horizontal": steering; "Space": handbrake); otherwise
/// scripts may set <see cref="FuelInput"/>, <see cref="SteerInput"/> and <see cref="BrakeInput"/>.
/// The wheels and their forces live in a <see cref="CarSuspension"/> on the same object, added at creation,
/// so the car stands on its wheels while this behaviour is disabled.
/// </summary>
public sealed class CarController : Behaviour
{
    /// <summary>One wheel of the car, in the car's local axes. Filled by the scene; run-time values are read only.</summary>
    public sealed class Wheel
    {
        /// <summary>Where the wheel's centre sits, in the car's local axes, with the suspension fully extended.</summary>
        public Vector3 Position;
        public float Radius = 0.36f;
        /// <summary>Turned by the steering.</summary>
        public bool Steered;
        /// <summary>Driven by the engine.</summary>
        public bool Driven;
        /// <summary>Optional visual (a child of the car): its local position follows the suspension, and it turns and spins.</summary>
        public SceneObject? Visual;

        /// <summary>Whether the wheel touched the ground at the last physics step.</summary>
        public bool IsGrounded { get; internal set; }
        /// <summary>How far the spring is pressed in, metres (0 = fully extended).</summary>
        public float Compression { get; internal set; }
        /// <summary>Where the tyre touches the ground (world), valid while grounded.</summary>
        public Vector3 ContactPoint { get; internal set; }
        /// <summary>The road's normal at the contact, valid while grounded.</summary>
        public Vector3 ContactNormal { get; internal set; } = new Vector3(0f, 1f, 0f);
        /// <summary>Force of the spring and damper on the car at the last step, newtons.</summary>
        public float Load { get; internal set; }
        /// <summary>Current steer angle of this wheel, degrees.</summary>
        public float SteerAngle { get; internal set; }
        internal float SpinDegrees;
        internal float PreviousCompression;
        internal int Opposite = -1;

        internal Wheel CopyConfiguration(SceneObject? visual) =>
            new() { Position = Position, Radius = Radius, Steered = Steered, Driven = Driven, Visual = visual };
    }

    private static CarController? _current;

    /// <summary>The package's current car: the one the player drives and follow cameras take. Given control or spawned, a car becomes it.</summary>
    public static CarController? Current
    {
        get => _current.OrNone();
        set => _current = value;
    }

    // ---- configuration (scene) ----
    public Wheel[] Wheels = [];
    /// <summary>Centre of mass in the car's local axes, written to the rigid body at creation; a low one keeps the car on its wheels.</summary>
    public Vector3 CentreOfMass = new(0f, -0.2f, 0f);
    /// <summary>Length of free suspension travel, metres.</summary>
    public float SuspensionDistance = 0.25f;
    /// <summary>Spring rate per wheel, newtons per metre of compression.</summary>
    public float SuspensionSpring = 50000f;
    /// <summary>Damper rate per wheel, newtons per metre per second.</summary>
    public float SuspensionDamper = 5000f;
    /// <summary>Anti-roll bar stiffness, newtons per metre of compression difference across an axle.</summary>
    public float AntiRoll = 30000f;
    /// <summary>Tyre grip: the friction coefficient of the tyre on the road (sideways and along together).</summary>
    public float TyreGrip = 1.1f;
    /// <summary>Share of the rear tyres' grip left while the handbrake is on (the rear slides out).</summary>
    public float HandbrakeGrip = 0.5f;
    /// <summary>Rolling resistance as a share of each tyre's load.</summary>
    public float RollingResistance = 0.015f;
    /// <summary>Air drag, newtons per (metre per second) squared.</summary>
    public float AirDrag = 0.45f;
    public float EngineTorque = 1600f;
    /// <summary>Top speed forwards, km/h; the engine gives no push beyond it.</summary>
    public float MaxSpeed = 120f;
    /// <summary>Top speed in reverse, km/h.</summary>
    public float MaxReverseSpeed = 25f;
    /// <summary>Brake torque of all wheels together, newton metres.</summary>
    public float BrakeTorque = 8000f;
    /// <summary>Handbrake torque of the non-steered wheels together, newton metres.</summary>
    public float HandbrakeTorque = 6000f;
    /// <summary>Steer angle at full lock, degrees.</summary>
    public float SteeringAngle = 35f;
    /// <summary>Seconds the steering takes from centre to the lock of the moment at a crawl; back to centre from full lock it is never slower.</summary>
    public float SteeringTime = 0.25f;
    /// <summary>
    /// Seconds the wheels take back to centre from full lock once the key is let go (the tyres' pull straightens
    /// them); 0 takes <see cref="SteeringTime"/>. Never slower than turning out.
    /// </summary>
    public float SteeringReturnTime;
    /// <summary>Speed (km/h) at which the lock is half of <see cref="SteeringAngle"/>; it keeps falling beyond, so the car corners at speed without sliding.</summary>
    public float SteeringHalfSpeed = 16f;
    /// <summary>
    /// Speed (km/h) from which the wheels take twice <see cref="SteeringTime"/> to turn out to the lock (below it,
    /// a little less the slower the car goes): at speed a tap only nudges the car while a held key still reaches
    /// the whole lock within half a second or so. The way back to centre stays quick. 0 leaves the time the same
    /// at every speed.
    /// </summary>
    public float SteeringSlowSpeed;
    /// <summary>How fast the engine's drag slows the car with no throttle and no brake, metres per second squared (engine braking).</summary>
    public float EngineBraking = 1.8f;

    /// <summary>
    /// Share of the tyres' grip that the full lock asks for at speed (0: the lock follows
    /// <see cref="SteeringHalfSpeed"/> alone). Set, the lock at speed is the one whose turn, by the car's wheelbase,
    /// needs that share of the grip sideways: a held key then turns the car as tightly as its tyres can carry at
    /// every speed, without asking for a slide.
    /// </summary>
    public float CorneringGrip;
    /// <summary>
    /// Share of the tyres' grip in use sideways from which the stability control cuts the engine's push back, to
    /// none when the tyres are at their limit (0: off). So a throttle held through a corner keeps the car's speed
    /// instead of widening its line, and the driven wheels never spin out of their grip in a bend.
    /// </summary>
    public float StabilityControl;
    /// <summary>
    /// Curve control: above this speed (km/h) a steering key held to the lock brakes the car gently, since the
    /// tyres cannot carry the turn the driver asks for; the slower car then turns tighter, so it makes the corner
    /// instead of running wide onto the pavement (0: off).
    /// </summary>
    public float CurveSpeed;
    /// <summary>How hard the curve control brakes, metres per second squared, reached 10 km/h above <see cref="CurveSpeed"/>.</summary>
    public float CurveBraking = 4f;
    /// <summary>
    /// How much the wheels ease into a turn at speed (0..1, reached at <see cref="SteeringEaseSpeed"/>): 0 turns them
    /// out at an even rate; 1 starts slowly and speeds up, so a short tap only nudges the car while a held key
    /// reaches the lock in the same time.
    /// </summary>
    public float SteeringEase;
    /// <summary>Speed (km/h) from which the wheels ease in fully, less below it (0: <see cref="SteeringSlowSpeed"/>).</summary>
    public float SteeringEaseSpeed;
    /// <summary>How much the wheels ease in from <see cref="SteeringSlowSpeed"/> on, where the slow steering keeps taps gentle already (eased towards it from <see cref="SteeringEaseSpeed"/>).</summary>
    public float SteeringEaseFast;
    /// <summary>
    /// Yaw control of the stability control, per second: how fast it brings the car's rate of turn to the one its
    /// front wheels steer (speed × tan(steer angle) / wheelbase), by braking single wheels, within
    /// <see cref="YawControlLimit"/>. So the car stops turning as its wheels come straight, and neither slides wide
    /// nor spins (0: off).
    /// </summary>
    public float YawDamping;
    /// <summary>The most the yaw control can change the rate of turn, radians per second squared.</summary>
    public float YawControlLimit = 5f;
    /// <summary>Whether the curve control is braking the car at the last physics step.</summary>
    public bool CurveControlBraking { get; internal set; }

    /// <summary>Distance between the front and rear wheels, metres.</summary>
    public float Wheelbase
    {
        get
        {
            float front = float.MinValue, rear = float.MaxValue;
            for (int i = 0; i < Wheels.Length; i++)
            {
                front = float.Max(front, Wheels[i].Position.Z);
                rear = float.Min(rear, Wheels[i].Position.Z);
            }
            return Wheels.Length < 2 ? 2.5f : float.Max(0.5f, front - rear);
        }
    }

    /// <summary>The steer angle at full lock for a speed (km/h, either way): all of <see cref="SteeringAngle"/> at a standstill, less as the car goes faster.</summary>
    public float LockAt(float kmh)
    {
        if (CorneringGrip > 0f)
        {
            // The turn of radius r needs v²/r sideways; by the wheelbase a lock d gives r = wheelbase / tan d.
            float v = kmh / 3.6f;
            float sideways = CorneringGrip * TyreGrip * 9.81f;
            float grip = float.Atan(Wheelbase * sideways / float.Max(1e-3f, v * v)) * EulerMath.Rad2Deg;
            return float.Min(SteeringAngle, grip);
        }
        float h = float.Max(1f, SteeringHalfSpeed);
        float r = kmh / h;
        return SteeringAngle / (1f + r * r);
    }

    /// <summary>Seconds the wheels take from centre out to the lock at a speed (km/h, either way).</summary>
    public float SteerTimeAt(float kmh)
    {
        float time = float.Max(0.01f, SteeringTime);
        if (SteeringSlowSpeed <= 0f) return time;
        float r = kmh / SteeringSlowSpeed;
        return time * (1f + float.Min(1f, r * r));
    }
    public float FuelTankCapacity = 60f;
    /// <summary>Fuel burnt per second with the engine idling.</summary>
    public float FuelBurnIdle = 0.01f;
    /// <summary>Fuel burnt per second at full throttle (on top of the idle burn).</summary>
    public float FuelBurnFull = 0.1f;
    /// <summary>Whether the engine runs when the car is created.</summary>
    public bool EngineRunningAtStart = true;
    /// <summary>Whether the player controls the car when it is created.</summary>
    public bool CanControlAtStart;
    /// <summary>Number of gears the revs climb through up to top speed (for the engine sound).</summary>
    public int Gears = 5;
    /// <summary>The high-range engine sound (on its own child object); its pitch follows the revs.</summary>
    public AudioSource? EngineSoundHigh;
    public float EngineSoundMinPitch = 0.6f;
    public float EngineSoundMaxPitch = 1.8f;

    // ---- run-time state ----
    private float _fuelTankLevel = -1f;
    private bool _engineRunning;
    private bool _canControl;
    private bool _started;
    private RigidBody? _body;
    private CarSuspension? _suspension;

    /// <summary>Whether the player's input drives the car. Set, the car becomes the current car; cleared, its inputs fall to rest.</summary>
    [NotCloned]
    public bool CanControl
    {
        get => _canControl;
        set
        {
            _canControl = value;
            if (value) Current = this;
            else { FuelInput = 0f; SteerInput = 0f; BrakeInput = 0f; HandbrakeInput = false; }
        }
    }

    [NotCloned]
    public bool EngineRunning
    {
        get => _engineRunning;
        set { _engineRunning = value && FuelTankLevel > 0f; if (!_engineRunning) FuelInput = 0f; }
    }

    /// <summary>Throttle the engine applies: 0..1 forwards, below 0 in reverse. Without a running engine it stays 0.</summary>
    [NotCloned] public float FuelInput { get; set; }
    /// <summary>Brake, 0..1.</summary>
    [NotCloned] public float BrakeInput { get; set; }
    /// <summary>Steering, −1 (left) .. 1 (right).</summary>
    [NotCloned] public float SteerInput { get; set; }
    [NotCloned] public bool HandbrakeInput { get; set; }

    /// <summary>Fuel in the tank, kept within 0..capacity (full at the start).</summary>
    [NotCloned]
    public float FuelTankLevel
    {
        get => _fuelTankLevel < 0f ? Math.Max(0f, FuelTankCapacity) : Math.Min(_fuelTankLevel, Math.Max(0f, FuelTankCapacity));
        set => _fuelTankLevel = float.IsFinite(value) ? Math.Clamp(value, 0f, Math.Max(0f, FuelTankCapacity)) : FuelTankLevel;
    }

    /// <summary>Speed reading, km/h, whichever way the car rolls.</summary>
    public float Speed { get; private set; }
    /// <summary>Speed along the car's forward axis, km/h (negative in reverse).</summary>
    public float ForwardSpeed { get; private set; }
    /// <summary>Engine revs, 0 (idle) .. 1 (top of a gear).</summary>
    public float Revs { get; private set; }
    /// <summary>The gear the revs are in, 1..Gears (0 with the engine off).</summary>
    public int Gear { get; private set; }

    public RigidBody? Body => _body.OrNone();

    /// <summary>Starts the engine when the tank holds fuel; true when it runs.</summary>
    public bool StartEngine()
    {
        EngineRunning = true;
        return _engineRunning;
    }

    /// <summary>Stops the engine: the running flag cleared and the fuel input set to 0.</summary>
    public void StopEngine() => EngineRunning = false;

    /// <summary>Puts this car at a pose standing still: no linear or angular velocity, the springs at rest.</summary>
    public void Place(Vector3 position, Quaternion rotation)
    {
        var body = Body ?? Get<RigidBody>();
        if (body is not null)
        {
            body.Teleport(position, rotation);
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        else
        {
            Transform.Position = position;
            Transform.Rotation = rotation;
        }
        for (int i = 0; i < Wheels.Length; i++) Wheels[i].PreviousCompression = Wheels[i].Compression;
        Speed = ForwardSpeed = 0f;
    }

    /// <summary>
    /// Spawns a copy of a car at a pose through the package: the copy carries the template's tuning and fuel,
    /// stands still, is controllable and has its engine running as asked, and with <paramref name="makeCurrent"/>
    /// becomes the current car, which the follow cameras that watched the template (or nothing) now follow.
    /// </summary>
    public static CarController Spawn(CarController template, Vector3 position, Quaternion rotation,
        bool makeCurrent = true, bool controllable = true, bool engineRunning = true)
    {
        var engine = template.Engine;
        var copy = engine.Clone(template.Owner, template.Owner.Parent).Get<CarController>()
            ?? throw new InvalidOperationException($"the copy of '{template.Name}' has no car controller");
        copy.FuelTankLevel = template.FuelTankLevel;
        copy.Place(position, rotation);
        copy._canControl = controllable;
        copy.EngineRunning = engineRunning;
        if (makeCurrent)
        {
            Current = copy;
            var cameras = new List<CarFollowCamera>();
            engine.FindAllBehaviours(cameras, includeInactive: true);
            foreach (var cam in cameras)
                if (cam.TargetCar.OrNone() is null || cam.TargetCar == template) cam.TargetCar = copy;
        }
        return copy;
    }

    protected override void OnCreate()
    {
        _body = Get<RigidBody>() ?? Owner.Add<RigidBody>(b => b.Mass = 1500f);
        _body.CenterOfMass = CentreOfMass;
        // The springs hold the car up by forces every step: a body put to sleep between them drops and bounces.
        _body.CanSleep = false;
        _suspension = Get<CarSuspension>() ?? Owner.Add<CarSuspension>();
        _suspension.Car = this;
        CarSuspension.PairAxles(Wheels);
    }

    protected override void OnClonedFrom(Behaviour template)
    {
        // The wheels are records of this car: the copy gets its own, with its own visuals.
        var t = (CarController)template;
        var wheels = new Wheel[t.Wheels.Length];
        for (int i = 0; i < wheels.Length; i++)
            wheels[i] = t.Wheels[i].CopyConfiguration(Counterpart(t.Owner, t.Wheels[i].Visual, Owner));
        Wheels = wheels;
        _engineRunning = t._engineRunning;
        _started = true;
    }

    private static SceneObject? Counterpart(SceneObject fromRoot, SceneObject? from, SceneObject toRoot)
    {
        if (from is null) return null;
        var names = new List<string>();
        for (var o = from; o is not null && o != fromRoot; o = o.Parent) names.Add(o.Name);
        names.Reverse();
        return names.Count == 0 ? toRoot : toRoot.FindChild(string.Join('/', names));
    }

    protected override void OnEnable()
    {
        if (_started) return;
        _started = true;
        EngineRunning = EngineRunningAtStart;
        if (CanControlAtStart) CanControl = true;
    }

    protected override void OnDisable()
    {
        FuelInput = 0f;
        EngineSoundHigh.OrNone()?.Stop();
    }

    protected override void OnPhysicsStep()
    {
        float dt = Time.Delta;
        var body = Body;
        if (body is null) return;
        Vector3 v = body.Velocity;
        float forward = Vector3.Dot(v, Transform.Forward);
        ForwardSpeed = forward * 3.6f;
        Speed = v.Length() * 3.6f;

        if (_canControl) ReadInput(forward);
        if (!_engineRunning) FuelInput = 0f;

        if (_engineRunning && dt > 0f)
        {
            float burn = (FuelBurnIdle + FuelBurnFull * Math.Min(1f, Math.Abs(FuelInput))) * dt;
            FuelTankLevel = FuelTankLevel - burn;
            if (FuelTankLevel <= 0f) StopEngine();
        }
        UpdateRevs();
    }

    private void ReadInput(float forwardMetresPerSecond)
    {
        var input = Engine.Input;
        float vertical = Math.Clamp(input.GetAxis("Vertical"), -1f, 1f);
        SteerInput = Math.Clamp(input.GetAxis("Horizontal"), -1f, 1f);
        HandbrakeInput = input.GetKey("Space");
        if (vertical >= 0f)
        {
            FuelInput = _engineRunning ? vertical : 0f;
            // Throttle while rolling backwards brakes first.
            BrakeInput = forwardMetresPerSecond < -0.5f ? vertical : 0f;
            if (forwardMetresPerSecond < -0.5f) FuelInput = 0f;
        }
        else if (forwardMetresPerSecond > 0.5f)
        {
            FuelInput = 0f;
            BrakeInput = -vertical;
        }
        else
        {
            FuelInput = _engineRunning ? vertical : 0f;
            BrakeInput = 0f;
        }
    }

    private void UpdateRevs()
    {
        if (!_engineRunning) { Revs = 0f; Gear = 0; return; }
        float top = Math.Max(1f, MaxSpeed);
        int gears = Math.Max(1, Gears);
        float s = Math.Clamp(Math.Abs(ForwardSpeed) / top, 0f, 1f) * gears;
        int gear = Math.Min(gears - 1, (int)s);
        float inGear = s - gear;
        Gear = gear + 1;
        // Each gear climbs from mid revs to the top; the throttle alone lifts them a little off idle.
        float revs = gear == 0 ? inGear : 0.45f + 0.55f * inGear;
        Revs = Math.Clamp(Math.Max(revs, Math.Abs(FuelInput) * 0.3f), 0f, 1f);
    }

    protected override void OnFrame()
    {
        var sound = EngineSoundHigh.OrNone();
        if (sound is null) return;
        sound.Pitch = EngineSoundMinPitch + (EngineSoundMaxPitch - EngineSoundMinPitch) * Revs;
        if (_engineRunning && !sound.IsPlaying && sound.Clip is not null && sound.IsActiveAndEnabled) sound.Play();
        else if (!_engineRunning && sound.IsPlaying) sound.Stop();
    }
}
