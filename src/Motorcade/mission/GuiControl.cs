using Motorcade.Engine;
using Motorcade.Engine.Audio;

namespace Motorcade.Mission;

/// <summary>
/// The mission HUD's own windows beside the mission controller's panels: pause, success, failure and rating.
/// The helicopter paths end here: a crash shows the failure window, a landing on the last pad the success or
/// rating window. It also swaps the helicopter's start button for the throttle and joystick.
/// </summary>
public sealed class GuiControl : Behaviour
{
    /// <summary>Time scale of the HUD's own pause: scaled time still creeps, by a hundred-thousandth.</summary>
    public const float PauseTimeScale = 0.00001f;

    public static GuiControl? ins;

    public AudioClip? btn_Sound;
    public SceneObject? pausWindow;
    public SceneObject? upWind;
    public SceneObject? failWind;
    public SceneObject? rateWind;
    public SceneObject? nativePnl;
    public SceneObject? _heliStart;
    public SceneObject? _heliSlider;
    public SceneObject? _heliJoystick;
    public int[] timeAloted = [];

    /// <summary>The time allotment of this mission; below 0 it fails the mission.</summary>
    public float interval;

    protected override void OnFirstFrame()
    {
        ins = this;
        int i = Progress.PlayerData.GetLevelIndex();
        if (i >= 0 && i < timeAloted.Length) interval = timeAloted[i];
        else
        {
            Log.Error($"no time allotment for stored level index {i} ({timeAloted.Length} entries); taking 0");
            interval = 0f;
        }
    }

    protected override void OnFrame()
    {
        GameController.SwapStartForFlightControls(_heliStart, _heliSlider, _heliJoystick);
        if (interval < 0f)
        {
            interval = 0f;
            (ins.OrNone() ?? this).ResultStats(false);
        }
    }

    /// <summary>Plays the button sound once at the HUD's position.</summary>
    public void PlaySound()
    {
        if (btn_Sound is not null) AudioSource.PlayAtPoint(Engine, btn_Sound, Transform.Position);
    }

    public void Pause(bool pauseNow)
    {
        PlaySound();
        if (pauseNow)
        {
            pausWindow.OrNone()?.SetActive(true);
            nativePnl.OrNone()?.SetActive(true);
            Time.Scale = PauseTimeScale;
        }
        else
        {
            pausWindow.OrNone()?.SetActive(false);
            Time.Scale = 1f;
        }
    }

    /// <summary>A finished helicopter mission: the rating window on odd stored level indices, else the result.</summary>
    public void RatePopUp(bool level)
    {
        if (level) MarkWon();
        if (Progress.PlayerData.GetLevelIndex() % 2 != 0)
        {
            Log.Info("rate pop");
            rateWind.OrNone()?.SetActive(true);
        }
        else ResultStats(level);
    }

    /// <summary>
    /// A mission the HUD has reported won cannot be failed by the countdown afterwards: the time keeps running
    /// down, as on a completed level, but reaching zero no longer puts the failed panel over the success.
    /// No coins are paid on this path; the win goes into the progress store at once, as on a completed level.
    /// </summary>
    private static void MarkWon()
    {
        var gc = GameController.ins.OrNone();
        if (gc is null) return;
        gc.islevelcompleted = true;
        gc.KeepWin();
    }

    /// <summary>Stops the mission music and shows the success or the failure window with the companion panel.</summary>
    public void ResultStats(bool missionSuccess)
    {
        if (missionSuccess) MarkWon();
        GameController.ins.OrNone()?.Get<AudioSource>()?.Stop();
        if (missionSuccess) upWind.OrNone()?.SetActive(true);
        else failWind.OrNone()?.SetActive(true);
        nativePnl.OrNone()?.SetActive(true);
    }
}
