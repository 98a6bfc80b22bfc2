using System.Numerics;
using Motorcade.Engine;

namespace Motorcade.Helicopter;

/// <summary>
/// Spins a rotor about one of its local axes at a speed in degrees per second set by the flight model. The
/// rotor that started last is the shared instance, whose speed the HUD and the mission controller watch to
/// swap the start button for the flight controls.
/// </summary>
public sealed class HeliRotorController : Behaviour
{
    public enum Axis { X = 0, Y = 1, Z = 2 }

    public const float MaxSpeed = 3000f;

    /// <summary>The rotor that ran its first frame last; reads as none once destroyed (use OrNone).</summary>
    public static HeliRotorController? ins;

    public Axis RotateAxis = Axis.X;

    private float _rotarSpeed;
    internal float rotateDegree;
    internal Vector3 OriginalRotate;

    /// <summary>Degrees per second, kept within 0 to 3000 (a value that is not a number stops the rotor).</summary>
    public float RotarSpeed
    {
        get => _rotarSpeed;
        set => _rotarSpeed = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, MaxSpeed);
    }

    protected override void OnFirstFrame()
    {
        ins = this;
        OriginalRotate = Transform.LocalEulerAngles;
    }

    protected override void OnFrame()
    {
        // The remainder keeps the dividend's sign; the speed is never negative, so the angle stays in 0..360.
        rotateDegree = (rotateDegree + RotarSpeed * Time.Delta) % 360f;
        Vector3 e = OriginalRotate;
        switch (RotateAxis)
        {
            case Axis.X: e.X = rotateDegree; break;
            case Axis.Y: e.Y = rotateDegree; break;
            default: e.Z = rotateDegree; break;
        }
        Transform.LocalEulerAngles = e;
    }
}
