using Motorcade.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Motorcade.Engine.Raylib;

/// <summary>One loaded font at one pixel size, with its glyph advances looked up by codepoint.</summary>
internal sealed class FontFace
{
    public Font Font;
    public int BaseSize;
    public bool Bold;
    /// <summary>Raylib's built-in bitmap font: needs letter spacing added, never unloaded.</summary>
    public bool IsBuiltIn;
    private int[] _index = Array.Empty<int>();
    private float[] _advance = Array.Empty<float>();
    private float _fallbackAdvance;

    public static unsafe FontFace From(Font font, bool bold, bool builtIn)
    {
        var face = new FontFace { Font = font, BaseSize = Math.Max(1, font.BaseSize), Bold = bold, IsBuiltIn = builtIn };
        int max = 0;
        for (int i = 0; i < font.GlyphCount; i++) max = Math.Max(max, font.Glyphs[i].Value);
        face._index = new int[max + 1];
        Array.Fill(face._index, -1);
        face._advance = new float[font.GlyphCount];
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int cp = font.Glyphs[i].Value;
            if (cp >= 0 && face._index[cp] < 0) face._index[cp] = i;
            // Raylib moves the pen by the glyph's advance, or by its width when the advance is 0.
            int adv = font.Glyphs[i].AdvanceX;
            face._advance[i] = adv != 0 ? adv : font.Recs[i].Width;
        }
        int q = face.IndexOf('?');
        face._fallbackAdvance = q >= 0 ? face._advance[q] : face.BaseSize * 0.5f;
        return face;
    }

    public int IndexOf(int codepoint) => codepoint >= 0 && codepoint < _index.Length ? _index[codepoint] : -1;

    /// <summary>Pen advance at the base size; a missing codepoint measures as the '?' raylib draws for it.</summary>
    public float AdvanceAtBase(int codepoint)
    {
        int i = IndexOf(codepoint);
        return i >= 0 ? _advance[i] : _fallbackAdvance;
    }

    /// <summary>Baseline below the line top, as a fraction of the size, measured from the letter 'H'.</summary>
    public unsafe float MeasureAscent()
    {
        int h = IndexOf('H');
        if (IsBuiltIn || h < 0) return 0.8f;
        float baseline = Font.Glyphs[h].OffsetY + Font.Recs[h].Height;
        return Math.Clamp(baseline / BaseSize, 0.5f, 1f);
    }
}

/// <summary>
/// The UI's fonts: the bundled regular and bold faces loaded at a few pixel sizes with bilinear filtering;
/// each glyph is drawn from the smallest loaded size at least as large as the requested one, so text is
/// never magnified much. A missing font file falls back to raylib's built-in font with one logged line.
/// Needs a window (the atlases are textures).
/// </summary>
public sealed class UiFonts : IGlyphMetrics, IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    /// <summary>Pixel sizes the atlases are rasterised at.</summary>
    public static readonly int[] AtlasSizes = [24, 48, 96];

    /// <summary>Codepoints in the atlases: printable ASCII, Latin-1, the euro sign and a few symbols.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();

    private readonly FontFace[] _regular;
    private readonly FontFace[] _bold;

    /// <summary>Whether there is a real bold face (otherwise bold text is drawn twice, shifted).</summary>
    public bool HasBold { get; }
    public bool IsBuiltInFallback { get; }
    public float Ascent { get; }
    public float LineHeight => 1.2f;

    private UiFonts(FontFace[] regular, FontFace[] bold, bool hasBold, bool builtIn)
    {
        _regular = regular; _bold = bold; HasBold = hasBold; IsBuiltInFallback = builtIn;
        Ascent = regular[0].MeasureAscent();
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([
            0x20AC, // €
            0x2018, 0x2019, 0x201C, 0x201D, 0x2013, 0x2014, 0x2022, 0x2026, // quotes, dashes, bullet, ellipsis
            0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2714, 0x2715, 0x2716, // ™ arrows stars checks crosses
            0x221E, 0x2212, 0x00D7, 0x25B6, 0x25C0, 0x2665, // ∞ − × ▶ ◀ ♥
        ]);
        var distinct = new HashSet<int>();
        var result = new List<int>();
        foreach (var c in list) if (distinct.Add(c)) result.Add(c);
        return result.ToArray();
    }

    /// <summary>The folder the bundled fonts are copied to beside the program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <summary>Loads the fonts from the folder (default: beside the program); needs an open window.</summary>
    public static UiFonts Load(string? folder = null)
    {
        folder ??= DefaultFolder;
        string regularPath = Path.Combine(folder, RegularFile), boldPath = Path.Combine(folder, BoldFile);
        var regular = LoadSizes(regularPath, bold: false);
        if (regular is null)
        {
            Log.Error($"UI font '{regularPath}' could not be loaded; using the built-in font");
            var builtIn = new[] { FontFace.From(GetFontDefault(), false, builtIn: true) };
            return new UiFonts(builtIn, builtIn, hasBold: false, builtIn: true);
        }
        var bold = LoadSizes(boldPath, bold: true);
        if (bold is null) Log.Error($"UI font '{boldPath}' could not be loaded; bold text is drawn from the regular face");
        return new UiFonts(regular, bold ?? regular, hasBold: bold is not null, builtIn: false);
    }

    private static FontFace[]? LoadSizes(string path, bool bold)
    {
        if (!File.Exists(path)) return null;
        var faces = new FontFace[AtlasSizes.Length];
        for (int i = 0; i < AtlasSizes.Length; i++)
        {
            var font = LoadFontEx(path, AtlasSizes[i], Codepoints, Codepoints.Length);
            // A file raylib cannot read gives back the built-in font.
            if (font.Texture.Id == 0 || font.Texture.Id == GetFontDefault().Texture.Id || font.GlyphCount < 95)
            {
                for (int j = 0; j < i; j++) UnloadFont(faces[j].Font);
                return null;
            }
            SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            faces[i] = FontFace.From(font, bold, builtIn: false);
        }
        return faces;
    }

    /// <summary>The face to draw a glyph of this pixel size from.</summary>
    internal FontFace Pick(bool bold, float pixelSize)
    {
        var faces = bold ? _bold : _regular;
        for (int i = 0; i < faces.Length; i++)
            if (faces[i].BaseSize >= pixelSize * 0.95f) return faces[i];
        return faces[^1];
    }

    public float Advance(int codepoint, bool bold, float pixelSize)
    {
        // Measured on the largest atlas, whose whole-pixel advances are the most exact, so a text breaks its
        // lines the same way at every window size; the painter places each glyph itself.
        var face = (bold ? _bold : _regular)[^1];
        float adv = face.AdvanceAtBase(codepoint) * pixelSize / face.BaseSize;
        // The built-in font has no side bearings: raylib spaces its letters by a tenth of the size.
        return face.IsBuiltIn ? adv + pixelSize / 10f : adv;
    }

    /// <summary>The text's width in pixels on one line (no markup).</summary>
    public float MeasureLine(ReadOnlySpan<char> text, float pixelSize, bool bold = false)
    {
        float w = 0f;
        for (int i = 0; i < text.Length; i++) w += Advance(text[i], bold, pixelSize);
        return w;
    }

    public void Dispose()
    {
        if (IsBuiltInFallback) return;
        foreach (var f in _regular) UnloadFont(f.Font);
        if (HasBold) foreach (var f in _bold) UnloadFont(f.Font);
    }
}
