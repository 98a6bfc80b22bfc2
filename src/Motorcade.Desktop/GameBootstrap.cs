using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Storage;
using Motorcade.Scenes;

namespace Motorcade.Desktop;

/// <summary>Everything a run of the game owns: the data folder, the log file, the stores and the engine.</summary>
public sealed class GameSession : IDisposable
{
    private readonly LogFile? _logFile;
    private readonly DataFolderLock? _folderLock;

    private GameSession(GameEngine engine, LogFile? logFile, string dataFolder, DataFolderLock? folderLock)
    {
        Engine = engine; _logFile = logFile; DataFolder = dataFolder; _folderLock = folderLock;
    }

    public GameEngine Engine { get; }
    public string DataFolder { get; }

    /// <summary>Opens the data folder and its stores, registers the app's scenes and writes the --pref values.</summary>
    public static GameSession Open(LaunchOptions options) => OpenStores(TakeFolder(options), options);

    /// <summary>
    /// As <see cref="Open"/>, in two steps: the data folder, its lock and the log file now, on this thread (a second
    /// copy on the folder is refused before anything else starts, and every later line reaches the log file);
    /// the stores, the engine and the scenes on a worker thread, while the caller gets on with the window.
    /// </summary>
    public static Task<GameSession> StartOpening(LaunchOptions options)
    {
        var folder = TakeFolder(options);
        return Task.Run(() => OpenStores(folder, options));
    }

    /// <summary>The data folder in use, held against other copies of the game, and its log file.</summary>
    private sealed record FolderHold(string Folder, DataFolderLock? Lock, bool ReadOnly, string LockProblem, LogFile? Log);

    private static FolderHold TakeFolder(LaunchOptions options)
    {
        string folder = ResolveFolder(options);
        // One copy per data folder: two copies would overwrite each other's progress and preferences.
        var locked = DataFolderLock.TryTake(folder, out var folderLock, out string lockProblem);
        if (locked == DataFolderLock.Outcome.InUse)
            throw new UsageException($"{lockProblem}; close it first, or give this one another folder with --data-dir DIR");
        bool readOnly = locked == DataFolderLock.Outcome.NotWritable;

        LogFile? log = readOnly ? null : LogFile.TryOpen(folder);
        Log.Info($"Motorcade starting; data folder {folder}");
        return new FolderHold(folder, folderLock, readOnly, lockProblem, log);
    }

    private static GameSession OpenStores(FolderHold hold, LaunchOptions options)
    {
        var (folder, folderLock, readOnly, lockProblem, log) = hold;
        IPreferenceStore prefs;
        ICurrencyStore currency;
        var balances = new Dictionary<string, int> { [CurrencyNames.Currency] = 0 };
        if (readOnly)
        {
            // Said once here, rather than once by every store and file that would fail to write.
            Log.Error($"the data folder {folder} cannot be written ({lockProblem}); preferences, coins and progress " +
                      "are kept in memory only this session, and nothing is logged to a file");
            prefs = new MemoryPreferenceStore();
            currency = new MemoryCurrencyStore(balances);
        }
        else
        {
            new Motorcade.Progress.SaveFile(folder).RemoveLeftoverTemps();
            new Motorcade.Progress.SaveFile(folder, Motorcade.RampCar.RampProgress.FileName).RemoveLeftoverTemps();
            prefs = new SqlitePreferenceStore(folder);
            currency = new SqliteCurrencyStore(folder, balances);
        }
        var engine = new GameEngine(prefs, currency, folder) { DataFolderReadOnly = readOnly };
        GameScenes.Register(engine);
        if (options.ConsentGeography is { } geography)
            Motorcade.Platform.PlatformLayers.For(engine).Consent.Geography =
                geography == "eea" ? Motorcade.Platform.Consent.ConsentGeography.Eea : Motorcade.Platform.Consent.ConsentGeography.Other;
        foreach (var (key, value) in options.Prefs)
        {
            if (value is int i) engine.Preferences.SetInt(key, i);
            else engine.Preferences.SetFloat(key, (float)value);
        }
        Quality.Start(engine, Motorcade.Engine.Raylib.RaylibHost.DrawsInSoftware(), options.Quality);
        Log.Info($"picture quality {Quality.CurrentName}");
        Motorcade.Core.PlayerSettings.ApplyAll(engine);
        Motorcade.Screens.WindowWatch.Start(engine);
        return new GameSession(engine, log, folder, folderLock);
    }

    /// <summary>The data folder of the command line or the platform, created when missing; a usage error when it cannot be had.</summary>
    public static string ResolveFolder(LaunchOptions options)
    {
        try { return Motorcade.Engine.Storage.DataFolder.Resolve(options.DataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"the data folder cannot be used: {e.Message}");
        }
    }

    /// <summary>The scene to start with: --scene, or the first of the app's scene order.</summary>
    public string StartScene(LaunchOptions options)
    {
        if (options.Scene is null) return Engine.Scenes.NameAt(0);
        if (!Engine.Scenes.Contains(options.Scene))
        {
            var names = new List<string>();
            for (int i = 0; i < Engine.Scenes.Count; i++) names.Add(Engine.Scenes.NameAt(i));
            throw new UsageException($"no scene named '{options.Scene}'; the scenes are: {string.Join(", ", names)}");
        }
        return options.Scene;
    }

    public void Dispose()
    {
        Motorcade.Platform.PlatformLayers.For(Engine).Analytics.Dispose();
        Engine.Dispose();
        Log.Info("Motorcade stopped");
        _logFile?.Dispose();
        _folderLock?.Dispose();
    }
}
