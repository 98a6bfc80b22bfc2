using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Motorcade.Engine.Storage;

/// <summary>What stands at a path, as far as a store or the save file cares.</summary>
public enum EntryKind
{
    /// <summary>Nothing at all, not even a link.</summary>
    Missing,
    /// <summary>A plain file (or a link to one).</summary>
    Regular,
    /// <summary>A folder (or a link to one).</summary>
    Directory,
    /// <summary>A link whose target does not exist.</summary>
    DanglingLink,
    /// <summary>A named pipe, socket or device (/dev/null, /dev/urandom): reading it may never end or never hold data.</summary>
    Special,
}

/// <summary>The outcome of <see cref="RegularFile.TryReadAll"/>.</summary>
public enum ReadOutcome
{
    Read,
    Missing,
    /// <summary>Not a plain file; the file was not read.</summary>
    NotRegular,
    /// <summary>Larger than the caller allows; the file was not read.</summary>
    TooLarge,
    /// <summary>Permissions or an I/O error.</summary>
    Unreadable,
}

/// <summary>
/// Reads small files of the data folder without trusting what stands at the path. A named pipe in place of a
/// file would block a plain open until some writer came, and a device reads as endless or empty data, so only
/// plain files are opened for reading, and on Linux the kind is checked on the opened handle itself (opened
/// without blocking), so nothing can be swapped in between the check and the read. A file is read only when
/// its size is within the caller's limit, so memory for any file stays bounded by that limit.
/// </summary>
public static partial class RegularFile
{
    /// <summary>What stands at <paramref name="path"/>; links are followed.</summary>
    public static EntryKind KindOf(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var buf = new StatxBuffer();
                if (statx(AtFdCwd, path, 0, StatxType, ref buf) == 0) return KindOfMode(buf.Mode);
                int errno = Marshal.GetLastPInvokeError();
                if (errno is ENOENT or ENOTDIR) return LinkExists(path) ? EntryKind.DanglingLink : EntryKind.Missing;
                if (errno == ELOOP) return EntryKind.DanglingLink;
                // Permission to look was refused: fall through to what .NET can tell.
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                // An old C library without statx: what .NET can tell is the next best.
            }
        }
        if (Directory.Exists(path)) return EntryKind.Directory;
        if (File.Exists(path))
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is not null && info.ResolveLinkTarget(returnFinalTarget: true) is not { Exists: true })
                return EntryKind.DanglingLink;
            return EntryKind.Regular;
        }
        return LinkExists(path) ? EntryKind.DanglingLink : EntryKind.Missing;
    }

    /// <summary>Whether a link (dangling or not) or any entry stands at the path itself.</summary>
    public static bool EntryExists(string path) =>
        File.Exists(path) || Directory.Exists(path) || LinkExists(path);

    private static bool LinkExists(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    /// <summary>
    /// Reads the whole file when it is a plain file of at most <paramref name="maxBytes"/> bytes; anything else
    /// is refused at once with <paramref name="problem"/> saying why. <paramref name="size"/> is the file's
    /// size when it could be learned (−1 otherwise).
    /// </summary>
    public static ReadOutcome TryReadAll(string path, long maxBytes, out byte[] bytes, out long size, out string problem)
    {
        ArgumentNullException.ThrowIfNull(path);
        bytes = [];
        size = -1;
        problem = "";
        SafeFileHandle? handle = null;
        try
        {
            ReadOutcome opened = Open(path, out handle, out EntryKind kind, out size, out problem);
            if (opened != ReadOutcome.Read) return opened;
            if (kind != EntryKind.Regular)
            {
                problem = $"{path} is {Describe(kind)}, not a plain file";
                return ReadOutcome.NotRegular;
            }
            if (size > maxBytes)
            {
                problem = $"{path} holds {size} bytes, more than the {maxBytes} it may hold";
                return ReadOutcome.TooLarge;
            }
            // One byte more than the size seen, to notice a file that grew in the meantime.
            var buffer = new byte[size + 1];
            int total = 0;
            while (total < buffer.Length)
            {
                int n = RandomAccess.Read(handle!, buffer.AsSpan(total), total);
                if (n == 0) break;
                total += n;
            }
            if (total > size)
            {
                problem = $"{path} grew while it was read";
                return ReadOutcome.Unreadable;
            }
            bytes = total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
            return ReadOutcome.Read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return ReadOutcome.Unreadable;
        }
        finally
        {
            handle?.Dispose();
        }
    }

    /// <summary>Words for a kind of entry that is not a plain file, for log lines and reports.</summary>
    public static string Describe(EntryKind kind) => kind switch
    {
        EntryKind.Missing => "missing",
        EntryKind.Regular => "a plain file",
        EntryKind.Directory => "a folder",
        EntryKind.DanglingLink => "a link to nothing",
        _ => "a pipe, socket or device",
    };

    private static ReadOutcome Open(string path, out SafeFileHandle? handle, out EntryKind kind, out long size, out string problem)
    {
        handle = null;
        kind = EntryKind.Missing;
        size = -1;
        problem = "";
        if (OperatingSystem.IsLinux())
        {
            try
            {
                // Non-blocking, so that a named pipe without a writer does not hold the open.
                int fd = open(path, ORdOnly | ONonBlock | OCloExec);
                if (fd < 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    if (errno is ENOENT or ENOTDIR)
                    {
                        if (LinkExists(path)) { kind = EntryKind.DanglingLink; return ReadOutcome.Read; }
                        problem = "there is no file at " + path;
                        return ReadOutcome.Missing;
                    }
                    if (errno == ELOOP) { kind = EntryKind.DanglingLink; return ReadOutcome.Read; }
                    problem = errno == EACCES ? $"no permission to read {path}" : $"{path} cannot be opened (error {errno})";
                    return ReadOutcome.Unreadable;
                }
                handle = new SafeFileHandle(fd, ownsHandle: true);
                var buf = new StatxBuffer();
                if (statx(fd, "", AtEmptyPath, StatxType | StatxSize, ref buf) != 0)
                {
                    problem = $"{path} cannot be examined (error {Marshal.GetLastPInvokeError()})";
                    return ReadOutcome.Unreadable;
                }
                kind = KindOfMode(buf.Mode);
                size = (long)buf.Size;
                return ReadOutcome.Read;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                handle?.Dispose();
                handle = null;
            }
        }

        // Elsewhere: refuse what .NET can recognise, then open the usual way.
        kind = KindOf(path);
        if (kind == EntryKind.Missing)
        {
            problem = "there is no file at " + path;
            return ReadOutcome.Missing;
        }
        if (kind != EntryKind.Regular) return ReadOutcome.Read;
        handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        size = RandomAccess.GetLength(handle);
        return ReadOutcome.Read;
    }

    private static EntryKind KindOfMode(ushort mode) => (mode & SIfMt) switch
    {
        SIfReg => EntryKind.Regular,
        SIfDir => EntryKind.Directory,
        _ => EntryKind.Special,
    };

    private const int AtFdCwd = -100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const uint StatxSize = 0x200;
    private const int ORdOnly = 0;
    private const int ONonBlock = 0x800;
    private const int OCloExec = 0x80000;
    private const int ENOENT = 2;
    private const int EACCES = 13;
    private const int ENOTDIR = 20;
    private const int ELOOP = 40;
    private const int SIfMt = 0xF000;
    private const int SIfReg = 0x8000;
    private const int SIfDir = 0x4000;

    /// <summary>The kernel's extended file status record (256 bytes, the same layout on every Linux architecture).</summary>
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatxBuffer
    {
        [FieldOffset(28)] public ushort Mode;
        [FieldOffset(40)] public ulong Size;
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, ref StatxBuffer buffer);
}
