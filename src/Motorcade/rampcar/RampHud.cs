using System.Globalization;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.UI;

namespace Motorcade.RampCar;

/// <summary>
/// The parts of the stunt HUD the controller does not write: the course's name, the fuel gauge, the speed,
/// and the coins the run earned on the completion panel. Texts are written only when their value changes.
/// </summary>
public sealed class RampHud : Behaviour
{
    public UiImage? Fuel;
    public UiText? Course;
    public UiText? Speed;
    public UiText? Result;

    private static readonly string[] SpeedTexts = BuildSpeedTexts();
    private int _shownSpeed = -1;
    private int _startBalance;
    private bool _resultShown;

    private static string[] BuildSpeedTexts()
    {
        var t = new string[400];
        for (int i = 0; i < t.Length; i++) t[i] = i.ToString(CultureInfo.InvariantCulture) + " km/h";
        return t;
    }

    protected override void OnFirstFrame()
    {
        _startBalance = Engine.Preferences.GetInt(PrefKeys.TotalScore, 0);
        var gp = GamePlay.instance.OrNone();
        if (gp is null || gp.gameData.Length == 0 || !Course.IsLive()) return;
        int n = GamePlay.currentLevel;
        Course!.Text = string.Create(CultureInfo.InvariantCulture, $"COURSE {n + 1}  {gp.gameData[n].name}");
    }

    protected override void OnFrame()
    {
        var gp = GamePlay.instance.OrNone();
        var car = gp?.CurrentCar;
        if (gp is null || car is null) return;
        if (Fuel.IsLive())
        {
            float cap = car.FuelTankCapacity;
            Fuel!.FillAmount = cap > 0f ? Math.Clamp(car.FuelTankLevel / cap, 0f, 1f) : 0f;
        }
        int kmh = Math.Clamp((int)car.Speed, 0, SpeedTexts.Length - 1);
        if (kmh != _shownSpeed && Speed.IsLive()) { Speed!.Text = SpeedTexts[kmh]; _shownSpeed = kmh; }
        if (!_resultShown && gp.IsLevelCompleted && Result.IsLive())
        {
            _resultShown = true;
            int earned = gp.TotalScore - _startBalance;
            Result!.Text = string.Create(CultureInfo.InvariantCulture, $"+{earned} COINS");
        }
    }
}
