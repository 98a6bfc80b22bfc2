using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.UI;
using Motorcade.Progress;
using Motorcade.Scenes;
using Motorcade.Tests.Engine.Storage;
using Motorcade.Tests.Screens;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Progress;

/// <summary>The level-selection scene as built for the game, on a data folder of the test's own.</summary>
public sealed class LevelsSelectionTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly GameEngine _e;

    public LevelsSelectionTests()
    {
        Log.WriteToStandardError = false;
        // The field is static, so a store from an earlier test would otherwise still be current
        // when this scene builds its own.
        LevelManger.ins = null;
        _e = new GameEngine(dataFolder: _folder.Path);
        _e.Scenes.Register(SceneNames.MainMenu, e => e.CreateObject("Menu"));
        _e.Scenes.Register(SceneNames.LevelSelection, LevelSelectionScene.Build);
        _e.Scenes.Register(SceneNames.Shop, e => e.CreateObject("Shop"));
        _e.Scenes.Register(SceneNames.MainScene, e => e.CreateObject("Mission"));
    }

    public void Dispose()
    {
        LevelManger.ins = null;
        // The engine ends before the folder it keeps its data in.
        _e.Dispose();
        _folder.Dispose();
    }

    private void WriteProgress(int unlocked, int completed)
    {
        var stars = new int[20];
        var levels = new bool[20];
        // The two counts are independent: unlocked 3 with completed 2 opens levels 1 to 3 and
        // gives three stars to levels 1 and 2. Neither may exceed 20.
        for (int i = 0; i < unlocked; i++) levels[i] = true;
        for (int i = 0; i < completed; i++) stars[i] = 3;
        // The last argument leaves the record unflagged as a first run, as a flagged one would be
        // set up afresh and its progress lost. A failed write stops the test here and not at some
        // later card.
        Assert.True(new SaveFile(_folder.Path).Write(new LevelData(stars, 0, levels, false)));
    }

    private void Open()
    {
        // Can be called again in a test: the engine, preferences and folder stay the same, so the
        // second call is a return visit to the screen.
        _e.LoadSceneNow(SceneNames.LevelSelection);
        _e.Step(TestEngines.Frame);
    }

    /// <summary>What a button shows: lock, number, marker and the count of stars on show.</summary>
    private (bool Locked, bool Interactable, bool Marker, int Stars) Card(int n)
    {
        // Cards are found by object name, which is the level number in plain digits whatever the
        // machine's culture.
        var o = _e.Find(n.ToString(System.Globalization.CultureInfo.InvariantCulture)) ?? throw new Xunit.Sdk.XunitException($"no button {n}");
        var levels = o.Get<Levels>()!;
        int stars = 0;
        foreach (var s in levels.Stars) if (s!.ActiveSelf) stars++;
        // Checked on each read: the lock and the number take each other's place, so exactly one of
        // them is on show.
        Assert.Equal(!levels.LockIcon!.ActiveSelf, levels.LevelNo!.Owner.ActiveSelf);
        return (levels.LockIcon.ActiveSelf, levels.btn!.Interactable, levels.CurrentLevel!.ActiveSelf, stars);
    }

    /// <summary>
    /// Runs from 0 at the start of the strip to 1 at its end.
    /// </summary>
    private float ScrollPosition => _e.FindBehaviour<UiScrollView>()!.HorizontalNormalizedPosition;

    [Fact]
    public void FirstStart_LevelOneIsOpenWithTheMarker_TheRestLocked_ScrolledToTheStart()
    {
        Open();
        Assert.Equal((false, true, true, 0), Card(1));
        for (int n = 2; n <= 20; n++) Assert.Equal((true, false, false, 0), Card(n));
        Assert.Equal(0f, ScrollPosition);
        Assert.Equal("1", _e.Find("1")!.Get<Levels>()!.LevelNo!.Text);
    }

    [Fact]
    public void AfterTwoCompletions_ReopenedScreen_ShowsStarsOnOneAndTwo_AndTheMarkerOnThree()
    {
        WriteProgress(unlocked: 3, completed: 2);
        Open();
        Assert.Equal((false, true, false, 3), Card(1));
        Assert.Equal((false, true, false, 3), Card(2));
        Assert.Equal((false, true, true, 0), Card(3));
        Assert.Equal((true, false, false, 0), Card(4));
        // Level 3 is the highest open one and two levels come before it, so the strip stands at 2
        // / 20 = 0.1.
        Assert.Equal(2f / 20f, ScrollPosition, 5);
    }

    [Fact]
    public void CompletionsRecordedInAMission_ShowOnTheNextVisit()
    {
        Open();
        // Names the level that LevelCompleted will record, as choosing a card does in play.
        _e.Preferences.SetInt(PrefKeys.Complete, 1);
        _e.LoadSceneNow(SceneNames.MainScene);
        _e.Step(TestEngines.Frame);
        // The selection screen is gone, but its store still records the mission's completion.
        LevelManger.ins!.LevelCompleted(3);
        Open();
        Assert.Equal((false, true, false, 3), Card(1));
        Assert.Equal((false, true, true, 0), Card(2));
    }

    [Fact]
    public void AllUnlocked_NineteenCompleted_ShowsStarsOnOneToNineteen_AndTheMarkerOnTwenty()
    {
        WriteProgress(unlocked: 20, completed: 19);
        Open();
        for (int n = 1; n <= 19; n++) Assert.Equal((false, true, false, 3), Card(n));
        Assert.Equal((false, true, true, 0), Card(20));
        // The last level puts the strip at its very end and not at 19 / 20 = 0.95, which keeps the
        // twentieth card in view.
        Assert.Equal(1f, ScrollPosition, 5);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void AllUnlocked_TheLastCardAndItsMarker_StandWholeInTheStrip(int width, int height)
    {
        WriteProgress(unlocked: 20, completed: 19);
        // Set before the scene is opened, so the strip is laid out and scrolled for this size from
        // the start.
        _e.Ui.ScreenSize = new System.Numerics.Vector2(width, height);
        Open();
        _e.Step(TestEngines.Frame);
        var view = _e.FindBehaviour<UiScrollView>()!.Rect!.ScreenRect;
        var card = _e.Find("20")!;
        // The marker is measured as well as the card, because it has a rectangle of its own that
        // could be cut off separately. Only the horizontal edges are compared, the strip's
        // scrolling direction.
        foreach (var part in new[] { card.Get<UiRect>()!.ScreenRect, card.Get<Levels>()!.CurrentLevel!.Get<UiRect>()!.ScreenRect })
        {
            Assert.True(part.X >= view.X && part.X + part.Width <= view.X + view.Width,
                $"{part.X}..{part.X + part.Width} lies outside the strip's {view.X}..{view.X + view.Width}");
        }
    }

    [Fact]
    public void ChoosingLevelSeven_StoresItTwice_AndOpensTheShop()
    {
        WriteProgress(unlocked: 7, completed: 6);
        Open();
        var seven = _e.Find("7")!.Get<UiButton>()!;
        // The strip is scrolled to the highest unlocked level, so level 7 is on screen to be clicked.
        _e.ClickWithPointer(seven);
        Assert.Equal(7, _e.Preferences.GetInt(PrefKeys.CurrentLevel));
        // The second copy is the one LevelCompleted reads later, so without it the mission's stars
        // would not go to level 7.
        Assert.Equal(7, _e.Preferences.GetInt(PrefKeys.Complete));
        Assert.Equal(SceneNames.Shop, _e.ActiveScene.Name);
    }

    [Fact]
    public void ThePlayMarkerAboveTheCard_PlaysItsLevel_WhenClicked()
    {
        WriteProgress(unlocked: 7, completed: 6);
        Open();
        // The click below goes to a point measured here, so movement has to be finished and the
        // layout up to date before the rectangle is read.
        _e.SettleTweens();
        _e.Ui.Layout();
        var marker = _e.Find("7")!.Get<Levels>()!.CurrentLevel!;
        var at = marker.Get<UiRect>()!.ScreenRect.Center;
        // The marker stands above the card, outside the card's own rectangle.
        Assert.False(_e.Find("7")!.Get<UiRect>()!.ScreenRect.Contains(at));
        _e.ClickAt(at);
        Assert.Equal(7, _e.Preferences.GetInt(PrefKeys.CurrentLevel));
        Assert.Equal(SceneNames.Shop, _e.ActiveScene.Name);
    }

    [Fact]
    public void LockedLevel_IgnoresTheClick()
    {
        Open();
        // A known value to compare with: had the click chosen level 2, it would no longer be 1.
        _e.Preferences.SetInt(PrefKeys.CurrentLevel, 1);
        var two = _e.Find("2")!.Get<UiButton>()!;
        // Calls the button directly and not through the pointer, so it is the button itself that
        // has to refuse while locked.
        two.Click();
        _e.Step(TestEngines.Frame);
        Assert.Equal(SceneNames.LevelSelection, _e.ActiveScene.Name);
        Assert.Equal(1, _e.Preferences.GetInt(PrefKeys.CurrentLevel));
    }

    [Fact]
    public void CoinBalance_AndTheBackButton()
    {
        // Stored before opening, so the balance is there when the screen fills in its label.
        _e.Preferences.SetInt(PrefKeys.TotalScore, 4321);
        Open();
        Assert.Equal("4321", LevelManger.ins!.totalcash!.Text);
        _e.ClickWithPointer("BtnBack");
        Assert.Equal(SceneNames.MainMenu, _e.ActiveScene.Name);
    }

    [Fact]
    public void ScrollPosition_AddsTheOffset()
    {
        Open();
        var store = LevelManger.ins!;
        store.offset = 0.1f;
        store.ScrollPosition(4);
        // 0.1 of offset plus 4 / 20 makes 0.3, compared to five decimals because of float
        // rounding.
        Assert.Equal(0.1f + 4f / 20f, ScrollPosition, 5);
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("0")]
    [InlineData("-3")]
    public void ButtonWithABadName_KeepsTheTemplateLook_AndChoosesNothing(string name)
    {
        Open();
        var store = LevelManger.ins!;
        var copy = _e.Clone(store.IconPrefab!, store.parentFirst);
        // Renamed before the next frame, in which the card works out its level from its name.
        copy.Name = name;
        _e.Step(TestEngines.Frame);
        var levels = copy.Get<Levels>()!;
        Assert.True(levels.LockIcon!.ActiveSelf);
        Assert.False(levels.btn!.Interactable);
        // Called straight on the card, past the button that is not interactable, so a card without
        // a level must itself decline to choose one.
        levels.Play();
        _e.Step(TestEngines.Frame);
        Assert.Equal(SceneNames.LevelSelection, _e.ActiveScene.Name);
        Assert.Equal(0, _e.FaultCount);
    }

    [Fact]
    public void EachCard_ShowsAsManyStarsAsItsLevelEarned()
    {
        var stars = new int[20];
        var levels = new bool[20];
        for (int i = 0; i < 5; i++) levels[i] = true;
        // Level 4 is open without stars, yet the marker belongs on level 5: it follows the highest
        // open level, not the first one without stars.
        stars[0] = 1; stars[1] = 2; stars[2] = 3; stars[3] = 0;
        Assert.True(new SaveFile(_folder.Path).Write(new LevelData(stars, 0, levels, false)));

        Open();

        Assert.Equal((false, true, false, 1), Card(1));
        Assert.Equal((false, true, false, 2), Card(2));
        Assert.Equal((false, true, false, 3), Card(3));
        Assert.Equal((false, true, false, 0), Card(4));
        Assert.Equal((false, true, true, 0), Card(5));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ButtonOnePastEitherArrayOfTheStore_KeepsTheTemplateLook_WithoutAFault(bool starsShort)
    {
        Open();
        var store = LevelManger.ins!;
        // A store whose arrays differ in length by one: the button for the last level has an entry in one only.
        if (starsShort) store.Stars = store.Stars[..19];
        else store.Levels = store.Levels[..19];
        var copy = _e.Clone(store.IconPrefab!, store.parentFirst);
        // The scene already has a card named 20, so the checks below use the clone itself and do
        // not look it up by name.
        copy.Name = "20";
        _e.Step(TestEngines.Frame);
        var levels = copy.Get<Levels>()!;
        Assert.True(levels.LockIcon!.ActiveSelf);
        Assert.False(levels.btn!.Interactable);
        Assert.Equal(0, _e.FaultCount);
    }

    [Fact]
    public void ButtonPastTheLastLevel_KeepsTheTemplateLook_WithoutAFault()
    {
        Open();
        var store = LevelManger.ins!;
        var copy = _e.Clone(store.IconPrefab!, store.parentFirst);
        // Level 21 means index 20, the first one past the store's 20 entries.
        copy.Name = "21";
        _e.Step(TestEngines.Frame);
        var levels = copy.Get<Levels>()!;
        Assert.True(levels.LockIcon!.ActiveSelf);
        Assert.False(levels.btn!.Interactable);
        Assert.Equal(0, _e.FaultCount);
    }
}
