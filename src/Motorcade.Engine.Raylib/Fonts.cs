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
    private float _baselineOfH = -1f;

    public static unsafe FontFace From(Font font, bool bold, bool builtIn)
    {
        var face = new FontFace { Font = font, BaseSize = Math.Max(1, font.BaseSize), Bold = bold, IsBuiltIn = builtIn };
        // The atlas keeps each glyph's rectangle the size of its rasterised picture.
        var w = new float[font.GlyphCount];
        var h = new float[font.GlyphCount];
        for (int i = 0; i < w.Length; i++) { w[i] = font.Recs[i].Width; h[i] = font.Recs[i].Height; }
        face.Measure(font.Glyphs, font.GlyphCount, w, h);
        return face;
    }

    /// <summary>
    /// The metrics of the font file at <paramref name="size"/> pixels without an atlas: the glyphs are rasterised,
    /// measured and freed again. None when the library cannot read the file.
    /// </summary>
    public static unsafe FontFace? MetricsOnly(byte[] file, int size, bool bold, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        try
        {
            var face = new FontFace { BaseSize = Math.Max(1, size), Bold = bold };
            var w = new float[codepoints.Length];
            var h = new float[codepoints.Length];
            for (int i = 0; i < w.Length; i++) { w[i] = glyphs[i].Image.Width; h[i] = glyphs[i].Image.Height; }
            face.Measure(glyphs, codepoints.Length, w, h);
            return face;
        }
        finally { UnloadFontData(glyphs, codepoints.Length); }
    }

    private unsafe void Measure(GlyphInfo* glyphs, int count, float[] width, float[] height)
    {
        int max = 0;
        for (int i = 0; i < count; i++) max = Math.Max(max, glyphs[i].Value);
        _index = new int[max + 1];
        Array.Fill(_index, -1);
        _advance = new float[count];
        for (int i = 0; i < count; i++)
        {
            int cp = glyphs[i].Value;
            if (cp >= 0 && _index[cp] < 0) _index[cp] = i;
            // Raylib moves the pen by the glyph's advance, or by its width when the advance is 0.
            int adv = glyphs[i].AdvanceX;
            _advance[i] = adv != 0 ? adv : width[i];
        }
        int q = IndexOf('?');
        _fallbackAdvance = q >= 0 ? _advance[q] : BaseSize * 0.5f;
        int h = IndexOf('H');
        if (h >= 0) _baselineOfH = glyphs[h].OffsetY + height[h];
    }

    public int IndexOf(int codepoint) => codepoint >= 0 && codepoint < _index.Length ? _index[codepoint] : -1;

    /// <summary>Pen advance at the base size; a missing codepoint measures as the '?' raylib draws for it.</summary>
    public float AdvanceAtBase(int codepoint)
    {
        int i = IndexOf(codepoint);
        return i >= 0 ? _advance[i] : _fallbackAdvance;
    }

    /// <summary>Baseline below the line top, as a fraction of the size, measured from the letter 'H'.</summary>
    public float MeasureAscent()
    {
        if (IsBuiltIn || _baselineOfH < 0f) return 0.8f;
        return Math.Clamp(_baselineOfH / BaseSize, 0.5f, 1f);
    }
}

/// <summary>
/// The UI's fonts: the bundled regular and bold faces at a few pixel sizes with bilinear filtering; each
/// glyph is drawn from the smallest size at least as large as the requested one, so text is never magnified
/// much. The atlas of a size is made the first time text of that size is drawn. A missing font file falls
/// back to raylib's built-in font with one logged line. Needs a window (the atlases are textures).
/// </summary>
public sealed class UiFonts : IGlyphMetrics, IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    /// <summary>Pixel sizes the atlases are rasterised at.</summary>
    public static readonly int[] AtlasSizes = [24, 48, 96];

    /// <summary>Codepoints in the atlases: printable ASCII, Latin-1, the euro sign and a few symbols.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();

    /// <summary>The font files' bytes (none for the built-in font), kept to rasterise an atlas on first use.</summary>
    private readonly byte[]? _regularFile, _boldFile;
    /// <summary>The atlases by <see cref="AtlasSizes"/>, each loaded the first time text of its size is drawn.</summary>
    private readonly FontFace?[] _regular, _bold;
    /// <summary>The metrics text is laid out with: the largest size of each face.</summary>
    private readonly FontFace _regularMetrics, _boldMetrics;
    private readonly FontFace? _builtIn;

    /// <summary>Whether there is a real bold face (otherwise bold text is drawn twice, shifted).</summary>
    public bool HasBold { get; }
    public bool IsBuiltInFallback { get; }
    public float Ascent { get; }
    public float LineHeight => 1.2f;

    private UiFonts(FontFace builtIn)
    {
        _builtIn = builtIn;
        _regular = _bold = [];
        _regularMetrics = _boldMetrics = builtIn;
        IsBuiltInFallback = true;
        Ascent = builtIn.MeasureAscent();
    }

    private UiFonts(byte[] regularFile, byte[]? boldFile, float ascent, FontFace regularMetrics, FontFace? boldMetrics)
    {
        _regularFile = regularFile;
        _boldFile = boldFile;
        _regular = new FontFace?[AtlasSizes.Length];
        // Without a bold file bold text takes the regular atlases.
        _bold = boldFile is null ? _regular : new FontFace?[AtlasSizes.Length];
        _regularMetrics = regularMetrics;
        _boldMetrics = boldMetrics ?? regularMetrics;
        HasBold = boldFile is not null;
        Ascent = ascent;
    }

    /// <summary>How many atlases have been made so far (each is made when text of its size is first drawn).</summary>
    public int AtlasesLoaded
    {
        get
        {
            int n = 0;
            foreach (var f in _regular) if (f is not null) n++;
            if (HasBold) foreach (var f in _bold) if (f is not null) n++;
            return n;
        }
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

    /// <summary>
    /// Reads the fonts from the folder (default: beside the program) and measures them; the atlases are made
    /// on first use, so sizes no text of the moment needs take no memory. Needs an open window.
    /// </summary>
    public static UiFonts Load(string? folder = null) => Read(folder ?? DefaultFolder) ?? BuiltIn();

    /// <summary>Raylib's built-in font, for a folder whose fonts cannot be read. Needs an open window.</summary>
    internal static UiFonts BuiltIn() => new(FontFace.From(GetFontDefault(), false, builtIn: true));

    /// <summary>
    /// Starts reading and measuring the fonts of the folder (default: beside the program) on a worker thread, and
    /// rasterising there the atlases of <paramref name="sizesAhead"/> in both faces, so that the first text drawn
    /// only has to hand their pictures to the graphics card. The task gives none when the regular face cannot be
    /// read (logged); <see cref="Load"/> then falls back to the built-in font, which needs the window.
    /// </summary>
    public static Task<UiFonts?> StartReading(string? folder, int[] sizesAhead)
    {
        folder ??= DefaultFolder;
        return Task.Run(() =>
        {
            var fonts = Read(folder);
            fonts?.Rasterise(sizesAhead);
            return fonts;
        });
    }

    /// <summary>The sizes of the atlases rasterised ahead by the window's font reading: the ones nearly every screen's text takes.</summary>
    public static readonly int[] SizesAhead = [24, 48];

    /// <summary>Reads and measures the font files; touches no graphics context, so it runs on any thread.</summary>
    private static UiFonts? Read(string folder)
    {
        string regularPath = Path.Combine(folder, RegularFile), boldPath = Path.Combine(folder, BoldFile);
        byte[]? regular = ReadFont(regularPath);
        FontFace? regularMetrics = null, smallest = null;
        if (regular is not null)
        {
            regularMetrics = FontFace.MetricsOnly(regular, AtlasSizes[^1], bold: false, Codepoints);
            smallest = FontFace.MetricsOnly(regular, AtlasSizes[0], bold: false, Codepoints);
        }
        if (regular is null || regularMetrics is null || smallest is null)
        {
            Log.Error($"UI font '{regularPath}' could not be loaded; using the built-in font");
            return null;
        }
        byte[]? bold = ReadFont(boldPath);
        var boldMetrics = bold is null ? null : FontFace.MetricsOnly(bold, AtlasSizes[^1], bold: true, Codepoints);
        if (boldMetrics is null)
        {
            Log.Error($"UI font '{boldPath}' could not be loaded; bold text is drawn from the regular face");
            bold = null;
        }
        return new UiFonts(regular, bold, smallest.MeasureAscent(), regularMetrics, boldMetrics);
    }

    private static byte[]? ReadFont(string path)
    {
        try { return File.Exists(path) ? File.ReadAllBytes(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>One atlas of the face at that size; the built-in font (with one logged line) when the library refuses it.</summary>
    private FontFace LoadAtlas(bool bold, int size)
    {
        var file = bold ? _boldFile! : _regularFile!;
        var font = TakeRasterised(bold, size) is { } ready ? ready.Upload() : LoadFontFromMemory(".ttf", file, size, Codepoints, Codepoints.Length);
        // A file raylib cannot read gives back the built-in font.
        if (font.Texture.Id == 0 || font.Texture.Id == GetFontDefault().Texture.Id || font.GlyphCount < 95)
        {
            if (font.Texture.Id != 0 && font.Texture.Id != GetFontDefault().Texture.Id) UnloadFont(font);
            Log.Error($"the UI font's atlas of {size} pixels could not be made; that size is drawn in the built-in font");
            return FontFace.From(GetFontDefault(), bold, builtIn: true);
        }
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        DropGlyphImages(font);
        return FontFace.From(font, bold, builtIn: false);
    }

    /// <summary>
    /// Frees the copy of each glyph's picture the library keeps in memory beside the atlas: the UI draws from
    /// the atlas texture only, and the copies of six atlases came to megabytes.
    /// </summary>
    private static unsafe void DropGlyphImages(Font font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    /// <summary>The face to draw a glyph of this pixel size from: the smallest atlas at least about as large, made now if it is the first use.</summary>
    internal FontFace Pick(bool bold, float pixelSize)
    {
        if (_builtIn is not null) return _builtIn;
        int i = 0;
        while (i < AtlasSizes.Length - 1 && AtlasSizes[i] < pixelSize * 0.95f) i++;
        var faces = bold ? _bold : _regular;
        return faces[i] ??= LoadAtlas(bold && HasBold, AtlasSizes[i]);
    }

    public float Advance(int codepoint, bool bold, float pixelSize)
    {
        // Measured on the largest atlas, whose whole-pixel advances are the most exact, so a text breaks its
        // lines the same way at every window size; the painter places each glyph itself.
        var face = bold ? _boldMetrics : _regularMetrics;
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
        Unload(_regular);
        if (HasBold) Unload(_bold);
        lock (_rasterised)
        {
            foreach (var r in _rasterised) r.Free();
            _rasterised.Clear();
        }
    }

    /// <summary>Atlas pictures rasterised ahead on a worker thread, not yet handed to the graphics card.</summary>
    private readonly List<RasterisedAtlas> _rasterised = new();

    /// <summary>How many atlases were rasterised ahead and are still waiting for their first use.</summary>
    public int AtlasesWaiting
    {
        get { lock (_rasterised) return _rasterised.Count; }
    }

    /// <summary>Rasterises the atlases of these sizes in both faces (no graphics context needed; any thread).</summary>
    private void Rasterise(int[] sizes)
    {
        foreach (int size in sizes)
        {
            if (Array.IndexOf(AtlasSizes, size) < 0) continue;
            for (int face = 0; face < (HasBold ? 2 : 1); face++)
            {
                bool bold = face == 1;
                var atlas = RasterisedAtlas.Make(bold ? _boldFile! : _regularFile!, size, bold, Codepoints);
                if (atlas is null) continue;
                lock (_rasterised) _rasterised.Add(atlas);
            }
        }
    }

    private RasterisedAtlas? TakeRasterised(bool bold, int size)
    {
        lock (_rasterised)
        {
            int i = _rasterised.FindIndex(r => r.Bold == bold && r.Size == size);
            if (i < 0) return null;
            var atlas = _rasterised[i];
            _rasterised.RemoveAt(i);
            return atlas;
        }
    }

    private static void Unload(FontFace?[] faces)
    {
        for (int i = 0; i < faces.Length; i++)
        {
            if (faces[i] is { IsBuiltIn: false } f) UnloadFont(f.Font);
            faces[i] = null;
        }
    }
}

/// <summary>
/// One atlas of a font face rasterised into memory, as the library's own font loading does it, up to the point
/// where the picture goes to the graphics card: that last step (<see cref="Upload"/>) needs the window's thread,
/// the rest does not.
/// </summary>
internal sealed unsafe class RasterisedAtlas
{
    /// <summary>The padding the library's font loading leaves around each glyph in its atlas.</summary>
    private const int GlyphPadding = 4;

    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _picture;
    private readonly int _count;

    private RasterisedAtlas(GlyphInfo* glyphs, Rectangle* recs, Image picture, int count, int size, bool bold)
    {
        _glyphs = glyphs; _recs = recs; _picture = picture; _count = count; Size = size; Bold = bold;
    }

    public int Size { get; }
    public bool Bold { get; }

    /// <summary>The glyphs of the file at that size packed into one picture; none when the library cannot read the file.</summary>
    public static RasterisedAtlas? Make(byte[] file, int size, bool bold, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var picture = GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        // The UI draws from the atlas only: each glyph's own picture is not kept.
        for (int i = 0; i < codepoints.Length; i++)
        {
            UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        if (picture.Data == null || recs == null)
        {
            UnloadImage(picture);
            UnloadFontData(glyphs, codepoints.Length);
            if (recs != null) MemFree(recs);
            return null;
        }
        return new RasterisedAtlas(glyphs, recs, picture, codepoints.Length, size, bold);
    }

    /// <summary>Hands the picture to the graphics card (the window's thread) and gives the font that owns it all from now on.</summary>
    public Font Upload()
    {
        var font = new Font
        {
            BaseSize = Size,
            GlyphCount = _count,
            GlyphPadding = GlyphPadding,
            Texture = LoadTextureFromImage(_picture),
            Recs = _recs,
            Glyphs = _glyphs,
        };
        UnloadImage(_picture);
        _picture = default;
        _recs = null;
        _glyphs = null;
        return font;
    }

    /// <summary>Frees what was rasterised and never uploaded.</summary>
    public void Free()
    {
        if (_glyphs == null) return;
        UnloadImage(_picture);
        UnloadFontData(_glyphs, _count);
        MemFree(_recs);
        _picture = default;
        _recs = null;
        _glyphs = null;
    }
}
