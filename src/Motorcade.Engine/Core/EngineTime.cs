namespace Motorcade.Engine;

/// <summary>
/// The engine's clock. Frame time comes only from the host; the time scale belongs to the engine (one per
/// process) and outlives scene loads. With a scale of 0 scaled time stands still while per-frame steps
/// still run with a frame time of 0. During physics steps <see cref="Delta"/> reads the fixed step.
/// </summary>
public sealed class EngineTime
{
    private float _scale = 1f;

    /// <summary>Scaled seconds of this frame (the fixed step inside physics steps).</summary>
    public float Delta { get; internal set; }
    /// <summary>Seconds of this frame, regardless of the time scale.</summary>
    public float UnscaledDelta { get; internal set; }
    /// <summary>Scaled seconds since the engine started.</summary>
    public double Now { get; internal set; }
    public double UnscaledNow { get; internal set; }
    public long FrameCount { get; internal set; }
    private float _fixedStep = 0.02f, _maxFrameTime = 0.1f;

    /// <summary>Seconds of one physics step (0.02 = 50 Hz); only a positive, finite number is taken.</summary>
    public float FixedStep
    {
        get => _fixedStep;
        set => _fixedStep = Positive(value, _fixedStep, "physics step");
    }

    /// <summary>Longest frame time the engine accepts; a longer frame (a dragged window) is clamped.</summary>
    public float MaxFrameTime
    {
        get => _maxFrameTime;
        set => _maxFrameTime = Positive(value, _maxFrameTime, "longest frame time");
    }

    private static float Positive(float value, float current, string what)
    {
        if (float.IsFinite(value) && value > 0f) return value;
        Log.Error($"{what} {value} refused; it stays {current}");
        return current;
    }
    public bool InPhysicsStep { get; internal set; }

    public float Scale
    {
        get => _scale;
        set
        {
            if (float.IsNaN(value) || float.IsInfinity(value) || value < 0f)
            {
                Log.Error($"time scale {value} refused; it stays {_scale}");
                return;
            }
            _scale = value;
        }
    }
}
