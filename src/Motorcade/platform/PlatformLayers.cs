using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Motorcade.Engine;
using Motorcade.Platform.Ads;
using Motorcade.Platform.Analytics;
using Motorcade.Platform.Consent;

namespace Motorcade.Platform;

/// <summary>
/// The desktop's stand-ins for the phone services the game talks to, one set per engine: the machine's
/// state (network, memory), the house-ad network, the consent desk and the analytics recorder, with the
/// queue that carries their answers from their worker threads to the frame thread.
/// </summary>
public sealed class PlatformLayers
{
    private static readonly ConditionalWeakTable<GameEngine, PlatformLayers> All = new();

    private PlatformLayers(GameEngine engine)
    {
        Engine = engine;
        Device = new DeviceState();
        FrameThread = new FrameThreadQueue();
        Ads = new HouseAdNetwork(this);
        Consent = new ConsentDesk(this);
        Analytics = new EventRecorder(this);
    }

    /// <summary>The layers of this engine, made on first use.</summary>
    public static PlatformLayers For(GameEngine engine) => All.GetValue(engine, e => new PlatformLayers(e));

    public GameEngine Engine { get; }
    public DeviceState Device { get; }
    public FrameThreadQueue FrameThread { get; }
    public HouseAdNetwork Ads { get; }
    public ConsentDesk Consent { get; }
    public EventRecorder Analytics { get; }

    private AdOverlay? _overlay;

    /// <summary>
    /// The object that drains <see cref="FrameThread"/> every frame and draws adverts and the consent form,
    /// kept across scene loads; made (again) when missing. Frame thread only.
    /// </summary>
    internal AdOverlay Overlay()
    {
        if (_overlay.IsLive()) return _overlay!;
        var o = Engine.CreateObject("AdLayer");
        _overlay = o.Add<AdOverlay>(a => a.Layers = this);
        o.Add<Motorcade.Engine.UI.UiCanvas>(c => c.SortOrder = AdOverlay.SortOrder);
        Engine.KeepAcrossLoads(o);
        return _overlay;
    }

    private int _inFlight;

    /// <summary>Runs <paramref name="work"/> on a worker thread after <paramref name="seconds"/> of wall-clock time.</summary>
    internal void RunLater(float seconds, Action work)
    {
        Interlocked.Increment(ref _inFlight);
        int ms = (int)Math.Clamp(seconds * 1000f, 0f, 600_000f);
        Task.Run(async () =>
        {
            try
            {
                if (ms > 0) await Task.Delay(ms).ConfigureAwait(false);
                work();
            }
            catch (Exception ex)
            {
                Log.Error($"platform worker failed: {ex.Message}");
            }
            finally
            {
                Interlocked.Decrement(ref _inFlight);
            }
        });
    }

    /// <summary>Work started on worker threads and not yet finished.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>
    /// Waits until every worker started so far has finished (its answer is then queued for the frame thread,
    /// or delivered). For tests and the headless run; false when <paramref name="timeout"/> passed first.
    /// </summary>
    public bool WaitIdle(TimeSpan? timeout = null)
    {
        var until = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        var spin = new SpinWait();
        while (InFlight > 0)
        {
            if (DateTime.UtcNow > until) return false;
            spin.SpinOnce(sleep1Threshold: 20);
        }
        return true;
    }
}

/// <summary>
/// Actions posted from any thread, run on the frame thread when the frame pumps the queue (once per frame,
/// in the per-frame steps). An action that throws is logged and the rest still run.
/// </summary>
public sealed class FrameThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int Count => _queue.Count;

    /// <summary>Runs what is queued now (not what those actions queue in turn); returns how many ran.</summary>
    public int Pump()
    {
        int n = _queue.Count, ran = 0;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            ran++;
            try { a(); }
            catch (Exception ex) { Log.Error($"frame-thread action failed: {ex}"); }
        }
        return ran;
    }
}
