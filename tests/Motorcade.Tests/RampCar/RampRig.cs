using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Storage;
using Motorcade.Tests.Mission;
using Motorcade.Platform.Vehicles;
using Motorcade.Progress;
using Motorcade.RampCar;
using Motorcade.Scenes;
using Motorcade.Tests.Engine.Storage;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.RampCar;

/// <summary>
/// The game's scenes in a headless engine with a data folder of the test's own, started at the stunt scene
/// (or any other scene) with a fixed frame time. Times are measured from the stunt controller's first frame.
/// </summary>
internal sealed class RampRig : IDisposable
{
    private readonly TempFolder _folder = new();
    public GameEngine E { get; }
    public CountingAudioDevice Audio { get; } = new();
    /// <summary>The scaled clock at the controller's first frame.</summary>
    public double T0 { get; private set; }

    public RampRig(Action<IPreferenceStore>? prefs = null)
    {
        Reset();
        Log.WriteToStandardError = false;
        E = new GameEngine(dataFolder: _folder.Path);
        E.AudioWorld.Device = Audio;
        GameScenes.Register(E);
        prefs?.Invoke(E.Preferences);
    }

    public string Folder => _folder.Path;

    /// <summary>A rig playing course <paramref name="course"/> (from 1) with car <paramref name="car"/>, stepped through its first frame.</summary>
    public static RampRig Course(int course = 1, int car = 0, Action<IPreferenceStore>? prefs = null)
    {
        var r = new RampRig(p =>
        {
            p.SetInt(PrefKeys.CurrentLevel, course);
            p.SetInt(PrefKeys.Complete, course);
            p.SetInt(PrefKeys.PlayerIndex, car);
            prefs?.Invoke(p);
        });
        r.E.LoadSceneNow(SceneNames.RampCar);
        r.E.Step(TestEngines.Frame);
        r.T0 = r.E.Time.Now;
        return r;
    }

    public GamePlay Gp => GamePlay.instance ?? throw new Xunit.Sdk.XunitException("no stunt controller");
    public CarController Car => Gp.CurrentCar ?? throw new Xunit.Sdk.XunitException("no current car");

    /// <summary>Seconds of scaled time since the controller's first frame.</summary>
    public double Elapsed => E.Time.Now - T0;

    /// <summary>Steps until <paramref name="seconds"/> of scaled time have passed since the first frame.</summary>
    public void StepTo(double seconds)
    {
        for (int i = 0; i < 100_000 && Elapsed < seconds - 1e-6; i++) E.Step(TestEngines.Frame);
    }

    /// <summary>Steps a number of seconds of frames (at a time scale of 0 the scaled clock stands still, so frames are counted).</summary>
    public void Frames(float seconds) => E.Steps((int)float.Round(seconds * 60f));

    public static string TextOf(SceneObject? o) => o?.Get<Motorcade.Engine.UI.UiText>()?.Text ?? o?.GetInChildren<Motorcade.Engine.UI.UiText>(true)?.Text ?? "";

    public static bool Shown(SceneObject? o) => o is not null && o.ActiveInHierarchy;

    private static void Reset()
    {
        GamePlay.instance = null;
        LevelManger.ins = null;
        CarController.Current = null;
        VehicleControls.Mode = MobileControllerMode.SteeringWheel;
    }

    public void Dispose()
    {
        E.Time.Scale = 1f;
        E.Dispose();
        Reset();
        _folder.Dispose();
    }
}
