using System.Numerics;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Helicopter;
using Motorcade.Mission;
using Motorcade.Progress;
using Motorcade.Scenes;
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
        var gc = d.Gc;
        d.Press("Submit");
        Assert.True(gc.CurrentLevelData!.cutscene!.ActiveSelf);
        d.Until(() => gc.CurrentCar!.CanControl, 60 * 15, "walk scene over, limousine handed over");
        Assert.False(gc.CurrentLevelData.cutscene.ActiveSelf);
        Assert.True(MissionDriver.Shown(gc.lemoControls));
        var finish = gc.finishpoint!.Transform.Position;
        d.Until(() => gc.islevelcompleted, 60 * 140, "parked in the finish bay",
            () => d.Drive(MissionDriver.RingOr(finish), 45f, stopThere: MissionDriver.RouteDone));
        Assert.True(MissionDriver.RouteDone);
        Assert.True(MissionDriver.Shown(gc.leveluppnl));
        Assert.Equal(1000, e.Preferences.GetInt(PrefKeys.TotalScore));
        Assert.Equal(0, e.FaultCount);
        FinishWithNext(e, d, 0);
    }

    [Fact]
    public void Level1_DriveToParliament_TheDropOffWalkCompletesTheLevel()
    {
        using var e = Start(1, 2);
        var d = new MissionDriver(e);
        var gc = d.Gc;
        d.Press("Submit");
        Assert.True(gc.CurrentCar!.CanControl);
        var bay = gc.endpoint!.Transform.Position;
        d.Until(() => gc.CurrentLevelData!.cutscene!.ActiveSelf, 60 * 120, "in the drop-off bay",
            () => d.Drive(MissionDriver.RingOr(bay), 45f, stopThere: MissionDriver.RouteDone));
        d.Release();
        Assert.False(gc.CurrentCar!.EngineRunning);
        d.Until(() => gc.islevelcompleted, 60 * 15, "drop-off walk over");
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
        var gc = d.Gc;
        d.Press("Submit");
        d.Until(() => MissionDriver.Shown(gc._heliStart), 60 * 20, "walk scene over, helicopter handed over");
        d.StartEngine();
        var pad = gc.finishpointforheli!.Transform.Position;
        var pickUp = gc.finishpointforheli.FindChild("finishpointforheli pad")!;
        d.Until(() => !pickUp.ActiveSelf, 60 * 150, "landed on the pick-up pad", () =>
        {
            var goal = MissionDriver.RingOr(pad);
            if (!MissionDriver.RouteDone) d.Fly(goal, goal.Y, 8f);
            else
            {
                var h = HelicopterController.ins!.Transform.Position;
                if (new Vector2(pad.X - h.X, pad.Z - h.Z).Length() < 7f && h.Y < pad.Y + 8f) d.Hover();
                else d.Fly(pad, pad.Y + 6f, 2f);
            }
        });
        d.Release();
        Assert.False(MissionDriver.Shown(gc.heliControls));
        d.Until(() => Passangers.ins!.behGya, 60 * 40, "passengers aboard");
        Assert.True(MissionDriver.Shown(gc.heliControls));
        var drop = gc.dropParking[PlayerData.GetLevelIndex()]!;
        Assert.True(drop.ActiveInHierarchy);
        var roof = drop.Transform.Position;
        var hud = GuiControl.ins!;
        d.Until(() => MissionDriver.Shown(hud.upWind), 60 * 120, "landed on the tower", () =>
        {
            var h = HelicopterController.ins!.Transform.Position;
            float dist = new Vector2(roof.X - h.X, roof.Z - h.Z).Length();
            if (dist < 7f && h.Y < roof.Y + 8f) d.Hover();
            else if (dist < 10f) d.Fly(roof, roof.Y + 6f, 1f);
            else d.Fly(roof, 112f, 2f);
        });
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
        var gc = d.Gc;
        d.Press("Submit");
        Assert.True(MissionDriver.Shown(gc._heliStart));
        d.StartEngine();
        var pad = gc.endpointforheli!.Transform.Position;
        d.FlyRouteAndLand(pad, () => gc.CurrentLevelData!.cutscene!.ActiveSelf, 60 * 150, "down on the palace pad");
        d.Release();
        d.Until(() => gc.islevelcompleted, 60 * 20, "arrival walk over");
        Assert.True(MissionDriver.Shown(gc.leveluppnl));
        Assert.Equal(1000, e.Preferences.GetInt(PrefKeys.TotalScore));
        Assert.Equal(0, e.FaultCount);
        FinishWithNext(e, d, 3);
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
