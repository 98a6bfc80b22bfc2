namespace Motorcade.Engine;

/// <summary>
/// Base of everything the engine can destroy: scene objects and behaviours. After destruction an object
/// reads as none through <see cref="Liveness.IsLive"/> and <see cref="Liveness.OrNone{T}"/>; plain C#
/// references keep pointing at it, so game code tests liveness before using a reference that may be stale.
/// </summary>
public abstract class EngineObject
{
    private static long _nextSerial;

    /// <summary>Creation serial: fixes the order in which the engine calls objects within a phase.</summary>
    internal long Serial = NextSerial();

    internal static long NextSerial() => Interlocked.Increment(ref _nextSerial);

    /// <summary>True once the destruction took effect (at the end of the frame of the destroy request).</summary>
    public bool IsDestroyed { get; internal set; }
}

public static class Liveness
{
    /// <summary>True when the reference is set and its object has not been destroyed.</summary>
    public static bool IsLive(this EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>The reference itself while it is live, none once it is destroyed.</summary>
    public static T? OrNone<T>(this T? o) where T : EngineObject => o is not null && !o.IsDestroyed ? o : null;
}
