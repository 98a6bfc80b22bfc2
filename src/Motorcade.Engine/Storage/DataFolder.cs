namespace Motorcade.Engine.Storage;

/// <summary>The desktop platforms whose per-user data folder conventions <see cref="DataFolder"/> knows.</summary>
public enum DataPlatform
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>
/// Finds the game's per-user data folder, "Motorcade" inside the platform's folder for application data:
/// Linux (and other Unix systems) $XDG_DATA_HOME, else ~/.local/share; Windows %APPDATA% (the roaming
/// profile), else the home folder's AppData\Roaming; macOS ~/Library/Application Support.
/// A folder given on the command line (--data-dir DIR) is used as it is instead.
/// </summary>
public static class DataFolder
{
    public const string GameFolderName = "Motorcade";

    /// <summary>The platform this process runs on.</summary>
    public static DataPlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? DataPlatform.Windows
        : OperatingSystem.IsMacOS() ? DataPlatform.MacOS
        : DataPlatform.Linux;

    /// <summary>
    /// The data folder for this user on this platform, or <paramref name="overrideDir"/> when given, as a full
    /// path. Creates the folder when it does not exist.
    /// </summary>
    /// <exception cref="IOException">The folder cannot be found or created; the message names it.</exception>
    public static string Resolve(string? overrideDir)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string folder = Path.GetFullPath(Resolve(overrideDir, CurrentPlatform, Environment.GetEnvironmentVariable, home));
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot create the data folder {folder}: {ex.Message} (choose another one with --data-dir DIR)", ex);
        }
        return folder;
    }

    /// <summary>
    /// The data folder by the convention of <paramref name="platform"/>, computed from the environment
    /// variables <paramref name="env"/> gives and the home folder, joined with that platform's separator.
    /// Creates nothing. An empty override counts as none.
    /// </summary>
    /// <exception cref="IOException">Neither the variables nor the home folder give a place.</exception>
    public static string Resolve(string? overrideDir, DataPlatform platform, Func<string, string?> env, string home)
    {
        if (!string.IsNullOrEmpty(overrideDir)) return overrideDir;
        switch (platform)
        {
            case DataPlatform.Windows:
            {
                string? appData = env("APPDATA");
                if (!string.IsNullOrEmpty(appData)) return Join(appData, GameFolderName, '\\');
                return Join(RequireHome(home, "%APPDATA%"), "AppData\\Roaming\\" + GameFolderName, '\\');
            }
            case DataPlatform.MacOS:
                return Join(RequireHome(home, "$HOME"), "Library/Application Support/" + GameFolderName, '/');
            default:
            {
                // Relative paths in XDG variables are invalid by that convention and must be ignored.
                string? xdg = env("XDG_DATA_HOME");
                if (!string.IsNullOrEmpty(xdg) && xdg[0] == '/') return Join(xdg, GameFolderName, '/');
                return Join(RequireHome(home, "$XDG_DATA_HOME"), ".local/share/" + GameFolderName, '/');
            }
        }
    }

    private static string RequireHome(string home, string variable)
    {
        if (string.IsNullOrEmpty(home))
            throw new IOException($"cannot find the data folder: neither {variable} nor a home folder is set (use --data-dir DIR)");
        return home;
    }

    private static string Join(string parent, string child, char separator)
    {
        string trimmed = parent.TrimEnd('/', separator);
        return (trimmed.Length == 0 ? parent.Substring(0, 1) : trimmed + separator) + child;
    }
}
