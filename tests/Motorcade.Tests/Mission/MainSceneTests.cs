/*
 * Builds the main scene from stored preferences and checks what a mission starts with. Mission
 * stores the choice, loads the scene and returns the running engine, which the caller must
 * dispose. The level test then reads the static GameController.ins, so that load has to come
 * first; the other test calls MainScene.ResolveChoice without loading a scene.
 */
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
        // The stored level counts from one, so index 0 is stored as 1; the vehicle index is stored
        // unchanged.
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
        // Declared before the engine, so it is disposed after it and its lines can explain a
        // fault.
        using var log = new TestEngines.LogCapture();
        using var e = Mission(level, vehicle);
        e.Steps(5);
        var gc = GameController.ins!;
        Assert.Equal(level, gc.levelIndex);
        Assert.Equal(vehicle, gc.playerindex);
        Assert.True(gc.instructionpnl!.ActiveSelf);
        Assert.Equal(MissionLevels.All[level].Instruction, gc.txtinst!.Text);
        Assert.True(gc.CurrentVehicle!.ActiveInHierarchy);
        // Five frames have already run, so the start position is matched within 1.5 units, not
        // exactly.
        Assert.True(Vector3.Distance(MissionLevels.All[level].Start.Position, gc.CurrentVehicle.Transform.Position) < 1.5f);
        Assert.True(e.FaultCount == 0, string.Join("\n", log.Lines));
    }

    /// <summary>Stored numbers at and beyond the ends of the 32-bit range name no level: none is played, and the line says which.</summary>
    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(0)]
    [InlineData(int.MaxValue)]
    public void ResolveChoice_StoredLevelsOutsideTheGame_PlayNothing(int stored)
    {
        Log.WriteToStandardError = false;
        using var e = new GameEngine();
        // Stored 0 would give index -1, and int.MinValue minus one wraps to int.MaxValue in
        // unchecked arithmetic.
        e.Preferences.SetInt(PrefKeys.CurrentLevel, stored);
        Assert.Null(MainScene.ResolveChoice(e, out string problem));
        Assert.StartsWith($"Level {stored} cannot be played", problem, StringComparison.Ordinal);
    }
}
