/*
 * Checks how a game session opens its data folder, and what a windowed start does with what it
 * finds there. GameSession.Open runs in line and StartOpening gives a task, and the tests compare
 * the text Read makes from each session, so both ways must end in the same state. A session holds
 * its folder until it is disposed, so the order of opening and disposing matters throughout. The
 * last two tests run the game in a window: one as a separate process judged by its exit code,
 * stored preferences and log, the other inside the test process through an IStartupWatch.
 */
using Motorcade.Core;
using Motorcade.Desktop;
using Motorcade.Engine;
using Motorcade.Tests.Engine.Storage;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Desktop;

/// <summary>The game's data folder and stores opened on a worker thread while the window opens.</summary>
public class SessionOpeningTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before every one of them. The setting
    /// is static and is not put back afterwards.
    /// </summary>
    public SessionOpeningTests() => Log.WriteToStandardError = false;

    /// <summary>
    /// The prefs stand for values given on the command line, which a session lays over what the
    /// folder stores.
    /// </summary>
    private static LaunchOptions In(string folder, params (string Key, object Value)[] prefs)
    {
        var o = new LaunchOptions { DataDir = folder };
        o.Prefs.AddRange(prefs);
        return o;
    }

    /// <summary>What a start reads from the folder: the window's stored size and sync, a volume, progress, coins, the quality.</summary>
    private static string Read(GameSession s)
    {
        var p = s.Engine.Preferences;
        var size = PlayerSettings.StoredWindowSize(p);
        // The -1 fallbacks make a value that was never stored visible in the text, so a missing
        // level reads "level -1" and cannot pass for a real one.
        return $"{size.Width}x{size.Height} vsync {PlayerSettings.VSyncOn(p)} sound {p.GetFloat(PrefKeys.Sound, -1f):0.00} " +
               $"level {p.GetInt(PrefKeys.CurrentLevel, -1)} quality {p.GetInt(PrefKeys.Quality, -1)} " +
               $"coins {s.Engine.Currency.GetBalance(CurrencyNames.Currency)} scenes {s.Engine.Scenes.Count} start {s.StartScene(new LaunchOptions())}";
    }

    [Fact]
    public async Task StoresOpenedOnAWorker_ReadWhatTheLastRunLeft_AsOpenedInLine_WithTheCommandLinesValues()
    {
        using var folder = new TempFolder();
        // This session must be disposed before the next one opens, because a folder still in use
        // is refused.
        using (var first = GameSession.Open(In(folder.Path)))
        {
            var p = first.Engine.Preferences;
            p.SetInt(PlayerSettings.WindowWidth, 960);
            p.SetInt(PlayerSettings.WindowHeight, 540);
            p.SetInt(PlayerSettings.VSync, 0);
            p.SetFloat(PrefKeys.Sound, 0.25f);
            first.Engine.Currency.SetBalance(CurrencyNames.Currency, 321);
        }
        // The first run never stored a level, so the 7 read back below can come only from these
        // options.
        var line = In(folder.Path, (PrefKeys.CurrentLevel, 7));

        string inLine;
        using (var s = GameSession.Open(line)) inLine = Read(s);
        string onWorker;
        using (var s = await GameSession.StartOpening(line)) onWorker = Read(s);

        // Equality alone would also hold if both ways lost the stored values, so the next two
        // checks pin the actual numbers.
        Assert.Equal(inLine, onWorker);
        Assert.StartsWith("960x540 vsync False sound 0.25 level 7 ", onWorker);
        Assert.Contains("coins 321 ", onWorker);
    }

    [Fact]
    public async Task ASecondCopyOnTheFolder_IsRefusedBeforeAnyWorkStarts_AndTheFolderIsFreeAgainOnceTheFirstCloses()
    {
        using var folder = new TempFolder();
        var first = await GameSession.StartOpening(In(folder.Path));
        // The finally block frees the folder even when an assertion fails, and it has to run
        // before the reopening below can succeed.
        try
        {
            // Refused on the calling thread, before a worker or a window starts.
            var e = Assert.Throws<UsageException>(() => { _ = GameSession.StartOpening(In(folder.Path)); });
            Assert.Contains("close it first", e.Message);
        }
        finally { first.Dispose(); }

        using var again = await GameSession.StartOpening(In(folder.Path));
        Assert.Equal(folder.Path, again.DataFolder);
    }

    [Fact]
    public async Task AReadOnlyFolder_OpensOnTheWorker_WithStoresInMemory()
    {
        // On other systems the test returns here and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // /proc/self exists and cannot be written, even by the superuser.
        using var s = await GameSession.StartOpening(In("/proc/self", (PrefKeys.CurrentLevel, 3)));
        Assert.True(s.Engine.DataFolderReadOnly);
        // The option's value is readable although nothing can be written to the folder.
        Assert.Equal(3, s.Engine.Preferences.GetInt(PrefKeys.CurrentLevel));
    }

    [Fact]
    public async Task TheGameInItsWindow_TakesTheStoredSizeAndPlace_BeforeItsFirstFrame_AndKeepsThemForTheNextStart()
    {
        VirtualDisplay.Require();
        using var folder = new TempFolder();
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "motorcade.dll"));
        // A size and place stored by an earlier run (here through --pref), a first screen that runs a few frames.
        foreach (string a in new[] { "--frames", "5", "--data-dir", folder.Path, "--pref", "WindowWidth=960", "--pref", "WindowHeight=540",
                     "--pref", "WindowX=40", "--pref", "WindowY=30" })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = VirtualDisplay.Display!;
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both pipes are drained while the game runs. If nobody read them, a full pipe would block
        // the game and the wait below would time out.
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the game did not end");
        Assert.True(p.ExitCode == 0, await stderr);

        // What the window was when it closed is what it is stored as now.
        using (var prefs = new Motorcade.Engine.Storage.SqlitePreferenceStore(folder.Path))
        {
            // The preferences are opened only after the process has ended, so these are the values
            // the game left at its close.
            Assert.Equal((960, 540), (prefs.GetInt(PlayerSettings.WindowWidth), prefs.GetInt(PlayerSettings.WindowHeight)));
            Assert.Equal((40, 30), (prefs.GetInt(PlayerSettings.WindowX), prefs.GetInt(PlayerSettings.WindowY)));
        }
        string log = File.ReadAllText(folder.File("motorcade.log"));
        Assert.Contains("scene 'Splash' loading", log);
        Assert.DoesNotContain("ERROR", log);
        // The closing line must come last, which shows that the run reached its orderly end.
        // TrimEnd drops the final line break.
        Assert.EndsWith("INFO  Motorcade stopped", log.TrimEnd());
    }

    /// <summary>
    /// Samples the static warm-up state at the moment of the first frame. After the run it would be
    /// too late to tell whether the warm-up began before or after that frame.
    /// </summary>
    private sealed class FirstFrameWatch : IStartupWatch
    {
        /// <summary>
        /// Starts as true so that a run which never shows a frame fails the check instead of
        /// passing by default.
        /// </summary>
        public bool WarmUpAtFirstFrame { get; private set; } = true;
        public int FirstFrames { get; private set; }
        public GameEngine? Engine { get; private set; }
        public void Opened(GameEngine engine) => Engine = engine;
        public void SceneLoaded(TimeSpan took) { }
        public void FirstFrameShown()
        {
            FirstFrames++;
            WarmUpAtFirstFrame = Motorcade.Scenes.MissionWarmUp.Running is not null;
        }
    }

    [Fact]
    public async Task FromTheFirstScreen_TheMissionWarmUpWaitsForTheFirstFrame_ThenRuns()
    {
        VirtualDisplay.Require();
        // Nothing else in this process starts the warm-up of the process.
        Assert.Null(Motorcade.Scenes.MissionWarmUp.Running);
        using var folder = new TempFolder();
        var watch = new FirstFrameWatch();

        int code = WindowedRun.Run(new LaunchOptions { DataDir = folder.Path, Frames = 3, Width = 320, Height = 240, SizeGiven = true }, watch);

        // The splash's platform workers (adverts, consent) finish here, not in a later test.
        Assert.NotNull(watch.Engine);
        // Waits before the exit code is checked, so a failed run does not leave its workers going
        // into later tests.
        Assert.True(Motorcade.Platform.PlatformLayers.For(watch.Engine).WaitIdle(TimeSpan.FromSeconds(30)), "platform workers still running");
        Assert.Equal(0, code);
        Assert.Equal(1, watch.FirstFrames);
        Assert.False(watch.WarmUpAtFirstFrame, "the warm-up started before the first frame was shown");
        var warmUp = Motorcade.Scenes.MissionWarmUp.Running;
        Assert.NotNull(warmUp);
        // It runs to its end (and does not outlast this test).
        var report = await warmUp.WaitAsync(TimeSpan.FromMinutes(2));
        Assert.True(report.MethodsCompiled > 0 && report.TablesBuilt > 0, report.ToString());
    }
}
