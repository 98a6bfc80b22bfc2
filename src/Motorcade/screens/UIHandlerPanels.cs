using System.Numerics;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Audio;
using Motorcade.Engine.Rendering;
using Motorcade.Engine.UI;
using Motorcade.Platform.Tweening;
using static Motorcade.Screens.ScreenKit;

namespace Motorcade.Screens;

/// <summary>What a mission scene may hand to <see cref="UIHandlerPanels.Build"/>.</summary>
public sealed class UIHandlerOptions
{
    /// <summary>
    /// The scene's own in-play HUD (a full-screen UI object), hidden when a result panel opens; the handler's coin
    /// balance and pause button are placed in it. None: they form the HUD on their own.
    /// </summary>
    public SceneObject? MainUI;
    /// <summary>Music for a "SoundManager" object, made when the scene has none.</summary>
    public AudioClip? Music;
    public AudioClip? Click;
    public int SortOrder = 10;
    /// <summary>Scene loaded by the retry and restart buttons.</summary>
    public string RetryScene = SceneNames.MainScene;
}

/// <summary>The objects of the panel UI, for the mission scene to bind its own operations to.</summary>
public sealed class UIHandlerParts
{
    public required UIHandler Handler { get; init; }
    public required SceneObject Canvas { get; init; }
    public required UiButton InstructionOk { get; init; }
    public required UiButton PauseButton { get; init; }
    public required UiButton SuccessNext { get; init; }
    public required UiButton SuccessHome { get; init; }
    public required UiButton FailRetry { get; init; }
    public required UiButton FailHome { get; init; }
    public required UiButton Resume { get; init; }
    public required UiButton PauseHome { get; init; }
    public required UiButton Restart { get; init; }
    /// <summary>The music source (the scene's own, or the one made here).</summary>
    public AudioSource? Music { get; init; }
}

/// <summary>
/// Builds the panel UI of a mission scene on its own canvas: the in-play HUD (unless the scene brings one),
/// the instruction, success, fail and pause panels with their opening animations, the companion panel and
/// the music slider, all wired to a <see cref="UIHandler"/>. Every panel has a visible way out.
/// </summary>
public static class UIHandlerPanels
{
    public static UIHandlerParts Build(GameEngine e, UIHandler.Instructions[] instructions, UIHandlerOptions? options = null)
    {
        options ??= new UIHandlerOptions();
        var root = e.CreateObject("UIHandler");
        var handler = root.Add<UIHandler>();
        handler.instructions = instructions;
        var canvas = Canvas(e, "PanelCanvas", options.SortOrder);

        AudioSource? music = e.FindWithTag(Tags.SoundManager)?.Get<AudioSource>();
        if (music is null && options.Music is not null)
        {
            var sm = e.CreateObject("SoundManager");
            sm.Tag = Tags.SoundManager;
            music = sm.Add<AudioSource>(a => { a.Clip = options.Music; a.Loop = true; a.PlayOnEnable = true; a.Volume = PrefKeys.SoundDefault; });
        }

        // In-play HUD: the coin balance of the player data and a pause button.
        SceneObject hud;
        UiButton pauseButton;
        var hudCanvas = Fill(e, canvas, "HUD");
        var coins = CoinBadge(e, hudCanvas, TopRight, new Vector2(-24f, 110f), "PlayerCoins");
        coins.Owner.Parent!.Get<UiRect>()!.Pivot = TopRight;
        pauseButton = RoundButton(e, hudCanvas, "BtnPause", TopRight, new Vector2(-24f, 24f), 72f, Palette.Blue, "pause", handler, nameof(UIHandler.PauseResume), true, hotKey: "Escape", pivot: TopRight);
        // With the scene's own HUD, the coins and the pause button join it, so a result panel hides them too.
        if (options.MainUI is { } sceneHud) hudCanvas.Transform.SetParent(sceneHud.Transform, keepWorld: false);
        hud = options.MainUI ?? hudCanvas;
        NotFocusable(hudCanvas);

        // Instruction panel.
        var (instruction, iCard) = Window(e, canvas, "InstructionPanel", new Vector2(820f, 460f), "Mission");
        Text(e, iCard, "LevelLabel", "LEVEL", TopLeft, new Vector2(60f, 70f), new Vector2(200f, 40f), 28f, Palette.Muted, TextAlign.Left, bold: true, pivot: TopLeft);
        var levelNumber = Text(e, iCard, "LevelNumber", "1", TopLeft, new Vector2(60f, 104f), new Vector2(200f, 90f), 84f, Palette.Gold, TextAlign.Left, bold: true, rich: true, pivot: TopLeft);
        var frame = Image(e, iCard, "PictureFrame", TopLeft, new Vector2(60f, 210f), new Vector2(170f, 130f), new Rgba(10, 14, 30), 16f, pivot: TopLeft);
        frame.Outline = 3f; frame.OutlineColor = Palette.GoldDark;
        var picture = Image(e, frame.Owner, "Picture", Center, Vector2.Zero, new Vector2(150f, 110f), Rgba.Clear, 0f, "", Palette.Gold, pivot: Center);
        var instructionText = Text(e, iCard, "Instruction", "", TopLeft, new Vector2(280f, 80f), new Vector2(490f, 260f), 30f, Palette.Text, TextAlign.Left, rich: true, pivot: TopLeft);
        instructionText.MiddleAlign = false;
        var closeInstruction = root.Add<PanelSwitch>(s => s.Target = instruction);
        var ok = Button(e, iCard, "BtnOk", Bottom, new Vector2(0f, -30f), new Vector2(260f, 76f), Palette.Green, "OK", "check", closeInstruction, nameof(PanelSwitch.Close), breathe: true, hotKey: "Submit", pivot: Bottom);

        // Success panel.
        var (success, sCard) = Window(e, canvas, "SuccessPanel", new Vector2(720f, 430f), "Mission complete");
        for (int k = 0; k < 3; k++)
        {
            var star = Icon(e, sCard, "Star" + k, "star", Center, new Vector2(-110f + 110f * k, -60f + (k == 1 ? -16f : 0f)), k == 1 ? 104f : 86f, Palette.Gold);
            star.Owner.Add<LoopTween>(l => { l.Motion = LoopMotion.Pulse; l.Amplitude = 0.07f; l.Period = 1.3f; l.Phase = k * 0.15f; });
        }
        var successText = Text(e, sCard, "Score", "The VIP arrived <b>safe and on time</b>.", Center, new Vector2(0f, 50f), new Vector2(620f, 50f), 28f, Palette.Text, rich: true);
        var successHome = Button(e, sCard, "BtnHome", Bottom, new Vector2(-140f, -30f), new Vector2(240f, 74f), Palette.Blue, "Home", "home", handler, nameof(UIHandler.OpenScene), SceneNames.MainMenu, pivot: Bottom);
        var successNext = Button(e, sCard, "BtnNext", Bottom, new Vector2(140f, -30f), new Vector2(240f, 74f), Palette.Gold, "Next", "next", handler, nameof(UIHandler.OpenScene), SceneNames.LevelSelection, labelColor: Palette.Ink, breathe: true, hotKey: "Submit", pivot: Bottom);

        // Fail panel.
        var (fail, fCard) = Window(e, canvas, "FailPanel", new Vector2(720f, 430f), "Mission failed");
        Text(e, fCard, "Consolation", "Coins for trying", Center, new Vector2(0f, -80f), new Vector2(600f, 44f), 28f, Palette.Muted);
        Icon(e, fCard, "CoinIcon", "coin", Center, new Vector2(-60f, -10f), 70f, Palette.Gold);
        var failScore = Text(e, fCard, "FailScore", "0", Center, new Vector2(-12f, -10f), new Vector2(160f, 90f), 72f, Palette.Gold, TextAlign.Left, bold: true, rich: true, pivot: Left);
        var failRetry = Button(e, fCard, "BtnRetry", Bottom, new Vector2(140f, -30f), new Vector2(240f, 74f), Palette.Gold, "Retry", "retry", handler, nameof(UIHandler.OpenScene), options.RetryScene, labelColor: Palette.Ink, breathe: true, hotKey: "Submit", pivot: Bottom);
        var failHome = Button(e, fCard, "BtnHome", Bottom, new Vector2(-140f, -30f), new Vector2(240f, 74f), Palette.Blue, "Home", "home", handler, nameof(UIHandler.OpenScene), SceneNames.MainMenu, pivot: Bottom);

        // Pause panel with the music slider.
        var (pause, pCard) = Window(e, canvas, "PausePanel", new Vector2(720f, 460f), "Paused");
        Icon(e, pCard, "MusicIcon", "sound-on", Center, new Vector2(-250f, -70f), 52f, Palette.Text);
        var sliderObj = Rect(e, pCard, "SoundSlider", Center, new Vector2(30f, -70f), new Vector2(440f, 40f), Center);
        var slider = sliderObj.Add<UiSlider>(s => { s.Min = 0f; s.Max = 1f; s.FillColor = Palette.Gold; });
        slider.OnValueChanged.Add(_ => handler.SetSound());
        Text(e, pCard, "MusicLabel", "Music volume", Center, new Vector2(30f, -20f), new Vector2(440f, 36f), 24f, Palette.Muted);
        var restart = Button(e, pCard, "BtnRestart", Center, new Vector2(0f, 60f), new Vector2(240f, 70f), Palette.Grey, "Restart", "retry", handler, nameof(UIHandler.OpenScene), options.RetryScene, pivot: Center);
        var pauseHome = Button(e, pCard, "BtnHome", Bottom, new Vector2(-140f, -30f), new Vector2(240f, 74f), Palette.Blue, "Home", "home", handler, nameof(UIHandler.OpenScene), SceneNames.MainMenu, pivot: Bottom);
        var resume = Button(e, pCard, "BtnResume", Bottom, new Vector2(140f, -30f), new Vector2(240f, 74f), Palette.Green, "Resume", "play", handler, nameof(UIHandler.PauseResume), false, breathe: true, hotKey: "Escape", pivot: Bottom);

        // The companion panel shown beside the result and pause panels.
        var native = Image(e, canvas, "NativePanel", Bottom, new Vector2(0f, -14f), new Vector2(640f, 84f), new Rgba(8, 12, 26, 225), 18f, pivot: Bottom);
        native.Outline = 2f; native.OutlineColor = Palette.Grey;
        Icon(e, native.Owner, "TipIcon", "help", Left, new Vector2(44f, 0f), 44f, Palette.Gold);
        Text(e, native.Owner, "Tip", "<b>Tip:</b> fly low and slow over the pad, then let the passengers board.", Left, new Vector2(84f, 0f), new Vector2(540f, 76f), 22f, Palette.Text, TextAlign.Left, rich: true, pivot: Left);

        // The handler plays the opening animations itself.
        PanelTween CardTween(SceneObject window)
        {
            var t = window.FindChild("Card")!.Get<PanelTween>()!;
            t.PlayOnEnable = false;
            return t;
        }

        handler.successPanel = success;
        handler.mainUIPanel = hud;
        handler.failPanel = fail;
        handler.pausePanel = pause;
        handler.instructionPanel = instruction;
        handler.nativePnl = native.Owner;
        handler.levelDemoImage = picture;
        handler.totalScore_txt = coins;
        handler.failScore_txt = failScore;
        handler.successScore_txt = successText;
        handler.instruction_txt = instructionText;
        handler.levelNumber_txt = levelNumber;
        handler.successTween = CardTween(success);
        handler.failTween = CardTween(fail);
        handler.pauseTween = CardTween(pause);
        handler.instructionTween = CardTween(instruction);
        handler.Sound_slider = slider;

        return new UIHandlerParts
        {
            Handler = handler, Canvas = canvas, InstructionOk = ok, PauseButton = pauseButton,
            SuccessNext = successNext, SuccessHome = successHome, FailRetry = failRetry, FailHome = failHome,
            Resume = resume, PauseHome = pauseHome, Restart = restart, Music = music,
        };
    }
}
