/*
 * Tests code that waits in game time: sequences, which are iterators that yield a Wait and are
 * resumed when it ends, and delayed calls, which run a method by its name. Most tests put a small
 * behaviour in a scene, step one frame, start something, then step a counted number of frames and
 * look at what has run. The counts take 60 frames to the second, with a frame or more to spare
 * after a due time. Disabling a behaviour ends its sequences but not its delayed calls.
 */
using Motorcade.Engine;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Engine.Core;

public class SequenceAndDelayedCallTests
{
    private sealed class Sequencer : Behaviour
    {
        /// <summary>
        /// Most entries carry the number of the frame they were written in, so the list shows both
        /// order and timing.
        /// </summary>
        public readonly List<string> Steps = new();
        public int Calls;
        public void Ping() => Calls++;
        public IEnumerator<Wait> Wait2s()
        {
            Steps.Add($"start@{Engine.Time.FrameCount}");
            yield return Wait.ForSeconds(2f);
            Steps.Add($"after2s@{Engine.Time.FrameCount}");
        }
        public IEnumerator<Wait> FrameThenEnd()
        {
            Steps.Add($"start@{Engine.Time.FrameCount}");
            yield return Wait.Frame;
            Steps.Add($"frame@{Engine.Time.FrameCount}");
            yield return Wait.EndOfFrame;
            Steps.Add($"end@{Engine.Time.FrameCount}");
        }
        public IEnumerator<Wait> Forever()
        {
            // The first tick comes before the first wait, so n finished waits give n + 1 ticks.
            while (true) { Steps.Add("tick"); yield return Wait.ForSeconds(0.5f); }
        }
    }

    private sealed class Clocked : Behaviour
    {
        public bool ScaledDone, UnscaledDone;
        public IEnumerator<Wait> Scaled() { yield return Wait.ForSeconds(1f); ScaledDone = true; }
        public IEnumerator<Wait> Unscaled() { yield return Wait.ForUnscaledSeconds(1f); UnscaledDone = true; }
    }

    /// <summary>
    /// Steps one frame before handing over, which is why sequences started by the tests record
    /// "start@1". The caller takes over the engine and must dispose it.
    /// </summary>
    private static (GameEngine, Sequencer) Make()
    {
        Sequencer? s = null;
        var e = TestEngines.WithScene(en => s = en.CreateObject("seq").Add<Sequencer>());
        e.Step(TestEngines.Frame);
        return (e, s!);
    }

    [Fact]
    public void SecondsWait_RunsAtOnceToFirstWait_ResumesAfterScaledSeconds_FrozenAtScaleZero()
    {
        var (e, s) = Make();
        using var _ = e;
        s.StartSequence(s.Wait2s());
        // No frame has been stepped since the start: StartSequence itself runs the body up to its
        // first yield.
        Assert.Equal(["start@1"], s.Steps);
        e.Time.Scale = 0f;
        // Five seconds of frames, well over the two-second wait, and none of it counts at scale 0.
        e.Steps(300);
        Assert.Single(s.Steps);
        e.Time.Scale = 1f;
        // 119 frames are about 1.98 s, just short of the wait. Two more make 121, one past the
        // exact 120, which leaves room for rounding in the summed time.
        e.Steps(119);
        Assert.Single(s.Steps);
        e.Steps(2);
        Assert.Equal(2, s.Steps.Count);
    }

    [Fact]
    public void FrameAndEndOfFrameWaits_ResumeNextFrameThenAfterDrawingOfThatFrame()
    {
        var (e, s) = Make();
        using var _ = e;
        int drawnAt = -1;
        // At drawing, two entries mean that the frame wait has ended and the end-of-frame wait has
        // not; the check on drawnAt keeps the first such sighting.
        e.FrameDrawn += en => { if (s.Steps.Count == 2 && drawnAt < 0) drawnAt = s.Steps.Count; };
        s.StartSequence(s.FrameThenEnd());
        e.Step(TestEngines.Frame);
        Assert.Equal(["start@1", "frame@2", "end@2"], s.Steps);
        Assert.Equal(2, drawnAt); // the end-of-frame step came after drawing
    }

    [Fact]
    public void Sequence_EndsWhenItsBehaviourIsDisabled_AndIsNotResumedOnReenable()
    {
        var (e, s) = Make();
        using var _ = e;
        s.StartSequence(s.Forever());
        // 61 frames are just over one second: ticks at 0, 0.5 and 1 s make three.
        e.Steps(61);
        int ticks = s.Steps.Count;
        Assert.Equal(3, ticks);
        // No frame passes between off and on, so it is the disabling itself that ends the
        // sequence, not a check made at the next step.
        s.Enabled = false;
        s.Enabled = true;
        e.Steps(120);
        Assert.Equal(ticks, s.Steps.Count);
    }

    [Fact]
    public void StartingOnDisabledBehaviour_LogsAndReturnsNone()
    {
        var (e, s) = Make();
        using var _ = e;
        using var log = new TestEngines.LogCapture();
        s.Enabled = false;
        Assert.Null(s.StartSequence(s.Forever()));
        Assert.True(log.Any("not active and enabled"));
    }

    [Fact]
    public void DelayedCall_RunsAfterScaledSeconds_SurvivesDisable_CancelledOnlyByDestruction()
    {
        var (e, s) = Make();
        using var _ = e;
        s.CallLater(nameof(Sequencer.Ping), 1f);
        // The call is queued while the behaviour is enabled and falls due while it is disabled,
        // and it must still run.
        s.Enabled = false;
        e.Steps(59);
        Assert.Equal(0, s.Calls);
        e.Steps(2);
        Assert.Equal(1, s.Calls);
        // Two more seconds bring no second call, since CallLater fires once.
        e.Steps(120);
        Assert.Equal(1, s.Calls);

        s.CallLater(nameof(Sequencer.Ping), 1f);
        e.Destroy(s.Object);
        e.Steps(120);
        Assert.Equal(1, s.Calls);
    }

    [Fact]
    public void AtTimeScaleZero_AnUnscaledWaitEnds_AndAScaledOneStaysFrozen()
    {
        Clocked? c = null;
        using var e = TestEngines.WithScene(en => c = en.CreateObject("c").Add<Clocked>());
        e.Step(TestEngines.Frame);
        c!.StartSequence(c.Scaled());
        c.StartSequence(c.Unscaled());
        e.Time.Scale = 0f;

        // 70 frames are about 1.17 s, enough for a one-second wait on the unscaled clock.
        e.Steps(70);

        Assert.True(c.UnscaledDone);
        Assert.False(c.ScaledDone);
    }

    [Fact]
    public void RepeatingCall_FiresAgainEveryPeriod_UntilCancelled()
    {
        var (e, s) = Make();
        using var _ = e;
        s.CallRepeating(nameof(Sequencer.Ping), 0.5f, 0.5f);
        e.Steps(121); // 2 s: at 0.5, 1, 1.5 and 2 s
        Assert.Equal(4, s.Calls);
        s.CancelCalls(nameof(Sequencer.Ping));
        // Two seconds more would have brought about four further calls, had the cancelling missed.
        e.Steps(120);
        Assert.Equal(4, s.Calls);
    }

    [Fact]
    public void CancellingOneBehavioursCalls_LeavesTheOthersCallsWaiting()
    {
        Sequencer? a = null, b = null;
        using var e = TestEngines.WithScene(en =>
        {
            a = en.CreateObject("a").Add<Sequencer>();
            b = en.CreateObject("b").Add<Sequencer>();
        });
        e.Step(TestEngines.Frame);
        a!.CallLater(nameof(Sequencer.Ping), 0.5f);
        b!.CallLater(nameof(Sequencer.Ping), 0.5f);

        // Both behaviours queued the same method name, so cancelling has to go by the owner as
        // well. Without a name it covers the calls of this one behaviour.
        a.CancelCalls();
        e.Steps(40);

        Assert.Equal(0, a.Calls);
        Assert.Equal(1, b.Calls);
    }

    [Fact]
    public void DelayedCall_FrozenAtTimeScaleZero()
    {
        var (e, s) = Make();
        using var _ = e;
        s.CallLater(nameof(Sequencer.Ping), 0.5f);
        e.Time.Scale = 0f;
        e.Steps(200);
        Assert.Equal(0, s.Calls);
        e.Time.Scale = 1f;
        // 31 frames are about 0.52 s: the whole half second is still to run, as the frozen frames
        // used up none of it.
        e.Steps(31);
        Assert.Equal(1, s.Calls);
    }

    [Fact]
    public void DelayedCall_UnknownName_IsALoggedErrorNotACrash()
    {
        var (e, s) = Make();
        using var _ = e;
        using var log = new TestEngines.LogCapture();
        s.CallLater("NoSuchOperation", 0.1f);
        e.Steps(30);
        Assert.True(log.Any("delayed call 'NoSuchOperation' not found"));
        // The failed call has left the queue, so it is not tried again each frame.
        Assert.Equal(0, e.DelayedCalls.Count);
    }
}

public class NotANumberWaitTests
{
    private sealed class Waiter : Behaviour
    {
        public bool Done;
        public IEnumerator<Wait> Run(bool unscaled)
        {
            // Comparisons such as "elapsed >= NaN" are false however much time passes, so a wait
            // that relied on one would never end. Both clocks must treat NaN as no wait beyond the
            // next frame.
            yield return unscaled ? Wait.ForUnscaledSeconds(float.NaN) : Wait.ForSeconds(float.NaN);
            Done = true;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWaitOfNaNSeconds_ResumesOnTheNextFrame(bool unscaled)
    {
        Waiter? w = null;
        using var e = TestEngines.WithScene(en => w = en.CreateObject("w").Add<Waiter>());
        e.Step(TestEngines.Frame);
        w!.StartSequence(w.Run(unscaled));
        e.Step(TestEngines.Frame);
        Assert.True(w.Done);
    }
}
