using Motorcade.Autoplay;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Storage;
using Motorcade.Mission;
using Motorcade.Progress;
using Motorcade.Scenes;
using Motorcade.Tests.Engine.Storage;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Autoplay;

/// <summary>
/// The self-playing demo on the app's real scenes: from the main menu through the level selection and the shop
/// into the mission, won levels recorded through their next button, a lost level reported and left by home.
/// </summary>
public sealed class MissionAutoplayTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private GameEngine? _e;

    public MissionAutoplayTests()
    {
        Log.WriteToStandardError = false;
        LevelManger.ins = null;
    }

    public void Dispose()
    {
        LevelManger.ins = null;
        GameController.ins = null;
        _e?.Dispose();
        _folder.Dispose();
    }

    private GameEngine Launch(int highestLevel)
    {
        MissionAutoplay.PrepareProgress(_folder.Path, highestLevel);
        var prefs = new SqlitePreferenceStore(_folder.Path);
        var currency = new SqliteCurrencyStore(_folder.Path, new Dictionary<string, int> { [CurrencyNames.Currency] = 0 });
        _e = new GameEngine(prefs, currency, _folder.Path);
        GameScenes.Register(_e);
        return _e;
    }

    [Fact]
    public void TwoLevels_ArePlayedThroughTheScreens_WonAndRecorded()
    {
        var e = Launch(3);
        var output = new StringWriter();
        var moments = new List<string>();
        var demo = MissionAutoplay.Start(e, [2, 3], output);
        demo.Moment += moments.Add;
        e.StepUntil(() => demo.Finished, 60 * 60 * 6, "the demo over");
        int code = demo.Summary();
        string text = output.ToString();
        Assert.True(code == 0, text);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("level  2  won", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("level  3  won", lines[1], StringComparison.Ordinal);
        Assert.Contains("autoplay: 2 of 2 levels won", text, StringComparison.Ordinal);
        // The next buttons recorded both wins, and the progress reached the level after them.
        Assert.Equal(SceneNames.LevelSelection, e.ActiveScene.Name);
        Assert.Equal(3, LevelManger.ins!.Stars[1]);
        Assert.Equal(3, LevelManger.ins.Stars[2]);
        Assert.True(LevelManger.ins.Levels[3]);
        Assert.True(e.Preferences.GetFloat(PrefKeys.BestTime(2)) > 0f);
        Assert.True(e.QuitRequested);
        Assert.Equal(0, e.FaultCount);
        // The moments worth a picture, each told once, in the order they came (the loading card may come and go within a frame).
        moments.Remove("screen-loading");
        Assert.Equal(["screen-main-menu", "screen-level-selection", "screen-shop", "level02-briefing", "level02-start", "level02-finish",
            "level03-briefing", "level03-start", "level03-finish"], moments);
    }

    /// <summary>The later limousine levels with town traffic, in the order they are played.</summary>
    private static readonly int[] LateLimousineLevels = [13, 14, 17, 18, 20];

    /// <summary>
    /// Each of these levels gives a first-time player room on its clock, and the clock tightens from one to the
    /// next. A careful first-time driver following the screen needs about 1.5 times the scripted pilot's time on
    /// the clock (level 14 driven by hand with the keyboard used 92 s of its clock against the pilot's 61.5 s), so
    /// every clock holds at least 1.6 times the pilot's time; and the clock's share over the pilot's time never
    /// grows from one level to the next by more than the pilot's own spread.
    /// </summary>
    [Fact]
    public void LateLimousineClocks_LeaveAFirstTimePlayerRoom_AndTightenLevelByLevel()
    {
        var e = Launch(20);
        var output = new StringWriter();
        var demo = MissionAutoplay.Start(e, LateLimousineLevels, output);
        e.StepUntil(() => demo.Finished, 60 * 60 * 12, "the demo over");
        Assert.True(demo.Summary() == 0, output.ToString());
        float previous = float.MaxValue;
        foreach (var r in demo.Results)
        {
            float share = r.TimeLimit / r.GameTimeUsed;
            Assert.True(share >= 1.6f, $"level {r.Level}: {r.TimeLimit:0} s on the clock against the pilot's {r.GameTimeUsed:0.0} s leaves a first-time player too little room");
            Assert.True(share <= previous + 0.02f, $"level {r.Level}: its clock ({share:0.00} times the pilot's time) is looser than the level before ({previous:0.00})");
            previous = share;
        }
    }

    [Fact]
    public void ALevelWhoseClockRunsOut_IsReportedLost_AndLeftByTheHomeButton()
    {
        var e = Launch(2);
        var output = new StringWriter();
        var demo = MissionAutoplay.Start(e, [2], output);
        e.StepUntil(() => GameController.ins.IsLive() && e.ActiveScene.Name == SceneNames.MainScene, 60 * 30, "the mission");
        e.Steps(3);
        GameController.ins!.m_GameTime = 3f;
        e.StepUntil(() => demo.Finished, 60 * 30, "the demo over");
        Assert.Equal(1, demo.Summary());
        Assert.Contains("level  2  lost: the time ran out", output.ToString(), StringComparison.Ordinal);
        Assert.Equal(SceneNames.MainMenu, e.ActiveScene.Name);
        Assert.Equal(0, LevelManger.ins!.Stars[1]);
    }

    [Fact]
    public void Preparing_UnlocksTheChosenLevels_AndKeepsEarnedStars()
    {
        var file = new SaveFile(_folder.Path);
        var stars = new int[20];
        stars[0] = 3;
        var open = new bool[20];
        open[0] = open[1] = true;
        Assert.True(file.Write(new LevelData(stars, 7, open, false)));
        MissionAutoplay.PrepareProgress(_folder.Path, 5);
        var data = file.Read().Data!;
        Assert.Equal(3, data.getStars()[0]);
        Assert.Equal(7, data.getHighScore());
        Assert.Equal(5, data.getLevels().Count(l => l));
        Assert.True(data.getLevels()[4]);
        Assert.False(data.getLevels()[5]);
    }
}
