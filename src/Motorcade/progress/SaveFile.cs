using System.Globalization;
using Motorcade.Engine;
using Motorcade.Engine.Storage;

namespace Motorcade.Progress;

/// <summary>
/// The save file "LevelData.dat" in a data folder. A save never leaves a half-written file behind:
/// the new stream goes to a temporary file of its own beside it ("LevelData.dat.PID-N.tmp", a new name for
/// every write, so two writers never share one), is flushed to the disk, and is then renamed over the old
/// file, so the file holds either the previous record or the new one, whole; the file is read back after
/// the rename to make sure it holds what was written.
/// A file that cannot be read is moved aside to "LevelData.dat.damaged" before fresh progress
/// replaces it, so the player's bytes are never thrown away unseen. Only plain files are read, and only
/// up to the size the largest save can have: a pipe, a device or a huge file is refused at once.
/// </summary>
public sealed class SaveFile
{
    public const string FileName = "LevelData.dat";
    public const string TempSuffix = ".tmp";
    public const string DamagedSuffix = ".damaged";

    private static int _writeNumber;

    /// <summary>The temporary name the next write of this process tries first (tests block it to make a save fail).</summary>
    internal string NextTempPath(int ahead = 0) =>
        string.Create(CultureInfo.InvariantCulture, $"{Path}.{Environment.ProcessId}-{Volatile.Read(ref _writeNumber) + 1 + ahead}{TempSuffix}");

    /// <summary>How many taken temporary names a write steps over before it gives up.</summary>
    internal const int TempAttempts = 9;

    public SaveFile(string folder, string fileName = FileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        Folder = folder;
        Path = System.IO.Path.Combine(folder, System.IO.Path.GetFileName(fileName));
    }

    public string Folder { get; }
    public string Path { get; }
    public string DamagedPath => Path + DamagedSuffix;

    /// <summary>Reads the file; every failure is described in the result, nothing is thrown.</summary>
    public SaveFileReadResult Read() => ReadFrom(Path);

    /// <summary>Reads a save file at any path (the command line's report uses this).</summary>
    public static SaveFileReadResult ReadFrom(string path)
    {
        ReadOutcome outcome;
        byte[] bytes;
        long size;
        string problem;
        try
        {
            outcome = RegularFile.TryReadAll(path, SaveFileReader.MaxFileBytes, out bytes, out size, out problem);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            return new SaveFileReadResult(SaveFileState.Unreadable, null, null, null, e.Message);
        }
        switch (outcome)
        {
            case ReadOutcome.Missing:
                return new SaveFileReadResult(SaveFileState.Missing, null, null, null, "there is no file at " + path);
            case ReadOutcome.NotRegular:
                return new SaveFileReadResult(SaveFileState.NotAFile, null, null, null, problem);
            case ReadOutcome.TooLarge:
                return new SaveFileReadResult(SaveFileState.Damaged, null, null, null, problem) { Size = size };
            case ReadOutcome.Unreadable:
                return new SaveFileReadResult(SaveFileState.Unreadable, null, null, null, problem) { Size = size };
        }
        return SaveFileReader.Read(bytes) with { Size = bytes.Length };
    }

    /// <summary>
    /// Replaces the file with the stream of <paramref name="data"/>; with no record the file becomes
    /// empty. Returns false (and writes one error line to the log) when the file system refused;
    /// the old file is then untouched.
    /// </summary>
    public bool Write(LevelData? data)
    {
        byte[] bytes;
        try
        {
            bytes = data is null ? [] : SaveFileWriter.ToBytes(data);
        }
        catch (Exception e) when (e is ArgumentException or IOException)
        {
            Log.Error($"LevelData: could not encode the progress: {e.Message}");
            return false;
        }

        string? temp = null;
        try
        {
            Directory.CreateDirectory(Folder);
            using (var stream = CreateTemp(out temp))
            {
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, Path, overwrite: true);
            temp = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"LevelData: could not save {Path}: {e.Message}");
            if (temp is not null) TryDelete(temp);
            return false;
        }

        // Another program writing the same file would show here: what stands at the path must be what was written.
        var written = RegularFile.TryReadAll(Path, SaveFileReader.MaxFileBytes, out byte[] back, out _, out string problem);
        if (written != ReadOutcome.Read || !back.AsSpan().SequenceEqual(bytes))
        {
            Log.Error($"LevelData: {Path} does not hold what was just saved ({(written == ReadOutcome.Read ? "other bytes" : problem)}); " +
                      "is another program writing it?");
            return false;
        }
        return true;
    }

    /// <summary>A new temporary file beside the save file, under a name no other write uses.</summary>
    private FileStream CreateTemp(out string temp)
    {
        for (int attempt = 0; ; attempt++)
        {
            int n = Interlocked.Increment(ref _writeNumber);
            temp = string.Create(CultureInfo.InvariantCulture, $"{Path}.{Environment.ProcessId}-{n}{TempSuffix}");
            try
            {
                return new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (IOException) when (attempt < TempAttempts - 1 && RegularFile.EntryExists(temp))
            {
                // Left over by an earlier process of the same number: take the next name.
            }
        }
    }

    /// <summary>
    /// Deletes the temporary files that writes interrupted by a crash left beside the save file. Only for the
    /// one program that holds the data folder: another writer's temporary file would vanish under it.
    /// </summary>
    public void RemoveLeftoverTemps()
    {
        try
        {
            if (!Directory.Exists(Folder)) return;
            foreach (string leftover in Directory.EnumerateFiles(Folder, System.IO.Path.GetFileName(Path) + ".*" + TempSuffix))
                TryDelete(leftover);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* they only take room */ }
    }

    /// <summary>
    /// Moves the present file to "LevelData.dat.damaged" (replacing an older one that is a plain file; when
    /// that name is taken by something else, "LevelData.dat.damaged.1" and so on) and writes one line to the
    /// log saying why. Returns false when the file could not be moved; it is then left in place.
    /// </summary>
    public bool KeepDamaged(string reason)
    {
        string? kept = SetAside.Move(Path, DamagedSuffix, [], out string? error);
        if (kept is not null)
        {
            Log.Error($"LevelData: {Path} could not be read ({reason}); kept it as {kept} and started fresh progress");
            return true;
        }
        Log.Error($"LevelData: {Path} could not be read ({reason}) and could not be kept aside ({error}); " +
                  "it is left as it is and progress is not saved this session");
        return false;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the next start removes it */ }
    }
}
