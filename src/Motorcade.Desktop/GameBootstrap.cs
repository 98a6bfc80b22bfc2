using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Storage;
using Motorcade.Scenes;

namespace Motorcade.Desktop;

/// <summary>Everything a run of the game owns: the data folder, the log file, the stores and the engine.</summary>
public sealed class GameSession : IDisposable
{
    private readonly LogFile? _logFile;

    private GameSession(GameEngine engine, LogFile? logFile, string dataFolder)
    {
        Engine = engine; _logFile = logFile; DataFolder = dataFolder;
    }

    public GameEngine Engine { get; }
    public string DataFolder { get; }

    /// <summary>Opens the data folder and its stores, registers the app's scenes and writes the --pref values.</summary>
    public static GameSession Open(LaunchOptions options)
    {
        string folder;
        try { folder = Motorcade.Engine.Storage.DataFolder.Resolve(options.DataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new UsageException($"the data folder cannot be used: {e.Message}");
        }
        var log = LogFile.TryOpen(folder);
        Log.Info($"Motorcade starting; data folder {folder}");
        var prefs = new SqlitePreferenceStore(folder);
        var currency = new SqliteCurrencyStore(folder, new Dictionary<string, int> { [CurrencyNames.Currency] = 0 });
        var engine = new GameEngine(prefs, currency, folder);
        GameScenes.Register(engine);
        foreach (var (key, value) in options.Prefs)
        {
            if (value is int i) engine.Preferences.SetInt(key, i);
            else engine.Preferences.SetFloat(key, (float)value);
        }
        Motorcade.Core.PlayerSettings.ApplyAll(engine);
        Motorcade.Screens.WindowWatch.Start(engine);
        return new GameSession(engine, log, folder);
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
        Engine.Dispose();
        Log.Info("Motorcade stopped");
        _logFile?.Dispose();
    }
}
