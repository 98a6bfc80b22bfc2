/*
 * Checks the rich text parser, which turns a marked-up string into styled runs, together with its
 * tag stripper and its colour reader. The parse theory passes the runs through Describe, which
 * flattens text and style into one string, so a single comparison covers run borders, colours and
 * sizes. The other tests look at the run cache, feed in seeded random markup and read colours
 * directly.
 */
using Motorcade.Engine.Rendering;
using Motorcade.Engine.UI;

namespace Motorcade.Tests.Engine.UI;

public sealed class RichTextTests
{
    /// <summary>Writes runs compactly: text, then [b] [#rrggbbaa] [size] [xscale] for the style set.</summary>
    private static string Describe(IReadOnlyList<RichTextRun> runs)
    {
        var parts = new List<string>();
        foreach (var r in runs)
        {
            var s = r.Text;
            if (r.Bold) s += "[b]";
            if (r.Color is { } c) s += $"[#{c.R:x2}{c.G:x2}{c.B:x2}{c.A:x2}]";
            if (r.Size is { } z) s += $"[{z}]";
            if (r.SizeScale != 1f) s += $"[x{r.SizeScale}]";
            parts.Add(s);
        }
        return string.Join("|", parts);
    }

    /// <summary>
    /// A closer ends its own kind of tag even where tags cross: in the white case x is bold and
    /// white, y only white and z plain. A refused opener stays as text, but its closer is still
    /// dropped, as with #zzzzzz. Neighbouring runs of one style merge.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("", "")]
    [InlineData("a <b>bold</b> b", "a |bold[b]| b")]
    [InlineData("<color=#ff8000>x</color>y", "x[#ff8000ff]|y")]
    [InlineData("<color=#11223344>x", "x[#11223344]")]
    [InlineData("<color=red>R</color><color=Orange>O</color>", "R[#ff0000ff]|O[#ffa500ff]")]
    [InlineData("<color=\"yellow\">q</color>", "q[#ffeb04ff]")]
    [InlineData("<size=40>big</size>", "big[40]")]
    [InlineData("<size=40><size=50%>half</size></size>", "half[40][x0.5]")]
    [InlineData("<b>B<color=green>G<size=10>S</size>g</color>b</b>", "B[b]|G[b][#008000ff]|S[b][#008000ff][10]|g[b][#008000ff]|b[b]")]
    [InlineData("<b><color=white>x</b>y</color>z", "x[b][#ffffffff]|y[#ffffffff]|z")]
    [InlineData("<b>unclosed", "unclosed[b]")]
    [InlineData("stray</b> closer</color>", "stray closer")]
    [InlineData("<i>unknown</i>", "<i>unknown</i>")]
    [InlineData("<color=#zzzzzz>bad</color>", "<color=#zzzzzz>bad")]
    [InlineData("<size=-3>neg", "<size=-3>neg")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("1 < 2 <b>x</b>", "1 < 2 |x[b]")]
    [InlineData("no end <b", "no end <b")]
    [InlineData("<<b>>", "<|>[b]")]
    [InlineData("<b></b><b>same</b><b>style</b>", "samestyle[b]")]
    public void Parse_GivesStyledRuns(string text, string expected)
    {
        Assert.Equal(expected, Describe(RichText.Parse(text)));
    }

    [Fact]
    public void Parse_SameString_ReturnsTheCachedRuns()
    {
        string text = "<b>Level</b> " + 7;
        var first = RichText.Parse(text);
        // A second instance with equal characters, so the cache has to find the runs by content
        // and not by reference.
        var again = RichText.Parse(new string(text.AsSpan()));
        Assert.Same(first, again);
    }

    [Fact]
    public void Parse_NeverThrows_OnRandomMarkup()
    {
        // The fixed seed repeats the same inputs on each run, with lengths from 0 to 39.
        var rng = new Random(1234);
        const string alphabet = "<>/=#bcolrsize%\"' 0123456789abcdefx";
        for (int n = 0; n < 2000; n++)
        {
            var chars = new char[rng.Next(0, 40)];
            for (int i = 0; i < chars.Length; i++) chars[i] = alphabet[rng.Next(alphabet.Length)];
            var s = new string(chars);
            var runs = RichText.Parse(s);
            // Describe shows no runs and one empty unstyled run alike, so the rule against empty
            // runs is held here.
            foreach (var r in runs) Assert.NotEmpty(r.Text);
        }
    }

    [Fact]
    public void PlainText_DropsTheTags()
    {
        Assert.Equal("Coins: 250 earned", RichText.PlainText("Coins: <color=#ffd000><b>250</b></color> earned"));
    }

    /// <summary>
    /// Six digits give alpha 255; eight take it from the last pair, so 80 becomes 128.
    /// </summary>
    [Theory]
    [InlineData("#000000", 0, 0, 0, 255)]
    [InlineData("#FFfFff80", 255, 255, 255, 128)]
    [InlineData("black", 0, 0, 0, 255)]
    public void TryColor_ReadsHexAndNames(string s, byte r, byte g, byte b, byte a)
    {
        Assert.True(RichText.TryColor(s, out var c));
        Assert.Equal(new Rgba(r, g, b, a), c);
    }

    [Theory]
    [InlineData("#12345")]
    [InlineData("#1234567")]
    [InlineData("purpleish")]
    [InlineData("")]
    public void TryColor_RefusesMalformedValues(string s) => Assert.False(RichText.TryColor(s, out _));
}
