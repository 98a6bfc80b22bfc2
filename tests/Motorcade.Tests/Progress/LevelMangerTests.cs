/*
 * Runs a LevelManger in a headless engine and checks its progress both in memory and as bytes in
 * LevelData.dat. A test prepares the save file or the preferences where it needs to, calls Start
 * to load the level selection and run one frame, acts on Store, then compares the arrays with
 * SavedRecord or with the bytes SaveFileBytes builds. The store is reached through a static field,
 * which has to be cleared between tests and before a second Start. A second Start on the same
 * folder stands for a program restart. Levels count from 1 and the arrays from 0, so level n is at
 * index n - 1.
 */
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Progress;
using Motorcade.Tests.Engine.Storage;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Progress;

/// <summary>
/// The progress store running in the headless engine: a "LevelSelection" scene that creates it, a
/// "MainScene" standing in for a level, and a data folder of the test's own.
/// </summary>
public sealed class LevelMangerTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// Set by Start and replaced by a second Start, so a test that starts twice disposes the
    /// earlier engine itself first; Dispose below reaches only the latest one.
    /// </summary>
    private GameEngine? _engine;

    /// <summary>
    /// The field is static and outlives a test. A store left in it could be taken for the live one,
    /// and the store of this test's own scene would then give way to it.
    /// </summary>
    public LevelMangerTests() => LevelManger.ins = null;

    /// <summary>
    /// The engine ends before its data folder does. It is still null if a test fails before calling
    /// Start, hence the conditional call.
    /// </summary>
    public void Dispose()
    {
        LevelManger.ins = null;
        _engine?.Dispose();
        _log.Dispose();
        _folder.Dispose();
    }

    private string SavePath => _folder.File("LevelData.dat");

    /// <summary>Starts an engine whose first scene is the level selection with the store on <paramref name="storeIsRoot"/> or on a child object.</summary>
    private GameEngine Start(int totalLevels = 20, bool storeIsRoot = true, Action<GameEngine>? prefs = null)
    {
        // The data folder belongs to the test, not to the engine, so a later engine finds the save
        // file an earlier one wrote.
        _engine = new GameEngine(dataFolder: _folder.Path);
        _engine.Scenes.Register(SceneNames.LevelSelection, e =>
        {
            SceneObject holder = e.CreateObject(storeIsRoot ? "LevelManger" : "Canvas");
            // As a child the store ends with its scene; on a root object it survives scene
            // changes. The last two tests rely on this difference.
            if (!storeIsRoot) holder = e.CreateObject("Scroll View", holder);
            holder.Add<LevelManger>(m => m.TotalLevels = totalLevels);
        });
        _engine.Scenes.Register(SceneNames.MainScene, e => e.CreateObject("Level"));
        // Preferences go in before the scene loads, so the store finds them in place from its
        // first moment.
        prefs?.Invoke(_engine);
        _engine.LoadSceneNow(SceneNames.LevelSelection);
        // One frame after the load, so that a test sees the store with its start-up work done.
        _engine.Step(TestEngines.Frame);
        return _engine;
    }

    /// <summary>
    /// Looks the static field up again at each use, so after a reload it gives whichever store is
    /// current. A missing store fails the test with a clear message instead of a null reference.
    /// </summary>
    private static LevelManger Store => LevelManger.ins ?? throw new Xunit.Sdk.XunitException("no progress store");

    private LevelData SavedRecord()
    {
        // Reads the disk with a SaveFile of its own, so the result shows what was really saved and
        // not what the store holds in memory.
        SaveFileReadResult read = new SaveFile(_folder.Path).Read();
        Assert.True(read.IsGood, $"{read.State}: {read.Detail}");
        return read.Data!;
    }

    /// <summary>
    /// Opens the first levels of the array: Unlocked(20, 2) is true at indices 0 and 1 and false at
    /// the other 18. upTo must not exceed total, or the loop runs off the array.
    /// </summary>
    private static bool[] Unlocked(int total, int upTo)
    {
        var levels = new bool[total];
        for (int i = 0; i < upTo; i++) levels[i] = true;
        return levels;
    }

    /// <summary>
    /// Has to come before Start, because the store reads the file while starting.
    /// </summary>
    private void WriteSave(SaveFileBytes layout) => File.WriteAllBytes(SavePath, layout.Build());

    [Fact]
    public void FirstStart_NoFile_SetsUpLevelOneAndWrites305Bytes()
    {
        Start();

        Assert.Equal(Unlocked(20, 1), Store.Levels);
        Assert.Equal(new int[20], Store.Stars);
        Assert.Equal(1, Store.currentLevel);
        Assert.False(Store.IsGameStartedFirstTime);
        Assert.NotNull(Store.data);
        // 206 + 5 x 20 with a 70-byte library name; "Motorcade.Game, ..." is 69 bytes.
        byte[] bytes = File.ReadAllBytes(SavePath);
        Assert.Equal(305, bytes.Length);
        // A SaveFileBytes with nothing set is the fresh record: 20 levels, the first one open, no
        // stars, not flagged as a first run. Other tests use it as the expected result of starting
        // afresh.
        Assert.Equal(new SaveFileBytes().Build(), bytes);
    }

    [Fact]
    public void LevelCompleted_LevelOneWithThreeStars_UnlocksLevelTwoSavesAndKeepsTheScene()
    {
        // LevelCompleted takes its level from this preference and only the stars from its
        // argument. Value 1 therefore fills Stars[0] and opens Levels[1].
        Start(prefs: e => e.Preferences.SetInt(PrefKeys.Complete, 1));
        Scene before = _engine!.ActiveScene;

        Store.LevelCompleted(3);
        _engine.Step(TestEngines.Frame);

        Assert.Equal(Unlocked(20, 2), Store.Levels);
        Assert.Equal(3, Store.Stars[0]);
        Assert.Equal(0, Store.Stars[1]);
        // The same scene object after a frame shows that no reload was asked for; Completed, by
        // contrast, reloads the level selection.
        Assert.Same(before, _engine.ActiveScene);
        LevelData saved = SavedRecord();
        Assert.Equal(Unlocked(20, 2), saved.getLevels());
        Assert.Equal(Store.Stars, saved.getStars());
        Assert.False(saved.getIsGameStartedFirstTime());
        // A completion does not move the highest-unlocked number.
        Assert.Equal(1, Store.currentLevel);
    }

    [Fact]
    public void LevelCompleted_ReplayingLevelOne_OverwritesItsStarsAndKeepsTheFlags()
    {
        Start(prefs: e => e.Preferences.SetInt(PrefKeys.Complete, 1));
        // The preference stays at 1, so both calls record level 1: its stars go from 1 to 3 and
        // level 2 is opened only once.
        Store.LevelCompleted(1);

        Store.LevelCompleted(3);

        Assert.Equal(Unlocked(20, 2), Store.Levels);
        Assert.Equal(3, SavedRecord().getStars()[0]);
    }

    /// <summary>
    /// Once the whole game is open, a replayed level and the last level (which has no next level to unlock)
    /// still keep their stars in the save file; the unlocked levels stay as they are.
    /// </summary>
    [Theory]
    [InlineData(5, 20)]    // a replay after every level is unlocked
    [InlineData(20, 20)]   // the last level won
    [InlineData(19, 19)]   // the level before the last opens the last
    public void LevelCompleted_TheWholeGameOpenOrTheLastLevel_KeepsTheStars(int complete, int unlocked)
    {
        WriteSave(new SaveFileBytes { Levels = Unlocked(20, unlocked) });
        Start(prefs: e => e.Preferences.SetInt(PrefKeys.Complete, complete));

        Store.LevelCompleted(3);

        Assert.Equal(3, SavedRecord().getStars()[complete - 1]);
        // The expected result is the same for all three rows: two begin with 20 open levels and
        // gain none, while completing level 19 opens the missing twentieth.
        Assert.Equal(Unlocked(20, 20), SavedRecord().getLevels());
    }

    [Fact]
    public void Completed_TheLastLevel_KeepsItsStarsAndReloads()
    {
        WriteSave(new SaveFileBytes { Levels = Unlocked(20, 20) });
        // No completion preference is set here. Completed goes by the store's currentLevel, which
        // starts at the highest open level, 20, so the stars land at index 19.
        Start();

        Store.Completed(2);
        _engine!.Step(TestEngines.Frame);

        Assert.Equal(2, SavedRecord().getStars()[19]);
        Assert.Equal(Unlocked(20, 20), SavedRecord().getLevels());
        Assert.Equal(SceneNames.LevelSelection, _engine.ActiveScene.Name);
    }

    [Theory]
    [InlineData("absent", null)]
    [InlineData("zero", 0)]
    [InlineData("negative", -3)]
    [InlineData("the last level", 20)]
    [InlineData("past the last level", 21)]
    [InlineData("far past", int.MaxValue)]
    public void LevelCompleted_CompleteOutsideTheArrays_RecordsNothingAndLogsOneLine(string what, int? complete)
    {
        // A null leaves the preference unset, which is a different case from storing 0.
        Start(prefs: e => { if (complete is { } c) e.Preferences.SetInt(PrefKeys.Complete, c); });
        byte[] before = File.ReadAllBytes(SavePath);
        // Drops what the start logged, so that the single error counted below can only come from
        // the completion.
        _log.Clear();

        Store.LevelCompleted(3);

        // Compared as spans inside Assert.True, because that assertion can carry the name of the
        // failing row as its message.
        Assert.True(new int[20].AsSpan().SequenceEqual(Store.Stars), what);
        Assert.Equal(Unlocked(20, 1), Store.Levels);
        Assert.Equal(before, File.ReadAllBytes(SavePath));
        string line = Assert.Single(_log.Errors);
        Assert.Contains("nothing recorded", line);
    }

    [Fact]
    public void Completed_RecordsTheCurrentLevelLogsItsNumberAndReloadsTheScene()
    {
        Start();
        SceneObject oldObject = Store.Owner;
        // Opened after Start, so it holds only the lines logged from Completed onwards.
        using var lines = new TestEngines.LogCapture();

        Store.Completed(2);
        // The reload is carried out by the next frame, not inside Completed.
        _engine!.Step(TestEngines.Frame);

        // The line must split into exactly two words, the severity and the bare level number, so a
        // longer message that merely contains a 1 does not match.
        Assert.Contains(lines.Lines, l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries) is ["INFO", "1"]);
        Assert.Equal(Unlocked(20, 2), SavedRecord().getLevels());
        Assert.Equal(2, SavedRecord().getStars()[0]);
        Assert.Equal(SceneNames.LevelSelection, _engine.ActiveScene.Name);
        Assert.Same(oldObject, Store.Owner); // the surviving store stays the one
    }

    [Fact]
    public void Completed_WithCurrentLevelZero_RecordsNothingButStillReloads()
    {
        Start();
        // Level 0 would mean index -1. The store has to refuse the record yet still go on to the
        // reload, which the log line at the end proves.
        Store.currentLevel = 0;
        byte[] before = File.ReadAllBytes(SavePath);
        using var lines = new TestEngines.LogCapture();

        Store.Completed(3);
        _engine!.Step(TestEngines.Frame);

        Assert.Equal(before, File.ReadAllBytes(SavePath));
        Assert.True(lines.Any($"scene '{SceneNames.LevelSelection}' loading"));
    }

    [Fact]
    public void Reset_SavesFirstRunFlaggedAndTheNextStartSavesItUnflagged()
    {
        Start(prefs: e => e.Preferences.SetInt(PrefKeys.Complete, 1));
        Store.LevelCompleted(3);
        Store.LevelCompleted(3);

        Store.Reset();

        Assert.Equal(1, Store.currentLevel);
        Assert.Equal(new int[20], Store.Stars);
        // Read before any frame runs: once the reload has happened, the flag is gone from the file
        // again.
        Assert.Equal(new SaveFileBytes { FirstTime = true }.Build(), File.ReadAllBytes(SavePath));

        // The reload creates a second store, which sets up the first-run progress again and saves it unflagged.
        _engine!.Step(TestEngines.Frame);
        _engine.Step(TestEngines.Frame);
        Assert.Equal(new SaveFileBytes().Build(), File.ReadAllBytes(SavePath));
    }

    [Fact]
    public void Reset_FromLevelFive_SetsTheCurrentLevelBackToOne()
    {
        WriteSave(new SaveFileBytes { Levels = Unlocked(20, 5) });
        Start();
        // Five open levels give a current level of 5, so the 1 expected after the reset is a real
        // change and not the starting value.
        Assert.Equal(5, Store.currentLevel);

        Store.Reset();

        Assert.Equal(1, Store.currentLevel);
    }

    [Fact]
    public void Reset_ThenACompletion_KeepsThatCompletionAtTheNextStart()
    {
        Start(prefs: e => e.Preferences.SetInt(PrefKeys.Complete, 1));
        Store.Reset();
        // Lets the reload and the set-up that follows it finish first; a completion recorded
        // before that would be replaced by the fresh progress.
        _engine!.Step(TestEngines.Frame);
        _engine.Step(TestEngines.Frame);

        Store.LevelCompleted(3);
        _engine.Dispose();
        // With the engine disposed and the static field cleared, the next Start is like a new run
        // of the program that has only the files to go by.
        LevelManger.ins = null;
        Start(prefs: e => e.Preferences.SetInt(PrefKeys.Complete, 1));

        Assert.Equal(3, Store.Stars[0]);
        Assert.True(Store.Levels[1]);
        // The current level is worked out from the open levels at start. It stays at 1 during the
        // session of the completion and becomes 2 only after the restart.
        Assert.Equal(2, Store.currentLevel);
    }

    [Fact]
    public void Start_SavedProgress_IsTakenAsItIs()
    {
        var layout = new SaveFileBytes { Levels = Unlocked(20, 4) };
        layout.Stars[0] = layout.Stars[1] = 3;
        layout.Stars[2] = 2;
        WriteSave(layout);

        Start();

        Assert.Equal(layout.Stars, Store.Stars);
        Assert.Equal(layout.Levels, Store.Levels);
        Assert.Equal(4, Store.currentLevel);
        // The store and its record share one array, so a change to Stars is at once a change to
        // the data that gets saved.
        Assert.Same(Store.data!.getStars(), Store.Stars);
        Assert.Equal(layout.Build(), File.ReadAllBytes(SavePath)); // nothing written at start
    }

    [Fact]
    public void Start_SavedFlagged_SetsUpAfreshAndSavesUnflagged()
    {
        // Six open levels together with the first-run flag: the flag wins, and the saved levels
        // are dropped.
        var layout = new SaveFileBytes { FirstTime = true, Levels = Unlocked(20, 6) };
        WriteSave(layout);

        Start();

        Assert.Equal(Unlocked(20, 1), Store.Levels);
        Assert.Equal(new SaveFileBytes().Build(), File.ReadAllBytes(SavePath));
        // A flagged file is a sound one, so it is replaced without a copy being set aside.
        Assert.False(File.Exists(SavePath + ".damaged"));
    }

    [Fact]
    public void Start_ZeroLengthFile_IsTreatedLikeAMissingOne()
    {
        File.WriteAllBytes(SavePath, []);

        Start();

        Assert.Equal(new SaveFileBytes().Build(), File.ReadAllBytes(SavePath));
        Assert.False(File.Exists(SavePath + ".damaged"));
        // An empty file holds no progress to lose, so it is neither kept aside nor reported.
        Assert.Empty(_log.Errors);
    }

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var progress = new SaveFileBytes { Levels = Unlocked(20, 9) };
        byte[] whole = progress.Build();
        byte[] flipped = (byte[])whole.Clone();
        // Counted back from the end of the 305 bytes: one closing byte, 20 bools after 10 bytes of
        // their own, 20 four-byte ints after another 10, which gives 305 - 1 - 30 - 90 = 184. The
        // XOR flips a single bit there and leaves the length unchanged.
        flipped[whole.Length - 1 - (10 + 20) - (10 + 80)] ^= 0x10; // the stars array's record type
        // The rows fail in different ways: cut to 200 of 305 bytes, one wrong bit, a complete
        // layout under another class name, and content that is no save at all.
        return new TheoryData<string, byte[]>
        {
            { "truncated", whole.AsSpan(0, 200).ToArray() },
            { "bit flipped", flipped },
            { "another class", new SaveFileBytes { ClassName = "ShopData" }.Build() },
            { "text", "not a save"u8.ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Start_DamagedFile_KeepsItsBytesBesideLogsOneLineAndStartsFresh(string what, byte[] bytes)
    {
        File.WriteAllBytes(SavePath, bytes);

        Start();

        // The old bytes must be kept exactly, since the same start then writes a fresh record
        // under the original name.
        Assert.Equal(bytes, File.ReadAllBytes(SavePath + ".damaged"));
        Assert.True(new SaveFileBytes().Build().AsSpan().SequenceEqual(File.ReadAllBytes(SavePath)), what);
        Assert.Equal(Unlocked(20, 1), Store.Levels);
        string line = Assert.Single(_log.Errors);
        Assert.Contains("LevelData.dat.damaged", line);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(30)]
    public void Start_FileWithAnotherNumberOfLevels_KeepsTheProgressOfTheLevelsThatExist(int savedLevels)
    {
        // With 5 saved levels the arrays are filled up to 20 with no stars and locked levels; with
        // 30 the surplus is cut off. Either way the first three levels keep what they had.
        var layout = new SaveFileBytes { Stars = new int[savedLevels], Levels = Unlocked(savedLevels, 3) };
        layout.Stars[0] = layout.Stars[1] = 3;
        WriteSave(layout);

        Start(prefs: e => e.Preferences.SetInt(PrefKeys.Complete, 3));

        Assert.Equal(20, Store.Stars.Length);
        Assert.Equal(20, Store.Levels.Length);
        Assert.Equal(Unlocked(20, 3), Store.Levels);
        Assert.Equal([3, 3, 0], Store.Stars.AsSpan(0, 3).ToArray());
        Assert.Equal(3, Store.currentLevel);
        Store.LevelCompleted(2);
        // The next save has the game's own level count, whatever length the file came with.
        Assert.Equal(20, SavedRecord().getLevels().Length);
    }

    [Fact]
    public void Start_FileWithStarsOutOfRangeAndLevelOneLocked_IsRepaired()
    {
        var layout = new SaveFileBytes { Stars = [7, -2, 3], Levels = [false, false, false] };
        WriteSave(layout);

        Start(totalLevels: 3);

        // Stars are brought into 0 to 3, so 7 becomes 3 and -2 becomes 0, and level 1 is opened
        // even if the file has it locked.
        Assert.Equal([3, 0, 3], Store.Stars);
        Assert.Equal([true, false, false], Store.Levels);
        Assert.Equal(1, Store.currentLevel);
        // The repair is written back, so the next start finds nothing to repair and says nothing.
        Assert.Equal(new SaveFileBytes { Stars = [3, 0, 3], Levels = [true, false, false] }.Build(), File.ReadAllBytes(SavePath));
        _engine!.Dispose();
        LevelManger.ins = null;
        _log.Clear();
        using var lines = new TestEngines.LogCapture();
        Start(totalLevels: 3);
        Assert.DoesNotContain(lines.Lines, l => l.Contains("save file", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(5, 20)]
    [InlineData(20, 5)]
    public void Start_FileWithOnlyOneArrayOfAnotherLength_BringsBothToTheLevelCount(int stars, int levels)
    {
        // The arrays are adjusted separately: in either row the one that already has 20 entries
        // keeps them, and the short one is filled up.
        WriteSave(new SaveFileBytes { Stars = new int[stars], Levels = Unlocked(levels, 2) });

        Start();

        Assert.Equal(20, Store.Stars.Length);
        Assert.Equal(Unlocked(20, 2), Store.Levels);
        Assert.Equal(new SaveFileBytes { Levels = Unlocked(20, 2) }.Build(), File.ReadAllBytes(SavePath));
    }

    [Fact]
    public void Start_DamagedFileWhoseDamagedNameIsAFolder_IsKeptUnderTheNextName()
    {
        File.WriteAllBytes(SavePath, "not a save"u8.ToArray());
        // A folder cannot be overwritten by a file, so it blocks the first name and forces the
        // numbered one.
        Directory.CreateDirectory(SavePath + ".damaged");

        Start();

        Assert.Equal("not a save"u8.ToArray(), File.ReadAllBytes(SavePath + ".damaged.1"));
        Assert.Equal(new SaveFileBytes().Build(), File.ReadAllBytes(SavePath));
    }

    [Fact]
    public void Start_DamagedFileThatCannotBeKeptAside_IsNeverOverwritten()
    {
        byte[] garbage = "not a save"u8.ToArray();
        File.WriteAllBytes(SavePath, garbage);
        Directory.CreateDirectory(SavePath + ".damaged");
        // Numbers run from 1 up to and including the maximum, so no name is left to set the file
        // aside under.
        for (int n = 1; n <= Motorcade.Engine.Storage.SetAside.MaxNumberedNames; n++) Directory.CreateDirectory(SavePath + ".damaged." + n);

        Start(prefs: e => e.Preferences.SetInt(PrefKeys.Complete, 1));
        Store.LevelCompleted(3);

        Assert.Equal(garbage, File.ReadAllBytes(SavePath));
        Assert.Equal(Unlocked(20, 2), Store.Levels); // the player still plays on, from memory
        // The start and the later completion together log one error, so the blocked save adds no
        // second one.
        Assert.Contains("could not be kept aside", Assert.Single(_log.Errors));
    }

    [Fact]
    public void SaveFailure_IsLoggedAndTheProgressInMemoryStays()
    {
        Start(prefs: e => e.Preferences.SetInt(PrefKeys.Complete, 1));
        byte[] before = File.ReadAllBytes(SavePath);
        // Every temporary name the next save would try is taken by a folder: the save fails.
        var saveFile = new SaveFile(Path.GetDirectoryName(SavePath)!);
        // Attempts count from 0. One name left free would let the save succeed and the test would
        // prove nothing.
        for (int n = 0; n < SaveFile.TempAttempts; n++) Directory.CreateDirectory(saveFile.NextTempPath(n));
        _log.Clear();

        Store.LevelCompleted(3);

        Assert.Equal(3, Store.Stars[0]);
        Assert.True(Store.Levels[1]);
        // The save fails before it touches the real file, so the previous record is still complete
        // on disk.
        Assert.Equal(before, File.ReadAllBytes(SavePath));
        Assert.Single(_log.Errors);
    }

    [Fact]
    public void RootStore_SurvivesLevelScenesAndRecordsThereWhileASecondStoreRemovesItself()
    {
        Start(prefs: e => e.Preferences.SetInt(PrefKeys.Complete, 1));
        LevelManger first = Store;

        _engine!.LoadScene(SceneNames.MainScene);
        _engine.Step(TestEngines.Frame);
        Assert.True(first.Owner.IsLive());
        first.LevelCompleted(3);
        _engine.LoadScene(SceneNames.LevelSelection);
        _engine.Step(TestEngines.Frame);
        // The first frame loads the scene with its second store, and the next gives that store
        // time to be gone before the stores are counted.
        _engine.Step(TestEngines.Frame);

        Assert.Same(first, LevelManger.ins);
        Assert.True(first.Owner.IsLive());
        var stores = new List<LevelManger>();
        _engine.FindAllBehaviours(stores);
        Assert.Single(stores);
        Assert.True(first.Levels[1]); // the progress kept in memory
        Assert.True(SavedRecord().getLevels()[1]);
    }

    [Fact]
    public void StoreInsideTheScreen_EndsWithItsSceneStillRecordsAndTheNextScreenLoadsAfresh()
    {
        Start(storeIsRoot: false, prefs: e => e.Preferences.SetInt(PrefKeys.Complete, 1));
        LevelManger first = Store;

        _engine!.LoadScene(SceneNames.MainScene);
        _engine.Step(TestEngines.Frame);
        Assert.False(first.Owner.IsLive());
        // The object is gone, but the store can still be called and writes to the file, which is
        // how the next screen gets to know the result.
        first.LevelCompleted(3);
        _engine.LoadScene(SceneNames.LevelSelection);
        _engine.Step(TestEngines.Frame);

        LevelManger second = Store;
        Assert.NotSame(first, second);
        Assert.True(second.Owner.IsLive());
        // A new store has nothing in memory, so the second open level and the three stars can only
        // have come from the file.
        Assert.Equal(Unlocked(20, 2), second.Levels);
        Assert.Equal(3, second.Stars[0]);
        Assert.Equal(2, second.currentLevel);
    }
}
