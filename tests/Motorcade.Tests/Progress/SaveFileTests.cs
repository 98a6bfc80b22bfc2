/*
 * Exercises SaveFile against a real folder: writing through a temp file and a rename, reading back
 * with a state for each kind of trouble, clearing temp files and setting damaged saves aside. The
 * expected bytes come from SaveFileWriter, so these tests cover what happens on disk and leave the
 * layout alone. Each test has its own TempFolder, and those that check reporting open a LogCapture
 * just before the call so that it holds that call's errors.
 */
using System.Runtime.InteropServices;
using Motorcade.Progress;
using Motorcade.Tests.Engine.Storage;

namespace Motorcade.Tests.Progress;

public class SaveFileTests
{
    /// <summary>
    /// Builds a three-level record whose second level is unlocked once the first has stars:
    /// Progress(3, false) gives stars 3, 0, 0 and levels true, true, false, while Progress(0,
    /// false) unlocks the first level alone.
    /// </summary>
    private static LevelData Progress(int stars0, bool flag) =>
        new([stars0, 0, 0], 0, [true, stars0 > 0, false], flag);

    [Fact]
    public void Write_ThenRead_GivesTheRecordAndLeavesNoTempFile()
    {
        using var folder = new TempFolder();
        var file = new SaveFile(folder.Path);

        Assert.True(file.Write(Progress(3, false)));

        Assert.Equal(folder.File("LevelData.dat"), file.Path);
        // Listing the whole folder, and not just looking for the save file, is what shows that the
        // temp file is gone after the rename.
        Assert.Equal(["LevelData.dat"], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName));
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
        // This record of 200 levels is much longer than the three-level one that follows, so
        // writing over it in place without cutting it would leave a tail that the byte comparison
        // catches.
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

        // A null record counts as a successful write. It replaces the earlier save with a file of
        // no bytes, which reads as Empty and not as Missing.
        Assert.True(file.Write(null));

        Assert.Equal(0, new FileInfo(file.Path).Length);
        Assert.Equal(SaveFileState.Empty, file.Read().State);
    }

    [Fact]
    public void Write_WhenTheRenameIsRefused_LeavesWhatStoodThereAndNoTempFileAndLogsOneError()
    {
        using var folder = new TempFolder();
        var file = new SaveFile(folder.Path);
        Directory.CreateDirectory(file.Path); // a folder where the save file should go
        // With something in it, the folder cannot be replaced by a renamed file, and the content
        // shows afterwards whether the failed write touched it.
        File.WriteAllText(Path.Combine(file.Path, "inside"), "kept");
        using var log = new LogCapture();

        bool saved = file.Write(Progress(1, true));

        Assert.False(saved);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(file.Path, "inside")));
        Assert.Equal(["LevelData.dat"], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName));
        string line = Assert.Single(log.Errors);
        Assert.Contains("could not save", line);
    }

    [Fact]
    public void Write_LeavesNoTempFileBehind_AndUsesANewTempNameEveryTime()
    {
        using var folder = new TempFolder();
        var file = new SaveFile(folder.Path);
        // A temp file of an earlier crash under this process's next names must not be reused or truncated.
        string leftover = file.NextTempPath();
        File.WriteAllBytes(leftover, new byte[5000]);

        // These writes must draw other names than the leftover's. The last one has i = 2, hence
        // the two stars expected below, and the leftover must keep its 5000 bytes.
        for (int i = 0; i < 3; i++) Assert.True(file.Write(Progress(i, false)));

        Assert.Equal(SaveFileWriter.ToBytes(Progress(2, false)), File.ReadAllBytes(file.Path));
        Assert.Equal(5000, new FileInfo(leftover).Length);
    }

    [Fact]
    public void RemoveLeftoverTemps_DeletesTheTempFilesOfCrashedWrites_AndNothingElse()
    {
        using var folder = new TempFolder();
        var file = new SaveFile(folder.Path);
        Assert.True(file.Write(Progress(1, false)));
        File.WriteAllBytes(file.Path + ".4242-7.tmp", new byte[10]);    // a crashed write of process 4242
        File.WriteAllBytes(file.DamagedPath, [1, 2, 3]);
        File.WriteAllBytes(folder.File("notes.tmp"), [1]);
        // This name contains "LevelData.dat.4242-8.tmp", so a match anywhere in the name would
        // delete it. The match has to start at the beginning of the file name.
        File.WriteAllBytes(folder.File("RampLevelData.dat.4242-8.tmp"), [1]); // another save file's own

        file.RemoveLeftoverTemps();

        // Ordinal order puts capitals before small letters, which is why "notes.tmp" comes last
        // whatever the culture of the machine.
        Assert.Equal(["LevelData.dat", "LevelData.dat.damaged", "RampLevelData.dat.4242-8.tmp", "notes.tmp"],
            Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // A SaveFile made for the other name does remove it, so ownership follows the file name
        // given to the constructor.
        new SaveFile(folder.Path, "RampLevelData.dat").RemoveLeftoverTemps();
        Assert.False(File.Exists(folder.File("RampLevelData.dat.4242-8.tmp")));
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
        // A missing parent folder must give the same state as a missing file, not an exception.
        Assert.Equal(SaveFileState.Missing, new SaveFile(folder.File("absent")).Read().State);
    }

    [Fact]
    public void KeepDamaged_MovesTheBytesBesideAndLogsOneLine()
    {
        using var folder = new TempFolder();
        var file = new SaveFile(folder.Path);
        // A three-level record takes 220 bytes (205 + 5 x 3), so the first 90 are a true
        // truncation.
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

    /// <summary>
    /// .NET has no call that makes a named pipe at a path, so libc does it. The library is looked
    /// up on the first call, so the declaration alone does no harm on a system without it.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    public static TheoryData<string> NotAFileKinds => new() { "folder", "pipe", "null device", "random device", "dangling link" };

    private static void PlaceInstead(string kind, string path)
    {
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(path); break;
            // 0x1B6 is octal 666, read and write for all, before the process's umask is applied. A
            // return value of 0 means the pipe was made.
            case "pipe": Assert.Equal(0, mkfifo(path, 0x1B6)); break;
            case "null device": File.CreateSymbolicLink(path, "/dev/null"); break;
            case "random device": File.CreateSymbolicLink(path, "/dev/urandom"); break;
            // The link itself exists although its target does not, and the test expects NotAFile
            // for it, not Missing.
            case "dangling link": File.CreateSymbolicLink(path, path + ".nowhere"); break;
        }
    }

    [Theory]
    [MemberData(nameof(NotAFileKinds))]
    public async Task Read_SomethingThatIsNotAPlainFile_IsRefusedAtOnce(string kind)
    {
        // The pipe and device cases need libc and /dev, so on other systems the test ends here
        // without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        using var folder = new TempFolder();
        var file = new SaveFile(folder.Path);
        PlaceInstead(kind, file.Path);

        // Opening a pipe that has no writer can block for good, and the random device has no end.
        // Reading on another thread and racing it against five seconds turns such a hang into a
        // failed assertion.
        var read = Task.Run(file.Read);
        var first = await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(5)));

        Assert.True(first == read, $"reading a {kind} did not return");
        SaveFileReadResult result = await read;
        Assert.Equal(SaveFileState.NotAFile, result.State);
        Assert.Contains("not a plain file", result.Detail);
    }

    [Fact]
    public void Read_AHugeSparseFile_IsDamagedWithoutReadingIt()
    {
        using var folder = new TempFolder();
        var file = new SaveFile(folder.Path);
        byte[] good = SaveFileWriter.ToBytes(Progress(3, false));
        using (var stream = File.Create(file.Path))
        {
            // The file starts with a valid record, so only its length can give it away.
            stream.Write(good);
            stream.SetLength(2L * 1024 * 1024 * 1024); // 2 GB, nearly all of it holes
        }
        // The counter covers the current thread only, so Read must be called directly here: inside
        // Task.Run its allocations would go uncounted. Tests on other threads do not disturb the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();

        SaveFileReadResult result = file.Read();

        Assert.Equal(SaveFileState.Damaged, result.State);
        Assert.Contains("more than", result.Detail);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024 * 1024, "the file was read into memory");
    }

    [Fact]
    public void KeepDamaged_WhenTheDamagedNameIsAFolder_KeepsTheFileUnderTheNextName_AndLeavesTheFolder()
    {
        using var folder = new TempFolder();
        var file = new SaveFile(folder.Path);
        File.WriteAllBytes(file.Path, [9, 9, 9]);
        // A folder cannot be overwritten as an older damaged file can, so KeepDamaged has to move
        // on to the name ending in ".1".
        Directory.CreateDirectory(file.DamagedPath);
        File.WriteAllText(Path.Combine(file.DamagedPath, "mine"), "x");
        using var log = new LogCapture();

        Assert.True(file.KeepDamaged("garbage"));

        Assert.False(File.Exists(file.Path));
        Assert.Equal([9, 9, 9], File.ReadAllBytes(file.DamagedPath + ".1"));
        Assert.Equal("x", File.ReadAllText(Path.Combine(file.DamagedPath, "mine")));
        Assert.Contains("LevelData.dat.damaged.1", Assert.Single(log.Errors));
    }

    [Fact]
    public void KeepDamaged_WithEveryNameTaken_LeavesTheFileWhereItIs()
    {
        using var folder = new TempFolder();
        var file = new SaveFile(folder.Path);
        File.WriteAllBytes(file.Path, [9, 9, 9]);
        Directory.CreateDirectory(file.DamagedPath);
        // The loop includes the last number: a single free name would let KeepDamaged succeed.
        for (int n = 1; n <= Motorcade.Engine.Storage.SetAside.MaxNumberedNames; n++) Directory.CreateDirectory(file.DamagedPath + "." + n);
        using var log = new LogCapture();

        Assert.False(file.KeepDamaged("garbage"));

        // When no name is free the damaged bytes stay at the save path, and the caller learns of
        // it from the false result and one logged error.
        Assert.Equal([9, 9, 9], File.ReadAllBytes(file.Path));
        Assert.Contains("could not be kept aside", Assert.Single(log.Errors));
    }
}
