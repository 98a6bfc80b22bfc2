/*
 * Pins the exact bytes that SaveFileWriter produces. A SaveFileBytes layout describes the wanted
 * file, Record turns the same values into a LevelData, and the writer's output must equal what the
 * layout builds. Further tests fix the total length, the place of single bytes and the handling of
 * long library names, and one sends a record without arrays through SaveFileReader.
 */
using Motorcade.Progress;

namespace Motorcade.Tests.Progress;

public class SaveFileWriterTests
{
    /// <summary>
    /// The arrays are cloned so that the record and the layout share none: a change made to one by
    /// the writer cannot slip into the expected bytes.
    /// </summary>
    private static LevelData Record(SaveFileBytes layout) =>
        new((int[])layout.Stars.Clone(), layout.HighScore, (bool[])layout.Levels.Clone(), layout.FirstTime);

    public static TheoryData<string, SaveFileBytes> States()
    {
        var firstStart = new SaveFileBytes();

        var afterCompletions = new SaveFileBytes();
        afterCompletions.Stars[0] = 3;
        afterCompletions.Stars[1] = 3;
        afterCompletions.Stars[2] = 1;
        afterCompletions.Levels[1] = afterCompletions.Levels[2] = afterCompletions.Levels[3] = true;

        var afterReset = new SaveFileBytes { FirstTime = true };

        var allUnlocked = new SaveFileBytes { Levels = Enumerable.Repeat(true, 20).ToArray() };
        // Stops at 19 of 20: the last level is unlocked but keeps its default star count.
        for (int i = 0; i < 19; i++) allUnlocked.Stars[i] = 3;

        return new TheoryData<string, SaveFileBytes>
        {
            { "first start, 20 levels", firstStart },
            { "levels 1 to 3 completed", afterCompletions },
            { "after reset", afterReset },
            { "all 20 unlocked", allUnlocked },
        };
    }

    [Theory]
    [MemberData(nameof(States))]
    public void ToBytes_ProgressState_MatchesTheRecordLayoutByteForByte(string state, SaveFileBytes layout)
    {
        byte[] written = SaveFileWriter.ToBytes(Record(layout));

        byte[] expected = layout.Build();
        // Comparing spans by hand lets the failure message name the offset of the first
        // difference.
        Assert.True(expected.AsSpan().SequenceEqual(written),
            $"{state}: first difference at byte {FirstDifference(expected, written)} " +
            $"(expected {expected.Length} bytes, written {written.Length})");
    }

    [Fact]
    public void ToBytes_FirstStartWith20Levels_Is305BytesWithOurLibraryAndFlagByteZero()
    {
        byte[] written = SaveFileWriter.ToBytes(new LevelData(new int[20], 0, SaveFileBytes.FirstRunLevels(20), false));

        // 206 + 5 x 20 with a 70-byte library name; ours is one byte shorter ("Motorcade.Game" has 14
        // characters, not 15), so the file is 205 + 5 x 20.
        Assert.Equal(SaveFileBytes.OurLibrary, SaveFileWriter.LibraryName);
        Assert.Equal(69, SaveFileWriter.LibraryName.Length);
        Assert.Equal(305, written.Length);
        // The flag is the last byte before the stars array record (record type 15, id 3).
        int starsArray = written.Length - 1 - (10 + 20) - (10 + 4 * 20);
        // Counting back from the end: 305 - 1 closing byte - 30 for the level flags - 90 for the
        // stars gives offset 184, so the flag is at 183.
        Assert.Equal(15, written[starsArray]);
        Assert.Equal(0, written[starsArray - 1]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    [InlineData(37)]
    public void ToBytes_SeventyByteLibraryName_Is206PlusFivePerLevel(int levels)
    {
        string library = "ProgressLibrary" + SaveFileWriter.LibraryNameSuffix; // 15 + 55 = 70 bytes
        byte[] written = SaveFileWriter.ToBytes(new LevelData(new int[levels], 0, SaveFileBytes.FirstRunLevels(levels), false), library);

        // A level costs five bytes, four for its star count and one for its unlocked flag, so 37
        // levels give 206 + 185 = 391.
        Assert.Equal(206 + 5 * levels, written.Length);
        Assert.Equal(written.Length, SaveFileWriter.LengthFor(levels, levels, library));
        var layout = new SaveFileBytes { Stars = new int[levels], Levels = SaveFileBytes.FirstRunLevels(levels), Library = library };
        Assert.Equal(layout.Build(), written);
    }

    [Fact]
    public void ToBytes_LibraryNameOf200Bytes_UsesTwoByteLengthPrefix()
    {
        // 145 + 55 = 200 bytes, beyond the 127 that a single length byte can express.
        string library = new string('x', 145) + SaveFileWriter.LibraryNameSuffix;
        var layout = new SaveFileBytes { Library = library };

        byte[] written = SaveFileWriter.ToBytes(Record(layout), library);

        Assert.Equal(layout.Build(), written);
        Assert.Equal(0xC8, written[22]); // 200 = 0b1_1001000: low seven bits with the high bit set
        // The second byte holds the bits above the low seven: 72 + 1 x 128 = 200.
        Assert.Equal(0x01, written[23]);
    }

    private static int FirstDifference(byte[] a, byte[] b)
    {
        int n = Math.Min(a.Length, b.Length);
        for (int i = 0; i < n; i++) if (a[i] != b[i]) return i;
        // Equal up to the shorter length, so the difference starts where the shorter array ends:
        // 300 against 305 bytes gives 300.
        return n;
    }

    [Fact]
    public void ToBytes_RecordWithoutArrays_WritesEmptyArraysThatReadBack()
    {
        // Null arrays must come back as empty ones, and the score and the flag must survive beside
        // them.
        var data = new LevelData(null!, 5, null!, true);

        SaveFileReadResult read = SaveFileReader.Read(SaveFileWriter.ToBytes(data));

        Assert.True(read.IsGood, read.Detail);
        Assert.Empty(read.Data!.getStars());
        Assert.Empty(read.Data.getLevels());
        Assert.Equal(5, read.Data.getHighScore());
        Assert.True(read.Data.getIsGameStartedFirstTime());
    }
}
