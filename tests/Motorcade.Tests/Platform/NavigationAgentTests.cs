/*
 * Drives a walking agent over a small flat yard in a headless test scene and checks its route, its
 * arrival and what it reports when a goal can't be reached. `Yard` builds the scene and hands back
 * the engine with the agent; each test owns that engine and disposes it with `using`. Most tests
 * step one frame before asking for a path, then let `StepUntil` run frames until the agent reports
 * arrival or the frame limit is hit. The geometry is chosen so that expected distances and
 * positions can be worked out by hand from the sizes in `Yard`.
 */
using System.Numerics;
using Motorcade.Engine;
using Motorcade.Platform.Navigation;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Platform;

public class NavigationAgentTests
{
    /// <summary>A 20 × 20 m square of ground (surface at 0) with a wall across its middle, open at both ends.</summary>
    private static (GameEngine, NavigationAgent) Yard(Action<GameEngine>? more = null, Action<NavigationAgent>? agent = null, bool wall = true)
    {
        // Filled in by the scene callback, which has to run before `WithScene` returns; the `a!`
        // at the end rests on that.
        NavigationAgent? a = null;
        var e = TestEngines.WithScene(en =>
        {
            var ground = en.CreateObject("ground");
            // The slab is 0.2 thick, so a centre at -0.1 puts its top at exactly 0, the height the
            // tests expect the agent to keep.
            ground.Transform.Position = new Vector3(0f, -0.1f, 0f);
            ground.Add<WalkableArea>(w => w.Size = new Vector3(20f, 0.2f, 20f));
            if (wall)
            {
                // Covers x from -6 to 6 and z from -0.25 to 0.25. The ground reaches 10 each way,
                // which leaves a 4 m gap at either end of the wall.
                var o = en.CreateObject("wall");
                o.Transform.Position = new Vector3(0f, 1f, 0f);
                o.Add<NavObstacle>(n => n.Size = new Vector3(12f, 2f, 0.5f));
            }
            var walker = en.CreateObject("walker");
            walker.Transform.Position = new Vector3(0f, 0f, -6f);
            // The caller's `agent` callback runs after the defaults, so a test can override speed
            // or radius as well as set other values.
            a = walker.Add<NavigationAgent>(n => { n.Speed = 2f; n.Radius = 0.3f; agent?.Invoke(n); });
            more?.Invoke(en);
        });
        return (e, a!);
    }

    /// <summary>
    /// Compares against the wall's half sizes, 6 and 0.25, grown by the margin, and ignores height.
    /// With a margin of 0.25, a point at x 0, z 0.4 counts as inside because 0.4 is below 0.5.
    /// Change these numbers together with the wall in `Yard`.
    /// </summary>
    private static bool InsideWall(Vector3 p, float margin) =>
        Math.Abs(p.X) < 6f + margin && Math.Abs(p.Z) < 0.25f + margin;

    [Fact]
    public void Agent_WalksAroundTheObstacle_ToTheGoal()
    {
        var (e, agent) = Yard();
        using (e)
        {
            var goal = new Vector3(0f, 0f, 6f);
            e.Steps(1);
            Assert.True(agent.SetDestination(goal));
            Assert.Equal(PathStatus.Complete, agent.PathStatus);
            Assert.True(agent.Corners.Count >= 3, "a path round the wall turns at least once");
            float walked = 0f;
            Vector3 last = agent.Transform.Position;
            // The condition also does the measuring: each time it is asked it checks the position
            // and adds the distance since the last call to `walked`. 900 frames are 15 s, against
            // roughly 8.5 s for 17 m at 2 m/s.
            int frames = e.StepUntil(() =>
            {
                var p = agent.Transform.Position;
                Assert.False(InsideWall(p, 0.25f), $"walked into the wall at {p} (frame {e.Time.FrameCount})");
                Assert.InRange(p.Y, -0.001f, 0.001f);
                walked += Vector3.Distance(p, last);
                last = p;
                return agent.Arrived;
            }, 900, "arrival");
            Assert.True(Vector3.Distance(agent.Transform.Position, goal) <= agent.StoppingDistance + 1e-3f);
            // Round the end of a 12 m wall from 6 m before it to 6 m behind it: at least 2 × √(6² + 6²).
            Assert.InRange(walked, 16.9f, 19f);
            // The lower bound fails if the agent outruns its `Speed`; the upper leaves 1.5 s for
            // whatever time isn't spent at full speed. For 17 m at 2 m/s that is 8.5 to 10 s.
            Assert.InRange(frames / 60f, walked / agent.Speed, walked / agent.Speed + 1.5f);
            Assert.False(agent.HasPath);
        }
    }

    [Fact]
    public void Agent_StopsWithinStoppingDistance_AndFacesItsWay()
    {
        var (e, agent) = Yard(agent: n => n.StoppingDistance = 1.5f, wall: false);
        using (e)
        {
            // Level with the walker's start at z -6, so the whole way runs along +X and the facing
            // check can use `UnitX`.
            var goal = new Vector3(4f, 0f, -6f);
            e.Steps(1);
            agent.SetDestination(goal);
            e.StepUntil(() => agent.Arrived, 300, "arrival");
            float d = Vector3.Distance(agent.Transform.Position, goal);
            // The lower bound catches an agent that walks on after coming within range. At 2 m/s
            // one frame covers about 0.03 m, so stopping 0.2 m too deep would take several extra
            // frames.
            Assert.InRange(d, 1.3f, 1.5f);
            // A dot product above 0.99 means within about 8 degrees of +X.
            Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.UnitX) > 0.99f, $"faces {agent.Transform.Forward}");
            var at = agent.Transform.Position;
            e.Steps(30);
            // Exact equality on purpose: an agent that has arrived must not creep or jitter, even
            // by a rounding error.
            Assert.Equal(at, agent.Transform.Position);
            Assert.Equal(Vector3.Zero, agent.Velocity);
        }
    }

    [Fact]
    public void Agent_Stopped_StandsStill_AndResumes()
    {
        var (e, agent) = Yard(wall: false);
        using (e)
        {
            e.Steps(1);
            agent.SetDestination(new Vector3(0f, 0f, 6f));
            e.Steps(30);
            agent.Stop();
            var at = agent.Transform.Position;
            e.Steps(30);
            Assert.Equal(at, agent.Transform.Position);
            // Stopping keeps the path, which is why `Resume` can carry on below without another
            // `SetDestination`.
            Assert.True(agent.HasPath);
            agent.Resume();
            e.StepUntil(() => agent.Arrived, 600, "arrival after resuming");
        }
    }

    /// <summary>
    /// Expected points come from the 0.3 radius. The ground ends at z 10, so a goal at z 15 gives
    /// 10 - 0.3 = 9.7. The box spans z -1.25 to 1.25, so its face towards the walker gives -1.25 -
    /// 0.3 = -1.55.
    /// </summary>
    [Theory]
    [InlineData("off the ground", 0f, 15f, 0f, 9.7f)]
    [InlineData("inside a box", 8f, 0f, 8f, -1.55f)]
    public void UnreachableGoal_WalksToTheNearestReachablePoint_AndReportsIt(string what, float gx, float gz, float ex, float ez)
    {
        var (e, agent) = Yard(en =>
        {
            var box = en.CreateObject("box");
            box.Transform.Position = new Vector3(8f, 0.5f, 0f);
            box.Add<NavObstacle>(n => n.Size = new Vector3(6f, 1f, 2.5f));
        }, wall: false);
        using (e)
        {
            e.Steps(1);
            // A partial path still returns true; false is kept for no path at all, as
            // `Agent_OffTheGround_GetsNoPath` shows.
            Assert.True(agent.SetDestination(new Vector3(gx, 0f, gz)), what);
            Assert.Equal(PathStatus.Partial, agent.PathStatus);
            Assert.False(agent.DestinationReachable);
            // `Destination` holds the nearest reachable point, not the goal that was asked for, so
            // the arrival check below measures against it.
            Assert.True(Vector2.Distance(new(agent.Destination.X, agent.Destination.Z), new(ex, ez)) < 0.35f, $"nearest point {agent.Destination}");
            e.StepUntil(() => agent.Arrived, 900, "arrival at the nearest point");
            Assert.True(Vector3.Distance(agent.Transform.Position, agent.Destination) <= agent.StoppingDistance + 1e-3f);
        }
    }

    [Fact]
    public void Agent_OffTheGround_GetsNoPath()
    {
        var (e, agent) = Yard(wall: false);
        using (e)
        {
            // The ground ends at x 10, so the agent stands 30 m away from anything walkable and
            // must stay exactly there.
            agent.Transform.Position = new Vector3(40f, 0f, 0f);
            Assert.False(agent.SetDestination(Vector3.Zero));
            Assert.Equal(PathStatus.None, agent.PathStatus);
            e.Steps(10);
            Assert.Equal(new Vector3(40f, 0f, 0f), agent.Transform.Position);
        }
    }

    [Fact]
    public void ObstacleAddedAfterThePathWasFound_IsWalkedAround()
    {
        SceneObject? late = null;
        var (e, agent) = Yard(en =>
        {
            late = en.CreateObject("late");
            late.Transform.Position = new Vector3(0f, 0.5f, 0f);
            late.Add<NavObstacle>(n => n.Size = new Vector3(4f, 1f, 1f));
            // Switched off while the path is found, so the first route may run straight through
            // where the box will stand.
            late.SetActive(false);
        }, wall: false);
        using (e)
        {
            e.Steps(1);
            agent.SetDestination(new Vector3(0f, 0f, 6f));
            // Twenty frames at 2 m/s are at most 0.67 m, so the agent is still more than 4 m short
            // of the box when it appears.
            e.Steps(20);
            late!.SetActive(true);
            e.StepUntil(() =>
            {
                var p = agent.Transform.Position;
                Assert.False(Math.Abs(p.X) < 2f && Math.Abs(p.Z) < 0.5f, $"walked through the new box at {p}");
                return agent.Arrived;
            }, 900, "arrival");
        }
    }

    [Fact]
    public void TwoAgentsToOnePoint_KeepApart_AndWalkTheSameWayEveryRun()
    {
        Vector3[] Run()
        {
            NavigationAgent? second = null;
            var (e, first) = Yard(en =>
            {
                var o = en.CreateObject("second");
                // About 0.54 m from the first walker, less than the 0.6 m their two radii add up
                // to, so the pair starts out overlapping.
                o.Transform.Position = new Vector3(0.2f, 0f, -6.5f);
                second = o.Add<NavigationAgent>(n => { n.Speed = 2f; n.Radius = 0.3f; });
            });
            using (e)
            {
                e.Steps(1);
                var goal = new Vector3(0f, 0f, 6f);
                first.SetDestination(goal);
                second!.SetDestination(goal);
                float closest = float.MaxValue;
                for (int i = 0; i < 600; i++)
                {
                    e.Step(TestEngines.Frame);
                    var a = first.Transform.Position; var b = second.Transform.Position;
                    // The first 61 frames are left out to give the overlapping pair time to
                    // separate. The rest includes the crowding at the shared goal, where both
                    // can't stand on one point.
                    if (i > 60) closest = Math.Min(closest, Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z)));
                }
                Assert.True(closest > 0.45f, $"agents came within {closest} m");
                return [first.Transform.Position, second.Transform.Position];
            }
        }
        var one = Run();
        var two = Run();
        // Each run builds a fresh engine, and the end positions must match exactly, so anything
        // that varies between runs, such as random numbers or wall-clock time, would break this.
        Assert.Equal(one, two);
    }

    [Fact]
    public void Warp_PutsTheAgentOnTheGroundAndDropsItsPath()
    {
        var (e, agent) = Yard();
        using (e)
        {
            e.Steps(1);
            agent.SetDestination(new Vector3(0f, 0f, 6f));
            Assert.True(agent.Warp(new Vector3(3f, 5f, 3f)));
            // X and Z are kept while the height drops from 5 to the ground's 0.
            Assert.Equal(new Vector3(3f, 0f, 3f), agent.Transform.Position);
            Assert.False(agent.HasPath);
            Assert.False(agent.Warp(new Vector3(50f, 0f, 0f)));
        }
    }
}
