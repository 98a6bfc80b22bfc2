using System.Numerics;
using Motorcade.Autoplay;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Physics;
using Motorcade.Helicopter;
using Motorcade.Mission;
using Motorcade.Progress;
using Motorcade.Scenes;
using Motorcade.Tests.Screens;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Mission;

/// <summary>
/// Each built level played from the instruction panel to its win path by a scripted driver on the real mission
/// scene, with the real car physics, navigation, walk scenes and progress store; and a level lost by time.
/// </summary>
public sealed class MissionPlaythroughTests : IDisposable
{

    private readonly string _data = Path.Combine(Path.GetTempPath(), "motorcade-playthrough-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The level selection first (it opens the progress store), then the mission for the chosen level and vehicle.</summary>
    private GameEngine Start(int level, int vehicle)
    {
        Log.WriteToStandardError = false;
        var e = new GameEngine(dataFolder: _data);
        e.Scenes.Register(SceneNames.LevelSelection, LevelSelectionScene.Build);
        e.Scenes.Register(SceneNames.MainScene, MainScene.Build);
        e.Scenes.Register(SceneNames.MainMenu, _ => { });
        e.LoadSceneNow(SceneNames.LevelSelection);
        e.Steps(2);
        e.Preferences.SetInt(PrefKeys.CurrentLevel, level + 1);
        e.Preferences.SetInt(PrefKeys.Complete, level + 1);
        e.Preferences.SetInt(PrefKeys.PlayerIndex, vehicle);
        e.LoadSceneNow(SceneNames.MainScene);
        e.Steps(2);
        return e;
    }

    private static void FinishWithNext(GameEngine e, MissionDriver d, int level)
    {
        d.Release();
        d.Press("Next");
        e.Steps(2);
        Assert.Equal(SceneNames.LevelSelection, e.ActiveScene.Name);
        Assert.Equal(3, LevelManger.ins!.Stars[level]);
        Assert.True(LevelManger.ins.Levels[level + 1]);
    }

    [Fact]
    public void Level0_PickUpWalkThenDriveTheRoute_ParksInTheFinishBay()
    {
        using var e = Start(0, 0);
        var d = new MissionDriver(e);
        var pilot = new MissionPilot(e);
        var gc = d.Gc;
        d.Until(() => gc.CurrentLevelData!.cutscene!.ActiveSelf, 10, "walk scene started", pilot.Drive);
        Assert.Equal(PilotPhase.Briefing, pilot.Phase);
        d.Until(() => gc.CurrentCar!.CanControl, 60 * 15, "walk scene over, limousine handed over", pilot.Drive);
        Assert.False(gc.CurrentLevelData!.cutscene!.ActiveSelf);
        Assert.True(MissionDriver.Shown(gc.lemoControls));
        d.Until(() => pilot.Phase == PilotPhase.FollowingRoute, 5, "following the route", pilot.Drive);
        d.Until(() => gc.islevelcompleted, 60 * 140, "parked in the finish bay", pilot.Drive);
        Assert.True(MissionDriver.RouteDone);
        Assert.True(MissionDriver.Shown(gc.leveluppnl));
        Assert.Equal(1000, e.Preferences.GetInt(PrefKeys.TotalScore));
        Assert.Equal(0, e.FaultCount);
        pilot.Drive();
        Assert.Equal(PilotPhase.Won, pilot.Phase);
        FinishWithNext(e, d, 0);
    }

    /// <summary>
    /// A won level stays won whichever way the player leaves the level-complete window: HOME to the main menu,
    /// RETRY to play it again, or NEXT. The next level is unlocked and the save file holds it.
    /// </summary>
    [Theory]
    [InlineData("BtnHome", SceneNames.MainMenu)]
    [InlineData("Retry", SceneNames.MainScene)]
    [InlineData("Next", SceneNames.LevelSelection)]
    public void Level0_Won_TheUnlockIsKeptWhicheverButtonLeavesTheWindow(string keyOrButton, string scene)
    {
        using var e = Start(0, 0);
        var d = new MissionDriver(e);
        var pilot = new MissionPilot(e);
        var gc = d.Gc;
        d.Until(() => gc.islevelcompleted, 60 * 160, "parked in the finish bay", pilot.Drive);
        d.Release();
        if (keyOrButton.StartsWith("Btn", StringComparison.Ordinal)) e.ClickWithPointer(keyOrButton, "leveluppnl");
        else d.Press(keyOrButton);
        e.Steps(2);
        Assert.Equal(scene, e.ActiveScene.Name);
        Assert.Equal(3, LevelManger.ins!.Stars[0]);
        Assert.True(LevelManger.ins.Levels[1]);
        var saved = new SaveFile(e.DataFolder, SaveFile.FileName).Read();
        Assert.True(saved.IsGood);
        Assert.True(saved.Data!.getLevels()[1]);
        Assert.Equal(3, saved.Data.getStars()[0]);
    }

    /// <summary>
    /// Escape, the key a player presses to pause (often just as a result window opens, e.g. while watching the
    /// drop-off walk), leaves every result window up with all its choices; HOME still leaves by a click.
    /// </summary>
    [Theory]
    [InlineData("leveluppnl")]
    [InlineData("levelfailpnl")]
    [InlineData("upWind")]
    [InlineData("failWind")]
    public void EscapeOnAResultWindow_KeepsTheWindowAndItsChoices(string window)
    {
        using var e = Start(3, 5);
        var d = new MissionDriver(e);
        var gc = d.Gc;
        d.Press("Submit");
        switch (window)
        {
            case "leveluppnl": gc.levelcomplete(); break;
            case "levelfailpnl": gc.LevelFail(FailReasons.TimeUp); break;
            case "upWind": GuiControl.ins!.ResultStats(true); break;
            default: GuiControl.ins!.ResultStats(false); break;
        }
        e.Step(TestEngines.Frame);
        var shown = e.Find(window)!;
        Assert.True(shown.ActiveInHierarchy);
        for (int i = 0; i < 3; i++) d.Press("Escape");
        e.Steps(2);
        Assert.Equal(SceneNames.MainScene, e.ActiveScene.Name);
        Assert.True(shown.ActiveInHierarchy, "Escape put the result window away");
        Assert.False(MissionDriver.Shown(gc.pnlpause), "Escape opened the pause panel over the result window");
        e.ClickWithPointer("BtnHome", window);
        e.Steps(2);
        Assert.Equal(SceneNames.MainMenu, e.ActiveScene.Name);
    }

    [Fact]
    public void HelicopterLevelReportedWon_TheUnlockIsKeptWhenHomeLeavesTheWindow()
    {
        using var e = Start(3, 5);
        var d = new MissionDriver(e);
        d.Press("Submit");
        GuiControl.ins!.ResultStats(true);
        e.Step(TestEngines.Frame);
        e.ClickWithPointer("BtnHome", "upWind");
        e.Steps(2);
        Assert.Equal(SceneNames.MainMenu, e.ActiveScene.Name);
        Assert.Equal(3, LevelManger.ins!.Stars[3]);
        Assert.True(LevelManger.ins.Levels[4]);
    }

    /// <summary>
    /// A mission started straight into the mission scene, without the level selection in this run (so no progress
    /// store is open, and the level chosen on the selection screen may be an older one or none), keeps its win all
    /// the same: the save file names the level played as won and open, and the level selection shown next has the
    /// following level open.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 0)]    // a helicopter level, no level ever chosen on the selection screen
    [InlineData(3, 5, 1)]    // the same after level 1 was chosen there in an earlier run
    [InlineData(1, 0, 7)]    // a limousine level finished in its bay, an older choice of level 7
    public void StartedStraightIntoTheMission_TheWinIsKeptInTheSaveFile(int level, int vehicle, int olderChoice)
    {
        Log.WriteToStandardError = false;
        LevelManger.ins = null;
        using var e = new GameEngine(dataFolder: _data);
        e.Scenes.Register(SceneNames.LevelSelection, LevelSelectionScene.Build);
        e.Scenes.Register(SceneNames.MainScene, MainScene.Build);
        e.Scenes.Register(SceneNames.MainMenu, _ => { });
        e.Preferences.SetInt(PrefKeys.CurrentLevel, level + 1);
        if (olderChoice > 0) e.Preferences.SetInt(PrefKeys.Complete, olderChoice);
        e.Preferences.SetInt(PrefKeys.PlayerIndex, vehicle);
        e.LoadSceneNow(SceneNames.MainScene);
        e.Steps(2);
        Assert.Null(LevelManger.ins);
        var d = new MissionDriver(e);
        d.Press("Submit");
        if (vehicle >= 5) GuiControl.ins!.ResultStats(true);
        else d.Gc.levelcomplete();
        e.Step(TestEngines.Frame);
        d.Gc.BTNHome();
        e.Steps(2);
        Assert.Equal(SceneNames.MainMenu, e.ActiveScene.Name);

        var saved = new SaveFile(e.DataFolder, SaveFile.FileName).Read();
        Assert.True(saved.IsGood);
        var stars = saved.Data!.getStars();
        var open = saved.Data.getLevels();
        Assert.Equal(LevelSelectionScene.LevelCount, stars.Length);
        Assert.Equal(3, stars[level]);
        Assert.True(open[level + 1]);
        Assert.Equal(3, stars.Sum());
        // Level 1, the level won (open, not shown locked beside its stars) and the next one.
        Assert.True(open[0] && open[level]);
        Assert.Equal(3, open.Count(o => o));

        e.LoadSceneNow(SceneNames.LevelSelection);
        e.Steps(2);
        Assert.True(LevelManger.ins!.Owner.IsLive());
        Assert.True(LevelManger.ins.Levels[level + 1]);
        Assert.Equal(3, LevelManger.ins.Stars[level]);
    }

    [Fact]
    public void Level1_DriveToParliament_TheDropOffWalkCompletesTheLevel()
    {
        using var e = Start(1, 2);
        var d = new MissionDriver(e);
        var pilot = new MissionPilot(e);
        var gc = d.Gc;
        d.Until(() => gc.CurrentCar!.CanControl, 10, "limousine handed over", pilot.Drive);
        d.Until(() => gc.CurrentLevelData!.cutscene!.ActiveSelf, 60 * 120, "in the drop-off bay", pilot.Drive);
        Assert.False(gc.CurrentCar!.EngineRunning);
        Assert.False(MissionDriver.Shown(gc.lemoControls), "the driving controls stay on screen while the player watches the drop-off walk");
        d.Until(() => gc.islevelcompleted, 60 * 15, "drop-off walk over", pilot.Drive);
        Assert.True(MissionDriver.Shown(gc.leveluppnl));
        Assert.Equal(1000, e.Preferences.GetInt(PrefKeys.TotalScore));
        Assert.Equal(0, e.FaultCount);
        FinishWithNext(e, d, 1);
    }

    [Fact]
    public void Level2_HelicopterPicksThePartyUpAndLandsOnTheTower()
    {
        using var e = Start(2, 5);
        var d = new MissionDriver(e);
        var pilot = new MissionPilot(e);
        var gc = d.Gc;
        d.Until(() => MissionDriver.Shown(gc._heliStart), 60 * 20, "walk scene over, helicopter handed over", pilot.Drive);
        d.Until(() => MissionDriver.Shown(gc._heliJoystick), 600, "rotors up to speed", pilot.Drive);
        var pickUp = gc.finishpointforheli!.FindChild("finishpointforheli pad")!;
        d.Until(() => !pickUp.ActiveSelf, 60 * 150, "landed on the pick-up pad", pilot.Drive);
        Assert.False(MissionDriver.Shown(gc.heliControls));
        d.Until(() => Passangers.ins!.behGya, 60 * 40, "passengers aboard", pilot.Drive);
        Assert.True(MissionDriver.Shown(gc.heliControls));
        var drop = gc.dropParking[PlayerData.GetLevelIndex()]!;
        Assert.True(drop.ActiveInHierarchy);
        var hud = GuiControl.ins!;
        d.Until(() => MissionDriver.Shown(hud.upWind), 60 * 120, "landed on the tower", pilot.Drive);
        Assert.True(MissionDriver.Shown(hud.nativePnl));
        Assert.Equal(0, e.Preferences.GetInt(PrefKeys.TotalScore));
        Assert.Equal(0, e.FaultCount);
        FinishWithNext(e, d, 2);
    }

    [Fact]
    public void Level3_FlyThePresidentToThePalace_TheArrivalWalkCompletesTheLevel()
    {
        using var e = Start(3, 6);
        var d = new MissionDriver(e);
        var pilot = new MissionPilot(e);
        var gc = d.Gc;
        d.Until(() => MissionDriver.Shown(gc._heliStart), 10, "helicopter handed over", pilot.Drive);
        d.Until(() => gc.CurrentLevelData!.cutscene!.ActiveSelf, 60 * 150, "down on the palace pad", pilot.Drive);
        e.Steps(5);
        Assert.False(MissionDriver.Shown(gc.heliControls), "the flight controls stay on screen while the player watches the arrival walk");
        d.Until(() => gc.islevelcompleted, 60 * 20, "arrival walk over", pilot.Drive);
        Assert.True(MissionDriver.Shown(gc.leveluppnl));
        Assert.Equal(1000, e.Preferences.GetInt(PrefKeys.TotalScore));
        Assert.Equal(0, e.FaultCount);
        FinishWithNext(e, d, 3);
    }

    /// <summary>
    /// A limousine standing with its nose or tail in the glowing bay of the drop-off starts the walk; one that
    /// stands just outside the glowing fill does not. (The bay's fill is 8.6 m square; the limousine is 6 m long.)
    /// </summary>
    [Theory]
    [InlineData(6.5f, true)]    // the nearest end 0.8 m inside the fill's edge
    [InlineData(-6.5f, true)]   // the same from the other side
    [InlineData(7.9f, false)]   // the nearest end 0.6 m outside it
    public void Level1_ALimousineStandingInTheGlowingBay_StartsTheDropOffWalk(float offset, bool walks)
    {
        using var e = Start(1, 2);
        var d = new MissionDriver(e);
        var gc = d.Gc;
        d.Press("Submit");
        d.Until(() => gc.CurrentCar!.CanControl, 10, "limousine handed over");
        var bay = gc.endpoint!.Transform.Position;
        var body = gc.CurrentCar!.Owner.Get<RigidBody>()!;
        body.Teleport(bay + new Vector3(0f, 0.6f, offset), Quaternion.Identity);
        body.Velocity = Vector3.Zero;
        e.Steps(20);
        Assert.Equal(walks, gc.CurrentLevelData!.cutscene!.ActiveSelf);
    }

    [Fact]
    public void Level1_StandingStill_IsLostWhenTheTimeRunsOut()
    {
        using var e = Start(1, 0);
        var d = new MissionDriver(e);
        var gc = d.Gc;
        d.Press("Submit");
        d.Until(() => MissionDriver.Shown(gc.levelfailpnl), 1700, "failed by time", dt: 0.1f);
        Assert.Equal(0f, e.Time.Scale);
        Assert.Equal("00:", gc.txtminuts!.Text);
        Assert.Equal("00", gc.txtseconds!.Text);
        Assert.False(gc.islevelcompleted);
        d.Press("Retry");
        e.Steps(2);
        Assert.Equal(1f, e.Time.Scale);
        Assert.True(MissionDriver.Shown(GameController.ins!.instructionpnl));
    }
}
