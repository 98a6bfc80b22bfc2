namespace Motorcade.Engine.Storage;

/// <summary>
/// Moves a file that cannot be used out of the way, under a "damaged" name beside it, together with its side
/// files, so the player's bytes are kept for a look and a fresh file can take the place. An older damaged copy
/// that is a plain file is replaced; a name taken by anything else (a folder, say) is left alone and the next
/// numbered name is tried, so a damaged file is never lost for want of a place.
/// </summary>
public static class SetAside
{
    /// <summary>How many numbered names are tried after the first ("x.damaged", "x.damaged.1" … "x.damaged.9").</summary>
    public const int MaxNumberedNames = 9;

    /// <summary>
    /// Moves <paramref name="path"/> and each existing "<paramref name="path"/>SUFFIX" of
    /// <paramref name="sideSuffixes"/> to "<paramref name="path"/><paramref name="damagedSuffix"/>" (or a numbered
    /// name) and the same suffixes (the main entry may be missing while side files stand). Returns the new name
    /// of the main entry, or null with
    /// <paramref name="error"/> when nothing could be moved (everything is then left where it was; side files
    /// already moved stay beside the damaged name).
    /// </summary>
    public static string? Move(string path, string damagedSuffix, IReadOnlyList<string> sideSuffixes, out string? error)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(sideSuffixes);
        error = null;
        for (int n = 0; n <= MaxNumberedNames; n++)
        {
            string target = n == 0 ? path + damagedSuffix : $"{path}{damagedSuffix}.{n}";
            if (!Free(target)) continue;
            bool sidesFree = true;
            foreach (string suffix in sideSuffixes)
                if (RegularFile.EntryExists(path + suffix) && !Free(target + suffix)) { sidesFree = false; break; }
            if (!sidesFree) continue;
            // A side file may stand alone (a folder where the write-ahead log should be, next to no database).
            if (RegularFile.EntryExists(path))
            {
                try
                {
                    MoveEntry(path, target);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    error = e.Message;
                    continue;
                }
            }
            foreach (string suffix in sideSuffixes)
            {
                if (!RegularFile.EntryExists(path + suffix)) continue;
                try { MoveEntry(path + suffix, target + suffix); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A side file left behind would be taken for the new file's own: remove it instead.
                    TryRemove(path + suffix);
                    error = e.Message;
                }
            }
            error = null;
            return target;
        }
        error ??= $"no free name beside {path} to keep it under";
        return null;
    }

    /// <summary>A target name is free when nothing stands there, or an older copy that is a plain file or a link.</summary>
    private static bool Free(string target) =>
        !RegularFile.EntryExists(target) || IsLink(target) || RegularFile.KindOf(target) == EntryKind.Regular;

    private static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    private static void MoveEntry(string from, string to)
    {
        if (Directory.Exists(from) && !IsLink(from))
        {
            if (RegularFile.EntryExists(to)) File.Delete(to);
            Directory.Move(from, to);
        }
        else
        {
            File.Move(from, to, overwrite: true);
        }
    }

    private static void TryRemove(string path)
    {
        try
        {
            if (Directory.Exists(path) && !IsLink(path)) Directory.Delete(path);
            else File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* nothing more to do */ }
    }
}
