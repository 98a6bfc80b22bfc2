using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Audio;
using Motorcade.Engine.Rendering;
using Motorcade.Engine.UI;
using Motorcade.Platform.Tweening;

namespace Motorcade.Screens;

/// <summary>The colours of the screens: night blue panels, gold for what matters, clear state colours.</summary>
public static class Palette
{
    public static readonly Rgba Night = new(14, 20, 38);
    public static readonly Rgba Panel = new(24, 32, 58);
    public static readonly Rgba PanelInner = new(36, 48, 84);
    public static readonly Rgba Dim = new(4, 8, 18, 190);
    public static readonly Rgba Gold = new(255, 190, 40);
    public static readonly Rgba GoldDark = new(178, 118, 10);
    public static readonly Rgba Ink = new(32, 24, 8);
    public static readonly Rgba Blue = new(46, 122, 230);
    public static readonly Rgba Green = new(40, 182, 96);
    public static readonly Rgba Red = new(222, 64, 64);
    public static readonly Rgba Grey = new(84, 94, 122);
    public static readonly Rgba Text = new(244, 246, 255);
    public static readonly Rgba Muted = new(168, 180, 210);
    public static readonly Rgba Locked = new(60, 68, 92);
}

/// <summary>
/// Builds the widgets the screens share, laid out in reference pixels of a 1280 × 720 canvas: anchors keep
/// corner controls in their corners and centred windows centred, so a screen scales cleanly to 1920 × 1080
/// and to a narrow 4:3 window.
/// </summary>
public static class ScreenKit
{
    public static readonly Vector2 TopLeft = new(0f, 0f), Top = new(0.5f, 0f), TopRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f), Center = new(0.5f, 0.5f), Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 1f), Bottom = new(0.5f, 1f), BottomRight = new(1f, 1f);

    public static SceneObject Canvas(GameEngine e, string name, int sortOrder = 0)
    {
        var c = e.CreateObject(name);
        c.Add<UiCanvas>(x => x.SortOrder = sortOrder);
        return c;
    }

    /// <summary>A rectangle pinned at an anchor of its parent.</summary>
    public static SceneObject Rect(GameEngine e, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = e.CreateObject(name, parent);
        o.Add<UiRect>(r => r.Pin(anchor, position, size, pivot));
        return o;
    }

    /// <summary>
    /// A strip of cards across the window's width at mid height that scrolls sideways: a tinted band behind the
    /// cards and a content row laid out in cells of <paramref name="cellWidth"/>, zigzagging up and down. The strip
    /// spans the window, so a wide window shows more cards at once.
    /// </summary>
    public static (SceneObject Strip, SceneObject Content, UiScrollView Scroll) CardStrip(GameEngine e, SceneObject canvas, Rgba band, float cellWidth)
    {
        var view = e.CreateObject("Strip", canvas);
        view.Add<UiRect>(r =>
        {
            r.AnchorMin = new Vector2(0f, 0.53f); r.AnchorMax = new Vector2(1f, 0.53f); r.Pivot = new Vector2(0.5f, 0.5f);
            r.Size = new Vector2(0f, 400f); r.Position = Vector2.Zero;
        });
        Fill(e, view, "Band").Add<UiImage>(i => { i.Color = band; i.CornerRadius = 0f; i.BlocksPointer = false; });
        var content = e.CreateObject("Content", view);
        var contentRect = content.Add<UiRect>(r =>
        {
            r.AnchorMin = new Vector2(0f, 0.5f); r.AnchorMax = new Vector2(0f, 0.5f); r.Pivot = new Vector2(0f, 0.5f);
            r.Size = new Vector2(1280f, 400f);
        });
        content.Add<RowLayout>(l => { l.CellWidth = cellWidth; l.Spacing = 34f; l.Padding = 70f; l.Zigzag = 34f; });
        var scroll = view.Add<UiScrollView>(sv => sv.Content = contentRect);
        return (view, content, scroll);
    }

    /// <summary>
    /// The lock of a level or course card, with the card's number small beneath it while the lock shows.
    /// Returns the lock icon, which the card's progress behaviour switches on and off.
    /// </summary>
    public static SceneObject CardLock(GameEngine e, SceneObject card, float cellWidth)
    {
        var lockIcon = Icon(e, card, "Lock", "lock", Center, new Vector2(0f, -34f), 64f, Palette.Muted);
        var lockedNumber = Text(e, card, "LockedNumber", "", Center, new Vector2(0f, 18f), new Vector2(cellWidth, 40f), 30f, Palette.Muted, bold: true, pivot: Center);
        lockedNumber.Owner.Add<LockedCardNumber>(c => { c.Number = lockedNumber; c.LockIcon = lockIcon.Owner; });
        return lockIcon.Owner;
    }

    /// <summary>A rectangle filling its parent, less the margins.</summary>
    public static SceneObject Fill(GameEngine e, SceneObject parent, string name, float margin = 0f)
    {
        var o = e.CreateObject(name, parent);
        o.Add<UiRect>(r => r.Stretch(margin, margin, margin, margin));
        return o;
    }

    public static UiImage Image(GameEngine e, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        Rgba color, float corner = 12f, string icon = "", Rgba? iconColor = null, bool blocks = false, Vector2? pivot = null)
    {
        var o = Rect(e, parent, name, anchor, position, size, pivot);
        return o.Add<UiImage>(i =>
        {
            i.Color = color; i.CornerRadius = corner; i.Icon = icon; i.IconColor = iconColor ?? Rgba.White; i.BlocksPointer = blocks;
        });
    }

    /// <summary>An icon drawn by the UI painter on a clear background, centred on the given point.</summary>
    public static UiImage Icon(GameEngine e, SceneObject parent, string name, string icon, Vector2 anchor, Vector2 position, float size, Rgba color)
        => Image(e, parent, name, anchor, position, new Vector2(size, size), Rgba.Clear, 0f, icon, color, pivot: Center);

    public static UiText Text(GameEngine e, SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 28f, Rgba? color = null, TextAlign align = TextAlign.Center, bool bold = false, bool rich = false, Vector2? pivot = null)
    {
        var o = Rect(e, parent, name, anchor, position, size, pivot);
        return o.Add<UiText>(t =>
        {
            t.Text = text; t.FontSize = fontSize; t.Color = color ?? Palette.Text; t.Align = align; t.Bold = bold; t.RichText = rich;
        });
    }

    /// <summary>
    /// A window: a full-screen dimmer that takes the pointer (so nothing behind it reacts) holding a centred,
    /// outlined card that pops open each time the window is shown. Returns the dimmer (the object to show and hide) and the card (to fill).
    /// </summary>
    public static (SceneObject Window, SceneObject Card) Window(GameEngine e, SceneObject parent, string name, Vector2 size, string title, bool active = false)
    {
        var dim = Fill(e, parent, name);
        dim.Add<UiImage>(i => { i.Color = Palette.Dim; i.CornerRadius = 0f; i.BlocksPointer = true; });
        var card = Rect(e, dim, "Card", Center, Vector2.Zero, size);
        card.Add<PanelTween>(t => { t.Motion = TweenMotion.PopIn; t.Duration = 0.32f; t.PlayOnEnable = true; });
        card.Add<UiImage>(i =>
        {
            i.Color = Palette.Panel; i.CornerRadius = 22f; i.Outline = 3f; i.OutlineColor = Palette.Gold; i.BlocksPointer = true;
        });
        var band = Image(e, card, "TitleBand", Top, new Vector2(0f, -22f), new Vector2(float.Min(size.X - 80f, 460f), 64f), Palette.Gold, 18f);
        band.Outline = 3f; band.OutlineColor = Palette.GoldDark;
        Text(e, band.Owner, "Title", title, Center, Vector2.Zero, new Vector2(440f, 60f), 34f, Palette.Ink, bold: true);
        dim.SetActive(active);
        return (dim, card);
    }

    /// <summary>
    /// A button bound to an operation of a behaviour by name: a rounded, outlined plate with an optional icon
    /// and label, tinted by hover and press and scaled by <see cref="ButtonFeel"/>.
    /// </summary>
    public static UiButton Button(GameEngine e, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        Rgba color, string label, string icon, Behaviour? target, string? operation, object? argument = null,
        Rgba? labelColor = null, float fontSize = 30f, bool breathe = false, string hotKey = "", Vector2? pivot = null)
    {
        var o = Rect(e, parent, name, anchor, position, size, pivot);
        o.Add<UiImage>(i =>
        {
            i.Color = color; i.CornerRadius = float.Min(20f, size.Y / 2.6f); i.Outline = 3f;
            i.OutlineColor = new Rgba((byte)(color.R * 0.6f), (byte)(color.G * 0.6f), (byte)(color.B * 0.6f), 255);
        });
        var button = o.Add<UiButton>(b =>
        {
            b.HoverColor = new Rgba(232, 236, 255); b.PressedColor = new Rgba(186, 190, 205); b.HotKey = hotKey;
        });
        if (target is not null && operation is not null) button.OnClick.Bind(target, operation, argument);
        o.Add<ButtonFeel>(f => f.Breathe = breathe);
        var ink = labelColor ?? Palette.Text;
        bool hasIcon = icon.Length > 0, hasLabel = label.Length > 0;
        float iconSize = float.Min(size.Y * 0.62f, 56f);
        if (hasIcon && hasLabel)
        {
            Icon(e, o, "Icon", icon, Left, new Vector2(16f + iconSize / 2f, 0f), iconSize, ink);
            Text(e, o, "Label", label, Center, new Vector2(iconSize / 2f + 6f, 0f), new Vector2(size.X - iconSize - 28f, size.Y), fontSize, ink, bold: true);
        }
        else if (hasIcon)
        {
            Icon(e, o, "Icon", icon, Center, Vector2.Zero, iconSize, ink);
        }
        else if (hasLabel)
        {
            Text(e, o, "Label", label, Center, Vector2.Zero, size, fontSize, ink, bold: true);
        }
        return button;
    }

    /// <summary>A round icon button (back, close, settings).</summary>
    public static UiButton RoundButton(GameEngine e, SceneObject parent, string name, Vector2 anchor, Vector2 position, float size,
        Rgba color, string icon, Behaviour? target, string? operation, object? argument = null, string hotKey = "", Vector2? pivot = null)
    {
        var b = Button(e, parent, name, anchor, position, new Vector2(size, size), color, "", icon, target, operation, argument, hotKey: hotKey, pivot: pivot);
        b.Owner.Get<UiImage>()!.CornerRadius = size / 2f;
        return b;
    }

    /// <summary>
    /// Keeps the arrow keys and the D-pad from giving the focus to the buttons under <paramref name="root"/> (the
    /// in-play HUD and on-screen controls: the arrows drive there, and the HUD's buttons have keys of their own).
    /// </summary>
    public static void NotFocusable(SceneObject root)
    {
        var list = new List<UiWidget>();
        root.GetAllInChildren(list, includeInactive: true);
        foreach (var w in list) w.Focusable = false;
    }

    /// <summary>What the gold coins of the menus and the shop are: the only coins that buy vehicles.</summary>
    public const string CoinsCaption = "COINS · won by finishing levels, spent on vehicles";

    /// <summary>What the silver bonus coins of a mission are: a balance of their own that buys nothing in the shop.</summary>
    public const string BonusCaption = "BONUS COINS · paid for trying, kept apart from coins";

    /// <summary>
    /// The coin balance pill (coin icon and a number), with an optional line under its right edge that says
    /// what the balance is; returns the number's text.
    /// </summary>
    public static UiText CoinBadge(GameEngine e, SceneObject parent, Vector2 anchor, Vector2 position, string name = "Coins", string caption = "")
    {
        var pill = Image(e, parent, name, anchor, position, new Vector2(230f, 62f), new Rgba(8, 12, 26, 210), 31f);
        pill.Outline = 3f; pill.OutlineColor = Palette.Gold;
        Icon(e, pill.Owner, "CoinIcon", "coin", Left, new Vector2(34f, 0f), 46f, Palette.Gold);
        if (caption.Length > 0) Caption(e, pill.Owner, caption);
        return Text(e, pill.Owner, "Amount", "0", Left, new Vector2(68f, 0f), new Vector2(150f, 56f), 32f, Palette.Text, TextAlign.Left, bold: true);
    }

    /// <summary>A short muted line under a balance pill's right edge, saying what the balance is.</summary>
    public static UiText Caption(GameEngine e, SceneObject pill, string caption) =>
        Text(e, pill, "Caption", caption, BottomRight, new Vector2(-6f, 8f), new Vector2(560f, 26f), 18f, Palette.Muted, TextAlign.Right, bold: true, pivot: TopRight);

    /// <summary>The menu music: a looping source that the global volume (the sound toggle) governs.</summary>
    public static AudioSource Music(GameEngine e, float? volume = null)
    {
        var o = e.CreateObject("MenuMusic");
        // The music volume of the settings ("Sound"), unless the screen asks for its own.
        float v = volume ?? Core.PlayerSettings.Music(e.Preferences);
        return o.Add<AudioSource>(a => { a.Clip = MenuSounds.Music; a.Loop = true; a.Volume = v; a.PlayOnEnable = true; a.Channel = AudioChannel.Music; });
    }

    /// <summary>A motorcade of pictures along the backdrop's road: cars rolling in a column and a helicopter above.</summary>
    public static void Convoy(GameEngine e, SceneObject canvas)
    {
        var convoy = e.CreateObject("Convoy", canvas);
        convoy.Add<UiRect>(r => { r.AnchorMin = new Vector2(0f, 0.86f); r.AnchorMax = new Vector2(1f, 1f); r.Size = Vector2.Zero; });
        for (int k = 0; k < 4; k++)
        {
            var car = Icon(e, convoy, "Car" + k, "car", Left, new Vector2(90f + 120f * k, 0f), k == 2 ? 96f : 78f, k == 2 ? Palette.Gold : new Rgba(200, 208, 228));
            car.Owner.Add<LoopTween>(l => { l.Motion = LoopMotion.Bob; l.Amplitude = 2.5f; l.Period = 0.5f; l.Phase = k * 0.23f; });
        }
        var heli = Icon(e, canvas, "Heli", "heli", new Vector2(0.86f, 0.62f), Vector2.Zero, 110f, new Rgba(200, 208, 228));
        heli.Owner.Add<LoopTween>(l => { l.Motion = LoopMotion.Bob; l.Amplitude = 10f; l.Period = 2.4f; });
    }

    /// <summary>The backdrop of a menu screen: night blue with soft diagonal light bands and a road along the bottom.</summary>
    public static SceneObject Backdrop(GameEngine e, SceneObject canvas, Rgba? tint = null)
    {
        var bg = Fill(e, canvas, "Backdrop");
        bg.Add<UiImage>(i => { i.Color = tint ?? Palette.Night; i.CornerRadius = 0f; i.BlocksPointer = false; });
        // The light bands are wide, faint stripes anchored to the screen, so they stretch with any window shape.
        for (int k = 0; k < 3; k++)
        {
            var band = e.CreateObject("Glow" + k, bg);
            float top = 0.12f + 0.22f * k;
            band.Add<UiRect>(r => { r.AnchorMin = new Vector2(0f, top); r.AnchorMax = new Vector2(1f, top + 0.1f); r.Size = Vector2.Zero; });
            band.Add<UiImage>(i => { i.Color = new Rgba(60, 90, 160, (byte)(26 - 6 * k)); i.CornerRadius = 0f; i.BlocksPointer = false; });
        }
        var road = e.CreateObject("Road", bg);
        road.Add<UiRect>(r => { r.AnchorMin = new Vector2(0f, 0.86f); r.AnchorMax = new Vector2(1f, 1f); r.Size = Vector2.Zero; });
        road.Add<UiImage>(i => { i.Color = new Rgba(22, 24, 32); i.CornerRadius = 0f; i.BlocksPointer = false; });
        var kerb = e.CreateObject("Kerb", bg);
        kerb.Add<UiRect>(r => { r.AnchorMin = new Vector2(0f, 0.855f); r.AnchorMax = new Vector2(1f, 0.865f); r.Size = Vector2.Zero; });
        kerb.Add<UiImage>(i => { i.Color = Palette.Gold.WithAlpha(200); i.CornerRadius = 0f; i.BlocksPointer = false; });
        for (int k = 0; k < 8; k++)
        {
            var dash = e.CreateObject("Dash" + k, road);
            float x = k / 8f + 0.02f;
            dash.Add<UiRect>(r => { r.AnchorMin = new Vector2(x, 0.45f); r.AnchorMax = new Vector2(x + 0.07f, 0.55f); r.Size = Vector2.Zero; });
            dash.Add<UiImage>(i => { i.Color = new Rgba(230, 230, 230, 150); i.CornerRadius = 3f; i.BlocksPointer = false; });
        }
        return bg;
    }
}
