/*
 * Checks how the text layout breaks, aligns and sizes text, with glyph metrics simple enough to
 * work out positions by hand. Lay builds a layout from defaults of 20 px, scale 1 and plain
 * left-aligned wrapped text, so a test names only what it varies. Lines turns the glyphs back into
 * text with a slash between lines, while other tests read glyph positions and the block's size
 * directly. The last tests cover change detection, reuse of buffers and empty text.
 */
using Motorcade.Engine.UI;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Engine.UI;

public sealed class TextLayoutTests
{
    /// <summary>Every glyph half as wide as the size (bold: 0.6), baseline at 0.8, lines 1.25 apart.</summary>
    private sealed class FixedMetrics : IGlyphMetrics
    {
        public float Advance(int codepoint, bool bold, float pixelSize) => pixelSize * (bold ? 0.6f : 0.5f);
        public float Ascent => 0.8f;
        public float LineHeight => 1.25f;
    }

    private static readonly FixedMetrics Metrics = new();

    private static TextLayout Lay(string text, float width, TextAlign align = TextAlign.Left, bool wrap = true, bool rich = false, float size = 20f, float scale = 1f)
    {
        var l = new TextLayout();
        l.Build(text, rich, size, scale, false, width, wrap, align, Metrics);
        return l;
    }

    /// <summary>The text of each line, rebuilt from the glyphs' line numbers.</summary>
    private static string Lines(TextLayout l)
    {
        // Each line starts as an empty string, so a line without glyphs still shows up: a blank
        // line between a and b gives a//b.
        var lines = new string[l.LineCount];
        for (int i = 0; i < lines.Length; i++) lines[i] = "";
        foreach (var g in l.Glyphs) lines[g.Line] += char.ConvertFromUtf32(g.Codepoint);
        return string.Join("/", lines);
    }

    /// <summary>
    /// Spaces advance the pen but give no glyph, hence the joined words. A line may fill the box
    /// exactly: "three four" is 100 wide, so it breaks at 90 and stays whole at 100. A word wider
    /// than the box is cut after the last letter that fits.
    /// </summary>
    [Theory]
    // 20 px glyphs are 10 px wide: a box of 100 holds 10 letters.
    [InlineData("short", 100, true, "short")]
    [InlineData("one two three four", 90, true, "onetwo/three/four")]
    [InlineData("one two three four", 100, true, "onetwo/threefour")]
    [InlineData("one two three four", 100, false, "onetwothreefour")]
    [InlineData("first\nsecond", 1000, true, "first/second")]
    [InlineData("a\n\nb", 1000, true, "a//b")]
    [InlineData("abcdefghijklmnop", 100, true, "abcdefghij/klmnop")]
    [InlineData("fits exactly", 120, true, "fitsexactly")]
    public void Build_BreaksLines(string text, float width, bool wrap, string expected)
    {
        Assert.Equal(expected, Lines(Lay(text, width, wrap: wrap)));
    }

    [Fact]
    public void Build_WrappedWord_StartsAtTheLineStart_AndTrailingSpacesDoNotCountInTheWidth()
    {
        var l = Lay("one two three", 100);
        var g = l.Glyphs;
        Assert.Equal("onetwo/three", Lines(l));
        // Index 6 follows the six letters of "one" and "two", since spaces take no place in the
        // glyph list.
        Assert.Equal(0f, g[6].X);                 // 't' of "three"
        Assert.Equal(25f, g[6].Y, 3);              // one line of 20 px × 1.25 down
        // With the space at the break counted it would be 80.
        Assert.Equal(70f, l.Width);               // "one two" = 7 glyph widths
    }

    [Theory]
    [InlineData(TextAlign.Left, 0f)]
    [InlineData(TextAlign.Center, 25f)]
    [InlineData(TextAlign.Right, 50f)]
    public void Build_AlignsEachLineInTheBox(TextAlign align, float firstX)
    {
        // The word is 50 wide and leaves 50 free: centring puts half of that before it, right
        // alignment all of it. The fifth glyph starts four advances of 10 later.
        var l = Lay("hello", 100, align);
        Assert.Equal(firstX, l.Glyphs[0].X, 3);
        Assert.Equal(firstX + 40f, l.Glyphs[4].X, 3);
    }

    [Fact]
    public void Build_MixedSizes_ShareTheBaseline_AndTheLineGrowsToTheLargest()
    {
        var l = Lay("a<size=40>B</size>c\nd", 1000, rich: true);
        var g = l.Glyphs;
        Assert.Equal("aBc/d", Lines(l));
        // Baseline of line 0 at 40 × 0.8 = 32: the 20 px glyphs start 16 px down, the 40 px one at the top.
        Assert.Equal(16f, g[0].Y, 3);
        Assert.Equal(0f, g[1].Y, 3);
        Assert.Equal(40f, g[1].Size);
        Assert.Equal(10f, g[1].X, 3);
        // a takes 10 and the 40 px B takes 20, so c starts at 30.
        Assert.Equal(30f, g[2].X, 3);
        // The second line starts 40 × 1.25 = 50 down; the whole block ends at 50 + 20.
        Assert.Equal(50f, g[3].Y, 3);
        Assert.Equal(70f, l.Height, 3);
    }

    [Fact]
    public void Build_RichColoursAndBold_MarkTheirGlyphs_AndTagsAreNotDrawn()
    {
        var l = Lay("<b>x</b><color=#ff0000>y</color>z", 1000, rich: true);
        var g = l.Glyphs;
        Assert.Equal(3, l.GlyphCount);
        Assert.True(g[0].Bold);
        Assert.False(g[0].HasColor);
        Assert.True(g[1].HasColor);
        Assert.Equal(255, g[1].Color.R);
        Assert.Equal(12f, g[1].X, 3);   // after a bold glyph of 0.6 × 20
        Assert.False(g[2].HasColor);
    }

    [Fact]
    public void Build_PlainText_ShowsTagsAsWritten()
    {
        Assert.Equal("<b>x</b>", Lines(Lay("<b>x</b>", 1000, rich: false)));
    }

    [Fact]
    public void Build_Scale_TurnsReferenceSizesIntoWindowPixels()
    {
        // The scale applies to the base size and to the tag's size alike: 20 × 1.5 = 30 and 10 ×
        // 1.5 = 15. a and b are 15 wide each, which puts c at 30.
        var l = Lay("ab<size=10>c</size>", 1000, rich: true, size: 20, scale: 1.5f);
        Assert.Equal(30f, l.Glyphs[0].Size);
        Assert.Equal(15f, l.Glyphs[2].Size);
        Assert.Equal(30f, l.Glyphs[2].X, 3);
    }

    [Fact]
    public void Matches_TellsWhenTheInputsChanged()
    {
        var l = Lay("Score 10", 200);
        // The text is joined at run time, so this match rests on equal characters and not on the
        // same string object. The checks below change one input each: text, width, scale.
        Assert.True(l.Matches("Score " + 10, false, 20f, 1f, false, 200, true, TextAlign.Left, Metrics));
        Assert.False(l.Matches("Score 11", false, 20f, 1f, false, 200, true, TextAlign.Left, Metrics));
        Assert.False(l.Matches("Score 10", false, 20f, 1f, false, 201, true, TextAlign.Left, Metrics));
        Assert.False(l.Matches("Score 10", false, 20f, 1.5f, false, 200, true, TextAlign.Left, Metrics));
    }

    [Fact]
    public void Build_Again_ReusesItsBuffers()
    {
        var l = new TextLayout();
        // This first build lets the buffers grow before the measurement starts.
        l.Build("a few words to lay out in a box", false, 20f, 1f, false, 100, true, TextAlign.Center, Metrics);
        long allocated = ThreadAllocations.During(() =>
        {
            // The size cycles through 20, 21 and 22, so each build gets a size other than the one
            // before it, while the glyph count stays the same.
            for (int i = 0; i < 100; i++)
                l.Build("a few words to lay out in a box", false, 20f + (i % 3), 1f, false, 100, true, TextAlign.Center, Metrics);
        });
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Build_EmptyText_HasOneEmptyLineOfTheFontsHeight()
    {
        var l = Lay("", 100);
        Assert.Equal(0, l.GlyphCount);
        Assert.Equal(1, l.LineCount);
        // A single line counts 20 in the height, not the 25 that separates two lines.
        Assert.Equal(20f, l.Height, 3);
    }
}
