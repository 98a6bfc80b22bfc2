using System.Globalization;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Audio;
using Motorcade.Engine.UI;

namespace Motorcade.RampCar;

/// <summary>
/// The stunt mode's car choice: shows each car's tuning from the preference store (a fresh install gets
/// the defaults written first), stores the chosen car under "PlayerIndex" and opens the loading screen.
/// </summary>
public sealed class RampCarChoice : Behaviour
{
    /// <summary>Per car: the top speed, torque and tank texts.</summary>
    public UiText?[] SpeedTexts = [];
    public UiText?[] PowerTexts = [];
    public UiText?[] FuelTexts = [];
    public AudioClip? Sound_Touch;

    protected override void OnCreate() => RampTuning.WriteDefaultsForAbsentKeys(Engine.Preferences);

    protected override void OnFirstFrame()
    {
        var prefs = Engine.Preferences;
        for (int car = 0; car < 3; car++)
        {
            Show(SpeedTexts, car, prefs.GetFloat(PrefKeys.RampCarSpeed(car), 0f), " km/h");
            Show(PowerTexts, car, prefs.GetFloat(PrefKeys.RampCarPower(car), 0f), " Nm");
            Show(FuelTexts, car, prefs.GetFloat(PrefKeys.RampCarFuel(car), 0f), " L");
        }
    }

    private static void Show(UiText?[] texts, int car, float value, string unit)
    {
        if (car < texts.Length && texts[car].IsLive())
            texts[car]!.Text = value.ToString("0", CultureInfo.InvariantCulture) + unit;
    }

    /// <summary>Chooses car 0, 1 or 2 and opens the course's loading screen.</summary>
    public void Choose(int car)
    {
        if (car is < 0 or > 2) { Log.Error($"RampCarChoice: there is no car {car}"); return; }
        if (Sound_Touch is not null) AudioSource.PlayAtPoint(Engine, Sound_Touch, Transform.Position);
        Engine.Preferences.SetInt(PrefKeys.PlayerIndex, car);
        Engine.LoadScene(SceneNames.RampLoading);
    }

    public void Back() => Engine.LoadScene(SceneNames.MainMenu);
}
