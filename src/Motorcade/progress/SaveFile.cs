using Motorcade.Engine;

namespace Motorcade.Progress;

/// <summary>
/// The save file "LevelData.dat" in a data folder. A save never leaves a half-written file behind:
/// the new stream goes to "LevelData.dat.tmp" beside it, is flushed to the disk, and is then renamed
/// over the old file, so the file holds either the previous record or the new one, whole.
/// A file that cannot be read is moved aside to "LevelData.dat.damaged" before fresh progress
/// replaces it, so the player's bytes are never thrown away unseen.
/// </summary>
public sealed class SaveFile
{
    public const string FileName = "LevelData.dat";
    public const string TempSuffix = ".tmp";
    public const string DamagedSuffix = ".damaged";

    public SaveFile(string folder, string fileName = FileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        Folder = folder;
        Path = System.IO.Path.Combine(folder, System.IO.Path.GetFileName(fileName));
    }

    public string Folder { get; }
    public string Path { get; }
    public string TempPath => Path + TempSuffix;
    public string DamagedPath => Path + DamagedSuffix;

    /// <summary>Reads the file; every failure is described in the result, nothing is thrown.</summary>
    public SaveFileReadResult Read() => ReadFrom(Path);

    /// <summary>Reads a save file at any path (the command line's report uses this).</summary>
    public static SaveFileReadResult ReadFrom(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return SaveFileReader.Read(stream);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new SaveFileReadResult(SaveFileState.Missing, null, null, null, "there is no file at " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return new SaveFileReadResult(SaveFileState.Unreadable, null, null, null, e.Message);
        }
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

        string temp = TempPath;
        try
        {
            Directory.CreateDirectory(Folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, Path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"LevelData: could not save {Path}: {e.Message}");
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>
    /// Moves the present file to "LevelData.dat.damaged" (replacing an older one) and writes one line
    /// to the log saying why. Returns false when the file could not be moved; it is then left in place.
    /// </summary>
    public bool KeepDamaged(string reason)
    {
        try
        {
            File.Move(Path, DamagedPath, overwrite: true);
            Log.Error($"LevelData: {Path} could not be read ({reason}); kept it as {DamagedPath} and started fresh progress");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"LevelData: {Path} could not be read ({reason}) and could not be kept aside: {e.Message}");
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the next save replaces it */ }
    }
}
