using Motorcade.Autoplay;
using Motorcade.Engine;
using Motorcade.Engine.Raylib;
using Motorcade.Mission;
using Motorcade.Route;
using Motorcade.Tests.Mission;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Window;

/// <summary>
/// A limousine level and a helicopter level drawn in the window allocate nothing per frame: the briefing over
/// the city, the vehicle under way (the city culled and batched, shadows, the HUD's changing texts and
/// guidance) and the pause panel. The level is played to each phase without a window, then the window loop
/// runs at its own pace: a second of frames to upload what it shows, then a second of frames counted one by
/// one. The briefing is counted once the level's start is over, and each window opens once the adverts asked
/// for have arrived (those are events of their own, counted in the ads' tests). Passing a ring is an event,
/// not a steady frame (the rings ahead switch on and join the physics world in that frame and the next), so
/// those two frames are left out of the count, as in <see cref="MissionPhaseAllocationTests"/> (three counts
/// here, since the count runs from the middle of one frame to the middle of the next); every other counted
/// frame must allocate nothing.
/// </summary>
public sealed class MissionWindowAllocationTests
{
    public enum Phase { Briefing, UnderWay, Pause }

    private const int WarmUpFrames = 60, CountedFrames = 60;

    /// <summary>Drives with the pilot (when given) in every window frame, and counts the frames after the warm-up.</summary>
    private sealed class WindowCount : Behaviour
    {
        public MissionPilot? Pilot;
        public string? Failure;
        public bool Done;
        public int Counted, RingFrames;
        public ThreadAllocations.Count? Counting;
        /// <summary>The counted frames that allocated: the frame, its bytes, its time step, the route's ring.</summary>
        public readonly List<(int Frame, long Bytes, float Delta, int Ring)> Allocating = new(CountedFrames);
        private int _frames, _ring, _event;
        private long _last;

        private static int Ring => LevelHandler.ins.OrNone()?.currentCheckPoint ?? -1;

        protected override void OnFrame()
        {
            Pilot?.Drive();
            _frames++;
            if (Counting is not null)
            {
                // From this point in the frame before to this point now: one whole frame of the window loop.
                long now = GC.GetAllocatedBytesForCurrentThread();
                int ring = Ring;
                if (ring != _ring) _event = 3;
                if (_event > 0) { _event--; RingFrames++; }
                else
                {
                    Counted++;
                    if (now != _last && Allocating.Count < Allocating.Capacity) Allocating.Add((_frames, now - _last, Time.Delta, ring));
                }
                _ring = ring;
                _last = now;
            }
            if (_frames == WarmUpFrames)
            {
                Counting = ThreadAllocations.Begin();
                _ring = Ring;
                _last = GC.GetAllocatedBytesForCurrentThread();
            }
            else if (_frames == WarmUpFrames + CountedFrames)
            {
                var counting = Counting!.Value;
                Counting = null;
                try { counting.End(); }
                catch (Xunit.Sdk.XunitException ex) { Failure = ex.Message; }
                Done = true;
            }
        }
    }

    /// <summary>Runs the window until the frames are counted; what allocated, or nothing.</summary>
    private static string InTheWindow(GameEngine e, MissionPilot? pilot, Phase phase)
    {
        var count = e.CreateObject("window count").Add<WindowCount>(c => c.Pilot = pilot);
        int code = RaylibHost.Run(e, new HostOptions
        {
            Hidden = true, Width = 320, Height = 240, AudioDevice = false, VSync = false,
            FrameLimit = 20 * (WarmUpFrames + CountedFrames), StopRequested = () => count.Done, ErrorOutput = TextWriter.Null,
        });
        count.Counting?.Abandon();
        Assert.Equal(RaylibHost.ExitOk, code);
        Assert.Null(count.Failure);
        Assert.True(count.Done, $"{phase}: the window stopped before the frames were counted");
        e.Destroy(count.Object);
        // A ring is minutes of flying or seconds of driving from the next: most frames are counted.
        Assert.True(count.Counted >= CountedFrames - 10, $"{phase}: only {count.Counted} frames counted ({count.RingFrames} at rings)");
        return string.Join("; ", count.Allocating.Select(a => $"{phase} frame {a.Frame}: {a.Bytes} bytes, step {a.Delta * 1000f:0.0} ms, ring {a.Ring}"));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 5)]
    public void EachPhaseDrawnInTheWindow_AllocatesNothing(int level, int vehicle)
    {
        VirtualDisplay.Require();
        using var e = MainSceneTests.Mission(level, vehicle);
        var gc = GameController.ins!;
        var allocating = new List<string>();
        void Count(Phase phase, MissionPilot? pilot, Func<bool> stillThere)
        {
            string found = InTheWindow(e, pilot, phase);
            Assert.True(stillThere(), $"{phase}: the phase ended while counting");
            if (found.Length > 0) allocating.Add(found);
        }

        // Past the level's start (the adverts load, the street lamps take their first turn), with the briefing up.
        e.StepUntil(() => e.Time.Now >= MissionPanelAllocationTests.StartSeconds, 60 * 10, "the end of the start");
        AdsRig.Settle(e);
        Count(Phase.Briefing, null, () => gc.instructionpnl!.ActiveInHierarchy);

        var d = new MissionDriver(e);
        var pilot = new MissionPilot(e);
        if (LevelRouting.IsHelicopter(vehicle)) d.Until(() => MissionDriver.Shown(gc._heliJoystick), 2100, "hand-over and rotors up", pilot.Drive);
        else d.Until(() => gc.CurrentCar!.CanControl, 900, "hand-over", pilot.Drive);
        for (int i = 0; i < 120; i++) { pilot.Drive(); e.Step(TestEngines.Frame); }
        AdsRig.Settle(e);
        Count(Phase.UnderWay, pilot, () => !gc.m_IsLevelFailed && !gc.islevelcompleted);

        // The pause panel asks for its advert, which arrives before the window opens.
        gc.BTNPause();
        AdsRig.Settle(e);
        Count(Phase.Pause, null, () => gc.pnlpause!.ActiveInHierarchy && e.Time.Scale == 0f);

        Assert.True(allocating.Count == 0, string.Join("; ", allocating));
        Assert.Equal(0, e.FaultCount);
    }
}
