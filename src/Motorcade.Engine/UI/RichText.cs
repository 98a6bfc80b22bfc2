using System.Globalization;
using System.Text;
using Motorcade.Engine.Rendering;

namespace Motorcade.Engine.UI;

/// <summary>
/// A piece of text in one style. <see cref="Color"/> none means the widget's colour; <see cref="Size"/> none
/// means the widget's font size; <see cref="SizeScale"/> multiplies whichever size applies (percent sizes).
/// </summary>
public readonly record struct RichTextRun(string Text, bool Bold, Rgba? Color, float? Size, float SizeScale = 1f)
{
    public bool SameStyle(in RichTextRun o) => Bold == o.Bold && Color == o.Color && Size == o.Size && SizeScale == o.SizeScale;
}

/// <summary>
/// Markup of text widgets: &lt;b&gt;…&lt;/b&gt;, &lt;color=#rrggbb&gt; / &lt;color=#rrggbbaa&gt; / &lt;color=red&gt;
/// …&lt;/color&gt; and &lt;size=n&gt; (reference pixels) or &lt;size=n%&gt; …&lt;/size&gt;, nested in any order.
/// A tag that is not understood (unknown name, bad value, no closing '&gt;') is shown as written; an
/// unclosed tag styles the text to its end; a closing tag with no opening one is dropped. Parsing never
/// throws, and the result for a string is kept, so drawing the same text every frame parses it once.
/// </summary>
public static class RichText
{
    private const int CacheLimit = 1024;
    private static readonly Dictionary<string, RichTextRun[]> Cache = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    private static readonly Dictionary<string, Rgba> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(255, 0, 0), ["green"] = new(0, 128, 0), ["yellow"] = new(255, 235, 4),
        ["white"] = new(255, 255, 255), ["black"] = new(0, 0, 0), ["orange"] = new(255, 165, 0),
        ["blue"] = new(0, 0, 255), ["grey"] = new(128, 128, 128), ["gray"] = new(128, 128, 128),
        ["cyan"] = new(0, 255, 255), ["magenta"] = new(255, 0, 255), ["lime"] = new(0, 255, 0),
    };

    /// <summary>The styled runs of the text, adjacent runs of the same style merged; empty text gives none.</summary>
    public static IReadOnlyList<RichTextRun> Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return Array.Empty<RichTextRun>();
        lock (Gate)
        {
            if (Cache.TryGetValue(text, out var hit)) return hit;
        }
        var runs = ParseUncached(text);
        lock (Gate)
        {
            // Texts that change every frame (timers) must not grow the cache without bound.
            if (Cache.Count >= CacheLimit) Cache.Clear();
            Cache[text] = runs;
        }
        return runs;
    }

    /// <summary>The text without the tags that <see cref="Parse"/> understands.</summary>
    public static string PlainText(string? text)
    {
        var runs = Parse(text);
        if (runs.Count == 1) return runs[0].Text;
        var sb = new StringBuilder();
        for (int i = 0; i < runs.Count; i++) sb.Append(runs[i].Text);
        return sb.ToString();
    }

    private static RichTextRun[] ParseUncached(string text)
    {
        var runs = new List<RichTextRun>();
        var sb = new StringBuilder();
        int bold = 0;
        var colors = new List<Rgba>();
        var sizes = new List<(float? Abs, float Scale)>();

        RichTextRun Style(string s) => new(s, bold > 0, colors.Count > 0 ? colors[^1] : null,
            sizes.Count > 0 ? sizes[^1].Abs : null, sizes.Count > 0 ? sizes[^1].Scale : 1f);

        void Flush()
        {
            if (sb.Length == 0) return;
            var run = Style(sb.ToString());
            sb.Clear();
            if (runs.Count > 0 && runs[^1].SameStyle(run)) runs[^1] = runs[^1] with { Text = runs[^1].Text + run.Text };
            else runs.Add(run);
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                int nextOpen = text.IndexOf('<', i + 1);
                if (close > i && (nextOpen < 0 || nextOpen > close) && close - i <= 64)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (TryApply(tag, ref bold, colors, sizes, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(c);
            i++;
        }
        Flush();
        return runs.ToArray();
    }

    private static bool TryApply(ReadOnlySpan<char> tag, ref int bold, List<Rgba> colors, List<(float? Abs, float Scale)> sizes, Action flush)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { flush(); bold++; return true; }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { flush(); if (bold > 0) bold--; return true; }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            flush(); if (colors.Count > 0) colors.RemoveAt(colors.Count - 1); return true;
        }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            flush(); if (sizes.Count > 0) sizes.RemoveAt(sizes.Count - 1); return true;
        }
        if (TryValue(tag, "color", out var cv))
        {
            if (!TryColor(cv, out var rgba)) return false;
            flush(); colors.Add(rgba); return true;
        }
        if (TryValue(tag, "size", out var sv))
        {
            var cur = sizes.Count > 0 ? sizes[^1] : (Abs: (float?)null, Scale: 1f);
            if (sv.EndsWith("%"))
            {
                if (!TryNumber(sv[..^1], out float pct) || pct <= 0f || pct > 1000f) return false;
                flush(); sizes.Add((cur.Abs, Math.Clamp(cur.Scale * pct / 100f, 0.01f, 10f))); return true;
            }
            if (sv.EndsWith("px", StringComparison.OrdinalIgnoreCase)) sv = sv[..^2];
            if (!TryNumber(sv, out float n) || n <= 0f || n > 1000f) return false;
            flush(); sizes.Add((n, 1f)); return true;
        }
        return false;
    }

    private static bool TryValue(ReadOnlySpan<char> tag, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        if (tag.Length <= name.Length || !tag.StartsWith(name, StringComparison.OrdinalIgnoreCase)) return false;
        var rest = tag[name.Length..].TrimStart();
        if (rest.Length == 0 || rest[0] != '=') return false;
        value = rest[1..].Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1].Trim();
        return value.Length > 0;
    }

    private static bool TryNumber(ReadOnlySpan<char> s, out float n) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out n) && float.IsFinite(n);

    /// <summary>Reads "#rrggbb", "#rrggbbaa" or a colour name.</summary>
    public static bool TryColor(ReadOnlySpan<char> s, out Rgba color)
    {
        color = default;
        if (s.Length > 0 && s[0] == '#')
        {
            var hex = s[1..];
            if (hex.Length != 6 && hex.Length != 8) return false;
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        foreach (var kv in Named)
            if (s.Equals(kv.Key, StringComparison.OrdinalIgnoreCase)) { color = kv.Value; return true; }
        return false;
    }
}

/// <summary>Glyph measurements of the font a painter draws with, in window pixels.</summary>
public interface IGlyphMetrics
{
    /// <summary>How far the pen moves after the codepoint at the pixel size (spacing included).</summary>
    float Advance(int codepoint, bool bold, float pixelSize);
    /// <summary>Distance from a line's top to its baseline, as a fraction of the pixel size.</summary>
    float Ascent { get; }
    /// <summary>Distance between consecutive lines' tops, as a fraction of the pixel size.</summary>
    float LineHeight { get; }
}

/// <summary>One glyph placed by a <see cref="TextLayout"/>, relative to the top-left of the text box.</summary>
public struct PlacedGlyph
{
    public int Codepoint;
    public float X, Y, Size;
    public bool Bold;
    /// <summary>The glyph has a colour of its own (from markup); otherwise it takes the widget's colour.</summary>
    public bool HasColor;
    public Rgba Color;
    public int Line;
}

/// <summary>
/// Places the glyphs of a text in a box: lines broken at '\n' and, with wrapping, at spaces (a word wider
/// than the box is broken between letters); each line aligned left, centred or right in the box width; lines
/// of mixed sizes share a baseline. The buffers are kept, so laying out again allocates nothing once they are
/// large enough. <see cref="Matches"/> tells whether the last layout is still valid for the given inputs.
/// </summary>
public sealed class TextLayout
{
    private struct LineInfo { public int First; public float Width; public float MaxSize; }

    private PlacedGlyph[] _glyphs = new PlacedGlyph[32];
    private LineInfo[] _lines = new LineInfo[4];
    private static readonly RichTextRun[] PlainRun = new RichTextRun[1];

    // Inputs of the last layout.
    private string? _text;
    private bool _rich, _bold, _wrap;
    private float _fontSize, _scale, _maxWidth;
    private TextAlign _align;
    private IGlyphMetrics? _metrics;

    public int GlyphCount { get; private set; }
    public int LineCount { get; private set; }
    /// <summary>Width of the widest line in pixels (trailing spaces excluded).</summary>
    public float Width { get; private set; }
    /// <summary>Height from the first line's top to the last line's bottom in pixels.</summary>
    public float Height { get; private set; }
    public ReadOnlySpan<PlacedGlyph> Glyphs => _glyphs.AsSpan(0, GlyphCount);

    public bool Matches(string text, bool rich, float fontSize, float scale, bool bold, float maxWidth, bool wrap, TextAlign align, IGlyphMetrics metrics) =>
        (ReferenceEquals(text, _text) || string.Equals(text, _text, StringComparison.Ordinal)) && rich == _rich &&
        fontSize == _fontSize && scale == _scale && bold == _bold && maxWidth == _maxWidth && wrap == _wrap &&
        align == _align && ReferenceEquals(metrics, _metrics);

    /// <summary>
    /// Lays out the text. <paramref name="fontSize"/> is in reference pixels and <paramref name="scale"/> turns
    /// reference pixels into window pixels (markup sizes are reference pixels too); the box is
    /// <paramref name="maxWidth"/> window pixels wide.
    /// </summary>
    public void Build(string text, bool rich, float fontSize, float scale, bool bold, float maxWidth, bool wrap, TextAlign align, IGlyphMetrics metrics)
    {
        _text = text; _rich = rich; _fontSize = fontSize; _scale = scale; _bold = bold;
        _maxWidth = maxWidth; _wrap = wrap; _align = align; _metrics = metrics;
        GlyphCount = 0; LineCount = 0; Width = 0; Height = 0;
        if (!float.IsFinite(maxWidth) || maxWidth < 0f) maxWidth = 0f;
        bool canWrap = wrap && maxWidth > 0f;

        IReadOnlyList<RichTextRun> runs;
        if (rich) runs = RichText.Parse(text);
        else { PlainRun[0] = new RichTextRun(text, false, null, null); runs = PlainRun; }

        int lineFirst = 0;
        float x = 0f, lineWidth = 0f;
        int breakGlyph = -1;        // first glyph after the last space of this line
        float breakWidth = 0f;      // line width before that space
        float breakX = 0f;          // pen position after that space
        float emptyLineSize = fontSize * scale;

        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            bool b = bold || run.Bold;
            float size = float.Max(0f, (run.Size ?? fontSize) * run.SizeScale * scale);
            emptyLineSize = size;
            string s = run.Text;
            for (int i = 0; i < s.Length; i++)
            {
                int cp = s[i];
                if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                {
                    cp = char.ConvertToUtf32(s[i], s[i + 1]);
                    i++;
                }
                if (cp == '\r') continue;
                if (cp == '\n')
                {
                    EndLine(lineFirst, lineWidth, size);
                    lineFirst = GlyphCount; x = 0f; lineWidth = 0f; breakGlyph = -1;
                    continue;
                }
                if (cp == ' ' || cp == '\t')
                {
                    float adv = metrics.Advance(' ', b, size) * (cp == '\t' ? 4f : 1f);
                    if (GlyphCount > lineFirst) { breakGlyph = GlyphCount; breakWidth = lineWidth; }
                    x += adv;
                    breakX = x;
                    continue;
                }
                float a = metrics.Advance(cp, b, size);
                if (canWrap && x + a > maxWidth && GlyphCount > lineFirst)
                {
                    if (breakGlyph > lineFirst)
                    {
                        // Move the word after the last space to a new line.
                        EndLine(lineFirst, breakWidth, size, breakGlyph);
                        float shift = breakGlyph < GlyphCount ? _glyphs[breakGlyph].X : breakX;
                        for (int g = breakGlyph; g < GlyphCount; g++) _glyphs[g].X -= shift;
                        lineFirst = breakGlyph;
                        x -= shift;
                        lineWidth = float.Max(0f, lineWidth - shift);
                        if (GlyphCount == lineFirst) { x = 0f; lineWidth = 0f; }
                    }
                    else
                    {
                        // One word wider than the box: break it between letters.
                        EndLine(lineFirst, lineWidth, size);
                        lineFirst = GlyphCount; x = 0f; lineWidth = 0f;
                    }
                    breakGlyph = -1;
                }
                if (GlyphCount == _glyphs.Length) Array.Resize(ref _glyphs, _glyphs.Length * 2);
                ref var pg = ref _glyphs[GlyphCount++];
                pg.Codepoint = cp; pg.X = x; pg.Y = 0f; pg.Size = size; pg.Bold = b;
                pg.HasColor = run.Color.HasValue; pg.Color = run.Color ?? default; pg.Line = LineCount;
                x += a;
                lineWidth = x;
            }
        }
        EndLine(lineFirst, lineWidth, emptyLineSize);
        Finish(maxWidth, align, metrics);
    }

    /// <summary>Closes the line of glyphs [first, end) (end defaults to the glyphs placed so far).</summary>
    private void EndLine(int first, float width, float fallbackSize, int end = -1)
    {
        if (end < 0) end = GlyphCount;
        float max = 0f;
        for (int g = first; g < end; g++) { max = float.Max(max, _glyphs[g].Size); _glyphs[g].Line = LineCount; }
        for (int g = end; g < GlyphCount; g++) _glyphs[g].Line = LineCount + 1;
        if (LineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[LineCount++] = new LineInfo { First = first, Width = width, MaxSize = end > first ? max : fallbackSize };
        Width = float.Max(Width, width);
    }

    private void Finish(float boxWidth, TextAlign align, IGlyphMetrics metrics)
    {
        float top = 0f;
        int g = 0;
        float lastSize = 0f;
        for (int l = 0; l < LineCount; l++)
        {
            var line = _lines[l];
            int end = l + 1 < LineCount ? _lines[l + 1].First : GlyphCount;
            float offset = align switch
            {
                TextAlign.Center => (boxWidth - line.Width) * 0.5f,
                TextAlign.Right => boxWidth - line.Width,
                _ => 0f,
            };
            float baseline = line.MaxSize * metrics.Ascent;
            for (g = line.First; g < end; g++)
            {
                ref var pg = ref _glyphs[g];
                pg.X += offset;
                pg.Y = top + baseline - pg.Size * metrics.Ascent;
            }
            lastSize = line.MaxSize;
            top += line.MaxSize * metrics.LineHeight;
        }
        // The last line ends at its own size, not at the next line's top.
        Height = LineCount == 0 ? 0f : top - lastSize * (metrics.LineHeight - 1f);
    }
}
