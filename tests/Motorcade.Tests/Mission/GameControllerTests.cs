/*
 * Exercises the mission controller on a light rig: clock, start-up, routing of each level, win and
 * loss, pause, reload and the stored choice of level and vehicle. A test starts the rig, takes one
 * step so that the controller initialises, and calls instructionok where the mission has to begin.
 * It then calls the button or event methods directly and reads the rig's panels, controls and
 * cameras. Score, level and vehicle pass through the engine's preferences, and the time scale and
 * audio volume are engine-wide state that pausing, failing and reloading change.
 */
using System.Numerics;
using Motorcade.Ads;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Helicopter;
using Motorcade.Mission;
using Motorcade.Platform.Ads;
using Motorcade.Platform.Vehicles;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Mission;

public sealed class GameControllerTests
{
    /// <summary>
    /// Fractions are cut off, not rounded: 59.9 shows 59, and 125.4 is 2 minutes and 5.4 seconds,
    /// shown as "02:" and "05". Minutes start again at each full hour, so 3605 seconds read "00:"
    /// and "05".
    /// </summary>
    [Theory]
    [InlineData(125.4f, "02:", "05")]
    [InlineData(59.9f, "00:", "59")]
    [InlineData(9.5f, "00:", "09")]
    [InlineData(0f, "00:", "00")]
    [InlineData(600f, "10:", "00")]
    [InlineData(3605f, "00:", "05")]
    public void Timer_WithTimeLeft_ShowsMinutesAndSeconds(float left, string minutes, string seconds)
    {
        // The zero case starts with one second and gets its zero only after the first step. The
        // instructions are never confirmed here, so the clock stands still and the next step shows
        // the value just as it was set.
        using var e = MissionRig.Start(out var rig, level: 0, time: left > 0 ? left : 1f);
        e.Step(TestEngines.Frame);
        rig.Gc.m_GameTime = left;
        e.Step(TestEngines.Frame);
        Assert.Equal(minutes, rig.Minutes.Text);
        Assert.Equal(seconds, rig.Seconds.Text);
    }

    [Fact]
    public void Countdown_RunsOnlyAfterTheInstructionsAndNotWhilePaused()
    {
        using var e = MissionRig.Start(out var rig, level: 1, time: 100f);
        // Two seconds of steps with the instruction still open must not take anything off, hence
        // the exact comparison.
        e.Steps(120);
        Assert.Equal(100f, rig.Gc.m_GameTime);
        Assert.True(rig.Instruction.ActiveSelf);

        rig.Gc.instructionok();
        e.Steps(60);
        // Sixty steps are one second. The narrow range allows for float error from adding up the
        // frames.
        Assert.InRange(rig.Gc.m_GameTime, 98.99f, 99.01f);

        rig.Gc.BTNPause();
        e.Steps(120);
        // The same range as before the pause: 120 paused steps cost nothing. The 30 steps after
        // resuming then take half a second.
        Assert.InRange(rig.Gc.m_GameTime, 98.99f, 99.01f);
        rig.Gc.BTNResume();
        e.Steps(30);
        Assert.InRange(rig.Gc.m_GameTime, 98.49f, 98.51f);
    }

    [Fact]
    public void Init_PutsTheVehicleAtTheStartAndShowsTheInstruction()
    {
        using var e = MissionRig.Start(out var rig, level: 3, vehicle: 6, time: 90f);
        e.Step(TestEngines.Frame);
        Assert.True(rig.Levels[3].ActiveSelf);
        Assert.False(rig.Levels[2].ActiveSelf);
        Assert.True(rig.Vehicles[6].ActiveSelf);
        Assert.False(rig.Vehicles[5].ActiveSelf);
        Assert.Equal(rig.Starts[3].Transform.Position, rig.Vehicles[6].Transform.Position);
        // A quaternion and its negative describe the same rotation, so the absolute value of the
        // dot product is compared; close to 1 means the same orientation.
        Assert.True(float.Abs(Quaternion.Dot(rig.Starts[3].Transform.Rotation, rig.Vehicles[6].Transform.Rotation)) > 0.9999f);
        Assert.True(rig.Instruction.ActiveSelf);
        Assert.Equal("Level 3", rig.InstructionText.Text);
        Assert.Equal(90f, rig.Gc.m_GameTime);
        Assert.False(rig.CarCamera.ActiveSelf);
    }

    /// <summary>
    /// Each row gives level index, vehicle, the marker moved to the finish, how the level starts
    /// and what the end of its walk scene does. Vehicles 0 to 4 are limousines, 5 to 7 helicopters.
    /// Levels 0 to 17 repeat a pattern of four; 18, 19 and 20 break it. Levels 0 to 3 also appear
    /// with the wrong kind of vehicle: marker and start stay the same, but the walk scene then ends
    /// in Nothing.
    /// </summary>
    public static TheoryData<int, int, LevelMarker, LevelStart, CutsceneEnd> Routes => new()
    {
        { 0, 0, LevelMarker.FinishPoint, LevelStart.Cutscene, CutsceneEnd.HandOverLimousine },
        { 0, 5, LevelMarker.FinishPoint, LevelStart.Cutscene, CutsceneEnd.Nothing },
        { 1, 2, LevelMarker.EndPoint, LevelStart.LimousineControls, CutsceneEnd.CompleteLevel },
        { 1, 6, LevelMarker.EndPoint, LevelStart.LimousineControls, CutsceneEnd.Nothing },
        { 2, 5, LevelMarker.FinishPointForHeli, LevelStart.Cutscene, CutsceneEnd.HandOverHelicopter },
        { 2, 0, LevelMarker.FinishPointForHeli, LevelStart.Cutscene, CutsceneEnd.Nothing },
        { 3, 7, LevelMarker.EndPointForHeli, LevelStart.HelicopterControls, CutsceneEnd.CompleteLevel },
        { 3, 1, LevelMarker.EndPointForHeli, LevelStart.HelicopterControls, CutsceneEnd.Nothing },
        { 4, 3, LevelMarker.FinishPoint, LevelStart.Cutscene, CutsceneEnd.HandOverLimousine },
        { 5, 4, LevelMarker.EndPoint, LevelStart.LimousineControls, CutsceneEnd.CompleteLevel },
        { 6, 5, LevelMarker.FinishPointForHeli, LevelStart.Cutscene, CutsceneEnd.HandOverHelicopter },
        { 7, 6, LevelMarker.EndPointForHeli, LevelStart.HelicopterControls, CutsceneEnd.CompleteLevel },
        { 8, 0, LevelMarker.FinishPoint, LevelStart.Cutscene, CutsceneEnd.HandOverLimousine },
        { 9, 1, LevelMarker.EndPoint, LevelStart.LimousineControls, CutsceneEnd.CompleteLevel },
        { 10, 5, LevelMarker.FinishPointForHeli, LevelStart.Cutscene, CutsceneEnd.HandOverHelicopter },
        { 11, 7, LevelMarker.EndPointForHeli, LevelStart.HelicopterControls, CutsceneEnd.CompleteLevel },
        { 12, 2, LevelMarker.FinishPoint, LevelStart.Cutscene, CutsceneEnd.HandOverLimousine },
        { 13, 3, LevelMarker.EndPoint, LevelStart.LimousineControls, CutsceneEnd.CompleteLevel },
        { 14, 6, LevelMarker.FinishPointForHeli, LevelStart.Cutscene, CutsceneEnd.HandOverHelicopter },
        { 15, 5, LevelMarker.EndPointForHeli, LevelStart.HelicopterControls, CutsceneEnd.CompleteLevel },
        { 16, 4, LevelMarker.FinishPoint, LevelStart.Cutscene, CutsceneEnd.HandOverLimousine },
        { 17, 0, LevelMarker.EndPoint, LevelStart.LimousineControls, CutsceneEnd.CompleteLevel },
        { 18, 5, LevelMarker.FinishPoint, LevelStart.Cutscene, CutsceneEnd.HandOverHelicopter },
        { 19, 0, LevelMarker.EndPointForHeli, LevelStart.LimousineControls, CutsceneEnd.Nothing },
        { 20, 0, LevelMarker.None, LevelStart.Cutscene, CutsceneEnd.Nothing },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void LevelRouting_DecidesMarkerStartAndCutsceneEnd(int level, int vehicle, LevelMarker marker, LevelStart start, CutsceneEnd end)
    {
        using var e = MissionRig.Start(out var rig, level, vehicle);
        // LevelMarker.None has no entry, so for level 20 the loop below requires that none of the
        // four markers stands at the finish.
        var markers = new Dictionary<LevelMarker, SceneObject>
        {
            [LevelMarker.FinishPoint] = rig.FinishPoint, [LevelMarker.FinishPointForHeli] = rig.FinishPointForHeli,
            [LevelMarker.EndPoint] = rig.EndPoint, [LevelMarker.EndPointForHeli] = rig.EndPointForHeli,
        };
        e.Step(TestEngines.Frame);

        // Init moves exactly the routed marker to the level's finish position.
        foreach (var (kind, o) in markers)
            Assert.Equal(kind == marker, o.Transform.Position == rig.Finishes[level].Transform.Position);

        // No step follows this call before the checks, so the start of the level must take effect
        // within the call itself.
        rig.Gc.instructionok();
        Assert.False(rig.Instruction.ActiveSelf);
        var car = rig.Vehicles[vehicle].Get<CarController>();
        Assert.Equal(start == LevelStart.Cutscene, rig.Cutscenes[level].ActiveSelf);
        Assert.Equal(start == LevelStart.Cutscene, rig.Timer.ActiveSelf);
        // A limousine level played with a helicopter (level 1, vehicle 6) has no car, so its
        // controls stay hidden.
        Assert.Equal(start == LevelStart.LimousineControls && car is not null, rig.LemoControls.ActiveSelf);
        Assert.Equal(start == LevelStart.LimousineControls && car is not null, car?.CanControl ?? false);
        // The helicopter start does not depend on the vehicle: level 3 with limousine 1 still
        // shows the flight controls, the start button and the helicopter camera.
        Assert.Equal(start == LevelStart.HelicopterControls, rig.HeliControls.ActiveSelf && rig.HeliStart.ActiveSelf && rig.HeliCam.ActiveSelf);

        // The end of the walk scene (its last animation event), whichever way the level started.
        rig.LemoControls.SetActive(false); rig.HeliControls.SetActive(false); rig.HeliStart.SetActive(false);
        // Whatever the start switched on is switched off again, so controls or cameras found on
        // afterwards can only come from the end of the walk scene.
        rig.HeliCam.SetActive(false); rig.CarCamera.SetActive(false);
        if (car is not null) car.CanControl = false;
        // Levels that start with controls have not shown their walk scene yet, so it is switched
        // on by hand, and its last event is called directly instead of playing the animation.
        rig.Cutscenes[level].SetActive(true);
        rig.Cutscenes[level].Get<cutscene>()!.animtioncontrol();
        Assert.False(rig.Cutscenes[level].ActiveSelf);
        // The car is null for helicopters, but the controls are checked first and are off in those
        // rows, so CanControl is not read.
        Assert.Equal(end == CutsceneEnd.HandOverLimousine, rig.LemoControls.ActiveSelf && rig.CarCamera.ActiveSelf && car!.CanControl);
        Assert.Equal(end == CutsceneEnd.CompleteLevel, rig.Gc.islevelcompleted);
        Assert.Equal(end == CutsceneEnd.CompleteLevel, rig.LevelUp.ActiveSelf);
        Assert.Equal(end == CutsceneEnd.HandOverHelicopter, rig.HeliControls.ActiveSelf && rig.HeliStart.ActiveSelf && rig.HeliCam.ActiveSelf);
        // Handing over the helicopter must also point the shared follow camera at the vehicle
        // being played.
        if (end == CutsceneEnd.HandOverHelicopter) Assert.Same(rig.Vehicles[vehicle].Transform, SmoothFollw.ins!.target);
    }

    [Fact]
    public void Camerapos_TakesTheVehiclesDistanceAndHeight()
    {
        using var e = MissionRig.Start(out var rig, level: 1, vehicle: 3);
        e.Step(TestEngines.Frame);
        // Level 1 starts with the limousine controls, so confirming the instructions sets up the
        // follow camera at once, without a walk scene. The expected distance and height are those
        // of vehicle 3.
        rig.Gc.instructionok();
        var follow = rig.CarCamera.Get<CarFollowCamera>()!;
        Assert.Equal(9f, follow.Distance);
        Assert.Equal(5f, follow.Height);
        Assert.Same(rig.Vehicles[3].Get<CarController>(), follow.TargetCar);
    }

    [Fact]
    public void TimeRunningOut_FailsOnceAndFreezesTime()
    {
        using var e = MissionRig.Start(out var rig, level: 1, vehicle: 0, time: 1f);
        e.Step(TestEngines.Frame);
        rig.Gc.instructionok();
        // One second on the clock is about 60 steps, so 120 leave room to spare.
        e.StepUntil(() => rig.LevelFailed.ActiveSelf, 120, "failed panel");
        Assert.Equal(0f, e.Time.Scale);
        Assert.True(rig.Gc.m_IsLevelFailed);
        Assert.False(rig.Vehicles[0].ActiveSelf);
        // The controller is still stepped after the loss. A single "fail" sound shows that the
        // failure is not run again on each frame with the clock at zero.
        e.Steps(60);
        Assert.Equal(1, rig.Audio.Count("fail"));
        Assert.Equal("00", rig.Seconds.Text);
    }

    [Fact]
    public void TimeRunningOut_OnACompletedLevel_ShowsZeroAndNothingElse()
    {
        using var e = MissionRig.Start(out var rig, level: 1, vehicle: 0, time: 1f);
        e.Step(TestEngines.Frame);
        rig.Gc.instructionok();
        // The level is won with about a second left, and the 120 steps then carry the clock past
        // zero. The display stops at zero, but the win stands: no panel, no sound, no frozen time.
        rig.Gc.levelcomplete();
        e.Steps(120);
        Assert.False(rig.LevelFailed.ActiveSelf);
        Assert.Equal(1f, e.Time.Scale);
        Assert.Equal("00:", rig.Minutes.Text);
        Assert.Equal("00", rig.Seconds.Text);
        Assert.Equal(0, rig.Audio.Count("fail"));
    }

    [Fact]
    public void LevelComplete_PaysTheRewardEachTimeAndAsksForTheMediumRectangle()
    {
        using var e = MissionRig.Start(out var rig, level: 1, vehicle: 0);
        AdsRig.Ready(e);
        e.Preferences.SetInt(PrefKeys.TotalScore, 250);
        e.Step(TestEngines.Frame);
        rig.Gc.levelcomplete();
        // The reward is 1000: 250 becomes 1250. A second call pays again and gives 2250, as
        // levelcomplete does not check for an earlier win.
        Assert.Equal(1250, e.Preferences.GetInt(PrefKeys.TotalScore));
        Assert.True(rig.LevelUp.ActiveSelf);
        Assert.False(rig.Banner.ActiveSelf);
        Assert.False(rig.Vehicles[0].ActiveSelf);
        var banner = AdsRig.OnlyBanner(e);
        Assert.Equal((AdCardSize.MediumRectangle, AdAnchor.BottomLeft), (banner.Size, banner.Anchor));
        rig.Gc.levelcomplete();
        Assert.Equal(2250, e.Preferences.GetInt(PrefKeys.TotalScore));
    }

    [Fact]
    public void LevelComplete_OnAHugeBalance_StopsAtTheLargestInsteadOfTurningNegative()
    {
        using var e = MissionRig.Start(out var rig, level: 1, vehicle: 0);
        // Adding 1000 to this balance would pass the int range and wrap to a negative number; the
        // sum must stop at int.MaxValue.
        e.Preferences.SetInt(PrefKeys.TotalScore, int.MaxValue - 10);
        e.Step(TestEngines.Frame);
        rig.Gc.levelcomplete();
        Assert.Equal(int.MaxValue, e.Preferences.GetInt(PrefKeys.TotalScore));
    }

    [Fact]
    public void LevelComplete_WithTheHelicopterDestroyed_StillPays()
    {
        using var e = MissionRig.Start(out var rig, level: 3, vehicle: 5);
        e.Step(TestEngines.Frame);
        e.Destroy(rig.Vehicles[5]);
        e.Step(TestEngines.Frame);
        // Both endings run with the vehicle gone. The score goes from nothing to 1000, so the
        // later LevelFail takes nothing back, and the fault count shows that neither call threw
        // inside the engine.
        rig.Gc.levelcomplete();
        rig.Gc.LevelFail();
        Assert.Equal(1000, e.Preferences.GetInt(PrefKeys.TotalScore));
        Assert.Equal(0, e.FaultCount);
    }

    [Fact]
    public void PauseAndResume_MuteSwapTheBannerAndFreezeTime()
    {
        using var e = MissionRig.Start(out var rig, level: 1, vehicle: 0);
        AdsRig.Ready(e);
        e.Step(TestEngines.Frame);
        rig.Gc.BTNPause();
        // Lets the requested banner settle before its size, place and visibility are read.
        AdsRig.Settle(e);
        var banner = AdsRig.OnlyBanner(e);
        Assert.Equal((AdCardSize.MediumRectangle, AdAnchor.BottomLeft, true), (banner.Size, banner.Anchor, banner.IsVisible));
        Assert.Equal(0f, e.Audio.Volume);
        Assert.Equal(0f, e.Time.Scale);
        Assert.True(rig.Pause.ActiveSelf);
        Assert.False(rig.Banner.ActiveSelf);
        rig.Gc.BTNResume();
        Assert.Equal(1f, e.Audio.Volume);
        Assert.Equal(1f, e.Time.Scale);
        Assert.False(rig.Pause.ActiveSelf);
        Assert.True(rig.Banner.ActiveSelf);
        // Resuming hides the medium rectangle but keeps it: the same banner object must still be
        // the only one, while the game's own banner object comes back on.
        Assert.True(banner.IsHidden);
        Assert.Same(banner, AdsRig.OnlyBanner(e));
    }

    [Fact]
    public void Retry_ReloadsTheMissionAtFullSpeed()
    {
        using var e = MissionRig.Start(out var rig, level: 1, vehicle: 0, time: 1f);
        e.Step(TestEngines.Frame);
        // The reload puts a new controller into the rig, so the old one is held here to check that
        // it was destroyed.
        var first = rig.Gc;
        rig.Gc.instructionok();
        e.StepUntil(() => rig.LevelFailed.ActiveSelf, 120, "failed panel");
        rig.Gc.BTNRetrypnlfail();
        e.Step(TestEngines.Frame);
        // The first load was the rig's own start. The button only requests the reload, which
        // happens during the next step.
        Assert.Equal(2, rig.Loads);
        Assert.True(first.IsDestroyed);
        e.Step(TestEngines.Frame);
        Assert.Same(rig.Gc, GameController.ins);
        // The failure had set the time scale to 0; without the reset the reloaded mission would
        // stand still.
        Assert.Equal(1f, e.Time.Scale);
        Assert.True(rig.Instruction.ActiveSelf);
    }

    [Fact]
    public void Next_LoadsTheLevelSelection()
    {
        using var e = MissionRig.Start(out var rig, level: 1, vehicle: 0);
        e.Step(TestEngines.Frame);
        rig.Gc.levelcomplete();
        rig.Gc.BTNNext();
        // The level selection becomes the active scene on the step after the button, not within
        // the call.
        e.Step(TestEngines.Frame);
        Assert.Equal(SceneNames.LevelSelection, e.ActiveScene.Name);
    }

    /// <summary>
    /// The threshold includes 1000 itself: at 999.9 the start button stays, at 1000 it gives way to
    /// the slider and joystick.
    /// </summary>
    [Theory]
    [InlineData(999.9f, false)]
    [InlineData(1000f, true)]
    public void StartButton_GivesWayToTheFlightControlsAtExactly1000(float rotorSpeed, bool swapped)
    {
        using var e = MissionRig.Start(out var rig, level: 3, vehicle: 5);
        e.Step(TestEngines.Frame);
        rig.Gc.instructionok();
        e.Step(TestEngines.Frame);
        // The rotor speed is set directly instead of waiting for it to build up, and the single
        // step after it lets the controls react.
        HeliRotorController.ins!.RotarSpeed = rotorSpeed;
        e.Step(TestEngines.Frame);
        Assert.Equal(!swapped, rig.HeliStart.ActiveSelf);
        Assert.Equal(swapped, rig.HeliSlider.ActiveSelf);
        Assert.Equal(swapped, rig.HeliJoystick.ActiveSelf);
    }

    [Theory]
    [InlineData(-2, 0, 99)]
    [InlineData(41, MissionRig.LevelCount - 1, 99)]
    // One past the last level and the last vehicle: the first values outside the tables.
    [InlineData(MissionRig.LevelCount + 1, MissionRig.LevelCount - 1, MissionRig.LimousineCount + MissionRig.HelicopterCount)]
    // The most negative stored number must not wrap round to the last level.
    [InlineData(int.MinValue, 0, -1)]
    public void StoredLevelOutsideTheTables_IsBroughtIntoRange(int storedCurrentLevel, int played, int storedVehicle)
    {
        // The preferences are written after the start but before the first step, which is when the
        // controller reads them.
        using var e = MissionRig.Start(out var rig, useStoredChoice: true);
        e.Preferences.SetInt(PrefKeys.CurrentLevel, storedCurrentLevel);
        e.Preferences.SetInt(PrefKeys.PlayerIndex, storedVehicle);
        e.Step(TestEngines.Frame);
        Assert.Equal(played, rig.Gc.levelIndex);
        int lastVehicle = MissionRig.LimousineCount + MissionRig.HelicopterCount - 1;
        // Each stored vehicle in the rows lies outside the table, so a negative one must become 0
        // and the others the last index.
        Assert.Equal(storedVehicle < 0 ? 0 : lastVehicle, rig.Gc.playerindex);
        Assert.True(rig.Levels[played].ActiveSelf);
        Assert.Equal(0, e.FaultCount);
    }

    /// <summary>
    /// The stored level counts from one and the stored vehicle from zero: level 1 becomes index 0,
    /// while vehicle 2 stays 2.
    /// </summary>
    [Fact]
    public void StoredChoice_CurrentLevelOnePlaysLevelIndexZero()
    {
        using var e = MissionRig.Start(out var rig, useStoredChoice: true);
        e.Preferences.SetInt(PrefKeys.CurrentLevel, 1);
        e.Preferences.SetInt(PrefKeys.PlayerIndex, 2);
        e.Step(TestEngines.Frame);
        Assert.Equal(0, rig.Gc.levelIndex);
        Assert.Equal(2, rig.Gc.playerindex);
    }
}
