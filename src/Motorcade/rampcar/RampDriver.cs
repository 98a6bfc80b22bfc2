using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Input;
using Motorcade.Scenes;

namespace Motorcade.RampCar;

/// <summary>
/// A scripted driver for the stunt courses. It feeds the input registry as a player on the keyboard
/// would ("Vertical", "Horizontal", and "Submit" for the revive button), reading only what a player sees:
/// the road ahead, the coins and cans that mark the free lane past the hurdles, and the car's speed.
/// It keeps to each ramp's take-off speed, lets go in the air, and takes a revive when one is offered.
/// </summary>
public sealed class RampDriver
{
    private readonly GameEngine _e;
    private int _submitFrames;

    public RampDriver(GameEngine e) { _e = e; }

    private InputRegistry Input => _e.Input;

    /// <summary>Lets go of every control the driver holds.</summary>
    public void Release()
    {
        Input.SetAxis("Vertical", InputSource.Script, 0f);
        Input.SetAxis("Horizontal", InputSource.Script, 0f);
        Input.SetKey("Submit", InputSource.Script, false);
        _submitFrames = 0;
    }

    /// <summary>One frame of driving course <paramref name="index"/> (counted from 0).</summary>
    public void Step(GamePlay gp, int index)
    {
        var course = RampCourses.All[index];
        var origin = RampCarScene.CourseOrigin(index);
        var car = gp.CurrentCar;

        // A revive on offer is taken: the key is held for a few frames, as a player's press would be.
        if (gp.ReviveButton is { ActiveInHierarchy: true } && _submitFrames == 0) _submitFrames = 4;
        if (_submitFrames > 0)
        {
            _submitFrames--;
            Input.SetKey("Submit", InputSource.Script, _submitFrames > 0);
        }

        if (car is null || !car.Enabled || !car.CanControl || gp.IsLevelCompleted)
        {
            Input.SetAxis("Vertical", InputSource.Script, 0f);
            Input.SetAxis("Horizontal", InputSource.Script, 0f);
            return;
        }

        var t = car.Transform;
        var local = t.Position - new Vector3(origin.X, 0f, 0f);
        float z = local.Z;
        float v = float.Max(0f, car.ForwardSpeed / 3.6f);

        bool grounded = false;
        foreach (var w in car.Wheels) grounded |= w.IsGrounded;
        if (!grounded)
        {
            // In the air: off the throttle and the wheel straight, so the car lands on all four.
            Input.SetAxis("Vertical", InputSource.Script, 0f);
            Input.SetAxis("Horizontal", InputSource.Script, 0f);
            return;
        }

        float lane = LaneAhead(course, z);
        float aimAhead = 10f + v * 0.6f;
        var aim = new Vector3(lane, 0f, z + aimAhead);
        var to = aim - new Vector3(local.X, 0f, z);
        var f = t.Forward; f.Y = 0f;
        if (f.LengthSquared() < 1e-6f) f = Vector3.UnitZ;
        f = Vector3.Normalize(f);
        var right = new Vector3(f.Z, 0f, -f.X);
        float bearing = float.Atan2(Vector3.Dot(to, right), Vector3.Dot(to, f)) * EulerMath.Rad2Deg;
        Input.SetAxis("Horizontal", InputSource.Script, Math.Clamp(bearing / 12f, -1f, 1f));

        float wanted = WantedSpeed(course, z, v) / 3.6f;
        float throttle = v < wanted - 0.6f ? 1f : v > wanted + 1.5f ? -1f : 0.35f;
        Input.SetAxis("Vertical", InputSource.Script, throttle);
    }

    /// <summary>
    /// Across-road position to drive at: beside the next hurdle within 60 m, where its coin marks the free
    /// side; otherwise at the next coin, can, pad or barrel at least a few metres ahead (the middle when none
    /// is near).
    /// </summary>
    public static float LaneAhead(RampCourse course, float z)
    {
        float hurdle = float.MaxValue;
        foreach (var item in course.Items)
            if (item.Kind == ItemKind.Hurdle && item.Z > z - 3f && item.Z < z + 60f && item.Z < hurdle) hurdle = item.Z;
        float best = float.MaxValue, lane = 0f;
        foreach (var item in course.Items)
        {
            if (item.Kind is ItemKind.Hurdle or ItemKind.Fan or ItemKind.CheckPoint) continue;
            if (hurdle < float.MaxValue)
            {
                float d = float.Abs(item.Z - hurdle);
                if (d < best) { best = d; lane = item.X; }
                continue;
            }
            if (item.Z < z + 4f || item.Z - z >= best) continue;
            best = item.Z - z;
            lane = item.X;
        }
        if (hurdle < float.MaxValue) return lane;
        return best > 70f ? 0f : lane;
    }

    /// <summary>
    /// The speed to hold, km/h: a ramp's take-off speed from far enough before it to brake down to it,
    /// until the car has left the ramp; flat out elsewhere.
    /// </summary>
    public static float WantedSpeed(RampCourse course, float z, float metresPerSecond)
    {
        float wanted = 1000f;
        float reach = metresPerSecond * metresPerSecond / (2f * 6f) + 30f;
        float start = 0f;
        foreach (var p in course.Track)
        {
            float end = start + p.Length;
            if (p.Speed > 0f && z < end && z > start - reach) wanted = float.Min(wanted, p.Speed);
            start = end;
        }
        return wanted;
    }
}
