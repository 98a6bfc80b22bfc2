/*
 * Checks the helpers that read a file within a size limit and that move a bad file out of the way.
 * TryReadAll reports an outcome besides the bytes and the size, and SetAside.Move returns the new
 * path or null with an error text. The move tests put folders at some of the names, because a name
 * is taken, or a side file has to move, whatever kind of entry is there.
 */
using Motorcade.Engine.Storage;

namespace Motorcade.Tests.Engine.Storage;

public sealed class RegularFileTests
{
    /// <summary>
    /// The limit is inclusive: 100 bytes pass at 100 and are refused at 99. A refusal still reports
    /// the true size and gives an empty array, not null.
    /// </summary>
    [Theory]
    [InlineData(100, ReadOutcome.Read)]
    [InlineData(99, ReadOutcome.TooLarge)]
    public void TryReadAll_AFileOfExactlyTheLimit_IsRead_AndOneByteMoreIsRefused(long limit, ReadOutcome expected)
    {
        using var folder = new TempFolder();
        string path = folder.File("f");
        byte[] bytes = new byte[100];
        new Random(3).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);

        var outcome = RegularFile.TryReadAll(path, limit, out byte[] read, out long size, out _);

        Assert.Equal(expected, outcome);
        Assert.Equal(100, size);
        if (expected == ReadOutcome.Read) Assert.Equal(bytes, read);
        else Assert.Empty(read);
    }

    [Fact]
    public void SetAside_TriesEveryNumberedName_UpToTheLast()
    {
        using var folder = new TempFolder();
        string path = folder.File("x.db");
        File.WriteAllText(path, "damaged");
        Directory.CreateDirectory(path + ".damaged");
        // Stops one short of MaxNumberedNames, so the last numbered name is the only one left
        // free.
        for (int n = 1; n < SetAside.MaxNumberedNames; n++) Directory.CreateDirectory(path + ".damaged." + n);

        string? kept = SetAside.Move(path, ".damaged", [], out string? error);

        // If the move failed, kept is null, the comparison is false and the error text becomes the
        // failure message.
        Assert.True(kept == path + ".damaged." + SetAside.MaxNumberedNames, error);
        Assert.Equal("damaged", File.ReadAllText(kept));
    }

    [Fact]
    public void SetAside_TakesTheSideFilesAlong_UnderTheSameName()
    {
        using var folder = new TempFolder();
        string path = folder.File("x.db");
        File.WriteAllText(path, "db");
        File.WriteAllText(path + "-wal", "wal");
        Directory.CreateDirectory(path + "-shm");

        string? kept = SetAside.Move(path, ".damaged", ["-wal", "-shm"], out _);

        Assert.Equal(path + ".damaged", kept);
        Assert.Equal("wal", File.ReadAllText(kept + "-wal"));
        Assert.True(Directory.Exists(kept + "-shm"));
        Assert.False(RegularFile.EntryExists(path) || RegularFile.EntryExists(path + "-wal") || RegularFile.EntryExists(path + "-shm"));
    }
}
