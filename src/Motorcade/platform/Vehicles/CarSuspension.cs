using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Physics;

namespace Motorcade.Platform.Vehicles;

/// <summary>
/// The wheels of a car at work, every physics step: a ray down from each wheel's mount finds the road; a
/// spring and damper push the body up there; anti-roll bars share the load across each axle; and at each
/// tyre's contact the engine's push, the brakes, rolling resistance and the sideways grip act together,
/// limited by the tyre's grip times its load (so a car that asks too much slides rather than flips). Added
/// by the car controller at its creation; it keeps working while the controller is disabled, with the
/// engine giving nothing and the brakes holding.
/// </summary>
public sealed class CarSuspension : Behaviour
{
    /// <summary>The car whose wheels these are.</summary>
    public CarController? Car;

    private RigidBody? _body;
    private float _outTime, _keyHeld;
    private int _touching;
    private float _clearFor = ContactRelease;

    /// <summary>Seconds after the body's last touch of a solid over which the yaw control comes back in.</summary>
    internal const float ContactRelease = 0.3f;

    /// <summary>
    /// Whether the car's body touches a solid (a building, a wall, a post, another car) at the last physics step. The
    /// wheels stand on the road by their rays, so in ordinary driving the body touches nothing.
    /// </summary>
    public bool TouchingSolid => _touching > 0;

    /// <summary>
    /// How much of the yaw control acts, 0..1: none while the body touches a solid and for a moment after. A push from
    /// a wall turns the car as the wall makes it; the yaw control, holding the rate of turn to the steered one, would
    /// fight that push, keep the nose pressed into the wall and hold the car at a crawl.
    /// </summary>
    internal float YawControlShare => _touching > 0 ? 0f : Math.Clamp(_clearFor / ContactRelease, 0f, 1f);

    protected override void OnCollisionEnter(Collision collision) => _touching++;

    protected override void OnCollisionExit(Collision collision) => _touching = Math.Max(0, _touching - 1);

    /// <summary>Seconds a steering key is held before the curve control answers it (a tap is shorter).</summary>
    internal const float CurveHold = 0.25f;

    /// <summary>Pairs each wheel with the one across its axle (nearest in length on the other side).</summary>
    internal static void PairAxles(CarController.Wheel[] wheels)
    {
        for (int i = 0; i < wheels.Length; i++) wheels[i].Opposite = -1;
        for (int i = 0; i < wheels.Length; i++)
        {
            if (wheels[i].Opposite >= 0) continue;
            int best = -1; float bestDz = float.MaxValue;
            for (int j = 0; j < wheels.Length; j++)
            {
                if (j == i || wheels[j].Opposite >= 0) continue;
                if (Math.Sign(wheels[j].Position.X) == Math.Sign(wheels[i].Position.X)) continue;
                float dz = Math.Abs(wheels[j].Position.Z - wheels[i].Position.Z);
                if (dz < bestDz) { bestDz = dz; best = j; }
            }
            if (best < 0) continue;
            wheels[i].Opposite = best;
            wheels[best].Opposite = i;
        }
    }

    protected override void OnPhysicsStep()
    {
        var car = Car.OrNone();
        if (car is null) return;
        _body ??= Get<RigidBody>();
        var body = _body.OrNone();
        if (body is null || !body.IsInWorld || body.IsKinematic) return;
        float dt = Time.Delta;
        if (dt <= 0f) return;
        _clearFor = _touching > 0 ? 0f : float.Min(_clearFor + dt, ContactRelease);

        var wheels = car.Wheels;
        var t = Transform;
        Vector3 up = t.Up, forward = t.Forward;
        float travel = Math.Max(0.01f, car.SuspensionDistance);
        var physics = Engine.Physics;

        // 1. Springs and dampers.
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            Vector3 mount = t.TransformPoint(w.Position + new Vector3(0f, 1f, 0f) * travel);
            float reach = travel + w.Radius;
            w.PreviousCompression = w.Compression;
            if (physics.Raycast(mount, -up, reach, out var hit, ignore: body))
            {
                float length = hit.Distance - w.Radius;
                w.IsGrounded = true;
                w.Compression = travel - Math.Max(0f, length);
                w.ContactPoint = hit.Point;
                w.ContactNormal = hit.Normal;
                float rate = (w.Compression - w.PreviousCompression) / dt;
                float force = car.SuspensionSpring * w.Compression + car.SuspensionDamper * rate;
                // Past full travel the wheel is on its bump stop: a much stiffer spring so the body never sinks to the road.
                if (length < 0f) force += car.SuspensionSpring * 20f * -length;
                w.Load = Math.Max(0f, force);
            }
            else
            {
                w.IsGrounded = false;
                w.Compression = 0f;
                w.Load = 0f;
            }
        }

        // 2. Anti-roll bars: the more compressed side of an axle is pushed up, the other pulled down.
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w.Opposite < i) continue;
            var o = wheels[w.Opposite];
            float f = (w.Compression - o.Compression) * car.AntiRoll;
            if (w.IsGrounded) w.Load = Math.Max(0f, w.Load + f);
            if (o.IsGrounded) o.Load = Math.Max(0f, o.Load - f);
        }

        // 3. Inputs as the wheels see them.
        bool live = car.IsActiveAndEnabled;
        float throttle = live ? Math.Clamp(car.FuelInput, -1f, 1f) : 0f;
        float brake = live ? Math.Clamp(car.BrakeInput, 0f, 1f) : 1f;
        bool handbrake = live && car.HandbrakeInput;
        Vector3 bodyVelocity0 = body.Velocity;
        float kmh = float.Abs(Vector3.Dot(bodyVelocity0, forward)) * 3.6f;
        float lockNow = car.LockAt(kmh);
        float steerGoal = live ? Math.Clamp(car.SteerInput, -1f, 1f) * lockNow : 0f;
        // The wheels turn out to the lock of the moment in the steering time of that speed, and come back
        // towards centre at least as fast as from full lock at a standstill.
        float steerTime = car.SteerTimeAt(kmh);
        float outRate = float.Max(1f, lockNow) / steerTime;
        float backRate = float.Max(outRate, float.Max(1f, car.SteeringAngle) / float.Max(0.01f, car.SteeringReturnTime > 0f ? car.SteeringReturnTime : car.SteeringTime));
        // Easing in: the wheels start out slowly and speed up (to twice the even rate at the end), so they still
        // reach the lock in the steering time; more so the faster the car goes.
        bool turningOut = false;
        for (int i = 0; i < wheels.Length; i++)
            if (wheels[i].Steered && wheels[i].SteerAngle * steerGoal >= 0f && float.Abs(steerGoal) > float.Abs(wheels[i].SteerAngle) + 1e-4f) turningOut = true;
        _outTime = turningOut ? _outTime + dt : 0f;
        float easeSpeed = car.SteeringEaseSpeed > 0f ? car.SteeringEaseSpeed : car.SteeringSlowSpeed;
        float ease = car.SteeringEase * (easeSpeed > 0f ? Math.Clamp(kmh / easeSpeed, 0f, 1f) : 1f);
        // Faster still the slow steering already keeps a tap gentle, so the wheels ease in less and a held key
        // turns the car in sooner.
        if (car.SteeringSlowSpeed > easeSpeed && kmh > easeSpeed)
            ease += (car.SteeringEaseFast - ease) * Math.Clamp((kmh - easeSpeed) / (car.SteeringSlowSpeed - easeSpeed), 0f, 1f);
        float outStep = outRate * dt * ((1f - ease) + ease * float.Min(2f, 2f * _outTime / steerTime));

        // Curve control: a key held to the lock at more than the curve speed asks for a turn the tyres cannot carry,
        // so the brakes take the car down towards that speed (gently, fading in over 10 km/h).
        float curveBrake = 0f;
        _keyHeld = live && float.Abs(car.SteerInput) > 0.9f ? _keyHeld + dt : 0f;
        // A tap is over before the curve control comes in: it only answers a key held for longer than a tap.
        if (car.CurveSpeed > 0f && _keyHeld > CurveHold && lockNow < car.SteeringAngle)
        {
            float atLock = 0f;
            for (int i = 0; i < wheels.Length; i++)
                if (wheels[i].Steered) atLock = float.Max(atLock, float.Abs(wheels[i].SteerAngle) / float.Max(0.1f, lockNow));
            if (atLock > 0.5f) curveBrake = car.CurveBraking * Math.Clamp((kmh - car.CurveSpeed) / 10f, 0f, 1f);
            // Only as much as the tyres have left beside the turn's pull, so braking never makes the car slide.
            float limit = 0.9f * car.TyreGrip * 9.81f;
            float pull = float.Abs(Vector3.Dot(bodyVelocity0, forward) * Vector3.Dot(body.AngularVelocity, up));
            curveBrake = float.Min(curveBrake, float.Sqrt(float.Max(0f, limit * limit - pull * pull)));
        }
        car.CurveControlBraking = curveBrake > 0f;

        int driven = 0, grounded = 0;
        for (int i = 0; i < wheels.Length; i++)
        {
            if (wheels[i].Driven) driven++;
            if (wheels[i].IsGrounded) grounded++;
        }
        float mass = body.Mass;
        float share = grounded > 0 ? mass / grounded : mass;
        Vector3 bodyVelocity = body.Velocity;
        float forwardSpeed = Vector3.Dot(bodyVelocity, forward);

        // The engine's push falls to nothing at top speed, so the car settles there instead of overshooting.
        float drive = 0f;
        if (throttle > 0f)
        {
            float top = car.MaxSpeed / 3.6f;
            drive = throttle * Taper(forwardSpeed, top) * StabilityShare(car, body, up, forwardSpeed, YawControlShare);
            if (curveBrake > 0f) drive = 0f;
        }
        else if (throttle < 0f)
        {
            float top = car.MaxReverseSpeed / 3.6f;
            drive = throttle * Taper(-forwardSpeed, top);
        }

        // 4. Tyres.
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w.Steered) w.SteerAngle = Steer(w.SteerAngle, steerGoal, outStep, backRate * dt);
            else w.SteerAngle = 0f;
            if (!w.IsGrounded) continue;

            Quaternion steer = Quaternion.CreateFromAxisAngle(up, w.SteerAngle * EulerMath.Deg2Rad);
            Vector3 wheelForward = Vector3.Transform(forward, steer);
            Vector3 wheelRight = Vector3.Cross(up, wheelForward);
            Vector3 pv = body.GetPointVelocity(w.ContactPoint);
            float along = Vector3.Dot(pv, wheelForward);
            float side = Vector3.Dot(pv, wheelRight);

            // Sideways: the force that would stop this wheel's share of the car sliding within the step.
            float lateral = -side * share / dt * 0.5f;

            float longitudinal = 0f;
            if (w.Driven && driven > 0) longitudinal += drive * car.EngineTorque / w.Radius / driven;
            float brakeForce = brake * car.BrakeTorque / w.Radius / Math.Max(1, wheels.Length)
                + curveBrake * mass / Math.Max(1, wheels.Length);
            if (handbrake && !w.Steered) brakeForce += car.HandbrakeTorque / w.Radius / Math.Max(1, wheels.Length - CountSteered(wheels));
            // Brakes and rolling resistance oppose the rolling, never reverse it within a step.
            float stop = Math.Abs(along) * share / dt;
            // Rolling resistance is a share of the load, fading out at a crawl so a car at rest is not pushed.
            float resist = brakeForce + car.RollingResistance * w.Load * Math.Min(1f, Math.Abs(along) / 0.5f);
            // With neither throttle nor brake a running engine drags the driven wheels: the car rolls to a stop.
            if (w.Driven && driven > 0 && throttle == 0f && brake == 0f && car.EngineRunning && live)
                resist += car.EngineBraking * mass / driven;
            longitudinal -= Math.Sign(along) * Math.Min(resist, stop);

            float grip = car.TyreGrip * w.Load;
            if (handbrake && !w.Steered) grip *= car.HandbrakeGrip;
            Vector2 f = new(longitudinal, lateral);
            float len = f.Length();
            if (len > grip && len > 0f) f *= grip / len;

            // The road pushes back along its normal (a strut force along a tilted body would make a car at rest creep).
            Vector3 n = w.ContactNormal;
            Vector3 tyreForward = Vector3.Normalize(wheelForward - n * Vector3.Dot(wheelForward, n));
            Vector3 tyreRight = Vector3.Normalize(wheelRight - n * Vector3.Dot(wheelRight, n));
            Vector3 tyre = tyreForward * f.X + tyreRight * f.Y;
            body.AddForceAtPosition(n * w.Load + tyre, w.ContactPoint);
        }

        // 5. Yaw control: the rate of turn brought towards the one the front wheels steer.
        // Not while the body is pushed by a solid: the push turns the car, and the control would hold it against it.
        float yawShare = YawControlShare;
        if (live && car.YawDamping > 0f && grounded > 0 && yawShare > 0f)
        {
            float steer = 0f; int n = 0;
            for (int i = 0; i < wheels.Length; i++) if (wheels[i].Steered) { steer += wheels[i].SteerAngle; n++; }
            if (n > 0) steer /= n;
            float wanted = forwardSpeed * float.Tan(steer * EulerMath.Deg2Rad) / car.Wheelbase;
            float yaw = Vector3.Dot(body.AngularVelocity, up);
            float change = Math.Clamp(-(yaw - wanted) * car.YawDamping, -car.YawControlLimit, car.YawControlLimit) * grounded / wheels.Length * yawShare;
            body.AddTorque(up * change, ForceMode.Acceleration);
        }

        // 6. Air drag on the body.
        float speed = bodyVelocity.Length();
        if (speed > 0.01f) body.AddForce(-bodyVelocity * (car.AirDrag * speed));

        UpdateVisuals(wheels, forwardSpeed, dt);
    }

    /// <summary>
    /// One step of a wheel's steer angle towards the goal: outwards (further from centre on the same side) by
    /// at most <paramref name="outStep"/>, towards centre by at most <paramref name="backStep"/>; a goal on the
    /// other side brings the wheel back through centre first.
    /// </summary>
    internal static float Steer(float angle, float goal, float outStep, float backStep)
    {
        if (angle * goal < 0f) return EulerMath.MoveTowards(angle, 0f, backStep);
        return float.Abs(goal) > float.Abs(angle)
            ? EulerMath.MoveTowards(angle, goal, outStep)
            : EulerMath.MoveTowards(angle, goal, backStep);
    }

    /// <summary>
    /// The share of the engine's push the stability control lets through: all of it while the tyres use little of
    /// their grip sideways, falling to none as the turn's sideways pull (speed times rate of turn) reaches the grip.
    /// </summary>
    private static float StabilityShare(CarController car, RigidBody body, Vector3 up, float forwardSpeed, float felt01)
    {
        float from = car.StabilityControl;
        if (from <= 0f || from >= 1f) return 1f;
        float grip = float.Max(0.1f, car.TyreGrip) * 9.81f;
        // The pull the car feels now (speed times rate of turn), or the one its wheels are turning it into, whichever
        // is larger: the wheels lead the body into a corner, so the cut comes as the corner begins.
        float yawRate = Vector3.Dot(body.AngularVelocity, up);
        // A turn a wall's push gives the car (the body touching a solid) is no cornering load on the tyres: only the
        // turn the wheels steer counts then, so the engine is not cut while the car scrapes off a building.
        float felt = float.Abs(forwardSpeed * yawRate) * felt01;
        float steer = 0f;
        var wheels = car.Wheels;
        for (int i = 0; i < wheels.Length; i++) if (wheels[i].Steered) steer = float.Max(steer, float.Abs(wheels[i].SteerAngle));
        float coming = forwardSpeed * forwardSpeed * float.Tan(steer * EulerMath.Deg2Rad) / car.Wheelbase;
        float use = float.Max(felt, coming) / grip;
        return Math.Clamp((1f - use) / (1f - from), 0f, 1f);
    }

    private static float Taper(float speed, float top)
    {
        if (top <= 0f) return 0f;
        // Full push up to 95 % of top speed, then a straight fall to none at top speed.
        float knee = top * 0.95f;
        if (speed <= knee) return 1f;
        return Math.Clamp((top - speed) / (top - knee), 0f, 1f);
    }

    private static int CountSteered(CarController.Wheel[] wheels)
    {
        int n = 0;
        for (int i = 0; i < wheels.Length; i++) if (wheels[i].Steered) n++;
        return n;
    }

    private static void UpdateVisuals(CarController.Wheel[] wheels, float forwardSpeed, float dt)
    {
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            var visual = w.Visual.OrNone();
            if (visual is null) continue;
            if (w.Radius > 0f) w.SpinDegrees = EulerMath.Wrap360(w.SpinDegrees + forwardSpeed / w.Radius * dt * EulerMath.Rad2Deg);
            visual.Transform.LocalPosition = w.Position + new Vector3(0f, 1f, 0f) * w.Compression;
            visual.Transform.LocalRotation = EulerMath.FromEuler(w.SpinDegrees, w.SteerAngle, 0f);
        }
    }
}
