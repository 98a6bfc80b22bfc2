using System.Numerics;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Input;
using Motorcade.Mission;
using Motorcade.Progress;
using Motorcade.Scenes;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Mission;

/// <summary>
/// Whatever "CurrentLevel" and "PlayerIndex" hold when the mission scene opens, the player is never left with a
/// vehicle that cannot move or a level that cannot end: a level the scene does not hold sends the player back
/// to the level selection with one line and records nothing; a vehicle of the wrong kind (or none of the game)
/// is replaced by one of the kind the level is played with, which then moves.
/// </summary>
public sealed class StoredChoiceTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "motorcade-stored-choice-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        LevelManger.ins = null;
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Every stored level from −1 to 21, each with a vehicle of the wrong kind, and a few vehicles the game does not have.</summary>
    public static TheoryData<int, int> Choices()
    {
        var d = new TheoryData<int, int>();
        for (int stored = -1; stored <= 21; stored++)
        {
            bool held = stored >= 1 && stored <= MissionLevels.All.Count;
            bool heli = held && MissionLevels.All[stored - 1].Kind == VehicleKind.Helicopter;
            d.Add(stored, heli ? 2 : VehicleCatalog.FirstHelicopter + 1);
        }
        d.Add(1, 99);
        d.Add(3, -4);
        d.Add(20, VehicleCatalog.Count);
        return d;
    }

    private GameEngine Open(int stored, int vehicle, TestEngines.LogCapture log)
    {
        Log.WriteToStandardError = false;
        var e = new GameEngine(dataFolder: _data);
        e.Scenes.Register(SceneNames.LevelSelection, LevelSelectionScene.Build);
        e.Scenes.Register(SceneNames.MainScene, MainScene.Build);
        e.Scenes.Register(SceneNames.MainMenu, _ => { });
        e.LoadSceneNow(SceneNames.LevelSelection);
        e.Steps(2);
        e.Preferences.SetInt(PrefKeys.CurrentLevel, stored);
        e.Preferences.SetInt(PrefKeys.Complete, stored);
        e.Preferences.SetInt(PrefKeys.PlayerIndex, vehicle);
        e.LoadSceneNow(SceneNames.MainScene);
        e.Steps(2);
        _ = log;
        return e;
    }

    [Theory]
    [MemberData(nameof(Choices))]
    public void AnyStoredChoice_EndsInAPlayableLevelOrBackAtTheLevelSelection(int stored, int vehicle)
    {
        using var log = new TestEngines.LogCapture();
        using var e = Open(stored, vehicle, log);
        int level = stored - 1;
        if (level < 0 || level >= MissionLevels.All.Count)
        {
            // One line says what could not be played; nothing is set up, and the player is taken back.
            Assert.Null(GameController.ins.OrNone());
            var notice = e.FindBehaviour<LevelNotice>()!;
            Assert.Contains($"Level {stored} cannot be played", notice.Line!.Text);
            Assert.Contains(log.Lines, l => l.Contains($"Level {stored} cannot be played", StringComparison.Ordinal));
            e.StepUntil(() => e.ActiveScene.Name == SceneNames.LevelSelection, 60 * 6, "back at the level selection");
            e.Steps(2);
            Assert.All(LevelManger.ins!.Stars, s => Assert.Equal(0, s));
            Assert.Equal(1, LevelManger.ins.Levels.Count(open => open));
            Assert.Equal(0, e.Preferences.GetInt(PrefKeys.TotalScore));
            return;
        }

        var spec = MissionLevels.All[level];
        bool heli = spec.Kind == VehicleKind.Helicopter;
        var gc = GameController.ins!;
        Assert.Equal(level, gc.levelIndex);
        Assert.Equal(heli, VehicleCatalog.IsHelicopter(gc.playerindex));
        Assert.InRange(gc.playerindex, 0, VehicleCatalog.Count - 1);
        // The vehicle played is the one stored now, so a retry plays it again.
        Assert.Equal(gc.playerindex, e.Preferences.GetInt(PrefKeys.PlayerIndex));
        Assert.Contains(log.Lines, l => l.Contains($"vehicle {vehicle} cannot play level {stored}", StringComparison.Ordinal));

        // The briefing confirmed, the controls come (at once or after the walk scene), and the vehicle moves.
        Hold(e, "Submit", 3);
        var start = gc.CurrentVehicle!.Transform.Position;
        float walk = spec.Walk is { } w ? w.Seconds + w.Hold + 2f : 1f;
        if (heli)
        {
            e.StepUntil(() => gc._heliStart!.ActiveInHierarchy, (int)(walk * 60f), "the helicopter handed over");
            e.Input.SetKey("Space", InputSource.Script, true);
            e.StepUntil(() => gc._heliJoystick!.ActiveInHierarchy, 60 * 12, "rotors up to speed");
            e.Input.SetKey("Space", InputSource.Script, false);
            e.Input.SetAxis("Vertical", InputSource.Script, 1f);
        }
        else
        {
            e.StepUntil(() => gc.CurrentCar!.CanControl, (int)(walk * 60f), "the limousine handed over");
            e.Input.SetAxis("Vertical", InputSource.Script, 1f);
        }
        e.Steps(90);
        e.Input.ClearSource(InputSource.Script);
        Assert.True(Vector3.Distance(start, gc.CurrentVehicle!.Transform.Position) > 1f, "the vehicle does not move");
        Assert.Equal(0, e.FaultCount);
    }

    [Fact]
    public void ALevelTheSceneDoesNotHold_ItsButtonGoesBackAtOnce()
    {
        using var log = new TestEngines.LogCapture();
        using var e = Open(21, 0, log);
        Hold(e, "Submit", 3);
        e.Steps(2);
        Assert.Equal(SceneNames.LevelSelection, e.ActiveScene.Name);
    }

    private static void Hold(GameEngine e, string key, int frames)
    {
        e.Input.SetKey(key, InputSource.Script, true);
        e.Steps(frames);
        e.Input.SetKey(key, InputSource.Script, false);
        e.Step(TestEngines.Frame);
    }
}
