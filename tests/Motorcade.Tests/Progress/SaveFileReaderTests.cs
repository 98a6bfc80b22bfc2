/*
 * Feeds byte arrays to `SaveFileReader.Read` and checks the state, the record and the detail it
 * returns. Usable input comes from the game's own writer or from `SaveFileBytes`, which lays the
 * records out independently, and `AssertHolds` compares the result with the layout it was built
 * from. Unusable input is made by cutting, flipping or overwriting bytes of a good file, or by
 * describing a different class. Offsets into those bytes are worked out by hand from the default
 * layout of 20 stars and 20 flags, so they hold only while that layout stays the same.
 */
using System.Text;
using Motorcade.Progress;

namespace Motorcade.Tests.Progress;

public class SaveFileReaderTests
{
    /// <summary>
    /// Checks `IsGood` first, so a refused file fails with the reader's own reason and not on the
    /// null record. The class name is fixed here, so a layout with another `ClassName` cannot use
    /// this helper.
    /// </summary>
    private static void AssertHolds(SaveFileBytes layout, SaveFileReadResult result)
    {
        Assert.True(result.IsGood, $"{result.State}: {result.Detail}");
        LevelData data = result.Data!;
        Assert.Equal(layout.Stars, data.getStars());
        Assert.Equal(layout.Levels, data.getLevels());
        Assert.Equal(layout.HighScore, data.getHighScore());
        Assert.Equal(layout.FirstTime, data.getIsGameStartedFirstTime());
        Assert.Equal("LevelData", result.ClassName);
        Assert.Equal(layout.Library, result.LibraryName);
    }

    [Fact]
    public void Read_WhatTheWriterWrote_GivesTheSameRecord()
    {
        var layout = new SaveFileBytes { HighScore = 0, FirstTime = true };
        layout.Stars[0] = 3;
        layout.Stars[4] = 2;
        layout.Levels[5] = true;

        // The high score and the first-start flag are passed separately from the layout and must
        // match the values set above, or the comparison below fails.
        byte[] bytes = SaveFileWriter.ToBytes(new LevelData(layout.Stars, 0, layout.Levels, true));

        AssertHolds(layout, SaveFileReader.Read(bytes));
    }

    /// <summary>
    /// Shapes that differ in ids, names, lengths or array order but stay valid. The long library
    /// name takes 100 + 55 = 155 bytes, too many for a one-byte length prefix, so it is written as
    /// 0x9B 0x01. The empty flags are written as `[]` because `FirstRunLevels(0)` would throw when
    /// it sets the first entry.
    /// </summary>
    public static TheoryData<string, SaveFileBytes> OtherShapes() => new()
    {
        { "other object ids", new SaveFileBytes { RootId = 7, LibraryId = 9, StarsId = 20, LevelsId = 11 } },
        { "15-letter library name", new SaveFileBytes { Library = "ProgressLibrary, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null" } },
        { "library name with version and token", new SaveFileBytes { Library = "Other.Game, Version=2.3.4.5, Culture=neutral, PublicKeyToken=b77a5c561934e089" } },
        { "library name over 127 bytes", new SaveFileBytes { Library = new string('q', 100) + ", Version=0.0.0.0, Culture=neutral, PublicKeyToken=null" } },
        { "three levels", new SaveFileBytes { Stars = [3, 1, 0], Levels = [true, true, false] } },
        { "fifty levels", new SaveFileBytes { Stars = new int[50], Levels = SaveFileBytes.FirstRunLevels(50) } },
        { "arrays of different lengths", new SaveFileBytes { Stars = [2, 2], Levels = SaveFileBytes.FirstRunLevels(5) } },
        { "empty arrays", new SaveFileBytes { Stars = [], Levels = [] } },
        { "flags array first", new SaveFileBytes { LevelsArrayFirst = true, Stars = [1, 2, 3], Levels = [true, false, true] } },
        { "non-zero high score", new SaveFileBytes { HighScore = 1234 } },
    };

    [Theory]
    [MemberData(nameof(OtherShapes))]
    public void Read_SameRecordInAnotherShape_ReadsTheRecord(string shape, SaveFileBytes layout)
    {
        // The shape's name only labels the row in the test results.
        Assert.NotNull(shape);
        AssertHolds(layout, SaveFileReader.Read(layout.Build()));
    }

    [Theory]
    [InlineData(SaveFileReader.MaxEntries, true)]
    [InlineData(SaveFileReader.MaxEntries + 1, false)]
    public void Read_ArraysAtTheEntryLimit_AreProgress_AndOneMoreIsDamage(int entries, bool good)
    {
        var layout = new SaveFileBytes { Stars = new int[entries], Levels = SaveFileBytes.FirstRunLevels(entries) };

        SaveFileReadResult result = SaveFileReader.Read(layout.Build());

        Assert.Equal(good ? SaveFileState.Good : SaveFileState.Damaged, result.State);
        // Ties the refusal to the entry limit; a file damaged in some other way would have the
        // same state.
        if (!good) Assert.Contains("more than", result.Detail);
    }

    [Fact]
    public void Read_ZeroBytes_IsEmpty()
    {
        Assert.Equal(SaveFileState.Empty, SaveFileReader.Read([]).State);
    }

    [Fact]
    public void Read_EveryTruncation_IsDamagedAndNeverThrows()
    {
        byte[] whole = new SaveFileBytes().Build();
        // Starts at 1 because zero bytes count as empty, not damaged. The longest cut loses only
        // the one-byte end record, so even a file with all its values intact must be refused.
        for (int length = 1; length < whole.Length; length++)
        {
            SaveFileReadResult result = SaveFileReader.Read(whole.AsSpan(0, length).ToArray());
            Assert.True(result.State == SaveFileState.Damaged, $"cut at {length} bytes: {result.State}");
            Assert.Null(result.Data);
        }
    }

    [Fact]
    public void Read_EverySingleBitFlipped_NeverThrowsAndGoodOnlyWithWholeArrays()
    {
        byte[] whole = new SaveFileBytes().Build();
        int damaged = 0;
        for (int i = 0; i < whole.Length; i++)
        {
            for (int bit = 0; bit < 8; bit++)
            {
                // Each flip works on a fresh copy, so exactly one bit differs from the good file.
                byte[] bytes = (byte[])whole.Clone();
                bytes[i] ^= (byte)(1 << bit);
                SaveFileReadResult result = SaveFileReader.Read(bytes);
                if (result.IsGood)
                {
                    // A flip inside a value, an id pair or the library name still gives a whole record.
                    Assert.Equal(20, result.Data!.getStars().Length);
                    Assert.Equal(20, result.Data.getLevels().Length);
                }
                else
                {
                    Assert.Null(result.Data);
                    damaged++;
                }
            }
        }
        // `damaged` counts every result that is not good, whatever its state. With eight flips per
        // byte, the bound asks for more than one flip in eight to be noticed.
        Assert.True(damaged > whole.Length, "flips in the structure must be found");
    }

    [Fact]
    public void Read_RandomGarbageAfterAValidHeader_NeverThrows()
    {
        // The fixed seed repeats the same 2000 inputs on each run, so a failure can be reproduced.
        var random = new Random(1234);
        // The header is 17 bytes: one for the record type and four for each of its four integers.
        byte[] header = new SaveFileBytes().Build().AsSpan(0, 17).ToArray();
        for (int round = 0; round < 2000; round++)
        {
            byte[] bytes = new byte[17 + random.Next(0, 120)];
            header.CopyTo(bytes, 0);
            random.NextBytes(bytes.AsSpan(17));
            SaveFileReadResult result = SaveFileReader.Read(bytes);
            // The main check is that `Read` returns at all. Some rounds add no bytes, but the
            // header alone already rules out the empty state.
            Assert.NotEqual(SaveFileState.Empty, result.State);
        }
    }

    public static TheoryData<string, byte[], SaveFileState> Unusable()
    {
        var stars = new SaveFileBytes();
        // The offset below is counted from the end: 1 byte for the end record, 10 + 20 for the
        // flags and 10 + 80 for the stars, so the stars record starts 121 bytes before the end.
        // The 10 bytes are record type, id, length and element type (1 + 4 + 4 + 1).
        byte[] hugeLength = stars.Build();
        // The stars array's length field sits 5 bytes after its record type.
        int starsArray = hugeLength.Length - 1 - (10 + 20) - (10 + 80);
        BitConverter.GetBytes(int.MaxValue).CopyTo(hugeLength, starsArray + 5);

        // `Build` returns a new array on every call, so the edits do not mix, and the same offset
        // fits because the layout is unchanged.
        byte[] negativeLength = stars.Build();
        BitConverter.GetBytes(-1).CopyTo(negativeLength, starsArray + 5);

        byte[] wrongVersion = stars.Build();
        wrongVersion[13] = 2; // minor version

        // Broken structure reads as damaged, while a well-formed stream describing something else
        // reads as another class. In the missing-array row the stars member refers to id 3 but the
        // array carries id 30. The class name must match exactly, a namespace in front included,
        // and so must the member names.
        return new TheoryData<string, byte[], SaveFileState>
        {
            { "text file", Encoding.UTF8.GetBytes("stars=3,3,0\nlevels=1,1,0\n"), SaveFileState.Damaged },
            { "only the header", stars.Build().AsSpan(0, 17).ToArray(), SaveFileState.Damaged },
            { "huge array length", hugeLength, SaveFileState.Damaged },
            { "negative array length", negativeLength, SaveFileState.Damaged },
            { "wrong format version", wrongVersion, SaveFileState.Damaged },
            { "reference to a missing array", new SaveFileBytes { StarsId = 3, LevelsId = 4 }.BuildWithArrayIds(30, 4), SaveFileState.Damaged },
            { "other class name", new SaveFileBytes { ClassName = "ShopData" }.Build(), SaveFileState.OtherClass },
            { "namespaced class name", new SaveFileBytes { ClassName = "Other.LevelData" }.Build(), SaveFileState.OtherClass },
            { "other member name", new SaveFileBytes { Members = ["Stars", "bestScore", "Levels", "IsGameStartedFirstTime"] }.Build(), SaveFileState.OtherClass },
            { "root is a string", RootString("LevelData"), SaveFileState.OtherClass },
        };
    }

    [Theory]
    [MemberData(nameof(Unusable))]
    public void Read_UnusableFile_ReportsWhyAndGivesNoRecord(string name, byte[] bytes, SaveFileState expected)
    {
        SaveFileReadResult result = SaveFileReader.Read(bytes);

        // Uses `True` with a message instead of `Equal`, so that a failure shows the row and the
        // reader's detail.
        Assert.True(expected == result.State, $"{name}: {result.State} ({result.Detail})");
        Assert.Null(result.Data);
        Assert.False(string.IsNullOrWhiteSpace(result.Detail));
    }

    [Fact]
    public void Read_StarsMemberHoldsFlags_IsDamaged()
    {
        // Both members point at the flags array: the stars are not an array of Int32.
        var layout = new SaveFileBytes { StarsId = 4, LevelsId = 4 };
        // The array records keep ids 3 and 4, so the stars array is present but nothing refers to
        // it, and the stars member resolves to an array of the wrong element type.
        byte[] bytes = layout.BuildWithArrayIds(3, 4);

        SaveFileReadResult result = SaveFileReader.Read(bytes);

        Assert.Equal(SaveFileState.Damaged, result.State);
    }

    /// <summary>A whole stream whose root is a string object instead of a class record.</summary>
    private static byte[] RootString(string text)
    {
        // The same 17-byte header that `Build` writes by default: type 0, root id 1, then -1, 1
        // and 0 as little-endian integers.
        var b = new List<byte> { 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0 };
        b.Add(6); // BinaryObjectString
        // Id 1 matches the root id in the header, which makes this string the root object.
        b.AddRange(BitConverter.GetBytes(1));
        // A single length byte counted in characters, so the text must be ASCII and at most 127
        // long; "LevelData" gives 9.
        b.Add((byte)text.Length);
        b.AddRange(Encoding.UTF8.GetBytes(text));
        b.Add(11);
        return b.ToArray();
    }
}
