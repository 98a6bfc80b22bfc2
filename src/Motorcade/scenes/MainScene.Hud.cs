using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Rendering;
using Motorcade.Engine.UI;
using Motorcade.Mission;
using Motorcade.Platform.Controls;
using Motorcade.Platform.Tweening;
using Motorcade.Screens;
using static Motorcade.Screens.ScreenKit;

namespace Motorcade.Scenes;

public static partial class MainScene
{
    /// <summary>The HUD's objects: the mission controller's panels and texts, the HUD's windows, the controls.</summary>
    internal sealed class Hud
    {
        public SceneObject Canvas = null!, Panels = null!, Controls = null!, MainUI = null!;
        public SceneObject Instruction = null!, LevelUp = null!, LevelFailed = null!, Timer = null!, Pause = null!, Help = null!;
        public SceneObject UpWind = null!, FailWind = null!, RateWind = null!, NativePanel = null!;
        public SceneObject Banner = null!, HeliControls = null!, LemoControls = null!;
        public SceneObject HeliStart = null!, HeliSlider = null!, HeliJoystick = null!;
        public UiText Seconds = null!, Minutes = null!, InstructionText = null!, LevelTitle = null!, Reward = null!, FailReason = null!;
        /// <summary>The briefing's level badge, picture and summary line, and the balance and reward texts of the panel UI.</summary>
        public UiText LevelNumber = null!, Summary = null!, Bonus = null!, FailReward = null!, Tip = null!;
        public UiImage Picture = null!;
        public UiSlider Music = null!;
        public UiButton Start = null!;
        public PanelTween InstructionTween = null!, LevelUpTween = null!, LevelFailedTween = null!, PauseTween = null!;
        public readonly List<(UiButton Button, string Operation, object? Argument)> MissionButtons = new();
        public readonly List<(UiButton Button, string Operation, object? Argument)> HudButtons = new();
        /// <summary>Buttons bound to the panel UI handler, which the builder makes after the HUD.</summary>
        public readonly List<(UiButton Button, string Operation, object? Argument)> HandlerButtons = new();

        /// <summary>The result windows: the mission controller's and the HUD's. At most one is shown at a time.</summary>
        public SceneObject[] ResultWindows => [LevelUp, LevelFailed, UpWind, FailWind, RateWind];
    }

    private static readonly Vector2 WindowSize = new(720f, 400f);

    /// <summary>The balance of the panel UI handler: a silver coin, apart from the gold coins of the menus and the shop.</summary>
    internal static readonly Rgba BonusSilver = new(206, 214, 232);

    internal static Hud BuildHud(GameEngine e)
    {
        var h = new Hud();
        h.Canvas = Canvas(e, "HUD", 0);
        h.Controls = OnScreenControlsBuilder.CreateCanvas(e, "Controls", 10);
        h.Panels = Canvas(e, "Panels", 20);

        // The in-play HUD, hidden while a result window is up: the level's name on the left, the countdown in the
        // middle, the bonus balance and the pause button on the right.
        h.MainUI = Fill(e, h.Canvas, "mainUIPanel");
        var title = Image(e, h.MainUI, "LevelTitleBack", TopLeft, new Vector2(24f, 22f), new Vector2(420f, 52f), new Rgba(8, 12, 26, 190), 26f, pivot: TopLeft);
        h.LevelTitle = Text(e, title.Owner, "LevelTitle", "", Left, new Vector2(22f, 0f), new Vector2(390f, 48f), 24f, Palette.Text, TextAlign.Left, bold: true, pivot: Left);
        h.Timer = Image(e, h.MainUI, "pnlTimer", Top, new Vector2(0f, 18f), new Vector2(210f, 70f), new Rgba(8, 12, 26, 210), 35f, pivot: Top).Owner;
        var timerImage = h.Timer.Get<UiImage>()!;
        timerImage.Outline = 3f; timerImage.OutlineColor = Palette.Gold;
        h.Minutes = Text(e, h.Timer, "txtminuts", "00:", Center, new Vector2(-47f, 0f), new Vector2(90f, 64f), 44f, Palette.Text, TextAlign.Right, bold: true);
        h.Seconds = Text(e, h.Timer, "txtseconds", "00", Center, new Vector2(47f, 0f), new Vector2(90f, 64f), 44f, Palette.Gold, TextAlign.Left, bold: true);
        var bonus = Image(e, h.MainUI, "BonusBalance", TopRight, new Vector2(-112f, 25f), new Vector2(236f, 62f), new Rgba(8, 12, 26, 200), 31f, pivot: TopRight);
        bonus.Outline = 3f; bonus.OutlineColor = BonusSilver;
        Icon(e, bonus.Owner, "CoinIcon", "coin", Left, new Vector2(32f, 0f), 42f, BonusSilver);
        Text(e, bonus.Owner, "Label", "BONUS", Left, new Vector2(58f, 0f), new Vector2(74f, 40f), 17f, Palette.Muted, TextAlign.Left, bold: true, pivot: Left);
        h.Bonus = Text(e, bonus.Owner, "Amount", "0", Left, new Vector2(130f, 0f), new Vector2(96f, 56f), 30f, Palette.Text, TextAlign.Left, bold: true, pivot: Left);
        Caption(e, bonus.Owner, BonusCaption);
        var pause = RoundButton(e, h.MainUI, "BtnPause", TopRight, new Vector2(-26f, 20f), 72f, Palette.Blue, "pause", null, null, hotKey: "Escape", pivot: TopRight);
        h.MissionButtons.Add((pause, nameof(GameController.BTNPause), null));
        h.HandlerButtons.Add((pause, nameof(UIHandler.PauseResume), true));
        // The quick pause of the HUD itself (P): the same pause panel, but time creeps on at a hundred-thousandth.
        var quick = Rect(e, h.MainUI, "QuickPauseKey", TopRight, new Vector2(0f, 0f), Vector2.Zero).Add<UiButton>(b => b.HotKey = "Pause");
        h.HudButtons.Add((quick, nameof(GuiControl.Pause), true));
        h.HandlerButtons.Add((quick, nameof(UIHandler.PauseResume), true));

        Guidance(e, h.MainUI);
        WindGauge(e, h.MainUI);

        h.Banner = Fill(e, h.Canvas, "BannerAD");

        // The vehicles' on-screen controls, shown by the mission when the player takes over.
        var cars = OnScreenControlsBuilder.CreateCarControls(e, h.Controls, "lemoControls");
        h.LemoControls = cars.Root;
        h.LemoControls.SetActive(false);
        h.HeliControls = Fill(e, h.Controls, "heliControls");
        var heli = OnScreenControlsBuilder.CreateHeliControls(e, h.HeliControls);
        h.HeliStart = heli.Start;
        h.HeliSlider = heli.Slider;
        h.HeliJoystick = heli.Joystick;
        // The climb-rate trim comes and goes with the joystick.
        heli.Trim.Transform.SetParent(heli.Joystick.Transform, keepWorld: false);
        heli.Trim.Get<UiRect>()!.Pin(new Vector2(1f, 0f), new Vector2(60f, -40f), new Vector2(220f, 44f), new Vector2(0f, 1f));
        heli.Trim.SetActive(true);
        h.HeliStart.SetActive(false);
        h.HeliControls.SetActive(false);
        NotFocusable(h.MainUI);
        NotFocusable(h.Controls);
        h.Controls.Add<OnScreenControlsSwitch>();

        BuildPanels(e, h);
        return h;
    }

    /// <summary>
    /// The guidance row under the level's name: the ring count and the distance to the goal, then the speed for
    /// the car, or the altitude and the goal's height difference for the helicopter.
    /// </summary>
    private static void Guidance(GameEngine e, SceneObject mainUi)
    {
        var back = Image(e, mainUi, "GuidanceBack", TopLeft, new Vector2(24f, 82f), new Vector2(420f, 76f), new Rgba(8, 12, 26, 180), 18f, pivot: TopLeft);
        var row = back.Owner;
        var ring = Text(e, row, "RingCount", "", TopLeft, new Vector2(18f, 4f), new Vector2(190f, 34f), 24f, Palette.Gold, TextAlign.Left, bold: true, pivot: TopLeft);
        var distance = Text(e, row, "GoalDistance", "", TopLeft, new Vector2(210f, 4f), new Vector2(190f, 34f), 24f, Palette.Text, TextAlign.Right, bold: true, pivot: TopLeft);
        var car = Rect(e, row, "CarReadout", TopLeft, new Vector2(18f, 38f), new Vector2(380f, 34f), TopLeft);
        var speed = Text(e, car, "Speed", "", Left, Vector2.Zero, new Vector2(380f, 34f), 22f, Palette.Text, TextAlign.Left, pivot: Left);
        var heli = Rect(e, row, "HeliReadout", TopLeft, new Vector2(18f, 38f), new Vector2(380f, 34f), TopLeft);
        var altitude = Text(e, heli, "Altitude", "", Left, Vector2.Zero, new Vector2(140f, 34f), 22f, Palette.Text, TextAlign.Left, pivot: Left);
        var height = Text(e, heli, "GoalHeight", "", Left, new Vector2(140f, 0f), new Vector2(240f, 34f), 22f, Palette.Gold, TextAlign.Right, pivot: Left);
        // Under the row, while the helicopter flies at a building: climb or turn before it is too late.
        var warnBack = Image(e, row, "ObstacleWarning", TopLeft, new Vector2(0f, 82f), new Vector2(420f, 40f), new Rgba(200, 30, 30, 230), 14f, pivot: TopLeft);
        Text(e, warnBack.Owner, "Text", "BUILDING AHEAD \u00b7 CLIMB", TopLeft, Vector2.Zero, new Vector2(420f, 40f), 22f, Palette.Text, TextAlign.Center, bold: true, pivot: TopLeft);
        warnBack.Owner.SetActive(false);
        mainUi.Add<GuidanceReadout>(g =>
        {
            g.Panel = row; g.RingText = ring; g.DistanceText = distance; g.SpeedText = speed;
            g.AltitudeText = altitude; g.HeightText = height; g.CarPart = car; g.HeliPart = heli;
            g.ObstacleWarning = warnBack.Owner;
        });
    }

    private static UiButton PanelButton(GameEngine e, Hud h, SceneObject card, string name, Vector2 position, Rgba colour, string label, string icon,
        string operation, string hotKey = "", object? argument = null, bool hud = false, float width = 200f)
    {
        var b = Button(e, card, name, Bottom, position, new Vector2(width, 72f), colour, label, icon, null, null, hotKey: hotKey, fontSize: 26f, pivot: Bottom);
        (hud ? h.HudButtons : h.MissionButtons).Add((b, operation, argument));
        return b;
    }

    /// <summary>The opening animation of a window's card; <paramref name="onShow"/> false leaves playing it to the panel UI handler.</summary>
    private static PanelTween CardTween(SceneObject window, bool onShow)
    {
        var t = window.FindChild("Card")!.Get<PanelTween>()!;
        t.PlayOnEnable = onShow;
        return t;
    }

    private static void BuildPanels(GameEngine e, Hud h)
    {
        // Instructions: the level badge and the vehicle on the left, the brief and its summary on the right, the start button.
        var (ins, insCard) = Window(e, h.Panels, "instructionpnl", new Vector2(860f, 470f), "MISSION BRIEFING");
        h.Instruction = ins;
        h.InstructionTween = CardTween(ins, onShow: false);
        Text(e, insCard, "LevelLabel", "LEVEL", TopLeft, new Vector2(40f, 74f), new Vector2(180f, 32f), 24f, Palette.Muted, bold: true, pivot: TopLeft);
        h.LevelNumber = Text(e, insCard, "LevelNumber", "", TopLeft, new Vector2(40f, 104f), new Vector2(180f, 84f), 76f, Palette.Gold, bold: true, rich: true, pivot: TopLeft);
        var frame = Image(e, insCard, "PictureFrame", TopLeft, new Vector2(45f, 196f), new Vector2(170f, 116f), new Rgba(10, 14, 30), 16f, pivot: TopLeft);
        frame.Outline = 3f; frame.OutlineColor = Palette.GoldDark;
        h.Picture = Image(e, frame.Owner, "Picture", Center, Vector2.Zero, new Vector2(140f, 96f), Rgba.Clear, 0f, "", Palette.Gold, pivot: Center);
        h.InstructionText = Text(e, insCard, "txtinst", "", TopLeft, new Vector2(250f, 74f), new Vector2(570f, 188f), 26f, Palette.Text, TextAlign.Left, pivot: TopLeft);
        h.InstructionText.MiddleAlign = false;
        h.Summary = Text(e, insCard, "Summary", "", TopLeft, new Vector2(250f, 270f), new Vector2(570f, 36f), 22f, Palette.Muted, TextAlign.Left, rich: true, pivot: TopLeft);
        Text(e, insCard, "Hint", "Press START (Enter) when you are ready. Escape pauses; the pause menu lists every control.",
            Bottom, new Vector2(0f, -112f), new Vector2(760f, 40f), 19f, Palette.Muted, pivot: Bottom);
        h.Start = PanelButton(e, h, insCard, "BtnStart", new Vector2(0f, -28f), Palette.Green, "START", "play", nameof(GameController.instructionok), "Submit", width: 260f);

        // Level complete: the reward and the ways on. HOME on a result window has no key of its own: Escape is the
        // key a player presses to pause, often just as the window opens, and it must not throw away the window's
        // choices. HOME is clicked, or reached with the arrow keys or Tab and Enter.
        var (up, upCard) = Window(e, h.Panels, "leveluppnl", WindowSize, "LEVEL COMPLETE");
        h.LevelUp = up;
        h.LevelUpTween = CardTween(up, onShow: true);
        Stars(e, upCard);
        h.Reward = Text(e, upCard, "Reward", "+1000 COINS", Center, new Vector2(0f, 10f), new Vector2(500f, 50f), 34f, Palette.Gold, bold: true);
        PanelButton(e, h, upCard, "BtnNext", new Vector2(-220f, -28f), Palette.Green, "NEXT", "next", nameof(GameController.BTNNext), "Next");
        PanelButton(e, h, upCard, "BtnRetry", new Vector2(0f, -28f), Palette.Blue, "RETRY", "retry", nameof(GameController.BTNRetry), "Retry");
        PanelButton(e, h, upCard, "BtnHome", new Vector2(220f, -28f), Palette.Grey, "HOME", "home", nameof(GameController.BTNHome));

        // Level failed, with the bonus for trying: collected once per failure, then shown in its place.
        var (fail, failCard) = Window(e, h.Panels, "levelfailpnl", WindowSize, "MISSION FAILED");
        h.LevelFailed = fail;
        h.LevelFailedTween = CardTween(fail, onShow: true);
        h.FailReason = Text(e, failCard, "Why", "The motorcade did not make it. Try again?", Center, new Vector2(0f, -62f), new Vector2(620f, 60f), 30f, Palette.Text);
        var rewardRow = Rect(e, failCard, "BonusReward", Center, new Vector2(0f, 18f), new Vector2(520f, 70f));
        Icon(e, rewardRow, "CoinIcon", "coin", Left, new Vector2(92f, 0f), 56f, BonusSilver);
        h.FailReward = Text(e, rewardRow, "FailScore", "", Left, new Vector2(130f, 0f), new Vector2(84f, 66f), 54f, BonusSilver, TextAlign.Left, bold: true, rich: true, pivot: Left);
        Text(e, rewardRow, "Label", "bonus coins for trying", Left, new Vector2(216f, 2f), new Vector2(300f, 50f), 28f, Palette.Muted, TextAlign.Left, pivot: Left);
        rewardRow.SetActive(false);
        // The button says what it pays before it is pressed: bonus coins, silver like the HUD's bonus balance,
        // which are counted apart from the gold coins that buy vehicles.
        var collect = Button(e, failCard, "BtnCollect", Center, new Vector2(0f, 4f), new Vector2(440f, 66f), Palette.Blue, "COLLECT 50-99 BONUS", "coin", null, null,
            fontSize: 26f, breathe: true, hotKey: "Submit", pivot: Center);
        collect.Owner.FindChild("Icon")!.Get<UiImage>()!.IconColor = BonusSilver;
        Text(e, collect.Owner, "Note", "Bonus coins are counted apart from the coins that buy vehicles.", Bottom, new Vector2(0f, 12f),
            new Vector2(640f, 28f), 19f, Palette.Muted, pivot: Top);
        h.HandlerButtons.Add((collect, nameof(UIHandler.Fail), null));
        var showReward = collect.Owner.Add<PanelSwitch>(s => s.Target = rewardRow);
        collect.OnClick.Bind(showReward, nameof(PanelSwitch.Open));
        var collected = collect.Owner.Add<PanelSwitch>(s => s.Target = collect.Owner);
        collect.OnClick.Bind(collected, nameof(PanelSwitch.Close));
        PanelButton(e, h, failCard, "BtnRetry", new Vector2(-120f, -28f), Palette.Green, "RETRY", "retry", nameof(GameController.BTNRetrypnlfail), "Retry");
        PanelButton(e, h, failCard, "BtnHome", new Vector2(120f, -28f), Palette.Grey, "HOME", "home", nameof(GameController.BTNHome));

        // The one pause panel, opened by the pause button (Escape) and by the HUD's quick pause (P), with the music
        // volume and the help panel behind its HELP button.
        var (pause, pauseCard) = Window(e, h.Panels, "pnlpause", new Vector2(900f, 430f), "PAUSED");
        h.Pause = pause;
        h.PauseTween = CardTween(pause, onShow: false);
        var note = Text(e, pauseCard, "Note", PauseNote.Stopped, Center, new Vector2(0f, -98f), new Vector2(820f, 44f), 28f, Palette.Muted);
        note.Owner.Add<PauseNote>(n => n.Note = note);
        // How to go on, with the keys and buttons as they are bound now.
        var goOn = Text(e, pauseCard, "HowToGoOn", "", Center, new Vector2(0f, -64f), new Vector2(840f, 32f), 20f, Palette.Text);
        goOn.Owner.Add<BindingsText>(t => { t.Target = goOn; t.Kind = BindingsTextKind.PauseHint; });
        Icon(e, pauseCard, "MusicIcon", "sound-on", Center, new Vector2(-330f, -28f), 46f, Palette.Text);
        Text(e, pauseCard, "MusicLabel", "MUSIC", Center, new Vector2(-248f, -28f), new Vector2(110f, 40f), 24f, Palette.Text, bold: true);
        var sliderObject = Rect(e, pauseCard, "SoundSlider", Center, new Vector2(80f, -28f), new Vector2(460f, 36f), Center);
        h.Music = sliderObject.Add<UiSlider>(s => { s.Min = 0f; s.Max = 1f; s.FillColor = Palette.Gold; });
        var resume = PanelButton(e, h, pauseCard, "BtnResume", new Vector2(-315f, -28f), Palette.Green, "RESUME", "play", nameof(GameController.BTNResume), "Escape", width: 200f);
        // P resumes too, from the same panel.
        var resumeKey = Rect(e, pauseCard, "QuickResumeKey", TopLeft, Vector2.Zero, Vector2.Zero).Add<UiButton>(b => b.HotKey = "Pause");
        h.MissionButtons.Add((resumeKey, nameof(GameController.BTNResume), null));
        h.HandlerButtons.Add((resume, nameof(UIHandler.PauseResume), false));
        h.HandlerButtons.Add((resumeKey, nameof(UIHandler.PauseResume), false));
        PanelButton(e, h, pauseCard, "BtnRestart", new Vector2(-105f, -28f), Palette.Blue, "RESTART", "retry", nameof(GameController.BTNRetry), "Retry", width: 200f);
        var helpButton = Button(e, pauseCard, "BtnHelp", Bottom, new Vector2(105f, -28f), new Vector2(200f, 72f), Palette.Gold, "HELP", "help", null, null,
            labelColor: Palette.Ink, hotKey: "Help", fontSize: 26f, pivot: Bottom);
        PanelButton(e, h, pauseCard, "BtnHome", new Vector2(315f, -28f), Palette.Grey, "HOME", "home", nameof(GameController.BTNHome), width: 200f);
        var settingsButton = Button(e, pauseCard, "BtnSettings", Center, new Vector2(0f, 52f), new Vector2(280f, 60f), Palette.Blue, "SETTINGS", "settings", null, null,
            fontSize: 24f, pivot: Center);

        // The HUD's own result windows.
        var (upw, upwCard) = Window(e, h.Panels, "upWind", WindowSize, "MISSION ACCOMPLISHED");
        h.UpWind = upw;
        Stars(e, upwCard);
        Text(e, upwCard, "Note", "The President has landed safely.", Center, new Vector2(0f, 12f), new Vector2(620f, 50f), 30f, Palette.Text);
        PanelButton(e, h, upwCard, "BtnNext", new Vector2(-120f, -28f), Palette.Green, "NEXT", "next", nameof(GameController.BTNNext), "Next");
        PanelButton(e, h, upwCard, "BtnHome", new Vector2(120f, -28f), Palette.Grey, "HOME", "home", nameof(GameController.BTNHome));

        var (fw, fwCard) = Window(e, h.Panels, "failWind", WindowSize, "MISSION FAILED");
        h.FailWind = fw;
        Text(e, fwCard, "Note", FailReasons.Crashed, Center, new Vector2(0f, -20f), new Vector2(620f, 60f), 30f, Palette.Text);
        PanelButton(e, h, fwCard, "BtnRetry", new Vector2(-120f, -28f), Palette.Green, "RETRY", "retry", nameof(GameController.BTNRetrypnlfail), "Retry");
        PanelButton(e, h, fwCard, "BtnHome", new Vector2(120f, -28f), Palette.Grey, "HOME", "home", nameof(GameController.BTNHome));

        var (rw, rwCard) = Window(e, h.Panels, "rateWind", WindowSize, "ENJOYING MOTORCADE?");
        h.RateWind = rw;
        Text(e, rwCard, "Note", "The President has landed safely. Would you rate the game?", Center, new Vector2(0f, -20f), new Vector2(620f, 80f), 28f, Palette.Text);
        var rate = PanelButton(e, h, rwCard, "BtnRate", new Vector2(-120f, -28f), Palette.Gold, "RATE", "star", nameof(GameController.RateUs));
        h.HandlerButtons.Add((rate, nameof(UIHandler.OpenURL), ScreenAddresses.Current.StorePage));
        PanelButton(e, h, rwCard, "BtnNext", new Vector2(120f, -28f), Palette.Green, "NEXT", "next", nameof(GameController.BTNNext), "Next");

        // The companion panel that comes with the pause panel and the result windows, drawn over their dimmer below the card.
        var native = Image(e, h.Panels, "nativePnl", Bottom, new Vector2(0f, -18f), new Vector2(660f, 96f), Palette.Panel, 18f, blocks: false, pivot: Bottom);
        native.Outline = 2f; native.OutlineColor = Palette.Blue;
        Icon(e, native.Owner, "Icon", "help", Left, new Vector2(52f, 0f), 58f, Palette.Gold);
        h.Tip = Text(e, native.Owner, "Tip", "", Left, new Vector2(100f, 0f), new Vector2(540f, 80f), 21f, Palette.Text, TextAlign.Left, rich: true, pivot: Left);
        h.NativePanel = native.Owner;
        h.NativePanel.SetActive(false);

        // The help panel comes last, so it covers the companion panel as well. Leaving the pause closes it too.
        h.Help = HelpPanel(e, h.Panels);
        var helpSwitch = helpButton.Owner.Add<PanelSwitch>(s => s.Target = h.Help);
        helpButton.OnClick.Bind(helpSwitch, nameof(PanelSwitch.Open));
        resume.OnClick.Bind(helpSwitch, nameof(PanelSwitch.Close));
        resumeKey.OnClick.Bind(helpSwitch, nameof(PanelSwitch.Close));

        // The settings panel over everything, opened from the pause panel.
        var settings = SettingsPanel.Build(e, h.Panels);
        settingsButton.OnClick.Bind(settings.Menu, nameof(SettingsMenu.Open));
    }

    private static void Stars(GameEngine e, SceneObject card)
    {
        for (int k = 0; k < 3; k++)
            Icon(e, card, "Star" + k, "star", Center, new Vector2(-90f + k * 90f, -70f), k == 1 ? 84f : 68f, Palette.Gold);
    }

    /// <summary>The controls for keyboard, mouse and gamepad, opened from the pause panel.</summary>
    private static SceneObject HelpPanel(GameEngine e, SceneObject panels)
    {
        var (help, card) = Window(e, panels, "HelpPanel", new Vector2(1040f, 600f), "CONTROLS");
        // The keyboard and gamepad columns show the bindings as they are set now, written each time the panel opens.
        string mouse = "<b>MOUSE</b>\nClick the buttons on screen.\nDrag the steering wheel, or hold the pedals.\nHelicopter: hold START until the rotors run, then drag the joystick and the throttle; the small slider trims the climb rate.\nHold the right button and move the mouse to look around the limousine or the helicopter.\nArrows, Tab and the D-pad move through the menus; Enter or A confirms.";
        for (int k = 0; k < 3; k++)
        {
            var column = Text(e, card, "Column" + k, k == 1 ? mouse : "", Top, new Vector2(-330f + k * 330f, 100f), new Vector2(316f, 400f), 17f, Palette.Text,
                TextAlign.Left, rich: true, pivot: Top);
            column.MiddleAlign = false;
            if (k != 1)
            {
                var kind = k == 0 ? BindingsTextKind.HelpKeyboard : BindingsTextKind.HelpGamepad;
                column.Owner.Add<BindingsText>(t => { t.Target = column; t.Kind = kind; });
            }
        }
        var back = Button(e, card, "BtnBack", Bottom, new Vector2(0f, -24f), new Vector2(220f, 68f), Palette.Blue, "BACK", "back", null, null,
            hotKey: "Escape", fontSize: 26f, pivot: Bottom);
        var close = back.Owner.Add<PanelSwitch>(s => s.Target = help);
        back.OnClick.Bind(close, nameof(PanelSwitch.Close));
        return help;
    }

    /// <summary>Binds the panels' buttons to the mission controller's, the HUD's and the panel UI handler's operations by name, in that order.</summary>
    private static void WireButtons(Hud h, GameController gc, UIHandler handler)
    {
        var gui = h.Canvas.Get<GuiControl>()!;
        foreach (var (b, op, arg) in h.MissionButtons) b.OnClick.Bind(gc, op, arg);
        foreach (var (b, op, arg) in h.HudButtons) b.OnClick.Bind(gui, op, arg);
        foreach (var (b, op, arg) in h.HandlerButtons) b.OnClick.Bind(handler, op, arg);
    }
}
