using System.Numerics;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Mission;
using Motorcade.Scenes;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Mission;

public sealed class MainSceneTests
{
    internal static GameEngine Mission(int level, int vehicle, TestEngines.LogCapture? log = null)
    {
        Log.WriteToStandardError = false;
        var e = new GameEngine();
        e.Scenes.Register(SceneNames.MainScene, MainScene.Build);
        e.Scenes.Register(SceneNames.LevelSelection, _ => { });
        e.Scenes.Register(SceneNames.MainMenu, _ => { });
        e.Preferences.SetInt(PrefKeys.CurrentLevel, level + 1);
        e.Preferences.SetInt(PrefKeys.PlayerIndex, vehicle);
        e.LoadSceneNow(SceneNames.MainScene);
        return e;
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 3)]
    [InlineData(2, 5)]
    [InlineData(3, 7)]
    public void EachLevel_BuildsAndStartsWithItsInstructions(int level, int vehicle)
    {
        using var log = new TestEngines.LogCapture();
        using var e = Mission(level, vehicle);
        e.Steps(5);
        var gc = GameController.ins!;
        Assert.Equal(level, gc.levelIndex);
        Assert.Equal(vehicle, gc.playerindex);
        Assert.True(gc.instructionpnl!.ActiveSelf);
        Assert.Equal(MissionLevels.All[level].Instruction, gc.txtinst!.Text);
        Assert.True(gc.CurrentVehicle!.ActiveInHierarchy);
        Assert.True(Vector3.Distance(MissionLevels.All[level].Start.Position, gc.CurrentVehicle.Transform.Position) < 1.5f);
        Assert.True(e.FaultCount == 0, string.Join("\n", log.Lines));
    }

    [Theory]
    [InlineData(int.MinValue, 0)]
    [InlineData(0, 0)]
    [InlineData(int.MaxValue, -1)]
    public void ReadChoice_StoredLevelsOutsideTheGame_PlayTheNearestLevel(int stored, int expected)
    {
        Log.WriteToStandardError = false;
        using var e = new GameEngine();
        e.Preferences.SetInt(PrefKeys.CurrentLevel, stored);
        int level = MainScene.ReadChoice(e).Level;
        Assert.Equal(expected < 0 ? MissionLevels.All.Count - 1 : expected, level);
    }

    public static TheoryData<int> LevelIndices()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < MissionLevels.All.Count; i++) d.Add(i);
        return d;
    }

    /// <summary>Each level's data fits what the routing table does with its level index.</summary>
    [Theory]
    [MemberData(nameof(LevelIndices))]
    public void LevelData_FitsTheRoutingOfItsIndex(int level)
    {
        var spec = MissionLevels.All[level];
        bool heli = spec.Kind == VehicleKind.Helicopter;
        int vehicle = heli ? VehicleCatalog.FirstHelicopter : 0;
        var marker = LevelRouting.MarkerFor(level);
        Assert.Equal(heli, marker is LevelMarker.FinishPointForHeli or LevelMarker.EndPointForHeli);
        var start = LevelRouting.StartFor(level);
        var end = LevelRouting.CutsceneEndFor(level, vehicle);
        // A level that opens with a walk scene hands its own kind of vehicle over at its end; a level that
        // starts at once ends with its drop-off walk, which completes it.
        if (start == LevelStart.Cutscene) Assert.Equal(heli ? CutsceneEnd.HandOverHelicopter : CutsceneEnd.HandOverLimousine, end);
        else Assert.Equal(heli ? LevelStart.HelicopterControls : LevelStart.LimousineControls, start);
        if (end == CutsceneEnd.CompleteLevel) Assert.True(marker is LevelMarker.EndPoint or LevelMarker.EndPointForHeli);
        Assert.NotNull(spec.Walk);
        Assert.NotEmpty(spec.Route);
        bool pickUpByAir = marker == LevelMarker.FinishPointForHeli;
        Assert.Equal(pickUpByAir, spec.Passengers.Length > 0);
        Assert.Equal(pickUpByAir, spec.DropPad is not null);
        Assert.True(spec.TimeLimit > 0f);
        Assert.False(string.IsNullOrWhiteSpace(spec.Instruction));
    }
}
