/*
 * Runs the stunt course in a test engine and checks what the player would see and hear at given
 * moments. RampRig.Course opens a course by its number from 1, StepTo advances to a moment of game
 * time and Frames runs on for some seconds; the tests then act on GamePlay (r.Gp) or the car and
 * read panels, texts, sound and time scale. Since GamePlay changes over time, the order of steps
 * matters: most tests of an ending first go to 6.6 s, past the car's release at 5 s.
 */
using System.Numerics;
using Motorcade.Art;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Input;
using Motorcade.RampCar;
using Motorcade.Scenes;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.RampCar;

/// <summary>The stunt course's flow from its first frame: countdown, instruction, timer, release, pay-outs, time-up, pause and the exits.</summary>
public sealed class GamePlayFlowTests
{
    /// <summary>
    /// The moments lie 0.05 s to either side of the expected changes: the digits change at 0.5, 1.5
    /// and 2.5 s, the panel closes at 3.5 s, the timer appears by 3.65 s and the car is released at
    /// 5 s. The text "1" stays in the panel after it is hidden.
    /// </summary>
    [Theory]
    // seconds after the first frame, countdown shown, its text, timer shown, car controller enabled
    [InlineData(0.45, true, "", false, false)]
    [InlineData(0.55, true, "3", false, false)]
    [InlineData(1.45, true, "3", false, false)]
    [InlineData(1.55, true, "2", false, false)]
    [InlineData(2.55, true, "1", false, false)]
    [InlineData(3.45, true, "1", false, false)]
    [InlineData(3.55, false, "1", false, false)]
    [InlineData(3.65, false, "1", true, false)]
    [InlineData(4.95, false, "1", true, false)]
    [InlineData(5.05, false, "1", true, true)]
    public void StartSequence_AtEachMoment_ShowsCountdownTimerAndReleasesCarOnTime(double at, bool countdown, string text, bool timer, bool enabled)
    {
        using var r = RampRig.Course(1);
        r.StepTo(at);
        Assert.Equal(countdown, RampRig.Shown(r.Gp.CountDownPanel));
        Assert.Equal(text, RampRig.TextOf(r.Gp.CountDownPanel));
        Assert.Equal(timer, RampRig.Shown(r.Gp.TimePanel));
        Assert.Equal(enabled, r.Car.Enabled);
    }

    [Fact]
    public void Car_HeldOnTheThrottle_DoesNotMoveBeforeFiveSecondsAndDrivesAfter()
    {
        using var r = RampRig.Course(1);
        var start = r.Car.Transform.Position;
        // The throttle is held from the start, so only the release can keep the car still until 5
        // s.
        r.E.Input.SetAxis("Vertical", InputSource.Script, 1f);
        r.StepTo(4.9);
        Assert.True(float.Abs(start.Z - r.Car.Transform.Position.Z) < 0.3f, $"the car moved to {r.Car.Transform.Position} before its release");
        r.StepTo(6.5);
        // The difference is signed here, unlike above: the car must go forward along Z, and
        // rolling back would fail.
        Assert.True(r.Car.Transform.Position.Z - start.Z > 3f, $"the car did not drive after its release: {r.Car.Transform.Position}");
    }

    [Fact]
    public void Instruction_IsTypedOneCharacterPerFortiethOfASecond_AndThePanelClosesAtFourAndAHalfSeconds()
    {
        using var r = RampRig.Course(1);
        string full = RampCourses.All[0].Instruction;
        // A character takes 0.025 s, so 40 characters take one second. Looking 0.1 s early leaves
        // about four characters untyped. The text must be shorter than about 176 characters (4.4 /
        // 0.025), or the later StepTo(4.45) would lie in the past.
        double typed = full.Length * 0.025;
        r.StepTo(typed - 0.1);
        string part = r.Gp.InstructionText!.Text;
        Assert.True(part.Length < full.Length && full.StartsWith(part, StringComparison.Ordinal), $"'{part}'");
        r.StepTo(typed + 0.05);
        Assert.Equal(full, r.Gp.InstructionText.Text);
        r.StepTo(4.45);
        Assert.True(RampRig.Shown(r.Gp.InstructionPanel));
        r.StepTo(4.55);
        Assert.False(RampRig.Shown(r.Gp.InstructionPanel));
    }

    [Fact]
    public void Timer_OfASeventyFiveSecondCourse_ReadsOneFifteenInItsFirstFrame()
    {
        // Guards the course data the test rests on: entry 3 of the list is course 4, and 75 s is
        // one minute and fifteen.
        Assert.Equal(75f, RampCourses.All[3].Time);
        using var r = RampRig.Course(4);
        // No step is taken after Course, so the texts must be filled in by then, although the
        // timer panel is still hidden. The colon belongs to the minutes text.
        Assert.Equal("01:", RampRig.TextOf(r.Gp.displayMinutes));
        Assert.Equal("15", RampRig.TextOf(r.Gp.displaySeconds));
    }

    /// <summary>
    /// 9.5 and 9.4 must both read 09, so seconds are cut and not rounded; 125.7 is two minutes and
    /// 5.7 s, shown as 02:05. 600 must still read 10:00 after one frame, so that frame may not take
    /// time off before the text is set.
    /// </summary>
    [Theory]
    [InlineData(10.5f, "00:", "10")]
    [InlineData(9.5f, "00:", "09")]
    [InlineData(9.4f, "00:", "09")]
    [InlineData(0f, "00:", "00")]
    [InlineData(125.7f, "02:", "05")]
    [InlineData(600f, "10:", "00")]
    public void Timer_WithTimeLeft_ShowsMinutesAndSeconds(float left, string minutes, string seconds)
    {
        using var r = RampRig.Course(1);
        r.Gp.gameTime = left;
        r.E.Step(TestEngines.Frame);
        Assert.Equal(minutes, RampRig.TextOf(r.Gp.displayMinutes));
        Assert.Equal(seconds, RampRig.TextOf(r.Gp.displaySeconds));
        Assert.True(r.Gp.gameTime >= 0f);
    }

    [Fact]
    public void Pause_DuringTheCountdown_FreezesCountdownAndTimer_AndResumeGoesOn()
    {
        using var r = RampRig.Course(1);
        r.StepTo(1.0);
        r.Gp.LevelPause();
        float left = r.Gp.gameTime;
        // Without the freeze, three seconds from 1.0 would carry the countdown past its last
        // digit.
        r.Frames(3f);
        Assert.Equal("3", RampRig.TextOf(r.Gp.CountDownPanel));
        Assert.Equal(left, r.Gp.gameTime);
        Assert.True(r.E.Audio.Paused);
        Assert.True(RampRig.Shown(r.Gp.LevelPausePanel));
        r.Gp.LevelResume();
        Assert.False(r.E.Audio.Paused);
        // The target is in game time, which stood still during the pause: 0.55 s more brings the
        // next digit, as in an unpaused run.
        r.StepTo(1.55);
        Assert.Equal("2", RampRig.TextOf(r.Gp.CountDownPanel));
        // The time already runs down here, well before the timer panel is shown.
        Assert.True(r.Gp.gameTime < left);
    }

    public enum Ending { Finish, GroundWithoutCheckpoint, EmptyTank, TimeUp, Hurdle }

    /// <summary>
    /// A finish pays the points and 1000 more: 300 + 120 + 1000 = 1420. Hitting the ground without
    /// a checkpoint pays the points alone, 300 + 50 = 350. An empty tank, time-up and a hurdle
    /// leave the balance as it was.
    /// </summary>
    [Theory]
    // how the run ends, points collected, stored balance before, balance after
    [InlineData(Ending.Finish, 120, 300, 1420)]
    [InlineData(Ending.GroundWithoutCheckpoint, 50, 300, 350)]
    [InlineData(Ending.EmptyTank, 50, 300, 300)]
    [InlineData(Ending.TimeUp, 50, 300, 300)]
    [InlineData(Ending.Hurdle, 50, 300, 300)]
    public void Payout_ByTheWayTheRunEnds(Ending ending, int points, int before, int after)
    {
        using var r = RampRig.Course(1, prefs: p => p.SetInt(PrefKeys.TotalScore, before));
        r.StepTo(6.6);
        r.Gp.LevelScore = points;
        // Three endings are called directly. The empty tank and the time-up only set a value, and
        // the frames that follow must notice it.
        switch (ending)
        {
            case Ending.Finish: r.Gp.ReachFinish(r.Car.Object.Get<PlayerController>()!); break;
            case Ending.GroundWithoutCheckpoint: r.Gp.HitGround(); break;
            case Ending.EmptyTank: r.Car.FuelTankLevel = 0f; break;
            case Ending.TimeUp: r.Gp.gameTime = 0.001f; break;
            case Ending.Hurdle: r.Gp.HitHurdle(); break;
        }
        r.Frames(2f);
        Assert.Equal(after, r.E.Preferences.GetInt(PrefKeys.TotalScore, 0));
        // Points that were paid out are also cleared. For endings without a payout the score is
        // left unchecked.
        if (after != before) Assert.Equal(0, r.Gp.LevelScore);
    }

    [Fact]
    public void Finish_ShowsTheEffects_TakesTheControls_AndTheCompletionPanelAfterOneAndAHalfSeconds()
    {
        using var r = RampRig.Course(1);
        r.StepTo(6.6);
        // Switched on by hand, so that its being hidden after the finish proves something.
        r.Gp.FuelLowPanel!.SetActive(true);
        r.Gp.ReachFinish(r.Car.Object.Get<PlayerController>()!);
        Assert.True(r.Gp.IsLevelCompleted);
        Assert.False(RampRig.Shown(r.Gp.FuelLowPanel));
        Assert.True(RampRig.Shown(r.Gp.finishEffect2) && RampRig.Shown(r.Gp.finishExplosionEffect) && RampRig.Shown(r.Gp.finishGalaxy2Effect));
        Assert.False(r.Car.CanControl);
        Assert.False(RampRig.Shown(r.Gp.TimePanel));
        // Checked at 1.4 s, 1.6 s and 2.2 s after the finish, on both sides of the panel's 1.5 s
        // and just past the sound's 2 s.
        r.Frames(1.4f);
        Assert.False(RampRig.Shown(r.Gp.LevelCompletePanel));
        Assert.False(r.E.Audio.Paused);
        r.Frames(0.2f);
        Assert.True(RampRig.Shown(r.Gp.LevelCompletePanel));
        r.Frames(0.6f);
        Assert.True(r.E.Audio.Paused, "the sound pauses 2 s after the finish");
    }

    [Fact]
    public void TimeUp_ActsOnce_AndTheExtraTimeGivesFifteenSecondsOnce()
    {
        using var r = RampRig.Course(1);
        r.StepTo(6.6);
        r.Gp.gameTime = 0.001f;
        // Two seconds is many frames with no time left, so a single fail sound shows that the
        // time-up is not handled again in each of them.
        r.Frames(2f);
        Assert.True(r.Gp.IsLevelFailed);
        Assert.True(RampRig.Shown(r.Gp.TimeUpPanel));
        Assert.Equal(0f, r.E.Time.Scale);
        Assert.Equal(1, r.Audio.Count(GameSounds.Fail.Name));

        r.Gp.TimeRevive();
        Assert.False(RampRig.Shown(r.Gp.TimeUpPanel));
        Assert.False(r.Gp.IsLevelFailed);
        Assert.Equal(1f, r.E.Time.Scale);
        Assert.Equal(GamePlay.ExtraTime, r.Gp.gameTime);
        // One second longer than the extra time, so it runs out again.
        r.Frames(16f);
        Assert.True(RampRig.Shown(r.Gp.TimeUpPanel));
        // The second call must change nothing: the panel stays, and the fail sound has been played
        // once for each of the two time-ups.
        r.Gp.TimeRevive();
        Assert.True(RampRig.Shown(r.Gp.TimeUpPanel), "the extra time is offered once");
        Assert.Equal(2, r.Audio.Count(GameSounds.Fail.Name));
    }

    [Fact]
    public void TimeUp_AfterTheFinish_SetsTheFlagAndPlaysTheSound_ButShowsNoPanelAndKeepsTime()
    {
        using var r = RampRig.Course(1);
        r.StepTo(6.6);
        r.Gp.ReachFinish(r.Car.Object.Get<PlayerController>()!);
        r.Gp.gameTime = 0.5f;
        r.Frames(1f);
        Assert.True(r.Gp.IsLevelFailed);
        Assert.Equal(1, r.Audio.Count(GameSounds.Fail.Name));
        // A finished run still gets the failed flag, but the time-up must neither cover the
        // completion with its panel nor stop the clock.
        Assert.False(RampRig.Shown(r.Gp.TimeUpPanel));
        Assert.Equal(1f, r.E.Time.Scale);
    }

    [Fact]
    public void Restart_FromTheFailPanel_PlaysTheSameCourseWithTimeAndSoundOn()
    {
        using var r = RampRig.Course(3);
        r.StepTo(6.6);
        r.Gp.HitHurdle();
        // Pauses the sound as well, so the restart has two things to undo: a time scale of 0 and
        // silent audio.
        r.Gp.SoundPause();
        Assert.Equal(0f, r.E.Time.Scale);
        // r.Gp gives the new scene's GamePlay after the restart, so the old one has to be kept for
        // the comparison.
        var old = r.Gp;
        old.RestartLevel();
        r.E.Steps(2);
        Assert.Equal(SceneNames.RampCar, r.E.ActiveScene.Name);
        Assert.NotSame(old, r.Gp);
        // currentLevel counts from 0, so course 3 is 2.
        Assert.Equal(2, GamePlay.currentLevel);
        Assert.Equal(1f, r.E.Time.Scale);
        Assert.False(r.E.Audio.Paused);
        Assert.False(RampRig.Shown(r.Gp.LevelFailPanel));
    }

    [Theory]
    [InlineData(nameof(GamePlay.LoadMainManu), SceneNames.MainMenu)]
    [InlineData(nameof(GamePlay.LevelCompleteButton), SceneNames.RampLevelSelection)]
    public void Leaving_AfterAPausedFailure_ReachesTheScreenWithSoundAndTimeRunning(string operation, string scene)
    {
        using var r = RampRig.Course(1);
        r.StepTo(6.6);
        r.Gp.LevelPause();
        // Attribute arguments must be constants, so the rows carry method names and the call goes
        // through reflection. It finds public methods only, and these take no arguments.
        typeof(GamePlay).GetMethod(operation)!.Invoke(r.Gp, null);
        r.E.Steps(2);
        Assert.Equal(scene, r.E.ActiveScene.Name);
        Assert.False(r.E.Audio.Paused);
        Assert.Equal(1f, r.E.Time.Scale);
    }

    /// <summary>
    /// The texts are compared letter for letter, so their spelling here has to match what the game
    /// shows.
    /// </summary>
    [Theory]
    [InlineData(nameof(GamePlay.SteeringActive), "Steering Controls Activeted", true)]
    [InlineData(nameof(GamePlay.RLbtn), "TouchScreen Controls Activeted", false)]
    public void ControlButtons_SwitchTheOnScreenControlsAndSaySo(string operation, string text, bool wheel)
    {
        using var r = RampRig.Course(1);
        // Goes to the touch buttons first, so that SteeringActive has a real switch to make.
        if (wheel) r.Gp.RLbtn();
        typeof(GamePlay).GetMethod(operation)!.Invoke(r.Gp, null);
        r.E.Step(TestEngines.Frame);
        Assert.Equal(text, r.Gp.ActiveControls!.Text);
        // The wheel and the buttons exclude each other: one is shown exactly when the other is
        // hidden.
        Assert.Equal(wheel, RampRig.Shown(r.E.Find("SteeringWheel")));
        Assert.Equal(!wheel, RampRig.Shown(r.E.Find("TouchButtons")));
    }
}
