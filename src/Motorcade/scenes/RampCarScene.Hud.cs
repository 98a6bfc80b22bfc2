/*
 * Builds the stunt course's on-screen display and hands back a Hud with the objects and texts that
 * change during play. BuildHud lays out three canvases, 0 for the readouts, 10 for the driving
 * controls and 20 for the warnings and windows, so a window covers the rest. Button operations are
 * not attached here: each button goes into Hud.Buttons with the name of a GamePlay method, for the
 * caller to bind. The order matters in one place: buttons listed before the focus loop lose
 * keyboard focus, while the revive and window buttons, listed after it, are untouched by it.
 */
using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Rendering;
using Motorcade.Engine.UI;
using Motorcade.Platform.Controls;
using Motorcade.RampCar;
using Motorcade.Screens;
using static Motorcade.Screens.ScreenKit;

namespace Motorcade.Scenes;

public static partial class RampCarScene
{
    /// <summary>The stunt HUD's objects that the controller is wired to.</summary>
    internal sealed class Hud
    {
        /// <summary>
        /// Declared without values, but BuildHud assigns each of these fields before it returns, so
        /// a new field needs its assignment there as well.
        /// </summary>
        public SceneObject Canvas = null!, Instruction = null!, Timer = null!, Minutes = null!, Seconds = null!, Countdown = null!;
        public SceneObject TimeUp = null!, Fail = null!, Pause = null!, Complete = null!, FuelLow = null!, OutOfFuel = null!;
        public SceneObject Revive = null!, ReviveCount = null!;
        /// <summary>
        /// Kept as UI elements, not scene objects, so that their content can be changed directly.
        /// The score starts at "0" and the other texts start empty.
        /// </summary>
        public UiText InstructionText = null!, Score = null!, ActiveControls = null!, CourseTitle = null!, Result = null!, SpeedText = null!;
        public UiImage FuelBar = null!;
        /// <summary>
        /// One operation may appear several times: LevelPause is listed for both the round button
        /// and the Pause key. The names come from nameof, so renaming a GamePlay method without
        /// updating this code fails at compile time.
        /// </summary>
        public readonly List<(UiButton Button, string Operation)> Buttons = new();
    }

    /// <summary>
    /// Wide enough for a row of three window buttons: 200 wide at a spacing of 220 they take 640,
    /// which leaves 20 at either side.
    /// </summary>
    private static readonly Vector2 ResultSize = new(680f, 380f);

    internal static Hud BuildHud(GameEngine e)
    {
        var h = new Hud();
        h.Canvas = Canvas(e, "HUD", 0);
        var controls = OnScreenControlsBuilder.CreateCanvas(e, "Controls", 10);
        var panels = Canvas(e, "Panels", 20);

        // Top left: the course, the score and the fuel gauge.
        var info = Image(e, h.Canvas, "Info", TopLeft, new Vector2(24f, 20f), new Vector2(330f, 150f), new Rgba(8, 12, 26, 190), 22f, pivot: TopLeft);
        h.CourseTitle = Text(e, info.Owner, "Course", "", TopLeft, new Vector2(18f, 10f), new Vector2(300f, 36f), 22f, Palette.Gold, TextAlign.Left, bold: true, pivot: TopLeft);
        Icon(e, info.Owner, "CoinIcon", "coin", TopLeft, new Vector2(36f, 70f), 38f, Palette.Gold);
        Text(e, info.Owner, "ScoreLabel", "SCORE", TopLeft, new Vector2(62f, 54f), new Vector2(90f, 32f), 18f, Palette.Muted, TextAlign.Left, bold: true, pivot: TopLeft);
        h.Score = Text(e, info.Owner, "ScoreText", "0", TopLeft, new Vector2(150f, 48f), new Vector2(160f, 44f), 34f, Palette.Text, TextAlign.Left, bold: true, pivot: TopLeft);
        Text(e, info.Owner, "FuelLabel", "FUEL", TopLeft, new Vector2(18f, 104f), new Vector2(70f, 30f), 18f, Palette.Muted, TextAlign.Left, bold: true, pivot: TopLeft);
        var gauge = Image(e, info.Owner, "FuelGauge", TopLeft, new Vector2(84f, 108f), new Vector2(226f, 22f), new Rgba(40, 44, 60), 11f, pivot: TopLeft);
        // Has the same size as the gauge behind it, so a full bar covers it exactly; the
        // horizontal fill then shows a part of that width. Changing one size means changing the
        // other.
        h.FuelBar = Image(e, gauge.Owner, "FuelFill", TopLeft, Vector2.Zero, new Vector2(226f, 22f), new Rgba(80, 220, 110), 11f, pivot: TopLeft);
        h.FuelBar.Fill = FillMethod.Horizontal;
        // The info panel ends at 20 + 150 = 170, so this line starts 6 below it.
        h.ActiveControls = Text(e, h.Canvas, "ActiveControls", "", TopLeft, new Vector2(28f, 176f), new Vector2(420f, 30f), 20f, Palette.Muted, TextAlign.Left, pivot: TopLeft);

        // Top middle: the timer, shown once the countdown is over.
        var timer = Image(e, h.Canvas, "TimePanel", Top, new Vector2(0f, 18f), new Vector2(210f, 70f), new Rgba(8, 12, 26, 210), 35f, pivot: Top);
        timer.Outline = 3f; timer.OutlineColor = Palette.Gold;
        h.Timer = timer.Owner;
        // Minutes and seconds are separate boxes 90 wide with centres 94 apart, which leaves a gap
        // of 4. Right and left alignment push the digits towards each other, so they read as one
        // "00:00".
        h.Minutes = Text(e, h.Timer, "displayMinutes", "00:", Center, new Vector2(-47f, 0f), new Vector2(90f, 64f), 44f, Palette.Text, TextAlign.Right, bold: true).Owner;
        h.Seconds = Text(e, h.Timer, "displaySeconds", "00", Center, new Vector2(47f, 0f), new Vector2(90f, 64f), 44f, Palette.Gold, TextAlign.Left, bold: true).Owner;
        h.Timer.SetActive(false);
        // Offsets grow downwards from the anchor, so a negative one lifts an element off the
        // bottom edge: this text sits 40 above it.
        h.SpeedText = Text(e, h.Canvas, "Speed", "", BottomLeft, new Vector2(300f, -40f), new Vector2(240f, 60f), 40f, Palette.Text, TextAlign.Left, bold: true, pivot: BottomLeft);

        var pause = RoundButton(e, h.Canvas, "BtnPause", TopRight, new Vector2(-26f, 20f), 72f, Palette.Blue, "pause", null, null, hotKey: "Escape", pivot: TopRight);
        h.Buttons.Add((pause, nameof(GamePlay.LevelPause)));
        // An element without area that exists for its key: it gives the pause operation a second
        // key beside the round button's Escape.
        var quick = Rect(e, h.Canvas, "QuickPauseKey", TopRight, Vector2.Zero, Vector2.Zero).Add<UiButton>(b => b.HotKey = "Pause");
        h.Buttons.Add((quick, nameof(GamePlay.LevelPause)));

        // Bottom: the on-screen driving controls and the two buttons that switch their kind.
        OnScreenControlsBuilder.CreateCarControls(e, controls, "CarControls");
        var wheel = Button(e, h.Canvas, "BtnSteering", TopRight, new Vector2(-26f, 110f), new Vector2(150f, 50f), Palette.Grey, "WHEEL", "", null, null, fontSize: 20f, pivot: TopRight);
        h.Buttons.Add((wheel, nameof(GamePlay.SteeringActive)));
        var touch = Button(e, h.Canvas, "BtnTouch", TopRight, new Vector2(-26f, 168f), new Vector2(150f, 50f), Palette.Grey, "BUTTONS", "", null, null, fontSize: 20f, pivot: TopRight);
        h.Buttons.Add((touch, nameof(GamePlay.RLbtn)));

        // The arrow keys steer the car: the buttons of the running course take no keyboard focus, so the focus
        // keys never wander over them and the confirm key presses the revive button or a window's button.
        foreach (var (button, _) in h.Buttons) button.Focusable = false;
        // Must follow CreateCarControls, which fills this canvas. Inactive buttons are collected
        // too, so a set of controls that is hidden now takes no focus when it is shown later.
        var pedals = new List<UiButton>();
        controls.GetAllInChildren(pedals, includeInactive: true);
        foreach (var b in pedals) b.Focusable = false;
        // The player may hide the on-screen controls on the settings panel.
        controls.Add<OnScreenControlsSwitch>();

        // The instruction, typed while the countdown runs.
        var ins = Image(e, panels, "InstructionPanel", Top, new Vector2(0f, 100f), new Vector2(500f, 104f), new Rgba(8, 12, 26, 215), 20f, pivot: Top);
        ins.Outline = 3f; ins.OutlineColor = Palette.Gold;
        // The panel is what gets switched on and off, and the text inside it is what gets typed,
        // so the Hud keeps both.
        h.Instruction = ins.Owner;
        h.InstructionText = Text(e, h.Instruction, "InstructionText", "", Center, Vector2.Zero, new Vector2(470f, 96f), 21f, Palette.Text);
        h.Instruction.SetActive(false);
        // Left switched on, unlike the instruction panel, but with empty text it shows nothing
        // until a count is written.
        h.Countdown = Text(e, panels, "CountDownPanel", "", Center, new Vector2(0f, -40f), new Vector2(300f, 200f), 160f, Palette.Gold, bold: true).Owner;

        // Fuel warnings.
        h.FuelLow = Banner(e, panels, "FuelLowPanel", "LOW FUEL  -  find a red fuel can", new Rgba(230, 150, 20, 220));
        h.OutOfFuel = Banner(e, panels, "OutofFuelPanel", "OUT OF FUEL", new Rgba(220, 50, 50, 230));

        // The revive offer: a big button and its countdown.
        var revive = Button(e, panels, "ReviveButton", Center, new Vector2(0f, 90f), new Vector2(340f, 96f), Palette.Green, "REVIVE", "retry", null, null,
            labelColor: Palette.Text, fontSize: 40f, breathe: true, hotKey: "Submit", pivot: Center);
        h.Buttons.Add((revive, nameof(GamePlay.CheckPoints)));
        h.Revive = revive.Owner;
        h.Revive.SetActive(false);
        // Centred 60 above the middle and 180 high, it ends 12 above the top of the revive button.
        // The two are siblings, so each must be switched on and off by itself.
        var count = Text(e, panels, "ReSpawnCountDownText", "5", Center, new Vector2(0f, -60f), new Vector2(240f, 180f), 150f, Palette.Gold, bold: true);
        h.ReviveCount = count.Owner;
        h.ReviveCount.SetActive(false);

        // The windows.
        var (timeUp, tCard) = Window(e, panels, "TimeUpPanel", ResultSize, "TIME UP");
        Text(e, tCard, "Say", "The clock ran out before the finish.", Center, new Vector2(0f, -30f), new Vector2(600f, 50f), 28f, Palette.Text);
        WindowButton(e, h, tCard, "BtnMoreTime", new Vector2(-220f, -28f), Palette.Green, "+15 S", "play", nameof(GamePlay.TimeRevive), "Submit");
        WindowButton(e, h, tCard, "BtnRestart", new Vector2(0f, -28f), Palette.Blue, "RETRY", "retry", nameof(GamePlay.RestartLevel), "Retry");
        WindowButton(e, h, tCard, "BtnMenu", new Vector2(220f, -28f), Palette.Grey, "MENU", "home", nameof(GamePlay.LoadMainManu), "Escape");
        h.TimeUp = timeUp;

        var (fail, fCard) = Window(e, panels, "LevelFailPanel", ResultSize, "COURSE FAILED");
        Text(e, fCard, "Say", "Try the course again.", Center, new Vector2(0f, -30f), new Vector2(600f, 50f), 28f, Palette.Text);
        // With no offer of more time here, the retry button takes the confirm key as its second
        // key.
        WindowButton(e, h, fCard, "BtnRestart", new Vector2(-120f, -28f), Palette.Blue, "RETRY", "retry", nameof(GamePlay.RestartLevel), "Retry", "Submit");
        WindowButton(e, h, fCard, "BtnMenu", new Vector2(120f, -28f), Palette.Grey, "MENU", "home", nameof(GamePlay.LoadMainManu), "Escape");
        h.Fail = fail;

        var (pausePanel, pCard) = Window(e, panels, "LevelPausePanel", ResultSize, "PAUSED");
        Text(e, pCard, "Say", "W / S drive and brake, A / D steer, Space handbrake.", Center, new Vector2(0f, -30f), new Vector2(620f, 50f), 24f, Palette.Text);
        // Escape resumes here, so this window's menu button gets no key, whereas in the other
        // three windows Escape leads to the menu.
        WindowButton(e, h, pCard, "BtnResume", new Vector2(-220f, -28f), Palette.Green, "RESUME", "play", nameof(GamePlay.LevelResume), "Escape");
        WindowButton(e, h, pCard, "BtnRestart", new Vector2(0f, -28f), Palette.Blue, "RETRY", "retry", nameof(GamePlay.RestartLevel), "Retry");
        WindowButton(e, h, pCard, "BtnMenu", new Vector2(220f, -28f), Palette.Grey, "MENU", "home", nameof(GamePlay.LoadMainManu));
        h.Pause = pausePanel;

        var (complete, cCard) = Window(e, panels, "LevelCompletePanel", ResultSize, "COURSE COMPLETE");
        // Places the stars at -80, 0 and 80, which leaves 16 between icons 64 wide. The Hud holds
        // no reference to them; the outcome goes into the Result text.
        for (int k = 0; k < 3; k++)
            Icon(e, cCard, "Star" + k, "star", Center, new Vector2(-80f + 80f * k, -70f), 64f, Palette.Gold);
        h.Result = Text(e, cCard, "Result", "", Center, new Vector2(0f, 12f), new Vector2(600f, 50f), 30f, Palette.Gold, bold: true);
        WindowButton(e, h, cCard, "BtnNext", new Vector2(-220f, -28f), Palette.Green, "COURSES", "next", nameof(GamePlay.LevelCompleteButton), "Submit", "Next");
        WindowButton(e, h, cCard, "BtnRestart", new Vector2(0f, -28f), Palette.Blue, "RETRY", "retry", nameof(GamePlay.RestartLevel), "Retry");
        WindowButton(e, h, cCard, "BtnMenu", new Vector2(220f, -28f), Palette.Grey, "MENU", "home", nameof(GamePlay.LoadMainManu), "Escape");
        h.Complete = complete;
        return h;
    }

    /// <summary>
    /// Both warnings are made at the same spot, 200 below the centre, so they overlap if both are
    /// switched on. They start switched off.
    /// </summary>
    private static SceneObject Banner(GameEngine e, SceneObject parent, string name, string text, Rgba colour)
    {
        var b = Image(e, parent, name, Center, new Vector2(0f, 200f), new Vector2(560f, 64f), colour, 32f, pivot: Center);
        Text(e, b.Owner, "Text", text, Center, Vector2.Zero, new Vector2(540f, 60f), 28f, Palette.Text, bold: true);
        b.Owner.SetActive(false);
        return b.Owner;
    }

    /// <summary>
    /// Adds a button to a window's card and lists it with its operation; a button made without this
    /// helper must be added to Hud.Buttons separately.
    /// </summary>
    private static void WindowButton(GameEngine e, Hud h, SceneObject card, string name, Vector2 at, Rgba colour, string label, string icon,
        string operation, string hotKey = "", string secondKey = "")
    {
        var b = Button(e, card, name, Bottom, at, new Vector2(200f, 72f), colour, label, icon, null, null, hotKey: hotKey, fontSize: 26f, pivot: Bottom);
        h.Buttons.Add((b, operation));
        if (secondKey.Length > 0)
        {
            // A button is given one hot key, so a second key needs a button of its own, without
            // area and listed with the same operation. For example, BtnRestart in the fail window
            // answers to "Retry" and BtnRestartKey to "Submit". As a child of the card it belongs
            // to the same window.
            var extra = Rect(e, card, name + "Key", TopLeft, Vector2.Zero, Vector2.Zero).Add<UiButton>(x => x.HotKey = secondKey);
            h.Buttons.Add((extra, operation));
        }
    }
}
