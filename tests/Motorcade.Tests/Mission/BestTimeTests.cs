using Motorcade.Autoplay;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Input;
using Motorcade.Engine.UI;
using Motorcade.Mission;
using Motorcade.Progress;
using Motorcade.Scenes;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Mission;

/// <summary>
/// A level's best time (game time from the hand-over to the win) is kept under the level's own key when it beats
/// the stored one, shown on the level-complete panel with "NEW BEST", and on the level's card.
/// </summary>
public sealed class BestTimeTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "motorcade-best-time-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        LevelManger.ins = null;
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Theory]
    [InlineData(83.46f, "1:23.4")]
    [InlineData(0f, "0:00.0")]
    [InlineData(9.99f, "0:09.9")]
    [InlineData(600.05f, "10:00.0")]
    [InlineData(float.NaN, "0:00.0")]
    [InlineData(-3f, "0:00.0")]
    public void Clock_ReadsMinutesSecondsAndTenths(float seconds, string text) => Assert.Equal(text, BestTime.Clock(seconds));

    private GameEngine Engine()
    {
        Log.WriteToStandardError = false;
        var e = new GameEngine(dataFolder: _data);
        e.Scenes.Register(SceneNames.LevelSelection, LevelSelectionScene.Build);
        e.Scenes.Register(SceneNames.MainScene, MainScene.Build);
        e.Scenes.Register(SceneNames.MainMenu, _ => { });
        e.LoadSceneNow(SceneNames.LevelSelection);
        e.Steps(2);
        e.Preferences.SetInt(PrefKeys.CurrentLevel, 2);
        e.Preferences.SetInt(PrefKeys.Complete, 2);
        e.Preferences.SetInt(PrefKeys.PlayerIndex, 0);
        return e;
    }

    /// <summary>Plays the second level (driven at once, ended by the drop-off walk) with the pilot until it is won.</summary>
    private static BestTime Win(GameEngine e)
    {
        e.LoadSceneNow(SceneNames.MainScene);
        e.Steps(2);
        var pilot = new MissionPilot(e);
        e.StepUntil(() => { pilot.Drive(); return pilot.Phase == PilotPhase.Won; }, 60 * 120, "level 2 won");
        e.Input.ClearSource(InputSource.Script);
        e.Steps(3);
        return e.FindBehaviour<BestTime>()!;
    }

    [Fact]
    public void AWin_KeepsItsTimeWhenItBeatsTheBest_AndTheCardShowsIt()
    {
        using var e = Engine();
        var clock = Win(e);
        Assert.True(clock.Won);
        Assert.True(clock.IsNewBest);
        Assert.InRange(clock.Elapsed, 10f, 120f);
        Assert.Equal(clock.Elapsed, e.Preferences.GetFloat(PrefKeys.BestTime(2)));
        var panel = GameController.ins!.leveluppnl!;
        Assert.True(panel.ActiveInHierarchy);
        Assert.True(panel.FindChild("Card/NewBest")!.ActiveInHierarchy);
        Assert.Equal("TIME " + BestTime.Clock(clock.Elapsed), panel.FindChild("Card/BestTime")!.Get<UiText>()!.Text);
        // The drop-off walk has ended and switched its camera off: the finish camera shows the arrival behind the panel.
        Assert.True(e.FindBehaviour<FinishView>()!.Rig!.ActiveSelf);
        Assert.Same(e.FindBehaviour<FinishView>()!.Rig!.FindChild("Camera")!.Get<Motorcade.Engine.Rendering.Camera>(), e.Rendering.CurrentCamera);

        // A slower run keeps the stored best, says so and shows no badge.
        e.Preferences.SetFloat(PrefKeys.BestTime(2), 5f);
        clock = Win(e);
        Assert.False(clock.IsNewBest);
        Assert.Equal(5f, e.Preferences.GetFloat(PrefKeys.BestTime(2)));
        panel = GameController.ins!.leveluppnl!;
        Assert.False(panel.FindChild("Card/NewBest")!.ActiveSelf);
        Assert.EndsWith("BEST 0:05.0", panel.FindChild("Card/BestTime")!.Get<UiText>()!.Text, StringComparison.Ordinal);

        e.LoadSceneNow(SceneNames.LevelSelection);
        e.Steps(2);
        var two = e.Find("2")!.FindChild("BestTime")!;
        Assert.True(two.ActiveSelf);
        Assert.Equal("BEST 0:05.0", two.Get<UiText>()!.Text);
        Assert.False(e.Find("1")!.FindChild("BestTime")!.ActiveSelf);
    }

    /// <summary>
    /// The time shown is the player's own: it stops when the closing walk takes over (the limousine stopped in the
    /// drop-off bay, the helicopter down on the arrival pad), not when the walk ends, seconds later.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]   // the drop-off walk at Parliament
    [InlineData(4, 5)]   // the arrival walk at the Palace
    public void TheTimeStopsWhenTheClosingWalkTakesOver(int level, int vehicle)
    {
        using var e = Engine();
        e.Preferences.SetInt(PrefKeys.CurrentLevel, level);
        e.Preferences.SetInt(PrefKeys.Complete, level);
        e.Preferences.SetInt(PrefKeys.PlayerIndex, vehicle);
        e.LoadSceneNow(SceneNames.MainScene);
        e.Steps(2);
        var gc = GameController.ins!;
        var pilot = new MissionPilot(e);
        float played = 0f, watched = 0f;
        bool controls = false;
        for (int i = 0; i < 60 * 200 && !gc.islevelcompleted; i++)
        {
            pilot.Drive();
            e.Step(TestEngines.Frame);
            controls |= MissionDriver.Shown(gc.lemoControls) || MissionDriver.Shown(gc.heliControls);
            if (!controls || gc.islevelcompleted) continue;
            if (gc.ClosingWalkPlays) watched += TestEngines.Frame;
            else if (watched == 0f) played += TestEngines.Frame;
        }
        Assert.True(gc.islevelcompleted, "the level was not won");
        e.Input.ClearSource(InputSource.Script);
        e.Steps(3);
        var clock = e.FindBehaviour<BestTime>()!;
        Assert.True(clock.Won);
        Assert.True(watched > 3f, $"the closing walk lasted only {watched:0.0} s");
        Assert.InRange(clock.Elapsed, played - 2.5f * TestEngines.Frame, played + 2.5f * TestEngines.Frame);
        Assert.Equal("TIME " + BestTime.Clock(clock.Elapsed), gc.leveluppnl!.FindChild("Card/BestTime")!.Get<UiText>()!.Text);
    }

    [Fact]
    public void ALostLevel_KeepsNoTime()
    {
        using var e = Engine();
        e.LoadSceneNow(SceneNames.MainScene);
        e.Steps(2);
        var gc = GameController.ins!;
        gc.instructionok();
        e.Steps(5);
        gc.LevelFail();
        e.Steps(5);
        var clock = e.FindBehaviour<BestTime>()!;
        Assert.True(clock.Finished);
        Assert.False(clock.Won);
        Assert.Equal(0f, e.Preferences.GetFloat(PrefKeys.BestTime(2)));
    }
}
