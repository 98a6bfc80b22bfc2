using System.Diagnostics;

namespace Motorcade.Engine;

/// <summary>
/// How long the engine's last scene load took: from dropping the old scene to the end of the new scene's creation
/// and enable calls, with the steps its builder marked along the way (each step's time since the step before).
/// Written only while a scene loads; reading it costs nothing.
/// </summary>
public sealed class SceneLoadTiming
{
    private readonly List<(string Step, double Milliseconds)> _steps = new();
    private long _started, _lastMark, _allocatedBefore;
    private int _collectionsBefore;

    /// <summary>The scene of the last load (empty before the first).</summary>
    public string Scene { get; private set; } = "";
    /// <summary>The whole of the last load, milliseconds.</summary>
    public double Milliseconds { get; private set; }
    /// <summary>Bytes the last load allocated on the loading thread.</summary>
    public long AllocatedBytes { get; private set; }
    /// <summary>Collections of the youngest generation (and so of any) during the last load.</summary>
    public int Collections { get; private set; }
    /// <summary>Loads so far in this engine.</summary>
    public int Count { get; private set; }
    /// <summary>The marked steps of the last load, in order; the last is the creation and enable calls.</summary>
    public IReadOnlyList<(string Step, double Milliseconds)> Steps => _steps;

    /// <summary>Ends the step running since the last mark (or the load's start) under that name.</summary>
    public void Mark(string step)
    {
        if (_started == 0) return;
        long now = Stopwatch.GetTimestamp();
        _steps.Add((step, Stopwatch.GetElapsedTime(_lastMark, now).TotalMilliseconds));
        _lastMark = now;
    }

    internal void Begin(string scene)
    {
        _steps.Clear();
        Scene = scene;
        _allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        _collectionsBefore = GC.CollectionCount(0);
        _started = _lastMark = Stopwatch.GetTimestamp();
    }

    internal void End()
    {
        Mark("creation and enable calls");
        Milliseconds = Stopwatch.GetElapsedTime(_started).TotalMilliseconds;
        AllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - _allocatedBefore;
        Collections = GC.CollectionCount(0) - _collectionsBefore;
        _started = 0;
        Count++;
    }
}
