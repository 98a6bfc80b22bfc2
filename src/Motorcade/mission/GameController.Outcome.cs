using Motorcade.Ads;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Helicopter;
using Motorcade.Platform.Ads;

namespace Motorcade.Mission;

// The operations that end or interrupt a mission: completion with its reward, the helicopter control swap,
// pause and resume with the medium-rectangle banner, and the buttons that leave the mission.
public sealed partial class GameController
{
    /// <summary>Rotor speed, degrees per second, from which the start button gives way to the flight controls.</summary>
    public const float RotorSpeedForControls = 1000f;

    /// <summary>Every frame after the countdown: swaps the start button for the flight controls once the rotor runs fast enough, and fails the mission on a negative time allotment.</summary>
    public void helicontrols()
    {
        SwapStartForFlightControls(_heliStart, _heliSlider, _heliJoystick);
        var hud = GuiControl.ins.OrNone();
        if (hud is not null && hud.interval < 0f)
        {
            hud.interval = 0f;
            hud.ResultStats(false);
        }
    }

    /// <summary>
    /// Once the shared rotor runs at <see cref="RotorSpeedForControls"/> or faster, hides the start button and
    /// shows the throttle and the joystick (the controller and the HUD each do this with their own fields).
    /// </summary>
    internal static void SwapStartForFlightControls(SceneObject? start, SceneObject? throttle, SceneObject? joystick)
    {
        var rotor = HeliRotorController.ins.OrNone();
        if (rotor is null || rotor.RotarSpeed < RotorSpeedForControls) return;
        start.OrNone()?.SetActive(false);
        throttle.OrNone()?.SetActive(true);
        joystick.OrNone()?.SetActive(true);
    }

    /// <summary>Completes the level: the level-complete panel, the medium-rectangle banner, the reward (the balance stops at the largest storable number). Time runs on.</summary>
    public void levelcomplete()
    {
        islevelcompleted = true;
        gamesound.OrNone()?.Play();
        leveluppnl.OrNone()?.SetActive(true);
        BannerAD.OrNone()?.SetActive(false);
        AdsManager.Ins.ShowBannerAd(AdsManager.BannerStyle.MediumRectangle, AdAnchor.BottomLeft);
        CurrentVehicle?.SetActive(false);
        var prefs = Engine.Preferences;
        prefs.SetInt(PrefKeys.TotalScore, Coins.Add(prefs.GetInt(PrefKeys.TotalScore, 0), levelcopletescore));
        KeepWin();
    }

    private bool _winKept;

    /// <summary>
    /// Records the won level in the progress store at once (three stars, the next level unlocked, the save file
    /// written), so the win is kept whichever way the player leaves the level-complete window: HOME, RETRY,
    /// or closing the game. NEXT records it again, which changes nothing. Once per mission.
    /// </summary>
    internal void KeepWin()
    {
        if (_winKept) return;
        _winKept = true;
        MissionProgress.RecordCompletion(this, 3);
    }

    public void BTNPause()
    {
        clicksound.OrNone()?.Play();
        Engine.Audio.Volume = 0f;
        pnlpause.OrNone()?.SetActive(true);
        BannerAD.OrNone()?.SetActive(false);
        AdsManager.Ins.ShowBannerAd(AdsManager.BannerStyle.MediumRectangle, AdAnchor.BottomLeft);
        Time.Scale = 0f;
    }

    public void BTNResume()
    {
        clicksound.OrNone()?.Play();
        pausepnl.OrNone()?.SetActive(false);
        Time.Scale = 1f;
        AdsManager.Ins.HideBannerAd();
        BannerAD.OrNone()?.SetActive(true);
        Engine.Audio.Volume = 1f;
    }

    /// <summary>Retry from the level-complete panel. The load takes effect after this frame.</summary>
    public void BTNRetry()
    {
        clicksound.OrNone()?.Play();
        Engine.Audio.Volume = 1f;
        Engine.LoadScene(SceneNames.MainScene);
        leveluppnl.OrNone()?.SetActive(false);
        Time.Scale = 1f;
    }

    /// <summary>Retry from the level-failed panel.</summary>
    public void BTNRetrypnlfail()
    {
        clicksound.OrNone()?.Play();
        Engine.Audio.Volume = 1f;
        Time.Scale = 1f;
        Engine.LoadScene(SceneNames.MainScene);
        levelfailpnl.OrNone()?.SetActive(false);
    }

    /// <summary>Records the level as completed with three stars and goes to the level selection.</summary>
    public void BTNNext()
    {
        clicksound.OrNone()?.Play();
        Engine.Audio.Volume = 1f;
        MissionProgress.RecordCompletion(this, 3);
        Engine.LoadScene(SceneNames.LevelSelection);
    }

    public void BTNHome()
    {
        clicksound.OrNone()?.Play();
        Engine.Audio.Volume = 1f;
        Engine.LoadScene(SceneNames.MainMenu);
    }

    public void RateUs() => clicksound.OrNone()?.Play();

    public void More() => clicksound.OrNone()?.Play();

    public void BTNHorn() { }

    /// <summary>Receives the checkpoint ahead of the one just passed; traffic does not follow the route.</summary>
    public void aivehicltarget(Transform checkpoint) { _ = checkpoint; }

    /// <summary>Receives the checkpoint behind the one just passed; traffic does not follow the route.</summary>
    public void aivehicltargetback(Transform checkpoint) { _ = checkpoint; }
}
