using System.Globalization;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Audio;
using Motorcade.Engine.UI;
using Motorcade.Mission;
using Motorcade.Platform.Animation;
using Motorcade.Platform.Tweening;
using Motorcade.Progress;

namespace Motorcade.Screens;

/// <summary>
/// The panel UI of a mission scene: opens the level's instruction panel with its text and picture, shows
/// the player-data coin balance, swaps the in-play HUD for the success, fail and pause panels with their
/// opening animations, pays 50 to 99 coins into the player-data balance on every failure, and keeps the
/// music volume on a slider stored under "Sound". Its operations are bound to the scene's controls.
/// Pictures are icon names drawn by the UI painter.
/// </summary>
public sealed class UIHandler : Behaviour
{
    /// <summary>The instruction of one level.</summary>
    public sealed class Instructions
    {
        public string instructions = "";
        public string instructSprites = "";
    }

    /// <summary>Smallest coin reward of a failure.</summary>
    public const int FailRewardMin = 50;
    /// <summary>One past the largest coin reward of a failure.</summary>
    public const int FailRewardEnd = 100;

    public static UIHandler? ins;
    public SceneObject? successPanel;
    public SceneObject? mainUIPanel;
    public SceneObject? failPanel;
    public SceneObject? pausePanel;
    public SceneObject? ratePanel;
    public SceneObject? instructionPanel;
    public SceneObject? revivePanel;
    public SceneObject? nativePnl;
    public UiImage? levelDemoImage;
    public UiText? totalScore_txt;
    public UiText? failScore_txt;
    public UiText? successScore_txt;
    public UiText? instruction_txt;
    public UiText? levelNumber_txt;
    public PanelTween? successTween;
    public PanelTween? failTween;
    public PanelTween? pauseTween;
    public PanelTween? instructionTween;
    public PanelTween? reviveTween;
    public Instructions[] instructions = [];
    public UiSlider? Sound_slider;
    private AudioSource? Main_audiosource;
    public static bool failed;
    public static bool levelup;
#pragma warning disable CS0414 // kept with the handler's state; nothing reads it
    private bool levelComplete;
#pragma warning restore CS0414
    /// <summary>Seed of the failure rewards; 0 derives one from the balance, the level and the frame.</summary>
    public int RewardSeed;

    private Random? _rewards;

    /// <summary>The coins paid by the last failure (0 before any).</summary>
    public int LastFailReward { get; private set; }

    /// <summary>The music source found by the tag "SoundManager" (none when the scene has none).</summary>
    public AudioSource? MusicSource => Main_audiosource;

    protected override void OnFirstFrame()
    {
        if (!ins.IsLive()) ins = this;
        levelComplete = false;
        ShowInstructions();
        if (totalScore_txt.IsLive()) totalScore_txt!.Text = PlayerData.GetCurrency().ToString(CultureInfo.InvariantCulture);
        nativePnl.OrNone()?.SetActive(false);
        Main_audiosource = Engine.FindWithTag(Tags.SoundManager)?.Get<AudioSource>();
        if (Main_audiosource is null) Log.Error("UIHandler: the scene has no object tagged \"SoundManager\" with an audio source; the music volume is not applied");
        float volume = StoredVolume(Engine.Preferences.GetFloat(PrefKeys.Sound, PrefKeys.SoundDefault));
        if (Sound_slider.IsLive())
        {
            // Quietly: restoring the stored value is not a change by the player, so nothing is written back.
            Sound_slider!.SetValueQuietly(volume);
            volume = Sound_slider.Value;
        }
        if (Main_audiosource is not null) Main_audiosource.Volume = volume;
    }

    /// <summary>
    /// A stored volume edited by hand or written by another build may be anything: it is brought to 0..1,
    /// and a value that is not a number at all gives the default.
    /// </summary>
    internal static float StoredVolume(float stored) =>
        float.IsFinite(stored) ? Math.Clamp(stored, 0f, 1f) : PrefKeys.SoundDefault;

    public void ShowInstructions()
    {
        int i = PlayerData.GetLevelIndex();
        instructionPanel.OrNone()?.SetActive(true);
        if (levelNumber_txt.IsLive()) levelNumber_txt!.Text = ((long)i + 1).ToString(CultureInfo.InvariantCulture);
        var record = i >= 0 && i < instructions.Length ? instructions[i] : null;
        if (record is null) Log.Error($"UIHandler: no instruction record for level index {i} ({instructions.Length} records)");
        if (levelDemoImage.IsLive()) levelDemoImage!.Icon = record?.instructSprites ?? "";
        instructionTween.OrNone()?.Play();
        if (instruction_txt.IsLive()) instruction_txt!.Text = record?.instructions ?? "";
    }

    public void Success()
    {
        HideControls();
        mainUIPanel.OrNone()?.SetActive(false);
        successPanel.OrNone()?.SetActive(true);
        nativePnl.OrNone()?.SetActive(true);
        var animation = successPanel.OrNone()?.GetInChildren<AnimationController>(includeInactive: true);
        if (animation is not null) animation.Enabled = true;
        successTween.OrNone()?.Play();
        levelup = true;
    }

    public void Fail()
    {
        failed = true;
        HideControls();
        mainUIPanel.OrNone()?.SetActive(false);
        failPanel.OrNone()?.SetActive(true);
        nativePnl.OrNone()?.SetActive(true);
        int r = NextFailReward();
        LastFailReward = r;
        if (failScore_txt.IsLive()) failScore_txt!.Text = r.ToString(CultureInfo.InvariantCulture);
        PlayerData.AddCurrency(r);
        failTween.OrNone()?.Play();
    }

    private int NextFailReward()
    {
        _rewards ??= new Random(RewardSeed != 0 ? RewardSeed : unchecked(PlayerData.currency * 31 + PlayerData.GetLevelIndex() * 7919 + (int)Time.FrameCount));
        return _rewards.Next(FailRewardMin, FailRewardEnd);
    }

    private static void HideControls()
    {
        var gc = GameController.ins.OrNone();
        if (gc is null)
        {
            Log.Error("UIHandler: no mission controller in the scene; its control panels stay as they are");
            return;
        }
        gc.heliControls.OrNone()?.SetActive(false);
        gc.lemoControls.OrNone()?.SetActive(false);
    }

    public void PauseResume(bool isPause)
    {
        if (isPause)
        {
            pausePanel.OrNone()?.SetActive(true);
            nativePnl.OrNone()?.SetActive(true);
            pauseTween.OrNone()?.Play();
        }
        else
        {
            pausePanel.OrNone()?.SetActive(false);
            nativePnl.OrNone()?.SetActive(false);
        }
    }

    public void OpenURL(string url) => AddressNotice.Open(Engine, url);

    public void OpenScene(string SceneName) => Engine.LoadScene(SceneName);

    public void SetSound()
    {
        if (!Sound_slider.IsLive()) return;
        float v = Sound_slider!.Value;
        if (Main_audiosource.IsLive()) Main_audiosource!.Volume = v;
        Engine.Preferences.SetFloat(PrefKeys.Sound, v);
    }

    protected override void OnDestroyed()
    {
        if (ins == this) ins = null;
    }
}
