using System.Globalization;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Platform;
using Motorcade.Platform.Analytics;

namespace Motorcade.Analytics;

/// <summary>
/// The game's one gateway to the analytics recorder: on its first frame it checks that the recorder can run,
/// switches collection on, and from then on forwards named events (optionally with one string parameter)
/// and the three families of level events. Until the check has succeeded every event is dropped.
/// </summary>
public sealed class AnalyticsManager : Singleton<AnalyticsManager>
{
    public ReadinessStatus dependencyStatus = ReadinessStatus.UnavailableOther;
    // Written once, from false to true, by the check's thread; read by the frame thread.
    private volatile bool isInitialized;

    private EventRecorder Recorder => PlatformLayers.For(Engine).Analytics;

    /// <summary>Whether the check has succeeded and events are sent.</summary>
    public bool IsInitialized => isInitialized;

    protected override void OnFirstFrame()
    {
        var recorder = Recorder;
        // The answer is taken on the check's own thread as it completes, so once the platform's workers are idle
        // the flag is set; a continuation queued to the pool could still be waiting its turn.
        recorder.CheckAndPrepareAsync().ContinueWith(task =>
        {
            var status = task.Result;
            dependencyStatus = status;
            if (status == ReadinessStatus.Available)
            {
                recorder.SetCollectionEnabled(true);
                isInitialized = true;
            }
            else
            {
                Log.Error("Could not resolve all Firebase dependencies: " + status);
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public void LogEvent(string eventName)
    {
        if (isInitialized) Recorder.LogEvent(eventName);
    }

    public void LogEvent(string eventName, string paramName, string paramValue)
    {
        if (isInitialized) Recorder.LogEvent(eventName, new EventParameter(paramName, paramValue));
    }

    private static string Number(int levelNum) => levelNum.ToString("00", CultureInfo.InvariantCulture);

    public void LogLevelStart(int levelNum)
    {
        if (isInitialized) LogEvent("level_start_" + Number(levelNum));
    }

    public void LogLevelStart(int levelNum, string modeName)
    {
        if (isInitialized) LogEvent("level_start_" + modeName + "_" + Number(levelNum));
    }

    public void LogLevelComplete(int levelNum)
    {
        if (isInitialized) LogEvent("level_complete_" + Number(levelNum));
    }

    public void LogLevelComplete(int levelNum, string modeName)
    {
        if (isInitialized) LogEvent("level_complete_" + modeName + "_" + Number(levelNum));
    }

    public void LogLevelFail(int levelNum)
    {
        if (isInitialized) LogEvent("level_fail_" + Number(levelNum));
    }

    public void LogLevelFail(int levelNum, string modeName)
    {
        if (isInitialized) LogEvent("level_fail_" + modeName + "_" + Number(levelNum));
    }
}
