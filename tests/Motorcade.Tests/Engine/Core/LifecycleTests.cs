/*
 * Pins down the order and timing of the calls the engine makes on behaviours, and how it copes
 * with faults and odd clock settings. Most tests build a scene through TestEngines.WithScene, step
 * the engine by hand and compare what a Recorder wrote to a shared journal. Entries carry the
 * frame count, which is 0 while the scene is built and still holds the last frame's number between
 * steps. Other behaviours here cause the events under test by spawning, disabling, throwing or
 * counting physics steps.
 */
using Motorcade.Engine;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Engine.Core;

/// <summary>Records every engine call with the frame it came in.</summary>
public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Must be set in the configuration callback of Add, which runs before OnCreate. Set later, the
    /// create and enable entries would be lost without an error, since a null journal drops them.
    /// </summary>
    public List<string>? Journal;
    public string Label = "";
    /// <summary>
    /// Writes entries such as "a.frame@2": label, call, then the frame count at that moment.
    /// </summary>
    private void Note(string what) => Journal?.Add($"{Label}.{what}@{(Owner.Engine.Time.FrameCount)}");
    protected override void OnCreate() => Note("create");
    protected override void OnEnable() => Note("enable");
    protected override void OnFirstFrame() => Note("first");
    protected override void OnFrame() => Note("frame");
    protected override void OnAfterFrame() => Note("after");
    protected override void OnDisable() => Note("disable");
    protected override void OnDestroyed() => Note("destroyed");
}

public class LifecycleTests
{
    /// <summary>
    /// Each row pairs a scenario name, which the test switches on, with the whole expected journal.
    /// A renamed scenario must be changed in the switches and comparisons of the test too.
    /// </summary>
    public static TheoryData<string, string> Scenarios => new()
    {
        { "built with the scene", "a.create@0 a.enable@0 a.first@1 a.frame@1 a.after@1 a.frame@2 a.after@2" },
        { "added to an inactive object, activated after frame 1", "a.create@1 a.enable@1 a.first@2 a.frame@2 a.after@2 a.frame@3 a.after@3" },
        { "added by a behaviour during frame 1", "a.create@1 a.enable@1 a.first@2 a.frame@2 a.after@2 a.frame@3 a.after@3" },
        { "disabled before its first frame, enabled after frame 1", "a.create@0 a.enable@0 a.disable@0 a.enable@1 a.first@2 a.frame@2 a.after@2 a.frame@3 a.after@3" },
        { "destroyed in frame 1", "a.create@0 a.enable@0 a.first@1 a.frame@1 a.after@1 a.disable@1 a.destroyed@1" },
        { "parent deactivated in frame 1, reactivated after frame 1", "a.create@0 a.enable@0 a.first@1 a.frame@1 a.after@1 a.disable@1 a.enable@1 a.frame@2 a.after@2 a.frame@3 a.after@3" },
        { "created disabled", "a.create@0" },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Lifecycle_Scenario_CallsInDocumentedOrder(string scenario, string expected)
    {
        var journal = new List<string>();
        SceneObject? holder = null, parent = null;
        Recorder? rec = null;
        using var e = TestEngines.WithScene(en =>
        {
            parent = en.CreateObject("parent");
            holder = en.CreateObject("holder", parent);
            switch (scenario)
            {
                case "built with the scene":
                case "disabled before its first frame, enabled after frame 1":
                case "destroyed in frame 1":
                case "parent deactivated in frame 1, reactivated after frame 1":
                    rec = holder.Add<Recorder>(r => { r.Journal = journal; r.Label = "a"; });
                    break;
                case "created disabled":
                    rec = holder.Add<Recorder>(r => { r.Journal = journal; r.Label = "a"; r.Enabled = false; });
                    break;
                case "added to an inactive object, activated after frame 1":
                    holder.SetActive(false);
                    rec = holder.Add<Recorder>(r => { r.Journal = journal; r.Label = "a"; });
                    break;
            }
        });
        // Comes after the enable at frame 0 but before any step, so the journal gets a disable@0
        // and the first-frame call waits until the behaviour is enabled again.
        if (scenario == "disabled before its first frame, enabled after frame 1") rec!.Enabled = false;

        for (int frame = 1; frame <= 3; frame++)
        {
            switch (scenario, frame)
            {
                case ("added to an inactive object, activated after frame 1", 2): holder!.SetActive(true); break;
                case ("added by a behaviour during frame 1", 1): holder!.Add<Spawner>(s => s.Journal = journal); break;
                case ("disabled before its first frame, enabled after frame 1", 2): rec!.Enabled = true; break;
                case ("parent deactivated in frame 1, reactivated after frame 1", 2): parent!.SetActive(true); break;
            }
            if (scenario == "destroyed in frame 1" && frame == 1) e.Destroy(holder);
            if (scenario == "parent deactivated in frame 1, reactivated after frame 1" && frame == 1)
            {
                // Deactivated after its frame calls so the whole of frame 1 is seen.
                e.FrameDrawn += Once(() => parent!.SetActive(false));
            }
            e.Step(TestEngines.Frame);
            if (scenario == "built with the scene" && frame == 2) break;
            if (scenario == "destroyed in frame 1") break;
        }
        // Compares the full text, so an extra, missing or reordered call fails the test.
        Assert.Equal(expected, string.Join(' ', journal));
    }

    /// <summary>
    /// The handler stays subscribed and is called on every drawn frame. Without the flag it would
    /// deactivate the parent again after frame 2 and undo the reactivation.
    /// </summary>
    private static Action<GameEngine> Once(Action a)
    {
        bool done = false;
        return _ => { if (!done) { done = true; a(); } };
    }

    /// <summary>Adds a recorder to a new object during its first per-frame step.</summary>
    private sealed class Spawner : Behaviour
    {
        public List<string>? Journal;
        /// <summary>
        /// Limits the spawner to one object, since its frame call comes again in frames 2 and 3.
        /// </summary>
        private bool _done;
        protected override void OnFrame()
        {
            if (_done) return;
            _done = true;
            var o = Engine.CreateObject("spawned");
            o.Add<Recorder>(r => { r.Journal = Journal; r.Label = "a"; });
        }
    }

    [Fact]
    public void PerFrameSteps_SeveralObjects_RunInCreationOrder_AfterReenableToo()
    {
        var journal = new List<string>();
        Recorder? b = null;
        using var e = TestEngines.WithScene(en =>
        {
            foreach (var label in new[] { "a", "b", "c" })
            {
                var r = en.CreateObject(label).Add<Recorder>(x => { x.Journal = journal; x.Label = label; });
                if (label == "b") b = r;
            }
        });
        e.Step(TestEngines.Frame);
        // Switching b off and on would send it to the back if the order followed the time of
        // enabling. The expected a, b, c shows that creation order decides.
        b!.Enabled = false;
        b.Enabled = true;
        // Drops the first frame's calls and the disable and enable just made, leaving the second
        // frame alone to compare.
        journal.Clear();
        e.Step(TestEngines.Frame);
        // All frame calls come before the first after call: the engine finishes one phase for all
        // objects before it starts the next.
        Assert.Equal("a.frame@2 b.frame@2 c.frame@2 a.after@2 b.after@2 c.after@2", string.Join(' ', journal));
    }

    [Fact]
    public void DisableDuringPhase_LaterBehaviour_GetsNoFurtherCallThatPhase()
    {
        var journal = new List<string>();
        Recorder? victim = null;
        using var e = TestEngines.WithScene(en =>
        {
            // The killer is created first, so its frame call comes before the victim's. The target
            // is a delegate because victim is still null at this point.
            en.CreateObject("killer").Add<Disabler>(d => d.Target = () => victim);
            victim = en.CreateObject("victim").Add<Recorder>(r => { r.Journal = journal; r.Label = "v"; });
        });
        e.Steps(2);
        Assert.DoesNotContain(journal, j => j.StartsWith("v.frame", StringComparison.Ordinal));
        Assert.Contains("v.disable@1", journal);
    }

    private sealed class Disabler : Behaviour
    {
        public Func<Behaviour?> Target = () => null;
        protected override void OnFrame() { if (Target() is { } t) t.Enabled = false; }
    }

    [Fact]
    public void ThrowingBehaviour_IsLoggedWithItsObject_AndTheFrameGoesOn()
    {
        var journal = new List<string>();
        using var log = new TestEngines.LogCapture();
        using var e = TestEngines.WithScene(en =>
        {
            // Created before "fine", so the exception is thrown ahead of the other object's frame
            // call and would cut it off if it were not caught.
            en.CreateObject("faulty").Add<Thrower>();
            en.CreateObject("fine").Add<Recorder>(r => { r.Journal = journal; r.Label = "f"; });
        });
        e.Steps(3);
        // The prefix "f.frame" leaves out the "f.first" entry, so the count is one per step.
        Assert.Equal(3, journal.Count(j => j.StartsWith("f.frame", StringComparison.Ordinal)));
        Assert.True(e.FaultCount >= 3);
        Assert.True(log.Any("Thrower on 'faulty' threw in its frame call"));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void DestroyedObject_ReadsAsNone_OnlyAfterTheFrame()
    {
        SceneObject? o = null;
        Recorder? r = null;
        using var e = TestEngines.WithScene(en =>
        {
            o = en.CreateObject("victim");
            en.CreateObject("child", o);
            r = o.Add<Recorder>();
        });
        e.Destroy(o);
        // Destroy only takes effect when the next step ends. Until then the object still reads as
        // live.
        Assert.True(o.IsLive());
        e.Step(TestEngines.Frame);
        Assert.False(o.IsLive());
        Assert.False(r.IsLive());
        Assert.Null(o.OrNone());
        // The child was never destroyed by name; it goes with its parent.
        Assert.Null(e.Find("child"));
        Assert.Equal(0, e.ActiveScene.RootCount);
    }

    [Fact]
    public void DestroyAfterDelay_FollowsScaledTime()
    {
        SceneObject? o = null;
        using var e = TestEngines.WithScene(en => o = en.CreateObject("later"));
        e.Destroy(o, 0.5f);
        e.Steps(20);
        Assert.True(o.IsLive());
        // At scale 0 the 60 frames add nothing to the delay. The 20 frames before and 15 after are
        // enough to use it up, so the object would already be gone at the next check if these
        // frames counted.
        e.Time.Scale = 0f;
        e.Steps(60);
        Assert.True(o.IsLive());
        e.Time.Scale = 1f;
        e.Steps(15);
        Assert.False(o.IsLive());
    }
}

public class FrameDrawnFaultTests
{
    [Fact]
    public void ThrowingFrameDrawnHandler_IsLogged_AndTheFrameGoesOn()
    {
        var journal = new List<string>();
        SceneObject? doomed = null;
        using var log = new TestEngines.LogCapture();
        using var e = TestEngines.WithScene(en =>
        {
            doomed = en.CreateObject("doomed");
            en.CreateObject("fine").Add<Recorder>(r => { r.Journal = journal; r.Label = "f"; });
        });
        // Throws at the end of both steps, hence the two faults expected below. The doomed object
        // must still be removed and the other must still get both its frame calls.
        e.FrameDrawn += _ => throw new IOException("disk full");
        e.Destroy(doomed);
        e.Step(TestEngines.Frame);
        e.Step(TestEngines.Frame);
        Assert.False(doomed.IsLive());
        Assert.Equal(2, journal.Count(j => j.StartsWith("f.frame", StringComparison.Ordinal)));
        Assert.Equal(2, e.FaultCount);
        Assert.True(log.Any("disk full"));
    }
}

public class ClockSettingTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void AFixedStepOrLongestFrameThatIsNotPositive_IsRefused_AndTheClockStaysSane(float value)
    {
        using var log = new TestEngines.LogCapture();
        using var e = TestEngines.WithScene(_ => { });
        e.Time.FixedStep = value;
        e.Time.MaxFrameTime = value;
        e.Steps(10);
        // Both settings keep the values they had before, 0.02 and 0.1. NaN and infinity are
        // refused like zero and negative numbers.
        Assert.Equal((0.02f, 0.1f), (e.Time.FixedStep, e.Time.MaxFrameTime));
        Assert.True(double.IsFinite(e.Time.Now) && e.Time.Now > 0);
        Assert.True(log.Any("refused"));
    }
}

/// <summary>
/// Physics runs in fixed steps of 0.02 s of scaled time, with no more than eight in a frame. The
/// steps due are frame times scale divided by 0.02: for 0.085 at scale 2 that is 0.17 / 0.02 = 8.5.
/// </summary>
public class PhysicsStepCountTests
{
    private sealed class StepCounter : Behaviour
    {
        public int Steps;
        protected override void OnPhysicsStep() => Steps++;
    }

    [Theory]
    [InlineData(1f, 0.05f, 2, 1)]   // 2.5 steps due: two, and the half step left over completes one next frame
    [InlineData(2f, 0.085f, 8, 1)]  // 8.5 steps due: eight, and the half step left over is kept as well
    [InlineData(2f, 0.1f, 8, 0)]    // 10 due: eight, and the backlog is dropped
    public void PhysicsSteps_AtMostEightAFrame_KeepingWhatIsLeftOfAStep(float scale, float frame, int steps, int stepsAfterHalfAStep)
    {
        StepCounter? c = null;
        using var e = TestEngines.WithScene(en => c = en.CreateObject("counter").Add<StepCounter>());
        // A frame of zero length gets the scene going without any physics step being due, so the
        // counter is still 0 when the measured frame starts.
        e.Step(0f);
        e.Time.Scale = scale;
        // The longest case, 0.1 s, just equals the default longest frame, so it is not shortened
        // before the scale is applied.
        e.Step(frame);
        Assert.Equal(steps, c!.Steps);
        // Dividing by the scale makes this 0.01 s of scaled time, half a step, in each case. It
        // completes a step only if the earlier half was kept; after a dropped backlog it yields
        // none.
        e.Step(0.01f / scale);
        Assert.Equal(steps + stepsAfterHalfAStep, c.Steps);
    }
}

public class FailedConfigurationTests
{
    [Fact]
    public void ABehaviourWhoseConfigurationThrows_IsNotAdded_AndTheObjectStillTogglesCleanly()
    {
        var journal = new List<string>();
        SceneObject? o = null;
        using var log = new TestEngines.LogCapture();
        using var e = TestEngines.WithScene(en =>
        {
            o = en.CreateObject("car");
            o.Add<Recorder>(r => { r.Journal = journal; r.Label = "ok"; });
            // The exception does not leave Add. It is logged, and the scene goes on being built.
            o.Add<Recorder>(_ => throw new InvalidOperationException("bad setting"));
        });
        Assert.True(log.Any("bad setting"));
        Assert.Equal(1, o!.BehaviourCount);

        // Switching the object off and on walks over its behaviours, where a half-added one would
        // show up as extra calls or a fault.
        o.SetActive(false);
        o.SetActive(true);
        e.Step(TestEngines.Frame);

        // Only the good recorder appears, created once and enabled twice, and its first frame call
        // comes a single time in frame 1.
        Assert.Equal("ok.create@0 ok.enable@0 ok.disable@0 ok.enable@0 ok.first@1 ok.frame@1 ok.after@1", string.Join(" ", journal));
    }
}
