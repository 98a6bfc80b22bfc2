/*
 * Exercises the HUD's failure, success, rating and pause windows on a small mission rig instead of
 * the full scene. MissionRig.Start returns the engine and hands out the rig; a test then steps
 * frames or calls the HUD directly, and reads back window visibility, time scale, music and stored
 * preferences. Each test owns its engine and disposes it on exit, so the rig's objects are only
 * used inside that scope.
 */
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Mission;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Mission;

public sealed class GuiControlTests
{
    [Fact]
    public void NegativeAllotment_ShowsTheFailureWindowOnTheFirstFrameAndStopsTheMusic()
    {
        using var e = MissionRig.Start(out var rig, level: 2, vehicle: 5, allotments: [-1]);
        Assert.True(rig.Music.IsPlaying);
        e.Step(TestEngines.Frame);
        Assert.True(rig.FailWind.ActiveSelf);
        Assert.True(rig.NativePnl.ActiveSelf);
        Assert.False(rig.Music.IsPlaying);
        // The -1 is not carried into the interval, which reads 0, and time keeps running at normal
        // scale behind the failure window.
        Assert.Equal(0f, rig.Hud.interval);
        Assert.Equal(1f, e.Time.Scale);
    }

    [Fact]
    public void AllotmentsOfZeroOrMore_NeverFailTheMission()
    {
        using var e = MissionRig.Start(out var rig, level: 2, vehicle: 5, allotments: [0, 30]);
        // Runs far beyond the first frame, where a negative allotment already fails, so a delayed
        // failure would show too.
        e.Steps(300);
        Assert.False(rig.FailWind.ActiveSelf);
        Assert.True(rig.Music.IsPlaying);
    }

    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(2, true, false)]
    public void RatePopUp_ShowsSuccessOnEvenStoredLevelsAndTheRatingOnOdd(int storedLevel, bool success, bool rating)
    {
        // Three entries cover stored indices 0 to 2, so no row relies on the fallback for a
        // missing allotment.
        using var e = MissionRig.Start(out var rig, level: 2, vehicle: 5, allotments: [0, 0, 0]);
        e.Preferences.SetInt(PrefKeys.LevelIndex, storedLevel);
        e.Step(TestEngines.Frame);
        rig.Hud.RatePopUp(true);
        Assert.Equal(success, rig.UpWind.ActiveSelf);
        // The companion panel goes with the success window: stored level 1 opens the rating window
        // and leaves this panel hidden.
        Assert.Equal(success, rig.NativePnl.ActiveSelf);
        Assert.Equal(rating, rig.RateWind.ActiveSelf);
        Assert.False(rig.FailWind.ActiveSelf);
    }

    [Fact]
    public void SuccessWindow_IsNotFollowedByAFailureWhenTheClockRunsOut()
    {
        using var e = MissionRig.Start(out var rig, level: 2, vehicle: 5, time: 2f);
        e.Step(TestEngines.Frame);
        rig.Gc.instructionok();
        rig.Hud.RatePopUp(true);
        e.Steps(240);
        Assert.True(rig.UpWind.ActiveSelf);
        Assert.False(rig.LevelFailed.ActiveSelf);
        Assert.Equal(1f, e.Time.Scale);
        // Proves the clock of 2 really ran out; otherwise the absent failure window would mean
        // nothing.
        Assert.Equal(0f, rig.Gc.m_GameTime);
        Assert.Equal(0, e.Preferences.GetInt(PrefKeys.TotalScore));
    }

    [Fact]
    public void HudPause_CreepsTimeAndResumeKeepsTheCompanionPanel()
    {
        using var e = MissionRig.Start(out var rig, level: 1, vehicle: 0);
        e.Step(TestEngines.Frame);
        rig.Hud.Pause(true);
        // Paused time is tiny but not zero, so one second of real time still advances scaled time
        // by 0.00001 s.
        Assert.Equal(0.00001f, e.Time.Scale);
        Assert.True(rig.PausWind.ActiveSelf);
        Assert.True(rig.NativePnl.ActiveSelf);
        rig.Hud.Pause(false);
        Assert.Equal(1f, e.Time.Scale);
        Assert.False(rig.PausWind.ActiveSelf);
        // Pausing showed this panel, but resuming hides only the pause window.
        Assert.True(rig.NativePnl.ActiveSelf);
    }

    [Fact]
    public void MissingAllotmentForTheStoredLevel_TakesZeroInsteadOfFaulting()
    {
        using var e = MissionRig.Start(out var rig, level: 1, vehicle: 0, allotments: []);
        e.Step(TestEngines.Frame);
        Assert.Equal(0f, rig.Hud.interval);
        // An interval of 0 could also be an untouched default after a fault, so the fault count is
        // checked as well.
        Assert.Equal(0, e.FaultCount);
        Assert.False(rig.FailWind.ActiveSelf);
    }
}
