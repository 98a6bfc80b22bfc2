using Motorcade.Autoplay;
using Motorcade.Engine;
using Motorcade.Mission;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Mission;

/// <summary>
/// Frames while one of the mission's panels is up allocate nothing, in a limousine level and a helicopter
/// level: the briefing over the city before the start, the pause panel (time stopped, the banner advert up)
/// and the failed panel after the time ran out. The city, its movers and the HUD keep running behind them.
/// The played phases and the level-complete panel are counted frame by frame in
/// <see cref="MissionPhaseAllocationTests"/>.
/// </summary>
public sealed class MissionPanelAllocationTests
{
    public enum Panel { Briefing, Pause, Failed }

    /// <summary>Seconds of game time after which a level's start is over and its frames are steady.</summary>
    internal const float StartSeconds = 8f;

    [Theory]
    [InlineData(0, 0, Panel.Briefing)]
    [InlineData(0, 0, Panel.Pause)]
    [InlineData(0, 0, Panel.Failed)]
    [InlineData(2, 5, Panel.Briefing)]
    [InlineData(2, 5, Panel.Pause)]
    [InlineData(2, 5, Panel.Failed)]
    public void WhileAPanelIsUp_FramesAllocateNothing(int level, int vehicle, Panel panel)
    {
        using var e = MainSceneTests.Mission(level, vehicle);
        var gc = GameController.ins!;
        SceneObject shown;
        if (panel == Panel.Briefing)
        {
            // The level's first seconds are its start: the adverts load, the street lamps take their first turn.
            shown = gc.instructionpnl!;
            e.StepUntil(() => e.Time.Now >= StartSeconds, 60 * 10, "the end of the start");
        }
        else
        {
            // Played into the level first: past the briefing and the hand-over, a few seconds at the wheel.
            var d = new MissionDriver(e);
            var pilot = new MissionPilot(e);
            e.Steps(5);
            if (LevelRouting.IsHelicopter(vehicle)) d.Until(() => MissionDriver.Shown(gc._heliJoystick), 2100, "hand-over and rotors up", pilot.Drive);
            else d.Until(() => gc.CurrentCar!.CanControl, 900, "hand-over", pilot.Drive);
            for (int i = 0; i < 180; i++) { pilot.Drive(); e.Step(TestEngines.Frame); }
            if (panel == Panel.Pause)
            {
                gc.BTNPause();
                shown = gc.pnlpause!;
            }
            else
            {
                // The countdown runs out in the next frames; the game fails the level itself.
                gc.m_GameTime = 0.2f;
                shown = gc.levelfailpnl!;
                d.Until(() => shown.ActiveInHierarchy, 60, "the failed panel");
            }
        }
        // The panel's first frames lay it out, and the adverts asked for meanwhile arrive (they load on the
        // platform's worker threads and are handed to a frame).
        AdsRig.Settle(e);
        e.Steps(60);
        Assert.True(shown.ActiveInHierarchy, $"{panel}: the panel is not up");
        long allocated = ThreadAllocations.During(() => e.Steps(300));
        Assert.True(shown.ActiveInHierarchy, $"{panel}: the panel went down while counting");
        if (panel != Panel.Briefing) Assert.Equal(0f, e.Time.Scale);
        Assert.True(allocated == 0, $"{allocated} bytes allocated over 300 frames with the {panel} panel up");
        Assert.Equal(0, e.FaultCount);
    }
}
