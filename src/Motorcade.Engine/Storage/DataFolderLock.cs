namespace Motorcade.Engine.Storage;

/// <summary>
/// Keeps a data folder to one running copy of the game. The lock is the operating system's lock on the
/// file "motorcade.lock" in the folder, held open for the life of the run: it goes away with the process
/// however the process ends (a crash, a kill), so no stale lock can keep the next start out. The file
/// itself stays behind and means nothing on its own; it holds the number of the process that last took it.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "motorcade.lock";

    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream, string path)
    {
        _stream = stream;
        Path = path;
    }

    public string Path { get; }

    /// <summary>What came of trying to take the lock.</summary>
    public enum Outcome
    {
        Taken,
        /// <summary>Another running program holds it.</summary>
        InUse,
        /// <summary>The lock file cannot be made: the folder cannot be written.</summary>
        NotWritable,
    }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>. When another program holds it, <paramref name="problem"/>
    /// says so (with that program's process number when known); when the folder cannot be written it says why.
    /// </summary>
    public static Outcome TryTake(string folder, out DataFolderLock? taken, out string problem)
    {
        ArgumentNullException.ThrowIfNull(folder);
        string path = System.IO.Path.Combine(folder, FileName);
        taken = null;
        problem = "";
        FileStream stream;
        try
        {
            // FileShare.None is an exclusive lock of the operating system (flock on Unix, a share lock on Windows).
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException e)
        {
            problem = e.Message;
            return Outcome.NotWritable;
        }
        catch (IOException e) when (RegularFile.KindOf(path) == EntryKind.Regular && IsSharingViolation(e))
        {
            string holder = HolderOf(path);
            problem = $"another copy of Motorcade{holder} is running on the data folder {folder}";
            return Outcome.InUse;
        }
        catch (IOException e)
        {
            problem = e.Message;
            return Outcome.NotWritable;
        }

        try
        {
            stream.SetLength(0);
            byte[] pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            stream.Write(pid);
            stream.Flush();
        }
        catch (IOException)
        {
            // The process number is a courtesy for the message of a second copy; the lock holds without it.
        }
        taken = new DataFolderLock(stream, path);
        return Outcome.Taken;
    }

    private static bool IsSharingViolation(IOException e) =>
        // The lock held elsewhere: EWOULDBLOCK on Unix, a sharing violation (0x80070020) on Windows.
        e.HResult is 11 or 35 or unchecked((int)0x80070020) || e.Message.Contains("being used by another process", StringComparison.Ordinal);

    private static string HolderOf(string path)
    {
        // Read past the lock: on Linux the read opens the file without asking for a lock of its own.
        if (RegularFile.TryReadAll(path, 64, out byte[] bytes, out _, out _) != ReadOutcome.Read) return "";
        string text = System.Text.Encoding.ASCII.GetString(bytes).Trim();
        return int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid)
            ? $" (process {pid})" : "";
    }

    /// <summary>Lets the folder go.</summary>
    public void Dispose() => _stream.Dispose();
}
