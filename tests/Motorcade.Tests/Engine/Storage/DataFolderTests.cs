/*
 * Checks which folder DataFolder.Resolve picks for the game's data. The table tests pass in the
 * platform, a made-up environment and a home path, so each platform's rules are checked as plain
 * strings whatever machine runs them. The last two tests pass only the override, so Resolve works
 * from the real process environment and the folder must then exist on disk. Those two change
 * process-wide state, an environment variable or the current directory, and put it back in a
 * finally block.
 */
using Motorcade.Engine.Storage;

namespace Motorcade.Tests.Engine.Storage;

public sealed class DataFolderTests
{
    /// <summary>Environment as "NAME=value;NAME=value".</summary>
    private static Func<string, string?> Env(string vars)
    {
        // Splitting at the first '=' only keeps later ones in the value. "XDG_DATA_HOME=" becomes
        // a variable set to "", while a name that is not listed reads as null; an entry without
        // '=' would throw at p[1].
        var table = vars.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(v => v.Split('=', 2))
            .ToDictionary(p => p[0], p => p[1]);
        return name => table.GetValueOrDefault(name);
    }

    /// <summary>
    /// An empty or relative XDG_DATA_HOME falls back to the home folder, and a trailing separator
    /// is not doubled. An override is used as it stands, without "Motorcade" appended, but an empty
    /// one counts as none.
    /// </summary>
    [Theory]
    [InlineData(DataPlatform.Linux, "XDG_DATA_HOME=/home/ann/data", "/home/ann", null, "/home/ann/data/Motorcade")]
    [InlineData(DataPlatform.Linux, "XDG_DATA_HOME=/home/ann/data/", "/home/ann", null, "/home/ann/data/Motorcade")]
    [InlineData(DataPlatform.Linux, "", "/home/ann", null, "/home/ann/.local/share/Motorcade")]
    [InlineData(DataPlatform.Linux, "XDG_DATA_HOME=", "/home/ann/", null, "/home/ann/.local/share/Motorcade")]
    [InlineData(DataPlatform.Linux, "XDG_DATA_HOME=relative/data", "/home/ann", null, "/home/ann/.local/share/Motorcade")]
    [InlineData(DataPlatform.Linux, "XDG_DATA_HOME=/", "/home/ann", null, "/Motorcade")]
    [InlineData(DataPlatform.Linux, "XDG_DATA_HOME=/home/ann/data", "/home/ann", "/mnt/usb/save", "/mnt/usb/save")]
    [InlineData(DataPlatform.Linux, "", "/home/ann", "", "/home/ann/.local/share/Motorcade")]
    [InlineData(DataPlatform.Windows, @"APPDATA=C:\Users\Ann\AppData\Roaming", @"C:\Users\Ann", null, @"C:\Users\Ann\AppData\Roaming\Motorcade")]
    [InlineData(DataPlatform.Windows, @"APPDATA=D:\Roam\;XDG_DATA_HOME=/x", @"C:\Users\Ann", null, @"D:\Roam\Motorcade")]
    [InlineData(DataPlatform.Windows, "", @"C:\Users\Ann", null, @"C:\Users\Ann\AppData\Roaming\Motorcade")]
    [InlineData(DataPlatform.Windows, @"APPDATA=C:\Users\Ann\AppData\Roaming", @"C:\Users\Ann", @"E:\games\mine", @"E:\games\mine")]
    [InlineData(DataPlatform.MacOS, "XDG_DATA_HOME=/Users/ann/xdg", "/Users/ann", null, "/Users/ann/Library/Application Support/Motorcade")]
    [InlineData(DataPlatform.MacOS, "", "/Users/ann", "/Volumes/usb/save", "/Volumes/usb/save")]
    public void Resolve_ByPlatformConvention_GivesTheGamesFolder(DataPlatform platform, string env, string home,
        string? overrideDir, string expected)
    {
        Assert.Equal(expected, DataFolder.Resolve(overrideDir, platform, Env(env), home));
    }

    [Theory]
    [InlineData(DataPlatform.Linux)]
    [InlineData(DataPlatform.Windows)]
    [InlineData(DataPlatform.MacOS)]
    public void Resolve_WithoutHomeOrVariables_FailsNamingTheOption(DataPlatform platform)
    {
        // With neither a variable nor a home there is nothing to build a path from. Assert.Throws
        // wants exactly IOException, not a derived type.
        var error = Assert.Throws<IOException>(() => DataFolder.Resolve(null, platform, Env(""), ""));
        Assert.Contains("--data-dir", error.Message);
    }

    [Fact]
    public void Resolve_OnThisMachine_UsesTheEnvironmentAndCreatesTheFolder()
    {
        using var dir = new TempFolder();
        // Null if the variable was not set; setting null again in the finally block removes it.
        string? before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", dir.Path);
            string folder = DataFolder.Resolve(null);
            // XDG_DATA_HOME decides the folder on Linux only, so elsewhere just the name and
            // existence can be checked.
            if (DataFolder.CurrentPlatform == DataPlatform.Linux)
                Assert.Equal(Path.Combine(dir.Path, "Motorcade"), folder);
            Assert.EndsWith("Motorcade", folder);
            Assert.True(Directory.Exists(folder));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", before);
        }
    }

    [Fact]
    public void Resolve_RelativeOverride_IsMadeFullAndCreated()
    {
        using var dir = new TempFolder();
        string before = Environment.CurrentDirectory;
        try
        {
            Environment.CurrentDirectory = dir.Path;
            string folder = DataFolder.Resolve(Path.Combine("saves", "one"));
            // Asks for the current directory again instead of using dir.Path, because the system
            // may report a temp path that runs through a link under its resolved name.
            Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves", "one"), folder);
            Assert.True(Directory.Exists(folder));
        }
        finally
        {
            Environment.CurrentDirectory = before;
        }
    }
}
