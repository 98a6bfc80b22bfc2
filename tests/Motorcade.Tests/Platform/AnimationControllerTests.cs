/*
 * Checks the state machine that plays animation clips on an object's children: transitions by
 * parameter and trigger, events that call operations by name, pausing, restarting and the refusal
 * of unknown names. Walker builds an object with two children, an EventCounter and a controller
 * with the states Idle and Walk, and lets a test change that graph before the controller is bound.
 * Tests then set parameters or call Play, step frames of 1/60 s, and read the state name, the
 * normalised time, the children's pose or the counter. Walker hands over the engine undisposed, so
 * each test wraps it in a using block.
 */
using System.Numerics;
using Motorcade.Engine;
using Motorcade.Platform.Animation;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Platform;

/// <summary>Counts the calls its operations receive, with the clip time of each.</summary>
public sealed class EventCounter : Behaviour
{
    public List<float> Moments = new();
    /// <summary>
    /// Filled in by Walker after both behaviours exist; a call arriving before that is recorded as
    /// −1 instead of failing.
    /// </summary>
    public AnimationController? Controller;
    public int Stops;
    public void StopWalk() { Stops++; Moments.Add(Controller?.NormalizedTime ?? -1f); }
    /// <summary>
    /// Private and called from no code here: the clip event reaches it by its name, so renaming it
    /// breaks the event that switches the object off.
    /// </summary>
    private void SwitchOff() => Owner.SetActive(false);
}

public class AnimationControllerTests
{
    /// <summary>
    /// The first and last keys of both tracks are equal, so a looping clip passes from its end to
    /// its start without a jump. The extremes, 30° of leg pitch and a body height of 1.1, fall at
    /// half the length.
    /// </summary>
    private static AnimationClip WalkClip(float length = 1f, bool loop = true)
    {
        var clip = new AnimationClip("walk", length, loop);
        clip.Track("LeftLeg").Euler(0f, new Vector3(-30f, 0, 0)).Euler(length / 2f, new Vector3(30f, 0, 0)).Euler(length, new Vector3(-30f, 0, 0));
        clip.Track("Body").Position(0f, new Vector3(0, 1f, 0)).Position(length / 2f, new Vector3(0, 1.1f, 0)).Position(length, new Vector3(0, 1f, 0));
        return clip;
    }

    /// <summary>
    /// Idle is added first and is therefore where play begins. The configure action runs after the
    /// default states and transitions are in place, so it can extend them or clear them and start
    /// over.
    /// </summary>
    private static (GameEngine, AnimationController, EventCounter, SceneObject walker) Walker(Action<AnimationController>? configure = null)
    {
        AnimationController? anim = null; EventCounter? counter = null; SceneObject? walker = null;
        var e = TestEngines.WithScene(en =>
        {
            walker = en.CreateObject("walker");
            // The names of the children must match the track names in WalkClip, since a track
            // naming no child makes the binding fail.
            en.CreateObject("LeftLeg", walker);
            en.CreateObject("Body", walker);
            counter = walker.Add<EventCounter>();
            anim = walker.Add<AnimationController>(a =>
            {
                a.Parameters.Add(AnimationParameter.Bool("walk"));
                a.States.Add(new AnimationState("Idle", new AnimationClip("idle", 2f, loop: true)));
                a.States.Add(new AnimationState("Walk", WalkClip()));
                a.Transitions.Add(new AnimationTransition("Idle", "Walk", Condition.IsTrue("walk")));
                a.Transitions.Add(new AnimationTransition("Walk", "Idle", Condition.IsFalse("walk")));
                configure?.Invoke(a);
            });
            counter.Controller = anim;
        });
        return (e, anim!, counter!, walker!);
    }

    [Fact]
    public void Parameter_SwitchesStateBothWays_AndTheClipMovesTheChildren()
    {
        var (e, anim, _, walker) = Walker();
        using (e)
        {
            e.Steps(3);
            Assert.Equal("Idle", anim.CurrentStateName);
            anim.SetBool("walk", true);
            e.Steps(1);
            Assert.Equal("Walk", anim.CurrentStateName);
            e.StepUntil(() => anim.NormalizedTime >= 0.5f, 120, "half a walk cycle");
            // The leg peaks at 30° at half the pass. Stopping up to one frame late costs about 2°
            // if the keys are joined by straight lines, so the lower bound of 20° leaves ample
            // room.
            float pitch = EulerMath.ToEuler(walker.FindChild("LeftLeg")!.Transform.LocalRotation).X;
            Assert.InRange(pitch, 20f, 31f);
            Assert.InRange(walker.FindChild("Body")!.Transform.LocalPosition.Y, 1.05f, 1.1001f);
            anim.SetBool("walk", false);
            e.Steps(1);
            Assert.Equal("Idle", anim.CurrentStateName);
        }
    }

    [Fact]
    public void Event_CallsItsOperationOncePerPass_AtItsMoment()
    {
        var (e, anim, counter, _) = Walker(a =>
        {
            // A graph of this one state starts walking on the first frame, so frame counts
            // translate directly into clip time.
            var clip = WalkClip(1f);
            clip.Event(0.25f, "StopWalk");
            a.States.Clear();
            a.Transitions.Clear();
            a.States.Add(new AnimationState("Walk", clip));
        });
        using (e)
        {
            e.Steps(1);
            Assert.Equal(0, counter.Stops);
            e.Steps(59); // one second of walk at 1/60 s per frame
            Assert.Equal(1, counter.Stops);
            e.Steps(60);
            Assert.Equal(2, counter.Stops);
            // Called in the frame that crossed the moment, so the clip stands just past a quarter of its pass.
            Assert.InRange(counter.Moments[0], 0.25f, 0.25f + 1.01f / 60f);
            // The normalised time goes on counting over the loops instead of wrapping to zero: a
            // quarter into the second pass reads 1.25.
            Assert.InRange(counter.Moments[1], 1.25f, 1.25f + 1.01f / 60f);
            Assert.Equal("Walk", anim.CurrentStateName);
        }
    }

    [Fact]
    public void Event_OnAClipThatDoesNotLoop_FiresOnceAndTheTimeScaleZeroHoldsThePose()
    {
        var (e, anim, counter, walker) = Walker(a =>
        {
            a.States.Clear();
            a.Transitions.Clear();
            a.States.Add(new AnimationState("Walk", WalkClip(1f, loop: false).Event(0.5f, "StopWalk")));
        });
        using (e)
        {
            // Twenty frames are a third of a second, so the clip is mid-pose and has not yet
            // reached its event at 0.5 when time is stopped.
            e.Steps(20);
            e.Time.Scale = 0f;
            var held = walker.FindChild("Body")!.Transform.LocalPosition;
            float t = anim.NormalizedTime;
            e.Steps(100);
            Assert.Equal(t, anim.NormalizedTime);
            Assert.Equal(held, walker.FindChild("Body")!.Transform.LocalPosition);
            Assert.Equal(0, counter.Stops);
            e.Time.Scale = 1f;
            // Over three seconds for a clip of one second: an event that fired again after the end
            // would be counted more than once.
            e.Steps(200);
            Assert.Equal(1, counter.Stops);
        }
    }

    [Fact]
    public void Event_ThatSwitchesItsObjectOff_StopsThePlay()
    {
        var (e, anim, _, walker) = Walker(a =>
        {
            a.States.Clear();
            a.Transitions.Clear();
            a.States.Add(new AnimationState("Walk", WalkClip(0.5f, loop: false).Event(0.5f, "SwitchOff")));
        });
        using (e)
        {
            // Forty frames outlast the half-second clip, so its event has been passed by now.
            e.Steps(40);
            Assert.False(walker.ActiveSelf);
            walker.SetActive(true);
            Assert.Equal(0f, anim.NormalizedTime); // re-enabled: the default state plays from its start
        }
    }

    [Theory]
    [InlineData("event", "calls 'NoSuchOperation'")]
    [InlineData("path", "animates 'Nowhere'")]
    [InlineData("parameter", "unknown parameter 'run'")]
    public void UnknownName_FailsAtBinding(string kind, string message)
    {
        // Each kind plants one bad name. The clip goes into a state that is never entered, so the
        // failure must come from checking the whole graph at binding and not from playing it.
        void Configure(AnimationController a)
        {
            var clip = WalkClip();
            switch (kind)
            {
                case "event": clip.Event(0.1f, "NoSuchOperation"); break;
                case "path": clip.Track("Nowhere").Position(0, Vector3.Zero); break;
                case "parameter": a.Transitions.Add(new AnimationTransition(null, "Walk", Condition.IsTrue("run"))); break;
            }
            a.States.Add(new AnimationState("Other", clip));
        }

        // Opened before Walker, because no frame is stepped afterwards: the fault is already
        // logged when the scene has been built.
        using var log = new TestEngines.LogCapture();
        var (e, anim, _, _) = Walker(Configure);
        using (e)
        {
            Assert.False(anim.IsBound);
            Assert.Equal(1, e.FaultCount);
            Assert.True(log.Any(message), string.Join("\n", log.Lines));
            // Building the scene turns the exception into one counted fault and a log line;
            // calling Bind directly lets the same message through as an ArgumentException.
            var direct = Assert.Throws<ArgumentException>(anim.Bind);
            Assert.Contains(message, direct.Message);
        }
    }

    [Fact]
    public void Play_StartsAStateOnceAndGoesOnWhenCalledAgain()
    {
        // Without this the default transition from Walk to Idle would apply, as "walk" is false,
        // and end the state that Play started.
        var (e, anim, _, _) = Walker(a => a.Transitions.Clear());
        using (e)
        {
            e.Steps(1);
            anim.Play("Walk");
            e.Steps(30);
            float t = anim.NormalizedTime;
            anim.Play("Walk");
            Assert.Equal(t, anim.NormalizedTime);
            // Giving a start time forces a restart even though the state is already playing; the
            // call without one left the time alone.
            anim.Play("Walk", 0f);
            Assert.Equal(0f, anim.NormalizedTime);
        }
    }

    [Fact]
    public void Trigger_IsTakenByOneTransition()
    {
        var (e, anim, _, _) = Walker(a =>
        {
            a.Parameters.Add(AnimationParameter.Trigger("wave"));
            a.States.Add(new AnimationState("Wave", new AnimationClip("wave", 0.5f)));
            a.Transitions.Add(new AnimationTransition("Idle", "Wave", Condition.Triggered("wave")));
            // No condition here: the wave leads back to Idle through its exit time, after one full
            // pass.
            a.Transitions.Add(new AnimationTransition("Wave", "Idle") { ExitTime = 1f });
        });
        using (e)
        {
            e.Steps(1);
            anim.SetTrigger("wave");
            e.Steps(1);
            Assert.Equal("Wave", anim.CurrentStateName);
            Assert.False(anim.GetBool("wave"));
            e.StepUntil(() => anim.IsInState("Idle"), 60, "back to idle after the wave");
            // Had the trigger stayed set, Idle would go to Wave again within these frames.
            e.Steps(10);
            Assert.Equal("Idle", anim.CurrentStateName);
        }
    }
}
