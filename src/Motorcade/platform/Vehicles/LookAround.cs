using Motorcade.Engine.Input;

namespace Motorcade.Platform.Vehicles;

/// <summary>
/// Looking around a vehicle with the mouse (right button held, which is when the mouse feeds "Mouse X" and
/// "Mouse Y") or the right stick: the view swings round the vehicle and up or down, and drifts back behind it
/// a moment after the player stops looking.
/// </summary>
public struct LookAround
{
    /// <summary>Degrees of swing per unit of "Mouse X" / "Mouse Y".</summary>
    public const float DegreesPerUnit = 1.5f;
    /// <summary>Seconds without looking before the view drifts back behind the vehicle.</summary>
    public const float HoldSeconds = 1.2f;

    /// <summary>The swing round the vehicle, degrees (positive: the view moves clockwise seen from above).</summary>
    public float Yaw;
    /// <summary>The swing up (positive) or down, degrees.</summary>
    public float Pitch;
    private float _idle;

    /// <summary>One frame: adds the frame's look input, or drifts back once the player has stopped looking.</summary>
    public void Update(InputRegistry input, bool withStick, float dt)
    {
        float x = input.GetAxis("Mouse X", InputSource.Mouse), y = input.GetAxis("Mouse Y", InputSource.Mouse);
        if (withStick)
        {
            float sx = input.GetAxis("Mouse X", InputSource.Gamepad), sy = input.GetAxis("Mouse Y", InputSource.Gamepad);
            // A stick is held over time: its full throw swings the view at 120 degrees a second.
            x += sx * 80f * dt; y += sy * 80f * dt;
        }
        if (x != 0f || y != 0f)
        {
            _idle = 0f;
            Yaw = Wrap(Yaw + x * DegreesPerUnit);
            Pitch = Math.Clamp(Pitch + y * DegreesPerUnit, -20f, 45f);
            return;
        }
        _idle += dt;
        if (_idle < HoldSeconds) return;
        float k = 1f - float.Exp(-3f * dt);
        Yaw -= Yaw * k;
        Pitch -= Pitch * k;
        if (float.Abs(Yaw) < 0.05f) Yaw = 0f;
        if (float.Abs(Pitch) < 0.05f) Pitch = 0f;
    }

    private static float Wrap(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        if (a < -180f) a += 360f;
        return a;
    }
}
