using System.Globalization;
using Motorcade.Core;
using Motorcade.Engine;

namespace Motorcade.Progress;

/// <summary>
/// The level progress store: for every level whether it is unlocked and how many stars (0 to 3) it
/// earned, kept in the save file "LevelData.dat" of the engine's data folder. One instance is created
/// with the level-selection scene; the level scenes call <see cref="LevelCompleted"/> on
/// <see cref="ins"/> after that scene has been left. This half of the class holds the progress and the
/// save file; the level-selection screen members live in the other half.
/// </summary>
public sealed partial class LevelManger : Behaviour
{
    /// <summary>The single instance. It stays callable after its scene is gone (the level scenes record completions through it).</summary>
    public static LevelManger? ins;

    /// <summary>Number of levels (scene configuration, at least 1).</summary>
    public int TotalLevels = 20;

    /// <summary>The record last read from the save file or last prepared for it; none until one of the two happened.</summary>
    public LevelData? data;
    /// <summary>Stars per level, index = level number − 1, values 0 to 3.</summary>
    public int[] Stars = [];
    /// <summary>Always 0; kept in the file.</summary>
    public int highScore;
    /// <summary>Unlocked flag per level, index = level number − 1.</summary>
    public bool[] Levels = [];
    /// <summary>True asks for fresh progress at the next start of the store.</summary>
    public bool IsGameStartedFirstTime;
    /// <summary>Number (from 1) of the highest unlocked level, as last recomputed; a completion does not update it.</summary>
    public int currentLevel;

    /// <summary>The save file's name in the data folder: "LevelData.dat" for the mission; the stunt mode keeps its courses in a file of its own.</summary>
    public string SaveFileName = SaveFile.FileName;

    private SaveFile? _saveFile;
    private SaveFileReadResult? _lastRead;
    // Set when a file that could not be read could not be kept aside either: saving would overwrite it.
    private bool _keepUnsaved;

    private SaveFile ProgressFile => _saveFile ??= new SaveFile(Engine.DataFolder, SaveFileName);

    /// <summary>Arrays are never shorter than one entry: level 1 always exists, even with a bad configuration.</summary>
    private int LevelCount => Math.Max(1, TotalLevels);

    protected override void OnCreate()
    {
        MakeSingleton();
        CreateLevelStrip();
        InitializVariables();
        FindScrollView();
    }

    /// <summary>Builds the level buttons when a screen option asks for them (the screen half).</summary>
    partial void CreateLevelStrip();

    /// <summary>Looks up the scroll view on the store's own scene object (the screen half).</summary>
    partial void FindScrollView();

    /// <summary>
    /// An instance whose scene object still exists stays the one; a later one removes its own scene
    /// object at the end of the frame (the rest of its creation step still runs). Otherwise this instance
    /// becomes <see cref="ins"/>. Its scene object survives scene loads when it is a root of its scene;
    /// the engine keeps whole roots, and keeping the root above a store placed inside the selection
    /// screen would keep the whole screen on show. Such a store ends with its scene, and its progress
    /// stays reachable through <see cref="ins"/> until the next selection screen loads it afresh.
    /// </summary>
    private void MakeSingleton()
    {
        if (ins is not null && ins != this && ins.Owner.IsLive())
        {
            Destroy(Owner);
            return;
        }
        ins = this;
        if (Owner.Parent is null) Engine.KeepAcrossLoads(Owner);
    }

    /// <summary>Loads the progress, or sets it up afresh when there is none or it asks for it.</summary>
    public void InitializVariables()
    {
        Load();
        if (data is not null)
        {
            IsGameStartedFirstTime = data.getIsGameStartedFirstTime();
            if (!IsGameStartedFirstTime)
            {
                Stars = data.getStars();
                highScore = data.getHighScore();
                Levels = data.getLevels();
                // A repaired record is written back, so the same repair is not made (and logged) at every start.
                if (FitLoadedProgress()) Save();
                RecomputeCurrentLevel();
                return;
            }
        }

        // A file that holds something but not a usable record is kept beside the fresh one, not overwritten.
        if (_lastRead is { State: SaveFileState.Damaged or SaveFileState.OtherClass or SaveFileState.Unreadable or SaveFileState.NotAFile } bad
            && (Engine.DataFolderReadOnly || !ProgressFile.KeepDamaged(bad.Detail)))
        {
            _keepUnsaved = true;
        }

        Stars = new int[LevelCount];
        IsGameStartedFirstTime = false;
        highScore = 0;
        Levels = FirstRunLevels();
        data = new LevelData(Stars, highScore, Levels, IsGameStartedFirstTime);
        Save();
        Load();
        RecomputeCurrentLevel();
    }

    /// <summary>
    /// Copies the store's progress into <see cref="data"/> and replaces the save file with it (with no
    /// record the file becomes empty). A failure is logged and leaves the progress in memory as it is.
    /// Nothing is written while an unreadable file that could not be kept aside stands in the way.
    /// </summary>
    public void Save()
    {
        if (data is not null)
        {
            data.setStars(Stars);
            data.setHighScore(highScore);
            data.setLevels(Levels);
            data.setIsGameStartedFirstTime(IsGameStartedFirstTime);
        }
        // A data folder that cannot be written was reported once at start; each save would only repeat it.
        if (!_keepUnsaved && !Engine.DataFolderReadOnly) ProgressFile.Write(data);
    }

    /// <summary>Reads the save file into <see cref="data"/>; a missing, empty or unreadable file leaves it as it was.</summary>
    public void Load()
    {
        _lastRead = ProgressFile.Read();
        if (_lastRead.IsGood) data = _lastRead.Data;
    }

    /// <summary>
    /// Records the level named by the preference "Complete" (counted from 1) as completed with
    /// <paramref name="star"/> stars, unlocks the next level and saves. The calling scene stays loaded.
    /// Stars are kept also once every level is unlocked, and for the last level, which has no next level
    /// to unlock: a win of the last level, or a replay after the whole game is open, is not thrown away.
    /// </summary>
    public void LevelCompleted(int star)
    {
        int n = Engine.Preferences.GetInt(PrefKeys.Complete, 0);
        if (Record(n, star, "LevelCompleted")) Save();
    }

    /// <summary>Like <see cref="LevelCompleted"/> for the level numbered <see cref="currentLevel"/>; then reloads the active scene.</summary>
    public void Completed(int star)
    {
        Log.Info(currentLevel.ToString(CultureInfo.InvariantCulture));
        if (Record(currentLevel, star, "Completed")) Save();
        Engine.LoadScene(Engine.ActiveScene.Name);
    }

    /// <summary>
    /// Sets all progress back to the first run, saves it flagged for a fresh set-up at the next start,
    /// and reloads the active scene.
    /// </summary>
    public void Reset()
    {
        Stars = new int[LevelCount];
        IsGameStartedFirstTime = true;
        highScore = 0;
        Levels = FirstRunLevels();
        data = new LevelData(Stars, highScore, Levels, IsGameStartedFirstTime);
        RecomputeCurrentLevel();
        Save();
        // The flag asks the next start of the store for a fresh set-up; it is meant for this save only.
        // A store that outlives the reload would otherwise write it into every later save, and the next
        // start would throw away the progress made since.
        IsGameStartedFirstTime = false;
        Engine.LoadScene(Engine.ActiveScene.Name);
    }

    /// <summary>
    /// Level n's stars go to entry n − 1 and entry n unlocks level n + 1, so n must lie between 1 and
    /// the number of levels. The last level has no next level: only its stars are kept, and only once it is
    /// open, so a stale "Complete" cannot star a level the player never reached. Any other number (an absent
    /// "Complete" reads 0) records nothing and logs one line.
    /// </summary>
    private bool Record(int n, int star, string caller)
    {
        bool last = n == Levels.Length && n <= Stars.Length && Levels[n - 1];
        if (!last && (n < 1 || n >= Levels.Length || n > Stars.Length))
        {
            Log.Error(string.Create(CultureInfo.InvariantCulture,
                $"LevelManger.{caller}: level {n} is outside 1 to {Levels.Length - 1}; nothing recorded"));
            return false;
        }
        if (!last) Levels[n] = true;
        Stars[n - 1] = star;
        return true;
    }

    private bool[] FirstRunLevels()
    {
        var levels = new bool[LevelCount];
        levels[0] = true;
        return levels;
    }

    /// <summary>The highest unlocked level number; kept as it is when no level is unlocked.</summary>
    private void RecomputeCurrentLevel()
    {
        for (int i = Levels.Length - 1; i >= 0; i--)
        {
            if (Levels[i]) { currentLevel = i + 1; return; }
        }
    }

    /// <summary>
    /// A file from a build with another number of levels, or one edited by hand, must not let the
    /// level buttons read past the arrays or leave the player with nothing to play: the arrays are
    /// brought to the configured length (progress of the levels that exist is kept), star counts to
    /// 0..3, and level 1 is always unlocked. Each repair writes one line to the log. Returns whether anything
    /// was repaired.
    /// </summary>
    private bool FitLoadedProgress()
    {
        bool repaired = false;
        int count = LevelCount;
        if (Stars.Length != count || Levels.Length != count)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"LevelManger: the save file holds {Stars.Length} star entries and {Levels.Length} unlocked flags; using {count} levels"));
            int[] stars = Stars;
            bool[] levels = Levels;
            Array.Resize(ref stars, count);
            Array.Resize(ref levels, count);
            Stars = stars;
            Levels = levels;
            repaired = true;
        }
        bool clamped = false;
        for (int i = 0; i < Stars.Length; i++)
        {
            int s = Math.Clamp(Stars[i], 0, 3);
            if (s != Stars[i]) { Stars[i] = s; clamped = true; }
        }
        if (clamped) Log.Info("LevelManger: star counts outside 0 to 3 in the save file were brought into range");
        if (!Levels[0])
        {
            Levels[0] = true;
            Log.Info("LevelManger: level 1 was locked in the save file; unlocked it");
            repaired = true;
        }
        return repaired || clamped;
    }
}
