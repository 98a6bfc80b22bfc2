using Motorcade.Progress;
using Motorcade.Tests.Engine.Storage;

namespace Motorcade.Tests.Progress;

public class SaveFileTests
{
    private static LevelData Progress(int stars0, bool flag) =>
        new([stars0, 0, 0], 0, [true, stars0 > 0, false], flag);

    [Fact]
    public void Write_ThenRead_GivesTheRecordAndLeavesNoTempFile()
    {
        using var folder = new TempFolder();
        var file = new SaveFile(folder.Path);

        Assert.True(file.Write(Progress(3, false)));

        Assert.Equal(folder.File("LevelData.dat"), file.Path);
        Assert.False(File.Exists(file.TempPath));
        SaveFileReadResult result = file.Read();
        Assert.True(result.IsGood, result.Detail);
        Assert.Equal([3, 0, 0], result.Data!.getStars());
        Assert.Equal([true, true, false], result.Data.getLevels());
    }

    [Fact]
    public void Write_OverAnOlderSave_ReplacesItWhole()
    {
        using var folder = new TempFolder();
        var file = new SaveFile(folder.Path);
        var big = new LevelData(new int[200], 0, new bool[200], false);
        Assert.True(file.Write(big));

        Assert.True(file.Write(Progress(2, true)));

        byte[] expected = SaveFileWriter.ToBytes(Progress(2, true));
        Assert.Equal(expected, File.ReadAllBytes(file.Path));
    }

    [Fact]
    public void Write_WithNoRecord_LeavesAZeroLengthFile()
    {
        using var folder = new TempFolder();
        var file = new SaveFile(folder.Path);
        Assert.True(file.Write(Progress(3, false)));

        Assert.True(file.Write(null));

        Assert.Equal(0, new FileInfo(file.Path).Length);
        Assert.Equal(SaveFileState.Empty, file.Read().State);
    }

    [Fact]
    public void Write_WhenTheTempFileCannotBeCreated_KeepsTheOldFileAndLogsOneError()
    {
        using var folder = new TempFolder();
        var file = new SaveFile(folder.Path);
        Assert.True(file.Write(Progress(3, false)));
        byte[] before = File.ReadAllBytes(file.Path);
        Directory.CreateDirectory(file.TempPath); // a folder where the temp file should go
        using var log = new LogCapture();

        bool saved = file.Write(Progress(1, true));

        Assert.False(saved);
        Assert.Equal(before, File.ReadAllBytes(file.Path));
        string line = Assert.Single(log.Errors);
        Assert.Contains("could not save", line);
    }

    [Fact]
    public void Write_StaleTempFileFromACrash_IsReplaced()
    {
        using var folder = new TempFolder();
        var file = new SaveFile(folder.Path);
        File.WriteAllBytes(file.TempPath, new byte[5000]);

        Assert.True(file.Write(Progress(1, false)));

        Assert.False(File.Exists(file.TempPath));
        Assert.Equal(SaveFileWriter.ToBytes(Progress(1, false)), File.ReadAllBytes(file.Path));
    }

    [Fact]
    public void Write_IntoAFolderThatDoesNotExistYet_CreatesIt()
    {
        using var folder = new TempFolder();
        var file = new SaveFile(folder.File("nested"));

        Assert.True(file.Write(Progress(1, false)));

        Assert.True(file.Read().IsGood);
    }

    [Fact]
    public void Read_NoFile_IsMissing()
    {
        using var folder = new TempFolder();

        Assert.Equal(SaveFileState.Missing, new SaveFile(folder.Path).Read().State);
        Assert.Equal(SaveFileState.Missing, new SaveFile(folder.File("absent")).Read().State);
    }

    [Fact]
    public void KeepDamaged_MovesTheBytesBesideAndLogsOneLine()
    {
        using var folder = new TempFolder();
        var file = new SaveFile(folder.Path);
        byte[] damaged = SaveFileWriter.ToBytes(Progress(3, false)).AsSpan(0, 90).ToArray();
        File.WriteAllBytes(file.Path, damaged);
        File.WriteAllBytes(file.DamagedPath, [1, 2, 3]); // an older damaged copy is replaced
        using var log = new LogCapture();

        Assert.True(file.KeepDamaged("truncated"));

        Assert.False(File.Exists(file.Path));
        Assert.Equal(damaged, File.ReadAllBytes(folder.File("LevelData.dat.damaged")));
        string line = Assert.Single(log.Errors);
        Assert.Contains("LevelData.dat.damaged", line);
    }
}
