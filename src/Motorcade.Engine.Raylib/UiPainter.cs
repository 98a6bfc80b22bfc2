using System.Numerics;
using Motorcade.Engine.Rendering;
using Motorcade.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Motorcade.Engine.Raylib;

/// <summary>
/// Draws the UI over the 3D picture: lays the canvases out for this frame and draws the draw list in order.
/// <list type="bullet">
/// <item>An image is a rounded rectangle in its colour with an optional outline and an icon drawn in code;
/// horizontal and vertical fills cut it (and its icon) from the left or the bottom, a radial fill sweeps
/// clockwise from the top.</item>
/// <item>A button draws nothing of its own: the image on the button's object is multiplied by the button's
/// current tint (normal, hovered, pressed, disabled). A button without an image is an invisible hit area.</item>
/// <item>Text uses the bundled font at the widget's size times its rectangle's scale, with alignment, wrapping,
/// a drop shadow, a bold face and markup runs; its layout is kept until the text, size or box changes.</item>
/// <item>A slider draws its track, the filled part up to its value and a round handle.</item>
/// <item>Widgets inside a scroll view are clipped to the view (a scissor rectangle per run of clipped items).</item>
/// </list>
/// Steady-state drawing allocates nothing: the draw list, text layouts and icon vertex buffers are reused.
/// </summary>
public static class UiPainter
{
    private static UiFonts? _fonts;
    private static bool _scissorOn;
    private static PixelRect _scissor;

    private static Task<UiFonts?>? _reading;

    /// <summary>The fonts in use (loaded at the first draw, which needs the window, unless a reading started ahead has them).</summary>
    public static UiFonts Fonts => _fonts ??= TakeReadFonts() ?? UiFonts.Load();

    /// <summary>
    /// Starts reading the bundled fonts and rasterising their common sizes on a worker thread while the window
    /// opens (see <see cref="UiFonts.StartReading"/>); the first draw takes them.
    /// </summary>
    internal static void StartReadingFonts()
    {
        if (_fonts is null) _reading ??= UiFonts.StartReading(null, UiFonts.SizesAhead);
    }

    private static UiFonts? TakeReadFonts()
    {
        var reading = _reading;
        _reading = null;
        // A reading that found no usable font file has said so in the log once already.
        return reading is null ? null : reading.GetAwaiter().GetResult() ?? UiFonts.BuiltIn();
    }

    /// <summary>Lays out the engine's UI for this frame and draws it.</summary>
    public static void Draw(GameEngine engine)
    {
        engine.Ui.Layout();
        DrawLaidOut(engine);
    }

    /// <summary>
    /// The last item of the UI laid out for this frame that is an opaque, square-cornered, unfilled image over
    /// the whole screen (a menu's backdrop, a covering panel), or −1: nothing drawn before it would show.
    /// </summary>
    internal static int CoveringItem(GameEngine engine, int width, int height)
    {
        var list = engine.Ui.DrawList;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var it = list[i];
            if (it.Clipped || it.Widget is not UiImage image) continue;
            var r = it.Rect.ScreenRect;
            if (image.Color.A == 255 && image.CornerRadius <= 0f && image.Fill == FillMethod.None && ButtonOn(image.Owner) is null
                && r.X <= 0f && r.Y <= 0f && r.X + r.Width >= width && r.Y + r.Height >= height)
                return i;
        }
        return -1;
    }

    /// <summary>Whether some opaque image of this frame's UI hides the whole screen (see <see cref="CoveringItem"/>).</summary>
    internal static bool CoversScreen(GameEngine engine, int width, int height) => CoveringItem(engine, width, height) >= 0;

    /// <summary>Draws the UI as laid out by the last <see cref="UiSystem.Layout"/>, from item <paramref name="first"/> of its draw list on.</summary>
    internal static void DrawLaidOut(GameEngine engine, int first = 0)
    {
        var ui = engine.Ui;
        var fonts = Fonts;
        var list = ui.DrawList;
        bool clipped = false;
        PixelRect clip = default;
        var screen = new PixelRect(0f, 0f, GetRenderWidth(), GetRenderHeight());
        Painted = 0;
        for (int i = Math.Max(0, first); i < list.Count; i++)
        {
            var it = list[i];
            // PERF: what the clip (or the screen) hides is not painted: a long scroll list paints only its visible part.
            if (it.Widget is not (UiImage or UiText or UiSlider)) continue;
            var bounds = PaintBounds(it.Widget, it.Rect);
            if (!Shows(bounds, it.Clipped, it.Clip, screen)) continue;
            if (it.Clipped != clipped || (clipped && it.Clip != clip))
            {
                clipped = it.Clipped;
                clip = it.Clip;
                if (clipped) SetScissor(clip); else ClearScissor();
            }
            switch (it.Widget)
            {
                case UiImage image: DrawImage(image, it.Rect); Painted++; break;
                case UiText text: DrawText(text, it.Rect, fonts); Painted++; break;
                case UiSlider slider: DrawSlider(slider, it.Rect); Painted++; break;
            }
        }
        ClearScissor();
        DrawFocus(ui);
    }

    /// <summary>A pulsing ring around the widget with the keyboard focus, drawn over everything.</summary>
    private static void DrawFocus(UiSystem ui)
    {
        if (!ui.FocusVisible || ui.Focused is not { IsActiveAndEnabled: true } w || w.Rect is null) return;
        var r = w.Rect.ScreenRect;
        if (r.Width <= 0f || r.Height <= 0f) return;
        float s = w.Rect.ScreenScale;
        float grow = 6f * s;
        var ring = new Rectangle(r.X - grow, r.Y - grow, r.Width + 2f * grow, r.Height + 2f * grow);
        float roundness = float.Min(1f, float.Min(ring.Height, ring.Width) > 0 ? 0.5f : 0f);
        float pulse = 0.75f + 0.25f * float.Sin((float)GetTime() * 6f);
        UiDraw.RectangleRoundedLinesEx(ring, roundness, 12, 4f * s, new Color((byte)255, (byte)255, (byte)255, (byte)(255 * pulse)));
        var outer = new Rectangle(ring.X - 3f * s, ring.Y - 3f * s, ring.Width + 6f * s, ring.Height + 6f * s);
        UiDraw.RectangleRoundedLinesEx(outer, roundness, 12, 2.5f * s, new Color((byte)255, (byte)190, (byte)40, (byte)230));
    }

    /// <summary>Images, texts and sliders painted by the last <see cref="Draw"/> (those the clip or the screen hid not counted).</summary>
    public static int Painted { get; private set; }

    /// <summary>
    /// Whether anything of a widget painting within <paramref name="bounds"/> can show: it must overlap the
    /// screen and, when clipped, its clip (an empty clip shows nothing).
    /// </summary>
    internal static bool Shows(PixelRect bounds, bool clipped, PixelRect clip, PixelRect screen)
    {
        if (!Overlap(bounds, screen)) return false;
        return !clipped || (clip.Width > 0f && clip.Height > 0f && Overlap(bounds, clip));
    }

    private static bool Overlap(PixelRect a, PixelRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// Where a widget may paint: an image within its rectangle; a slider's round handle up to half its
    /// thickness beyond its ends; a text's letters may run past its box (no wrap, wide words), so its box is
    /// widened by the laid-out width and height and the drop shadow.
    /// </summary>
    internal static PixelRect PaintBounds(UiWidget widget, UiRect rect)
    {
        var r = rect.ScreenRect;
        switch (widget)
        {
            case UiSlider:
                float m = float.Max(r.Width, r.Height) * 0.5f + 2f;
                return new PixelRect(r.X - m, r.Y - m, r.Width + 2f * m, r.Height + 2f * m);
            case UiText text when text.CachedLayout is { } layout:
                float w = layout.Width + 4f, h = layout.Height + 4f + float.Max(1f, 2f * rect.ScreenScale);
                return new PixelRect(r.X - w, r.Y - h, r.Width + 2f * w, r.Height + 2f * h);
            case UiText:
                // Not laid out yet: painted this once, which lays it out.
                return new PixelRect(-1e9f, -1e9f, 2e9f, 2e9f);
            default:
                return r;
        }
    }

    /// <summary>Releases the fonts (the window must still be open); the next draw loads them again.</summary>
    public static void Unload()
    {
        _fonts?.Dispose();
        _fonts = null;
        var reading = _reading;
        _reading = null;
        reading?.GetAwaiter().GetResult()?.Dispose();
    }

    // ------------------------------------------------------------------ clipping

    private static void SetScissor(PixelRect r)
    {
        _scissorOn = true;
        _scissor = r;
        ApplyScissor(r);
    }

    private static void ClearScissor()
    {
        if (!_scissorOn) return;
        _scissorOn = false;
        UiDraw.EndScissorMode();
    }

    private static void ApplyScissor(PixelRect r)
    {
        int x0 = (int)float.Floor(r.X), y0 = (int)float.Floor(r.Y);
        int x1 = (int)float.Ceiling(r.X + r.Width), y1 = (int)float.Ceiling(r.Y + r.Height);
        UiDraw.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Narrows the clip to the rectangle for one drawing (within any scroll-view clip).</summary>
    private static void PushClip(PixelRect r)
    {
        ApplyScissor(_scissorOn ? UiSystem.Intersect(_scissor, r) : r);
    }

    private static void PopClip()
    {
        if (_scissorOn) ApplyScissor(_scissor); else UiDraw.EndScissorMode();
    }

    // ------------------------------------------------------------------ colours

    internal static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    internal static Rgba Multiply(Rgba a, Rgba b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    private static Rgba Darker(Rgba c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);

    private static UiButton? ButtonOn(SceneObject o)
    {
        var list = o.Behaviours;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is UiButton b && b.IsActiveAndEnabled) return b;
        return null;
    }

    // ------------------------------------------------------------------ images

    private static void DrawImage(UiImage image, UiRect rect)
    {
        var r = rect.ScreenRect;
        if (r.Width <= 0f || r.Height <= 0f) return;
        float s = rect.ScreenScale;
        Rgba fill = image.Color, icon = image.IconColor, outline = image.OutlineColor;
        var button = ButtonOn(image.Owner);
        if (button is not null)
        {
            var tint = button.CurrentTint;
            fill = Multiply(fill, tint);
            icon = Multiply(icon, tint);
            outline = Multiply(outline, tint);
        }
        float amount = Math.Clamp(image.FillAmount, 0f, 1f);
        var method = image.Fill;
        if (method != FillMethod.None && amount <= 0f) return;
        if (method == FillMethod.None || amount >= 1f)
        {
            DrawShape(image, r, s, fill, outline, icon);
            return;
        }
        switch (method)
        {
            case FillMethod.Horizontal:
                PushClip(new PixelRect(r.X, r.Y, r.Width * amount, r.Height));
                DrawShape(image, r, s, fill, outline, icon);
                PopClip();
                break;
            case FillMethod.Vertical:
                PushClip(new PixelRect(r.X, r.Y + r.Height * (1f - amount), r.Width, r.Height * amount));
                DrawShape(image, r, s, fill, outline, icon);
                PopClip();
                break;
            case FillMethod.Radial:
                if (fill.A > 0)
                {
                    PushClip(r);
                    var c = r.Center;
                    float radius = 0.5f * float.Sqrt(r.Width * r.Width + r.Height * r.Height) + 1f;
                    UiDraw.CircleSector(c, radius, -90f, -90f + 360f * amount, Math.Max(8, (int)(64 * amount)), ToColor(fill));
                    PopClip();
                }
                if (image.Icon.Length > 0) UiIcons.Draw(image.Icon, r, icon);
                break;
        }
    }

    private static void DrawShape(UiImage image, PixelRect r, float s, Rgba fill, Rgba outline, Rgba icon)
    {
        var rec = new Rectangle(r.X, r.Y, r.Width, r.Height);
        float radius = float.Max(0f, image.CornerRadius * s);
        float shortSide = float.Min(r.Width, r.Height);
        float roundness = shortSide > 0f ? float.Min(1f, 2f * radius / shortSide) : 0f;
        int segments = Math.Clamp((int)(radius / 2f), 4, 16);
        if (fill.A > 0)
        {
            if (roundness > 0.01f) UiDraw.RectangleRounded(rec, roundness, segments, ToColor(fill));
            else UiDraw.RectangleRec(rec, ToColor(fill));
        }
        if (image.Outline > 0f && outline.A > 0)
        {
            float thick = float.Max(1f, image.Outline * s);
            // Raylib strokes outside the rectangle: shrink it so the outline stays within the image.
            var inner = new Rectangle(r.X + thick, r.Y + thick, float.Max(0f, r.Width - 2 * thick), float.Max(0f, r.Height - 2 * thick));
            float innerShort = float.Min(inner.Width, inner.Height);
            float innerRound = innerShort > 0f ? float.Min(1f, 2f * float.Max(0f, radius - thick) / innerShort) : 0f;
            if (innerRound > 0.01f) UiDraw.RectangleRoundedLinesEx(inner, innerRound, segments, thick, ToColor(outline));
            else UiDraw.RectangleLinesEx(rec, thick, ToColor(outline));
        }
        if (image.Icon.Length > 0) UiIcons.Draw(image.Icon, r, icon);
    }

    // ------------------------------------------------------------------ text

    private static void DrawText(UiText text, UiRect rect, UiFonts fonts)
    {
        string s = text.Text;
        if (string.IsNullOrEmpty(s)) return;
        var r = rect.ScreenRect;
        float scale = rect.ScreenScale;
        if (scale <= 0f || text.FontSize <= 0f || text.Color.A == 0) return;
        var layout = text.CachedLayout ??= new TextLayout();
        if (!layout.Matches(s, text.RichText, text.FontSize, scale, text.Bold, r.Width, text.Wrap, text.Align, fonts))
            layout.Build(s, text.RichText, text.FontSize, scale, text.Bold, r.Width, text.Wrap, text.Align, fonts);

        float ox = float.Round(r.X);
        float oy = float.Round(text.MiddleAlign ? r.Y + (r.Height - layout.Height) * 0.5f : r.Y);
        var glyphs = layout.Glyphs;
        var widget = text.Color;
        if (text.Shadow)
        {
            float d = float.Max(1f, float.Round(2f * scale));
            for (int i = 0; i < glyphs.Length; i++)
            {
                ref readonly var g = ref glyphs[i];
                byte a = g.HasColor ? (byte)(g.Color.A * widget.A / 255) : widget.A;
                var shadow = new Rgba(0, 0, 0, (byte)(a * 0.55f));
                DrawGlyph(fonts, g, ox + d, oy + d, shadow);
            }
        }
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            var c = g.HasColor ? g.Color.WithAlpha((byte)(g.Color.A * widget.A / 255)) : widget;
            DrawGlyph(fonts, g, ox, oy, c);
        }
    }

    private static void DrawGlyph(UiFonts fonts, in PlacedGlyph g, float ox, float oy, Rgba color)
    {
        var face = fonts.Pick(g.Bold, g.Size);
        var pos = new Vector2(ox + g.X, oy + g.Y);
        var c = ToColor(color);
        UiDraw.TextCodepoint(face.Font, g.Codepoint, pos, g.Size, c);
        // Without a bold face, bold letters are drawn twice, a little apart.
        if (g.Bold && !face.Bold) UiDraw.TextCodepoint(face.Font, g.Codepoint, pos + new Vector2(float.Max(1f, g.Size / 24f), 0f), g.Size, c);
    }

    // ------------------------------------------------------------------ sliders

    private static void DrawSlider(UiSlider slider, UiRect rect)
    {
        var r = rect.ScreenRect;
        if (r.Width <= 0f || r.Height <= 0f) return;
        float n = Math.Clamp(slider.Normalized, 0f, 1f);
        var dim = slider.Interactable ? Rgba.White : new Rgba(200, 200, 200, 150);
        var track = ToColor(Multiply(slider.TrackColor, dim));
        var fill = ToColor(Multiply(slider.FillColor, dim));
        var handle = ToColor(Multiply(slider.HandleColor, dim));
        Vector2 knob;
        float knobRadius;
        if (!slider.Vertical)
        {
            float h = float.Max(2f, r.Height * 0.36f);
            var t = new Rectangle(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
            UiDraw.RectangleRounded(t, 1f, 8, track);
            if (n > 0f) UiDraw.RectangleRounded(new Rectangle(t.X, t.Y, float.Max(h, t.Width * n), h), 1f, 8, fill);
            knob = new Vector2(r.X + r.Width * n, r.Y + r.Height * 0.5f);
            knobRadius = r.Height * 0.5f;
        }
        else
        {
            float w = float.Max(2f, r.Width * 0.36f);
            var t = new Rectangle(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
            UiDraw.RectangleRounded(t, 1f, 8, track);
            float fh = float.Max(w, t.Height * n);
            if (n > 0f) UiDraw.RectangleRounded(new Rectangle(t.X, t.Y + t.Height - fh, w, fh), 1f, 8, fill);
            knob = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * (1f - n));
            knobRadius = r.Width * 0.5f;
        }
        UiDraw.CircleV(knob + new Vector2(0f, float.Max(1f, knobRadius * 0.12f)), knobRadius, new Color(0, 0, 0, 70));
        UiDraw.CircleV(knob, knobRadius, handle);
        if (slider.IsDragged) UiDraw.CircleV(knob, knobRadius * 0.45f, fill);
    }
}

/// <summary>
/// Icons drawn in code inside a square centred in the image: "star", "star-empty", "lock", "sound-on",
/// "sound-off", "coin", "play", "pause", "home", "retry", "next", "back", "arrow-left", "arrow-right",
/// "settings", "close", "check", "help", "heli", "car", "limo", "steering". An unknown name draws nothing and is
/// logged once.
/// </summary>
public static class UiIcons
{
    public static readonly string[] Names =
    [
        "star", "star-empty", "lock", "sound-on", "sound-off", "coin", "play", "pause", "home", "retry", "next",
        "back", "arrow-left", "arrow-right", "settings", "close", "check", "help", "heli", "car", "limo", "steering",
    ];

    private static readonly Vector2[] Star = new Vector2[10];
    private static readonly HashSet<string> Unknown = new(StringComparer.Ordinal);

    // The icon's square: centre and half side in pixels; icon coordinates run from -1 to 1.
    private static Vector2 _c;
    private static float _h;

    static UiIcons()
    {
        for (int i = 0; i < 10; i++)
        {
            float a = -float.Pi / 2f + i * float.Pi / 5f;
            float rad = i % 2 == 0 ? 1f : 0.44f;
            Star[i] = new Vector2(float.Cos(a) * rad, float.Sin(a) * rad + 0.08f);
        }
    }

    private static Vector2 P(float x, float y) => new(_c.X + x * _h, _c.Y + y * _h);

    /// <summary>A filled triangle in either winding (raylib culls the clockwise ones).</summary>
    private static void Tri(Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0f) UiDraw.Triangle(a, c, b, col); else UiDraw.Triangle(a, b, c, col);
    }

    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color col) { Tri(a, b, c, col); Tri(a, c, d, col); }

    private static void Box(float x0, float y0, float x1, float y1, Color col, float round = 0f)
    {
        var a = P(x0, y0);
        var rec = new Rectangle(a.X, a.Y, (x1 - x0) * _h, (y1 - y0) * _h);
        if (round > 0f) UiDraw.RectangleRounded(rec, round, 6, col); else UiDraw.RectangleRec(rec, col);
    }

    private static void Line(float x0, float y0, float x1, float y1, float thick, Color col, bool caps = true)
    {
        var a = P(x0, y0);
        var b = P(x1, y1);
        float t = thick * _h;
        UiDraw.LineEx(a, b, t, col);
        if (caps) { Cap(a, t * 0.5f, col); Cap(b, t * 0.5f, col); }
    }

    /// <summary>
    /// PERF: a small round dot with only as many sides as its size shows (the library's circle always has 36,
    /// and a screen of star outlines drew tens of thousands of triangles a frame).
    /// </summary>
    private static void Cap(Vector2 at, float radius, Color col)
    {
        int sides = Math.Clamp((int)(radius * 1.5f), 6, 36);
        UiDraw.CircleSector(at, radius, 0f, 360f, sides, col);
    }

    private static void Disc(float x, float y, float r, Color col) => UiDraw.CircleV(P(x, y), r * _h, col);

    private static void Arc(float x, float y, float r0, float r1, float from, float to, Color col) =>
        UiDraw.Ring(P(x, y), r0 * _h, r1 * _h, from, to, 32, col);

    public static void Draw(string name, PixelRect r, Rgba color)
    {
        if (color.A == 0) return;
        _c = r.Center;
        _h = float.Min(r.Width, r.Height) * 0.36f;
        // The limousine is long and low: it takes the width of a wide picture rather than its square.
        if (name == "limo") _h = float.Min(r.Width / 2.9f, r.Height * 0.42f);
        if (_h <= 0.5f) return;
        var col = UiPainter.ToColor(color);
        var dark = UiPainter.ToColor(new Rgba((byte)(color.R * 0.45f), (byte)(color.G * 0.45f), (byte)(color.B * 0.45f), color.A));
        switch (name)
        {
            case "star": StarShape(col, filled: true); break;
            case "star-empty": StarShape(col, filled: false); break;
            case "lock":
                Arc(0f, -0.3f, 0.3f, 0.48f, 180f, 360f, col);
                Box(-0.48f, -0.32f, -0.3f, -0.05f, col);
                Box(0.3f, -0.32f, 0.48f, -0.05f, col);
                Box(-0.7f, -0.1f, 0.7f, 0.9f, col, 0.3f);
                Disc(0f, 0.3f, 0.14f, dark);
                Box(-0.06f, 0.3f, 0.06f, 0.62f, dark);
                break;
            case "sound-on":
                Speaker(col);
                Arc(0.05f, 0f, 0.38f, 0.5f, -50f, 50f, col);
                Arc(0.05f, 0f, 0.66f, 0.78f, -50f, 50f, col);
                break;
            case "sound-off":
                Speaker(col);
                Line(0.35f, -0.28f, 0.85f, 0.28f, 0.16f, col);
                Line(0.35f, 0.28f, 0.85f, -0.28f, 0.16f, col);
                break;
            case "coin":
                Disc(0f, 0f, 1f, dark);
                Disc(0f, -0.04f, 0.92f, col);
                Arc(0f, -0.04f, 0.64f, 0.74f, 0f, 360f, dark);
                Box(-0.1f, -0.42f, 0.1f, 0.36f, dark, 1f);
                break;
            case "play": Tri(P(-0.55f, -0.8f), P(-0.55f, 0.8f), P(0.8f, 0f), col); break;
            case "pause":
                Box(-0.6f, -0.75f, -0.15f, 0.75f, col, 0.3f);
                Box(0.15f, -0.75f, 0.6f, 0.75f, col, 0.3f);
                break;
            case "home":
                Tri(P(-1f, 0.02f), P(0f, -0.9f), P(1f, 0.02f), col);
                Box(-0.68f, -0.05f, 0.68f, 0.88f, col);
                Box(-0.2f, 0.32f, 0.2f, 0.88f, dark);
                break;
            case "retry":
            {
                Arc(0f, 0.05f, 0.56f, 0.8f, 20f, 300f, col);
                // Arrow head at the end of the arc, pointing along the clockwise turn.
                float a = 300f * float.Pi / 180f;
                var radial = new Vector2(float.Cos(a), float.Sin(a));
                var tangent = new Vector2(-radial.Y, radial.X);
                var mid = new Vector2(0f, 0.05f) + radial * 0.68f;
                var tip = mid + tangent * 0.4f;
                var b0 = mid + radial * 0.34f;
                var b1 = mid - radial * 0.34f;
                Tri(P(tip.X, tip.Y), P(b0.X, b0.Y), P(b1.X, b1.Y), col);
                break;
            }
            case "next":
                Tri(P(-0.75f, -0.75f), P(-0.75f, 0.75f), P(0.4f, 0f), col);
                Box(0.45f, -0.75f, 0.72f, 0.75f, col, 0.4f);
                break;
            case "back":
                Line(0.35f, -0.7f, -0.35f, 0f, 0.3f, col);
                Line(-0.35f, 0f, 0.35f, 0.7f, 0.3f, col);
                break;
            case "arrow-left": Arrow(col, -1f); break;
            case "arrow-right": Arrow(col, 1f); break;
            case "settings":
                for (int i = 0; i < 8; i++)
                {
                    float t = 0.34f * _h;
                    // A tooth from 0.6 to 0.98 of the half side, turned about the centre.
                    UiDraw.RectanglePro(new Rectangle(_c.X, _c.Y, t, 0.38f * _h), new Vector2(t * 0.5f, 0.98f * _h), i * 45f, col);
                }
                Arc(0f, 0f, 0.3f, 0.76f, 0f, 360f, col);
                break;
            case "close":
                Line(-0.62f, -0.62f, 0.62f, 0.62f, 0.28f, col);
                Line(-0.62f, 0.62f, 0.62f, -0.62f, 0.28f, col);
                break;
            case "check":
                Line(-0.72f, 0.02f, -0.22f, 0.52f, 0.28f, col);
                Line(-0.22f, 0.52f, 0.74f, -0.5f, 0.28f, col);
                break;
            case "help": Question(col); break;
            case "heli": Heli(col, dark); break;
            case "car": Car(col, dark); break;
            case "limo": Limo(col); break;
            case "steering":
                Arc(0f, 0f, 0.74f, 0.96f, 0f, 360f, col);
                Disc(0f, 0.05f, 0.24f, col);
                Box(-0.8f, -0.06f, 0.8f, 0.1f, col);
                Box(-0.08f, 0.05f, 0.08f, 0.8f, col);
                break;
            default:
                if (Unknown.Add(name)) Log.Error($"UI icon '{name}' is not one of the icons drawn in code");
                break;
        }
    }

    private static void StarShape(Color col, bool filled)
    {
        if (filled)
        {
            var centre = P(0f, 0.08f);
            for (int i = 0; i < 10; i++)
            {
                var a = Star[i];
                var b = Star[(i + 1) % 10];
                Tri(centre, P(a.X, a.Y), P(b.X, b.Y), col);
            }
            return;
        }
        // Each point once: the edges without caps, then a round joint at every corner.
        for (int i = 0; i < 10; i++)
        {
            var a = Star[i];
            var b = Star[(i + 1) % 10];
            Line(a.X, a.Y, b.X, b.Y, 0.13f, col, caps: false);
        }
        for (int i = 0; i < 10; i++) Cap(P(Star[i].X, Star[i].Y), 0.065f * _h, col);
    }

    private static void Speaker(Color col)
    {
        Box(-0.85f, -0.28f, -0.45f, 0.28f, col);
        Quad(P(-0.45f, -0.28f), P(0.05f, -0.75f), P(0.05f, 0.75f), P(-0.45f, 0.28f), col);
    }

    private static void Arrow(Color col, float dir)
    {
        Box(dir < 0 ? -0.3f : -0.85f, -0.17f, dir < 0 ? 0.85f : 0.3f, 0.17f, col);
        Tri(P(0.92f * dir, 0f), P(0.15f * dir, -0.7f), P(0.15f * dir, 0.7f), col);
    }

    private static void Question(Color col)
    {
        var fonts = UiPainter.Fonts;
        float size = 2.1f * _h;
        var face = fonts.Pick(true, size);
        float w = fonts.Advance('?', true, size);
        // The glyph's box is one size tall, with the mark's middle about half-way down.
        var pos = new Vector2(_c.X - w * 0.5f, _c.Y - size * 0.5f);
        UiDraw.TextCodepoint(face.Font, '?', pos, size, col);
        if (!face.Bold) UiDraw.TextCodepoint(face.Font, '?', pos + new Vector2(float.Max(1f, size / 24f), 0f), size, col);
    }

    private static void Heli(Color col, Color dark)
    {
        Box(-0.95f, -0.62f, 0.55f, -0.5f, col, 1f);          // main rotor blade
        Box(-0.26f, -0.52f, -0.14f, -0.3f, col);              // mast
        UiDraw.Ellipse((int)P(-0.2f, 0.05f).X, (int)P(-0.2f, 0.05f).Y, 0.55f * _h, 0.38f * _h, col); // cabin
        Box(0.1f, -0.05f, 0.95f, 0.08f, col);                 // tail boom
        Box(0.82f, -0.35f, 0.96f, 0.08f, col, 0.5f);          // tail fin
        UiDraw.Ellipse((int)P(-0.45f, -0.02f).X, (int)P(-0.45f, -0.02f).Y, 0.2f * _h, 0.16f * _h, dark); // window
        Box(-0.48f, 0.4f, -0.4f, 0.62f, col);                 // skid legs
        Box(0.0f, 0.4f, 0.08f, 0.62f, col);
        Box(-0.75f, 0.6f, 0.3f, 0.7f, col, 1f);               // skid
    }

    /// <summary>
    /// A stretched limousine seen from the side, wider than the icon's square, in the colour given (the
    /// vehicle's own paint). Glass, tyres and chrome keep their own colours and the body has a dark rim, so
    /// a black or a white car reads as well as a coloured one.
    /// </summary>
    private static void Limo(Color col)
    {
        var rim = new Color(12, 16, 28, (int)col.A);
        var glass = new Color(150, 184, 216, (int)col.A);
        var chrome = new Color(206, 210, 218, (int)col.A);
        var tyre = new Color(24, 24, 28, (int)col.A);
        // The rim: the body and the roof a little larger, under them.
        Box(-1.38f, -0.19f, 1.38f, 0.45f, rim, 0.5f);
        Quad(P(-0.86f, -0.1f), P(-0.66f, -0.58f), P(0.68f, -0.58f), P(0.93f, -0.1f), rim);
        Quad(P(-0.78f, -0.1f), P(-0.6f, -0.5f), P(0.62f, -0.5f), P(0.85f, -0.1f), col);   // roof
        Quad(P(-0.68f, -0.12f), P(-0.54f, -0.42f), P(-0.2f, -0.42f), P(-0.2f, -0.12f), glass); // windows
        Box(-0.12f, -0.42f, 0.26f, -0.12f, glass);
        Quad(P(0.34f, -0.12f), P(0.34f, -0.42f), P(0.57f, -0.42f), P(0.74f, -0.12f), glass);
        Box(-1.3f, -0.12f, 1.3f, 0.38f, col, 0.45f);           // body
        Box(-1.22f, 0.06f, 1.22f, 0.11f, chrome);              // chrome line
        Box(1.18f, -0.06f, 1.3f, 0.04f, new Color(255, 236, 170, (int)col.A)); // headlight
        Box(-1.3f, -0.06f, -1.2f, 0.04f, new Color(220, 40, 40, (int)col.A));  // tail light
        Disc(-0.84f, 0.4f, 0.27f, rim);
        Disc(0.84f, 0.4f, 0.27f, rim);
        Disc(-0.84f, 0.4f, 0.23f, tyre);
        Disc(0.84f, 0.4f, 0.23f, tyre);
        Disc(-0.84f, 0.4f, 0.1f, chrome);
        Disc(0.84f, 0.4f, 0.1f, chrome);
    }

    private static void Car(Color col, Color dark)
    {
        Quad(P(-0.52f, -0.05f), P(-0.3f, -0.55f), P(0.35f, -0.55f), P(0.6f, -0.05f), col); // cabin
        Quad(P(-0.4f, -0.08f), P(-0.24f, -0.44f), P(0.02f, -0.44f), P(0.02f, -0.08f), dark);  // windows
        Quad(P(0.1f, -0.08f), P(0.1f, -0.44f), P(0.3f, -0.44f), P(0.47f, -0.08f), dark);
        Box(-0.98f, -0.1f, 0.98f, 0.45f, col, 0.5f);          // body
        Disc(-0.55f, 0.45f, 0.26f, dark);
        Disc(0.55f, 0.45f, 0.26f, dark);
        Disc(-0.55f, 0.45f, 0.12f, col);
        Disc(0.55f, 0.45f, 0.12f, col);
    }
}
