using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Audio;
using Motorcade.Engine.UI;

namespace Motorcade.Screens;

/// <summary>
/// The main menu: shows the coin balance, opens the settings panel, switches the sound off and on, asks for
/// a store rating, confirms leaving the app and starts play. Every operation but the first-frame step is the
/// target of a button. The sound setting is the global volume; the menu does not set it on entry.
/// Pictures are icon names drawn by the UI painter.
/// </summary>
public sealed class GameStart : Behaviour
{
    public SceneObject? RateWind;
    public SceneObject? ExitWind;
    public SceneObject? VolumeButton;
    public string VolumeOff = "sound-off";
    public string VolumeOnB = "sound-on";
    public AudioClip? Sound_Touch;
    private bool VolumeTrig;
    public UiText? totalcash;
    public int coins;
    public SceneObject? pnlsetting;
    public SceneObject? pnlexit;
    public SceneObject? volon;
    public SceneObject? voloff;
    /// <summary>The store page opened by <see cref="Rate"/> (a setting of the build).</summary>
    public string StorePage = ScreenAddresses.DefaultStorePage;

    /// <summary>True while the toggle stands at sound-on.</summary>
    public bool VolumeToggleOn => VolumeTrig;

    protected override void OnFirstFrame()
    {
        // The toggle stands where the sound is: a menu entered muted shows the sound off.
        VolumeTrig = Engine.Audio.Volume > 0f;
        ShowSound();
        ExitWind.OrNone()?.SetActive(false);
        coins = Engine.Preferences.GetInt(PrefKeys.TotalScore, 0);
        if (totalcash.IsLive()) totalcash!.Text = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void PlaySound()
    {
        if (Sound_Touch is not null) AudioSource.PlayAtPoint(Engine, Sound_Touch, Transform.Position);
    }

    public void Setting() => pnlsetting.OrNone()?.SetActive(true);

    public void setingcross() => pnlsetting.OrNone()?.SetActive(false);

    public void PlayLevel()
    {
        Log.Info("PLAYING");
        PlaySound();
        Engine.LoadScene(SceneNames.LevelSelection);
    }

    /// <summary>Opens the stunt mode's course choice.</summary>
    public void PlayStunts()
    {
        PlaySound();
        Engine.LoadScene(SceneNames.RampLevelSelection);
    }

    public void Rate()
    {
        PlaySound();
        AddressNotice.Open(Engine, StorePage);
    }

    public void RateLater()
    {
        PlaySound();
        RateWind.OrNone()?.SetActive(false);
        ExitWind.OrNone()?.SetActive(true);
    }

    public void Exit()
    {
        PlaySound();
        pnlexit.OrNone()?.SetActive(true);
    }

    public void ExitNow()
    {
        PlaySound();
        Engine.Platform.Quit();
    }

    public void ExitLater()
    {
        PlaySound();
        ExitWind.OrNone()?.SetActive(false);
    }

    public void Volume_Button()
    {
        PlaySound();
        Engine.Audio.Volume = VolumeTrig ? 0f : 1f;
        VolumeTrig = !VolumeTrig;
        ShowSound();
    }

    /// <summary>The settings panel's switch turns the sound on; the speaker button follows it.</summary>
    public void volumon()
    {
        Engine.Audio.Volume = 1f;
        VolumeTrig = true;
        ShowSound();
    }

    /// <summary>The settings panel's switch turns the sound off; the speaker button follows it.</summary>
    public void volumoff()
    {
        Engine.Audio.Volume = 0f;
        VolumeTrig = false;
        ShowSound();
    }

    /// <summary>
    /// The speaker button's picture and the settings panel's switch both show the toggle's state, so neither
    /// control shows the sound on while it is off (or the other way round) after the other one was used.
    /// </summary>
    private void ShowSound()
    {
        var image = VolumeButton.OrNone()?.Get<UiImage>();
        if (image is not null) image.Icon = VolumeTrig ? VolumeOnB : VolumeOff;
        // The switch offers the other state: while the sound is on it shows the button that switches it off.
        voloff.OrNone()?.SetActive(VolumeTrig);
        volon.OrNone()?.SetActive(!VolumeTrig);
    }

    /// <summary>Plays the click sound only; the address is not opened.</summary>
    public void OpenUrl(string url)
    {
        _ = url;
        PlaySound();
    }
}
