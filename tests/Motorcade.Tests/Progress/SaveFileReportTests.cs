/*
 * Checks the text and the return code that SaveFileReport.Show gives for a save file on disk. One
 * test writes a good file built by SaveFileBytes and compares the printed lines; the other puts
 * something unusable at the same path and expects code 1, a reason and no level table. Both work
 * inside a TempFolder that is disposed when the test ends.
 */
using Motorcade.Progress;
using Motorcade.Tests.Engine.Storage;

namespace Motorcade.Tests.Progress;

public class SaveFileReportTests
{
    [Fact]
    public void Show_GoodFile_PrintsTableFlagAndLibraryAndReturnsZero()
    {
        using var folder = new TempFolder();
        var layout = new SaveFileBytes { Stars = [3, 2, 0], Levels = [true, true, false], FirstTime = true };
        string path = folder.File("LevelData.dat");
        File.WriteAllBytes(path, layout.Build());
        var output = new StringWriter();

        int code = SaveFileReport.Show(path, output);

        string text = output.ToString();
        Assert.Equal(0, code);
        Assert.Contains("good (", text);
        Assert.Contains("Library: " + SaveFileBytes.OurLibrary, text);
        Assert.Contains("IsGameStartedFirstTime): true", text);
        // Trimming drops a carriage return and the outer padding, so the exact comparisons below
        // hold with either line ending.
        string[] lines = text.Split('\n', StringSplitOptions.TrimEntries);
        int header = Array.IndexOf(lines, "Level  Unlocked  Stars");
        Assert.True(header >= 0, text);
        // The rows must follow the header directly and count levels from 1, while the arrays start
        // at 0: Stars[0] = 3 is printed as level 1.
        Assert.Equal(["1  yes       3", "2  yes       2", "3  no        0"], lines.AsSpan(header + 1, 3).ToArray());
        // The whole line: a count of "-2" or "12" must not pass for 2.
        Assert.Equal("2 of 3 levels unlocked.", lines.Last(l => l.Length > 0));
        Assert.Contains(lines, l => l == $"Save file {path}: good ({layout.Build().Length} bytes)");
    }

    public static TheoryData<string, string> Unusable() => new()
    {
        { "missing", "missing" },
        { "empty", "empty" },
        { "truncated", "damaged" },
        { "other class", "holds another class" },
        { "folder", "not a save file" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void Show_UnusableFile_SaysWhatIsWrongAndReturnsOne(string kind, string expected)
    {
        using var folder = new TempFolder();
        string path = folder.File("LevelData.dat");
        byte[] whole = new SaveFileBytes().Build();
        // "missing" has no case here because nothing is created for it: the folder exists but the
        // file does not.
        switch (kind)
        {
            case "empty": File.WriteAllBytes(path, []); break;
            case "truncated": File.WriteAllBytes(path, whole.AsSpan(0, whole.Length / 2).ToArray()); break;
            case "other class": File.WriteAllBytes(path, new SaveFileBytes { ClassName = "ShopData" }.Build()); break;
            case "folder": Directory.CreateDirectory(path); break;
        }
        var output = new StringWriter();

        int code = SaveFileReport.Show(path, output);

        Assert.Equal(1, code);
        Assert.Contains($"{path}: {expected}", output.ToString());
        Assert.DoesNotContain("Level  Unlocked", output.ToString());
    }
}
