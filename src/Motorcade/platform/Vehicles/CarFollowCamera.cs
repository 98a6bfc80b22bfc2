// The game's words for the follow camera and the members that carry them here:
//   follow camera ................ CarFollowCamera (a behaviour on the camera's scene object)
//   target car ................... TargetCar
//   third-person distance ........ Distance
//   third-person height .......... Height
using System.Numerics;
using Motorcade.Engine;

namespace Motorcade.Platform.Vehicles;

/// <summary>
/// A third-person camera behind a car: it keeps <see cref="Distance"/> behind (along the car's heading on the
/// ground) and <see cref="Height"/> above its target, eases towards that place after every frame's updates, and
/// looks at a point a little above the car. With <see cref="FollowCurrentCar"/> it takes the package's current
/// car whenever that changes (a respawned car is followed). Scaled time: a paused game holds the view.
/// </summary>
public sealed class CarFollowCamera : Behaviour
{
    public CarController? TargetCar;
    public float Distance = 8f;
    public float Height = 3f;
    /// <summary>Point above the car the camera looks at, metres.</summary>
    public float LookHeight = 1f;
    /// <summary>How fast the camera's height closes on its goal, per second.</summary>
    public float HeightDamping = 4f;
    /// <summary>How fast the camera's heading follows the car's, per second.</summary>
    public float RotationDamping = 3f;
    /// <summary>How fast the distance closes on its goal, per second (a changed distance is eased into).</summary>
    public float DistanceDamping = 4f;
    public bool FollowCurrentCar = true;
    /// <summary>
    /// Seconds of the car's rate of turn the camera's heading aims ahead of the car's (0: none). Eased towards a
    /// heading that leads by the turn, the camera does not trail behind in a steady turn: with a lead of
    /// 1 / <see cref="RotationDamping"/> it looks straight along the car, a longer one looks a little into the turn,
    /// so the road the car turns into is on the screen.
    /// </summary>
    public float TurnLead;
    /// <summary>How fast the rate of turn the lead follows is smoothed, per second (bumps and single steps do not shake the view).</summary>
    public float TurnRateDamping = 6f;

    private CarController? _lastCurrent;
    private CarController? _snappedTo;
    private float _yaw, _height, _distance, _turnRate;
    private LookAround _look;

    /// <summary>How far the player has swung the view round the car (mouse with the right button, or the right stick).</summary>
    public LookAround Look => _look;

    /// <summary>Jumps to the place behind the target at once (after a spawn or a target change).</summary>
    public void SnapToTarget()
    {
        var car = TargetCar.OrNone();
        if (car is null) return;
        _snappedTo = car;
        _yaw = Heading(car.Transform);
        _turnRate = 0f;
        _height = car.Transform.Position.Y + Height;
        _distance = Distance;
        Place(car.Transform.Position);
    }

    // Switched on again (the mission hands the car over after a walk scene): jump behind the car, do not sweep across the level.
    protected override void OnEnable() => _snappedTo = null;

    protected override void OnFirstFrame()
    {
        _lastCurrent = CarController.Current;
        if (FollowCurrentCar && TargetCar.OrNone() is null && _lastCurrent is not null) TargetCar = _lastCurrent;
        SnapToTarget();
    }

    protected override void OnAfterFrame()
    {
        var current = CarController.Current;
        if (FollowCurrentCar && current != _lastCurrent)
        {
            _lastCurrent = current;
            if (current is not null) TargetCar = current;
        }
        var car = TargetCar.OrNone();
        if (car is null) return;
        if (car != _snappedTo) { SnapToTarget(); return; }

        float dt = Time.Delta;
        var target = car.Transform.Position;
        float k(float rate) => 1f - float.Exp(-rate * dt);
        float goal = Heading(car.Transform);
        if (TurnLead > 0f)
        {
            var body = car.Body;
            float rate = body is null ? 0f : Vector3.Dot(body.AngularVelocity, car.Transform.Up) * EulerMath.Rad2Deg;
            _turnRate += (rate - _turnRate) * k(TurnRateDamping);
            goal += _turnRate * TurnLead;
        }
        _yaw = LerpAngle(_yaw, goal, k(RotationDamping));
        _height += (target.Y + Height - _height) * k(HeightDamping);
        _distance += (Distance - _distance) * k(DistanceDamping);
        _look.Update(Engine.Input, withStick: true, dt);
        Place(target);
    }

    private void Place(Vector3 target)
    {
        float r = (_yaw + _look.Yaw) * EulerMath.Deg2Rad;
        float up = _look.Pitch * EulerMath.Deg2Rad;
        Vector3 back = new(-float.Sin(r) * float.Cos(up), 0f, -float.Cos(r) * float.Cos(up));
        Transform.Position = new Vector3(target.X, _height + float.Sin(up) * _distance, target.Z) + back * _distance;
        Transform.LookAt(target + new Vector3(0f, LookHeight, 0f));
    }

    /// <summary>The car's heading about the vertical, degrees (0 along +Z, 90 along +X).</summary>
    private static float Heading(Transform t)
    {
        var f = t.Forward;
        if (f.X * f.X + f.Z * f.Z < 1e-8f) return EulerMath.ToEuler(t.Rotation).Y;
        return float.Atan2(f.X, f.Z) * EulerMath.Rad2Deg;
    }

    private static float LerpAngle(float a, float b, float t)
    {
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return a + d * Math.Clamp(t, 0f, 1f);
    }
}
