/*
 * Walks the stunt mode's screens by pointer and key, from the menu through course choice, car
 * choice and loading to the course and back, and checks what each step stores. Choices travel
 * between scenes as preferences, while unlocked courses and stars go through the static
 * LevelManger.ins into a save file. The missions use the same class with another file, so two
 * tests check that a course win never ends up in the missions' progress. Scene changes need a few
 * frames, hence the steps after each click or load.
 */
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Input;
using Motorcade.Engine.UI;
using Motorcade.Progress;
using Motorcade.RampCar;
using Motorcade.Scenes;
using Motorcade.Tests.Screens;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.RampCar;

/// <summary>The stunt mode's road: menu button, course choice, car choice, loading bar, the way back, and its own progress.</summary>
public sealed class RampRoadTests
{
    /// <summary>
    /// Looks below a named parent because short names such as "1" say little on their own; a
    /// missing button fails the test with its full path.
    /// </summary>
    private static UiButton ButtonUnder(GameEngine e, string parent, string name) =>
        e.Find(parent)?.FindChild(name)?.Get<UiButton>() ?? throw new Xunit.Sdk.XunitException($"no button '{parent}/{name}'");

    /// <summary>
    /// Holds the key for three frames so that the screen sees it go down, then releases it and
    /// leaves two frames for the scene change or panel it causes.
    /// </summary>
    private static void Press(GameEngine e, string key)
    {
        e.Input.SetKey(key, InputSource.Script, true);
        e.Steps(3);
        e.Input.SetKey(key, InputSource.Script, false);
        e.Steps(2);
    }

    [Fact]
    public void Road_FromTheMenusStuntButton_ThroughCourseCarAndLoading_ReachesTheChosenCourse()
    {
        using var r = new RampRig();
        r.E.LoadSceneNow(SceneNames.MainMenu);
        r.E.Steps(30);
        r.E.ClickWithPointer("BtnStunts");
        r.E.Steps(2);
        Assert.Equal(SceneNames.RampLevelSelection, r.E.ActiveScene.Name);
        r.E.Steps(30);
        Assert.True(ButtonUnder(r.E, "Content", "1").Interactable);
        Assert.False(ButtonUnder(r.E, "Content", "2").Interactable, "a fresh install opens course 1 only");
        UiText LockedNumber(string course) => r.E.Find("Content")!.FindChild(course)!.FindChild("LockedNumber")!.Get<UiText>()!;
        Assert.True(LockedNumber("2").Enabled, "a locked course still says which it is");
        Assert.Equal("2", LockedNumber("2").Text);
        Assert.False(LockedNumber("1").Enabled, "an open course shows its big number instead");
        r.E.ClickWithPointer(ButtonUnder(r.E, "Content", "1"));
        r.E.Steps(2);
        Assert.Equal(SceneNames.RampCarSelection, r.E.ActiveScene.Name);
        // Choosing the course stores its number, counted from 1, for the scenes that follow.
        Assert.Equal(1, r.E.Preferences.GetInt(PrefKeys.CurrentLevel));
        Assert.Equal(1, r.E.Preferences.GetInt(PrefKeys.Complete));
        r.E.Steps(30);
        r.E.ClickWithPointer(ButtonUnder(r.E, "Car2", "BtnChoose"));
        r.E.Steps(2);
        Assert.Equal(SceneNames.RampLoading, r.E.ActiveScene.Name);
        Assert.Equal(2, r.E.Preferences.GetInt(PrefKeys.PlayerIndex));
        r.E.StepUntil(() => r.E.ActiveScene.Name == SceneNames.RampCar, 600, "the course replaces the loading screen");
        // The controller needs its first frame before its chosen car and course can be read.
        r.E.Step(TestEngines.Frame);
        Assert.Equal(2, r.Gp.SelectedPlayer);
        // The controller counts courses from 0, the preference from 1, so a stored 1 becomes 0
        // here and picks gameData[0].
        Assert.Equal(0, GamePlay.currentLevel);
        Assert.True(RampRig.Shown(r.Gp.gameData[0].Level));
        Assert.False(RampRig.Shown(r.Gp.gameData[1].Level));
    }

    [Theory]
    [InlineData(SceneNames.RampLevelSelection)]
    [InlineData(SceneNames.RampCarSelection)]
    [InlineData(SceneNames.RampLoading)]
    public void Back_FromEachScreenOfTheRoad_LeadsToTheMainMenu(string scene)
    {
        using var r = new RampRig(p => p.SetInt(PrefKeys.CurrentLevel, 1));
        r.E.LoadSceneNow(scene);
        r.E.Steps(10);
        Press(r.E, "Escape");
        Assert.Equal(SceneNames.MainMenu, r.E.ActiveScene.Name);
        // Two more seconds make sure that nothing started on the screen just left, such as the
        // loading bar, still brings its own scene in.
        r.E.Steps(120);
        Assert.Equal(SceneNames.MainMenu, r.E.ActiveScene.Name);
    }

    [Fact]
    public void Course_FromItsPausePanel_GoesBackToTheMenu()
    {
        using var r = RampRig.Course(1);
        r.StepTo(6.6);
        Press(r.E, "Escape");
        Assert.True(RampRig.Shown(r.Gp.LevelPausePanel));
        r.E.ClickWithPointer("BtnMenu", "LevelPausePanel");
        r.E.Steps(2);
        Assert.Equal(SceneNames.MainMenu, r.E.ActiveScene.Name);
        // The pause panel was left without resuming, so going to the menu has to release the
        // paused sound itself.
        Assert.False(r.E.Audio.Paused);
    }

    [Fact]
    public void CourseWin_UnlocksTheNextCourseInItsOwnFile_AndLeavesTheMissionsProgressAlone()
    {
        using var r = new RampRig(p => { p.SetInt(PrefKeys.CurrentLevel, 1); p.SetInt(PrefKeys.Complete, 1); });
        // Visiting the course choice first puts the courses' own store into LevelManger.ins; the
        // win below is recorded through it.
        r.E.LoadSceneNow(SceneNames.RampLevelSelection);
        r.E.Steps(3);
        Assert.Equal(RampProgress.FileName, LevelManger.ins!.SaveFileName);
        r.E.LoadScene(SceneNames.RampCar);
        r.E.Steps(2);
        // Calls the finish directly, as only the recording matters here and not the drive.
        r.Gp.ReachFinish(r.Car.Object.Get<PlayerController>()!);
        r.E.Steps(3);
        var ramp = new SaveFile(r.Folder, RampProgress.FileName).Read();
        Assert.True(ramp.IsGood);
        // Winning course 1 opens course 2 and no more; the first star entry belongs to the course
        // just won.
        Assert.Equal([true, true, false, false, false, false, false, false], ramp.Data!.getLevels());
        Assert.Equal(3, ramp.Data.getStars()[0]);
        Assert.False(File.Exists(Path.Combine(r.Folder, SaveFile.FileName)), "the mission's save file was written by a course");

        // The mission's own screen reads its own file: level 2 is still locked there.
        r.E.LoadScene(SceneNames.LevelSelection);
        r.E.Steps(3);
        Assert.Equal(SaveFile.FileName, LevelManger.ins!.SaveFileName);
        Assert.False(LevelManger.ins.Levels[1]);
    }

    [Fact]
    public void CourseWin_WithTheMissionsStoreLeftOver_RecordsNothingInIt()
    {
        using var r = new RampRig(p => { p.SetInt(PrefKeys.CurrentLevel, 1); p.SetInt(PrefKeys.Complete, 1); });
        using var log = new TestEngines.LogCapture();
        // Loads the missions' level choice and then goes straight to the course, so
        // LevelManger.ins still holds the missions' store when the win arrives.
        r.E.LoadSceneNow(SceneNames.LevelSelection);
        r.E.Steps(3);
        var mission = LevelManger.ins!;
        r.E.LoadScene(SceneNames.RampCar);
        r.E.Steps(2);
        r.Gp.ReachFinish(r.Car.Object.Get<PlayerController>()!);
        r.E.Steps(3);
        // Index 1 is level 2, the one a win of level 1 would open. It must stay locked both in
        // memory and in the file read back below.
        Assert.False(mission.Levels[1]);
        Assert.True(log.Any("not the ramp-car courses"));
        Assert.False(new SaveFile(r.Folder).Read().Data!.getLevels()[1]);
    }

    /// <summary>
    /// At 0.1 a second a full bar takes 10 s, so 9.7 s is too early and 10.1 s is enough; at 1 a
    /// second the limit lies between 0.9 and 1.1 s. At 500 the first frame fills it, and three more
    /// are left for the scene change.
    /// </summary>
    [Theory]
    // fill per second, seconds stepped, the course has come
    [InlineData(0.1f, 9.7f, false)]
    [InlineData(0.1f, 10.1f, true)]
    [InlineData(1f, 0.9f, false)]
    [InlineData(1f, 1.1f, true)]
    [InlineData(500f, 0.05f, true)]
    public void LoadingBar_FillsAtItsSpeed_AndLetsTheCourseInOnceFull(float fillSpeed, float seconds, bool arrived)
    {
        using var r = new RampRig(p => p.SetInt(PrefKeys.CurrentLevel, 1));
        UiImage? fill = null;
        r.E.Scenes.Register("LoadingTest", e =>
        {
            var canvas = e.CreateObject("Canvas");
            canvas.Add<UiCanvas>();
            var bar = e.CreateObject("Bar", canvas);
            bar.Add<UiRect>();
            // Starts half full on purpose: without a reset to empty, the slow bar would be full
            // after 5 s and the 9.7 s case would fail.
            fill = bar.Add<UiImage>(i => { i.Fill = FillMethod.Horizontal; i.FillAmount = 0.5f; });
            e.CreateObject("Loading").Add<Loading>(l => { l.imgLoadingFill = fill; l.fillSpeed = fillSpeed; });
        });
        r.E.LoadSceneNow("LoadingTest");
        r.E.Step(TestEngines.Frame);
        // Only the very fast bar may be full after a single frame.
        Assert.True(fill!.FillAmount < 0.99f || fillSpeed > 10f);
        r.E.Steps((int)float.Round(seconds * 60f));
        Assert.Equal(arrived, r.E.ActiveScene.Name == SceneNames.RampCar);
    }
}
