/*
 * Assembles three menu screens as object trees: each public method makes a canvas, lays widgets on
 * it, and adds the behaviour that runs the screen, handing it references to those widgets. Clicks
 * are bound by target and method name, so a behaviour has to exist before a button can be bound to
 * it; that decides the order of the steps. No state is kept here between calls: the loading screen
 * learns which course was picked from the stored preferences, and car buttons pass their index.
 */
using System.Numerics;
using Motorcade.Art;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Rendering;
using Motorcade.Engine.UI;
using Motorcade.Platform.Tweening;
using Motorcade.Progress;
using Motorcade.RampCar;
using Motorcade.Screens;
using static Motorcade.Screens.ScreenKit;

namespace Motorcade.Scenes;

/// <summary>
/// The stunt mode's road before a course: the course choice (locked, unlocked and starred as the mission's
/// levels are, from the mode's own save file), the car choice, and the loading screen with its fill bar.
/// Each has a way back to the main menu.
/// </summary>
public static class RampScreens
{
    /// <summary>
    /// Shared by the strip's layout, the card and its lock, so the strip's cells and the buttons in
    /// them keep one width.
    /// </summary>
    public const float CellWidth = 176f;
    public const float CellHeight = 220f;
    /// <summary>
    /// The same colour is written as #FF7828 in the loading screen's rich text (255 = FF, 120 = 78,
    /// 40 = 28); change both together.
    /// </summary>
    private static readonly Rgba Stunt = new(255, 120, 40);

    /// <summary>"RampLevelSelection": one button per course in a scrolling strip.</summary>
    public static void BuildCourses(GameEngine e)
    {
        var canvas = Canvas(e, "Canvas");
        Backdrop(e, canvas, new Rgba(30, 18, 14));
        Music(e);
        var header = Rect(e, canvas, "Header", Top, new Vector2(0f, 28f), new Vector2(760f, 80f), Top);
        // The slide distance of 160 exceeds the header's lower edge at 28 + 80 = 108, so the title
        // starts wholly above the screen.
        header.Add<PanelTween>(t => { t.Motion = TweenMotion.SlideFromTop; t.Distance = 160f; t.Duration = 0.45f; t.PlayOnEnable = true; });
        Text(e, header, "Title", "STUNT COURSES", Center, Vector2.Zero, new Vector2(760f, 80f), 58f, Palette.Text, bold: true);
        var coins = CoinBadge(e, canvas, TopRight, new Vector2(-28f, 31f));
        // The badge call returns its text, whose parent is the box. Pivoting the box on its top
        // right corner makes the offset of -28 a margin from the screen's edge.
        coins.Owner.Parent!.Get<UiRect>()!.Pivot = TopRight;

        var (view, content, scroll) = CardStrip(e, canvas, new Rgba(26, 10, 4, 150), CellWidth);

        // The inactive holder keeps the template out of sight and out of use while it serves as
        // the pattern for the course buttons.
        var holder = e.CreateObject("Templates", canvas);
        holder.SetActive(false);
        var template = CourseButton(e, holder);

        // Made without a click target because the level list does not exist yet; the binding
        // follows once it does.
        var back = RoundButton(e, canvas, "BtnBack", TopLeft, new Vector2(28f, 24f), 80f, Palette.Blue, "back", null, null, hotKey: "Escape", pivot: TopLeft);
        Text(e, canvas, "Hint", "Win a course to open the next one", new Vector2(0.5f, 0.84f), Vector2.Zero, new Vector2(900f, 40f), 24f, Palette.Muted, pivot: Bottom);

        // Needs the strip's content, the template and the coin text, so it comes after them. The
        // count is taken from the course list, so a new course needs no change here.
        var store = view.Add<LevelManger>(m =>
        {
            m.TotalLevels = RampCourses.All.Count;
            m.SaveFileName = RampProgress.FileName;
            m.parentFirst = content;
            m.IconPrefab = template;
            m.zigzag = true;
            m.totalcash = coins;
            m.scrollRect = scroll;
            m.offset = 0f;
        });
        back.OnClick.Bind(store, nameof(LevelManger.MainMenu));
    }

    /// <summary>
    /// Builds the card in its locked look: not clickable, with number, gold stars and marker
    /// hidden. The Levels behaviour added at the end holds references to those pieces, so the state
    /// of a course can be applied to them later.
    /// </summary>
    private static SceneObject CourseButton(GameEngine e, SceneObject parent)
    {
        var card = Rect(e, parent, "CourseButton", Left, Vector2.Zero, new Vector2(CellWidth, CellHeight), Center);
        card.Add<UiImage>(i => { i.Color = new Rgba(70, 40, 28); i.CornerRadius = 24f; i.Outline = 4f; i.OutlineColor = Stunt; });
        var button = card.Add<UiButton>(b =>
        {
            b.Interactable = false;
            b.HoverColor = new Rgba(255, 232, 220); b.PressedColor = new Rgba(200, 180, 170);
            b.DisabledColor = new Rgba(120, 110, 110, 255);
        });
        card.Add<ButtonFeel>();
        var number = Text(e, card, "Number", "", Center, new Vector2(0f, -20f), new Vector2(CellWidth, 90f), 76f, Palette.Text, bold: true, pivot: Center);
        number.Owner.SetActive(false);
        var lockIcon = CardLock(e, card, CellWidth);
        Icon(e, card, "Kind", "car", TopRight, new Vector2(-34f, 30f), 40f, Stunt);
        var stars = new SceneObject?[3];
        // Centres fall at -46, 0 and 46. Each gold star lies exactly over an empty one and starts
        // hidden; only the gold ones are stored, so turning one on covers its slot.
        for (int k = 0; k < 3; k++)
        {
            var x = new Vector2(-46f + 46f * k, 62f);
            Icon(e, card, "Slot" + k, "star-empty", Center, x, 40f, new Rgba(130, 100, 90));
            var star = Icon(e, card, "Star" + k, "star", Center, x, 40f, Palette.Gold);
            star.Owner.SetActive(false);
            stars[k] = star.Owner;
        }
        // Centred 26 above the card's top edge and 44 high, so it ends 4 above the card and leaves
        // the number clear.
        var marker = Rect(e, card, "Current", Top, new Vector2(0f, -26f), new Vector2(120f, 44f), Center);
        // Lets the pointer through, so the marker does not take clicks meant for something beneath
        // it.
        marker.Add<UiImage>(i => { i.Color = Palette.Gold; i.CornerRadius = 22f; i.Outline = 3f; i.OutlineColor = Palette.GoldDark; i.BlocksPointer = false; });
        Icon(e, marker, "Play", "play", Left, new Vector2(26f, 0f), 26f, Palette.Ink);
        Text(e, marker, "Label", "PLAY", Center, new Vector2(12f, 0f), new Vector2(80f, 40f), 24f, Palette.Ink, bold: true, pivot: Center);
        marker.Add<LoopTween>(l => { l.Motion = LoopMotion.Bob; l.Amplitude = 6f; l.Period = 1.1f; });
        marker.SetActive(false);
        card.Add<Levels>(l =>
        {
            l.btn = button; l.LevelNo = number; l.Stars = stars; l.CurrentLevel = marker; l.LockIcon = lockIcon;
            l.Sound_Touch = MenuSounds.Click;
            l.NextScene = SceneNames.RampCarSelection;
        });
        return card;
    }

    /// <summary>"RampCarSelection": the three stunt cars side by side, each with its tuning and a button.</summary>
    public static void BuildCars(GameEngine e)
    {
        var canvas = Canvas(e, "Canvas");
        Backdrop(e, canvas, new Rgba(30, 18, 14));
        Music(e);
        Text(e, canvas, "Title", "CHOOSE YOUR CAR", Top, new Vector2(0f, 28f), new Vector2(760f, 80f), 58f, Palette.Text, bold: true, pivot: Top);
        // Created before the cards because their buttons and the back button bind to it; its text
        // arrays are filled in after the loop.
        var choice = e.CreateObject("RampCarChoice").Add<RampCarChoice>(c => c.Sound_Touch = MenuSounds.Click);
        // These arrays and the hot keys have three places while the loop follows the car list, so
        // the list may hold at most three cars; a fourth would index past the end.
        var speed = new UiText?[3];
        var power = new UiText?[3];
        var fuel = new UiText?[3];
        string[] keys = ["Submit", "", ""];
        for (int i = 0; i < RampCars.All.Count; i++)
        {
            var spec = RampCars.All[i];
            // Centres at -380, 0 and 380 with cards 340 wide leave a gap of 40 between neighbours.
            var card = Image(e, canvas, "Car" + i, Center, new Vector2(-380f + 380f * i, 21f), new Vector2(340f, 470f), Palette.Panel, 22f, pivot: Center);
            card.Outline = 4f; card.OutlineColor = spec.Livery.Body;
            Icon(e, card.Owner, "Picture", "car", Top, new Vector2(0f, 80f), 120f, spec.Livery.Body);
            Text(e, card.Owner, "Name", spec.Name.ToUpperInvariant(), Top, new Vector2(0f, 150f), new Vector2(320f, 50f), 40f, Palette.Text, bold: true, pivot: Top);
            Text(e, card.Owner, "Blurb", spec.Blurb, Top, new Vector2(0f, 200f), new Vector2(300f, 56f), 19f, Palette.Muted, pivot: Top);
            speed[i] = Stat(e, card.Owner, "TopSpeed", "TOP SPEED", 262f);
            power[i] = Stat(e, card.Owner, "Power", "POWER", 294f);
            fuel[i] = Stat(e, card.Owner, "Tank", "TANK", 326f);
            // The loop index is the argument given to Choose, so a car is identified by its place
            // in the list. Only the first car gets the Submit key, as one key cannot stand for
            // three choices.
            Button(e, card.Owner, "BtnChoose", Bottom, new Vector2(0f, -22f), new Vector2(240f, 66f), Palette.Gold, "DRIVE", "play",
                choice, nameof(RampCarChoice.Choose), i, labelColor: Palette.Ink, hotKey: keys[i], pivot: Bottom);
        }
        choice.SpeedTexts = speed; choice.PowerTexts = power; choice.FuelTexts = fuel;
        RoundButton(e, canvas, "BtnBack", TopLeft, new Vector2(28f, 24f), 80f, Palette.Blue, "back", choice, nameof(RampCarChoice.Back), hotKey: "Escape", pivot: TopLeft);
    }

    private static UiText Stat(GameEngine e, SceneObject card, string name, string label, float y)
    {
        Text(e, card, name + "Label", label, TopLeft, new Vector2(30f, y), new Vector2(150f, 30f), 20f, Palette.Muted, TextAlign.Left, bold: true, pivot: TopLeft);
        return Text(e, card, name, "", TopRight, new Vector2(-30f, y), new Vector2(150f, 30f), 22f, Palette.Text, TextAlign.Right, bold: true, pivot: TopRight);
    }

    /// <summary>"Loading_RampCar": the course's name and a fill bar; the loader brings the stunt scene in when the bar is full.</summary>
    public static void BuildLoading(GameEngine e)
    {
        // Course numbers start at 1, which is also the fallback when nothing is stored.
        int course = e.Preferences.GetInt(PrefKeys.CurrentLevel, 1);
        var canvas = Canvas(e, "Canvas");
        Backdrop(e, canvas, new Rgba(30, 18, 14));
        var card = Rect(e, canvas, "Card", Center, new Vector2(0f, -40f), new Vector2(760f, 300f), Center);
        // Shifts the number to the list's zero base, so course 1 reads entry 0. A number outside
        // the list gives a blank name instead of an exception, though the heading still shows the
        // number.
        string name = course >= 1 && course <= RampCourses.All.Count ? RampCourses.All[course - 1].Name : "";
        Text(e, card, "Course", $"<b>COURSE</b> <color=#FF7828><b>{course}</b></color>", Top, Vector2.Zero, new Vector2(760f, 110f), 84f, Palette.Text, rich: true, pivot: Top);
        Text(e, card, "Name", name, Center, new Vector2(0f, 20f), new Vector2(760f, 60f), 40f, Palette.Gold, bold: true);
        var bar = Image(e, card, "Bar", Bottom, new Vector2(0f, -20f), new Vector2(600f, 36f), new Rgba(40, 30, 26), 18f, pivot: Bottom);
        bar.Outline = 3f; bar.OutlineColor = Stunt;
        // Has the bar's full size from the start; progress shows through FillAmount, from 0 for
        // empty, so the width need not change.
        var fill = Image(e, bar.Owner, "imgLoadingFill", Left, Vector2.Zero, new Vector2(600f, 36f), Stunt, 18f, pivot: Left);
        fill.Fill = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        Text(e, canvas, "Tip", "<color=#FFBE28><b>TIP</b></color>  Land on all four wheels: ease off the throttle in the air.", new Vector2(0.5f, 0.78f), Vector2.Zero,
            new Vector2(1100f, 50f), 26f, Palette.Text, rich: true, pivot: Center);
        // Comes after the fill image it drives and before the back button, whose click is bound to
        // it.
        var loader = e.CreateObject("Loading").Add<Loading>(l => { l.imgLoadingFill = fill; l.fillSpeed = 0.6f; });
        RoundButton(e, canvas, "BtnBack", TopLeft, new Vector2(28f, 24f), 80f, Palette.Blue, "back", null, null, hotKey: "Escape", pivot: TopLeft)
            .OnClick.Bind(loader, nameof(RampCar.Loading.BackToMenu));
    }
}
