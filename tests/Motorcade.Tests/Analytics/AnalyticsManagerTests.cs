/*
 * Covers the way of an event from AnalyticsManager or FirebaseEventLogger through the
 * EventRecorder into the stored log. The manager passes events on only after its readiness check
 * has succeeded, so most tests call Ready first, and the others hold or fail that check on
 * purpose. Results are read back from the store in the temp folder, while refused names show up as
 * error lines in the captured log. The last test prints the stored events with EventReport.
 */
using Motorcade.Analytics;
using Motorcade.Engine;
using Motorcade.Engine.Storage;
using Motorcade.Engine.UI;
using Motorcade.Platform;
using Motorcade.Platform.Analytics;
using Motorcade.Tests.Engine.Storage;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Analytics;

/// <summary>The analytics manager and the event logger on the real recorder, events stored in a folder of the test's own.</summary>
public sealed class AnalyticsManagerTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();
    private readonly GameEngine _e;

    public AnalyticsManagerTests()
    {
        _e = new GameEngine(dataFolder: _folder.Path);
        _e.Scenes.Register("Test", en => en.CreateObject("Root"));
        _e.LoadSceneNow("Test");
        AdsRig.Layers(_e);
    }

    /// <summary>
    /// The recorder is disposed of through the engine's platform layers, so it goes before the
    /// engine; the folder both were using goes last.
    /// </summary>
    public void Dispose()
    {
        PlatformLayers.For(_e).Analytics.Dispose();
        _e.Dispose();
        _log.Dispose();
        _folder.Dispose();
    }

    private EventRecorder Recorder => PlatformLayers.For(_e).Analytics;

    /// <summary>
    /// Reads the store itself rather than the recorder's state, so a name counts only once it has
    /// been written.
    /// </summary>
    private List<string> Stored() => SqliteEventLog.Read(_folder.Path).ConvertAll(ev => ev.Name);

    /// <summary>
    /// Creates the manager and lets its check complete. Events logged before that are dropped, so
    /// tests that expect stored events start here.
    /// </summary>
    private AnalyticsManager Ready()
    {
        var m = _e.CreateObject("AnalyticsManager").Add<AnalyticsManager>();
        AdsRig.Settle(_e, 2);
        Assert.True(m.IsInitialized);
        return m;
    }

    [Fact]
    public void EventsBeforeTheCheckCompletes_AreDropped_LaterOnesAreStored()
    {
        using var hold = new ManualResetEventSlim(false);
        // The hold must be in place before the manager is created, or the check could finish
        // before the early event is sent.
        Recorder.HoldCheck = hold;
        var m = _e.CreateObject("AnalyticsManager").Add<AnalyticsManager>();
        // Three frames pass with the check still held, so the event below meets a manager that has
        // started but is not ready.
        _e.Steps(3);
        m.LogEvent("too_early");
        Assert.False(m.IsInitialized);
        hold.Set();
        AdsRig.Settle(_e, 1);
        Assert.True(m.IsInitialized);
        Assert.Equal(ReadinessStatus.Available, m.dependencyStatus);
        m.LogEvent("in_time");
        Assert.Equal(["in_time"], Stored());
    }

    [Fact]
    public async Task TheCheck_CompletesOnAnotherThread_AndTheFlagIsSeenOnTheFrameThread()
    {
        int frameThread = Environment.CurrentManagedThreadId, checkThread = 0;
        // ExecuteSynchronously asks for the continuation to run on the thread that completes the
        // check, so the id recorded is that thread's and not one picked afterwards.
        await Recorder.CheckAndPrepareAsync().ContinueWith(_ => checkThread = Environment.CurrentManagedThreadId,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        Assert.NotEqual(frameThread, checkThread);
        var m = Ready();
        m.LogEvent("seen");
        Assert.Equal(["seen"], Stored());
    }

    [Fact]
    public void AFailedCheck_LogsOneErrorWithTheStatusName_AndEveryEventIsDropped()
    {
        // Set before the manager exists, so its first check already gets this status.
        Recorder.ForcedStatus = ReadinessStatus.UnavailableMissing;
        var m = _e.CreateObject("AnalyticsManager").Add<AnalyticsManager>();
        AdsRig.Settle(_e, 2);
        Assert.False(m.IsInitialized);
        m.LogEvent("dropped");
        m.LogLevelStart(1);
        // Comparing the whole list shows that the two dropped events add no error lines of their
        // own.
        Assert.Equal(["ERROR Could not resolve all Firebase dependencies: UnavailableMissing"], _log.Errors);
        Assert.Empty(Stored());
    }

    /// <summary>
    /// The optional word goes before the number: 3 with "heli" gives level_start_heli_03. Padding
    /// only fills up, so 100 keeps three digits, and the minus sign is not counted, so -4 becomes
    /// -04.
    /// </summary>
    public static TheoryData<Action<AnalyticsManager>, string> LevelEvents => new()
    {
        { m => m.LogLevelComplete(0), "level_complete_00" },
        { m => m.LogLevelFail(100, "ramp"), "level_fail_ramp_100" },
        { m => m.LogLevelStart(-4), "level_start_-04" },
        { m => m.LogLevelStart(3, "heli"), "level_start_heli_03" },
        { m => m.LogLevelComplete(12, "car"), "level_complete_car_12" },
        { m => m.LogLevelFail(7), "level_fail_07" },
    };

    [Theory]
    [MemberData(nameof(LevelEvents))]
    public void LevelEvents_CarryTheNumberPaddedToTwoDigits(Action<AnalyticsManager> send, string name)
    {
        var m = Ready();
        send(m);
        // A negative number makes a name the recorder refuses: it is checked like any other name.
        if (name.Contains('-')) Assert.Single(_log.Errors, l => l.Contains($"\"{name}\" is not valid", StringComparison.Ordinal));
        else Assert.Equal([name], Stored());
    }

    /// <summary>
    /// Each row breaks one rule: empty, a digit first, an underscore first, a space, a hyphen, and
    /// 41 characters where 40 is the limit.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1st_level")]
    [InlineData("_hidden")]
    [InlineData("menu play")]
    [InlineData("shop-purchase")]
    [InlineData("a_name_of_forty_one_characters_is_refused")]
    public void BadEventNames_AreAnErrorLine_NotAStoredEvent(string name)
    {
        var m = Ready();
        m.LogEvent(name);
        Assert.Single(_log.Errors);
        Assert.Empty(Stored());
    }

    [Fact]
    public void AnEventWithOneParameter_IsStoredWithIt_AndFortyCharactersAreAllowed()
    {
        var m = Ready();
        m.LogEvent("vehicle_bought", "vehicle", "Ambassador");
        m.LogEvent("a_name_of_exactly_forty_characters_is_ok");
        var stored = SqliteEventLog.Read(_folder.Path);
        Assert.Equal(2, stored.Count);
        Assert.Equal([new KeyValuePair<string, string>("vehicle", "Ambassador")], stored[0].Parameters);
        Assert.Equal("a_name_of_exactly_forty_characters_is_ok", stored[1].Name);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Ins_WithNoManager_MakesOne_AndTheEventThatAskedIsDropped()
    {
        // No manager exists yet. The first LogEvent makes one through Ins, but its check is still
        // to complete, so "first" is lost and only "second", sent after settling, is stored.
        var logger = _e.CreateObject("Logger").Add<FirebaseEventLogger>();
        logger.LogEvent("first");
        Assert.Equal("AnalyticsManager", AnalyticsManager.Ins.Name);
        AdsRig.Settle(_e, 2);
        logger.LogEvent("second");
        Assert.Equal(["second"], Stored());
    }

    /// <summary>
    /// The button is added before the logger so that the logger can find it on the same object.
    /// With withButton false the returned Button is null in spite of its type, and the caller must
    /// not use it.
    /// </summary>
    private (UiButton Button, FirebaseEventLogger Logger) LoggerButton(string? logMsg, bool withButton = true)
    {
        var o = _e.CreateObject("Button");
        if (withButton) { o.Add<UiRect>(); o.Add<UiButton>(); }
        var logger = o.Add<FirebaseEventLogger>(l => { l.onButtonClick = true; l.logMsg = logMsg; });
        return (o.Get<UiButton>()!, logger);
    }

    [Fact]
    public void Logger_SendsItsNameOnEveryClick_WhileEnabled()
    {
        Ready();
        var (button, logger) = LoggerButton("menu_play");
        button.Click();
        button.Click();
        // Disabling the logger leaves the button clickable, so the third click happens but sends
        // nothing: three clicks, two events.
        logger.Enabled = false;
        button.Click();
        Assert.Equal(["menu_play", "menu_play"], Stored());
    }

    [Fact]
    public void Logger_AClickWithAnEmptyName_SendsNothing_ButLogEventPassesAnEmptyNameOn()
    {
        Ready();
        var (button, logger) = LoggerButton("");
        // The click handler skips an empty name silently, whereas LogEvent hands it to the
        // recorder, which reports it as not valid.
        button.Click();
        Assert.Empty(_log.Errors);
        logger.LogEvent("");
        Assert.Single(_log.Errors, l => l.Contains("the event name \"\" is not valid", StringComparison.Ordinal));
        Assert.Empty(Stored());
    }

    [Fact]
    public void Logger_WithoutAButton_IgnoresTheClickFlag_ButItsLogEventWorks()
    {
        Ready();
        var (_, logger) = LoggerButton("unused", withButton: false);
        // The click flag is set, but there is no button to listen to, so the component reference
        // stays null and only direct calls send events.
        Assert.Null(logger.btnComp);
        logger.LogEvent("wired_event");
        Assert.Equal(["wired_event"], Stored());
    }

    [Fact]
    public void Show_PrintsTheStoredEventsNewestLast_OrTheLastFew()
    {
        var m = Ready();
        m.LogEvent("one");
        m.LogEvent("two", "mode", "heli");
        m.LogEvent("three");
        var all = new StringWriter();
        Assert.Equal(0, EventReport.Show(_folder.Path, null, all));
        // Trimming the end first keeps the last newline from producing a fourth, empty entry. Each
        // line is trimmed again below, as a carriage return may be left on it.
        var lines = all.ToString().TrimEnd().Split('\n');
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("  one", lines[0].TrimEnd());
        Assert.EndsWith("  two  mode=heli", lines[1].TrimEnd());
        Assert.EndsWith("  three", lines[2].TrimEnd());
        var last = new StringWriter();
        // A null count prints everything; 2 keeps the two newest lines, so "one" drops out.
        EventReport.Show(_folder.Path, 2, last);
        Assert.Equal(2, last.ToString().TrimEnd().Split('\n').Length);
        Assert.DoesNotContain("one", last.ToString());
        var none = new StringWriter();
        // A folder without events is not a failure: the result is still 0, with a message in place
        // of the lines.
        using var empty = new TempFolder();
        Assert.Equal(0, EventReport.Show(empty.Path, null, none));
        Assert.Contains("no analytics events", none.ToString());
    }
}
