/*
 * Tests how the engine changes scenes and how it finds objects. Most scene tests build a two-scene
 * engine, ask for a load and then step a frame, because the request only queues the change and the
 * step carries it out. The search tests check that switched-off objects are skipped, that paths
 * and depth-first order are followed, and that repeated searches allocate nothing. Each test makes
 * and disposes its own engine, so no state passes between them.
 */
using Motorcade.Engine;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Engine.Core;

public class SceneTests
{
    /// <summary>
    /// The first builder fills the scene that starts active, which the tests see under the name
    /// "Test"; the named pair puts "B" after it, at position 1.
    /// </summary>
    private static GameEngine TwoScenes()
    {
        return TestEngines.WithScene(
            en => { en.CreateObject("a1").Tag = "Finish"; en.CreateObject("a2"); },
            ("B", en => en.CreateObject("b1")));
    }

    [Fact]
    public void LoadScene_TakesEffectAfterTheFrame_AndDestroysTheOldScene()
    {
        using var e = TwoScenes();
        var a1 = e.Find("a1")!;
        // True means only that the request was accepted: until the frame is stepped, the old scene
        // is still the active one.
        Assert.True(e.LoadScene("B"));
        Assert.Equal("Test", e.ActiveScene.Name);
        e.Step(TestEngines.Frame);
        Assert.Equal("B", e.ActiveScene.Name);
        Assert.Equal(1, e.ActiveScene.BuildIndex);
        // The C# reference outlives the object it names, so the test asks for liveness instead of
        // comparing with null.
        Assert.False(a1.IsLive());
        Assert.NotNull(e.Find("b1"));
    }

    [Fact]
    public void KeptObject_SurvivesLoads_AndIsFound()
    {
        using var e = TwoScenes();
        var a2 = e.Find("a2")!;
        var child = e.CreateObject("kid", a2);
        // Only the child is marked, yet its parent a2 must survive as well: keeping one object
        // keeps the tree it hangs in.
        e.KeepAcrossLoads(child);
        e.LoadScene(1);
        e.Step(TestEngines.Frame);
        Assert.True(a2.IsLive());
        Assert.Same(a2, e.Find("a2"));
        Assert.Same(e.KeepAliveScene, child.Scene);
    }

    /// <summary>
    /// "test" differs from the real name "Test" only in its first letter's case, so this row fixes
    /// that scene names are matched by case.
    /// </summary>
    [Theory]
    [InlineData("Nope")]
    [InlineData("test")]
    public void LoadScene_UnknownName_LogsAndKeepsTheScene(string name)
    {
        using var e = TwoScenes();
        using var log = new TestEngines.LogCapture();
        Assert.False(e.LoadScene(name));
        e.Step(TestEngines.Frame);
        Assert.Equal("Test", e.ActiveScene.Name);
        Assert.True(log.Any($"scene '{name}' is not in the app's scene order"));
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)] // the count of scenes: one past the last
    public void LoadScene_ByPosition_OutsideTheSceneOrder_LogsAndKeepsTheScene(int position, bool loads)
    {
        using var e = TwoScenes();
        using var log = new TestEngines.LogCapture();

        // Position 0 is the scene already active. Loading it again is accepted, so the return
        // value and the missing log line tell that row from a refusal, not the scene's name.
        Assert.Equal(loads, e.LoadScene(position));
        e.Step(TestEngines.Frame);

        Assert.Equal(loads ? e.Scenes.NameAt(position) : "Test", e.ActiveScene.Name);
        Assert.Equal(!loads, log.Any($"no scene at position {position} of the app's scene order"));
        // A refused load is logged but does not count as a fault.
        Assert.Equal(0, e.FaultCount);
    }

    [Fact]
    public void AsyncLoad_HoldsAtNinetyPercentUntilActivationIsAllowed()
    {
        using var e = TwoScenes();
        var op = e.LoadSceneAsync("B")!;
        op.AllowActivation = false;
        // Five frames are ample for the load to get as far as it may, so 0.9 is where it waits and
        // not a value caught in passing.
        e.Steps(5);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("Test", e.ActiveScene.Name);
        op.AllowActivation = true;
        e.Step(TestEngines.Frame);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("B", e.ActiveScene.Name);
    }

    [Fact]
    public void Find_ByNameAndTag_SeesOnlyActiveObjects()
    {
        using var e = TwoScenes();
        Assert.Equal("a1", e.FindWithTag("Finish")!.Name);
        Assert.Null(e.FindWithTag("finish"));
        // No frame is stepped after this: switching an object off hides it from both searches at
        // once.
        e.Find("a1")!.SetActive(false);
        Assert.Null(e.Find("a1"));
        Assert.Null(e.FindWithTag("Finish"));
    }

    [Fact]
    public void TimeScale_OutlivesSceneLoads_AndZeroStillRunsFrameStepsWithZeroTime()
    {
        using var e = TwoScenes();
        // Set before the load, so the frame that changes scenes already runs at scale 0: scaled
        // time stands still while the unscaled delta keeps the frame's real length.
        e.Time.Scale = 0f;
        e.LoadScene("B");
        e.Step(TestEngines.Frame);
        Assert.Equal(0f, e.Time.Scale);
        Assert.Equal(0f, e.Time.Delta);
        Assert.Equal(TestEngines.Frame, e.Time.UnscaledDelta, 5);
    }

    [Fact]
    public void LongFrame_IsClampedToTheLongestFrame()
    {
        using var e = TwoScenes();
        e.Step(5f);
        // The limit holds for unscaled time too, so a five-second stall reaches no reader of
        // either clock at full length.
        Assert.Equal(e.Time.MaxFrameTime, e.Time.UnscaledDelta);
    }
}

public class SceneLoadDestroyTests
{
    /// <summary>
    /// Asks for another object's destruction from inside its own destruction call, which here runs
    /// while a load is clearing the old scene.
    /// </summary>
    private sealed class TakesKeptAlong : Behaviour
    {
        public SceneObject? Kept;
        protected override void OnDestroyed() => Destroy(Kept!);
    }

    [Fact]
    public void DestroyAskedByADestructionCallDuringALoad_StillHappens()
    {
        SceneObject? kept = null;
        using var e = TestEngines.WithScene(en =>
        {
            kept = en.CreateObject("kept");
            en.KeepAcrossLoads(kept);
            en.CreateObject("leaver").Add<TakesKeptAlong>(b => b.Kept = kept);
        }, ("Next", _ => { }));
        e.LoadScene("Next");
        // This step swaps the scenes and destroys "leaver", whose destruction call then asks for
        // "kept" to go. The second step leaves time for that late request. The load itself spares
        // "kept", so nothing else here would remove it.
        e.Step(TestEngines.Frame);
        e.Step(TestEngines.Frame);
        Assert.False(kept.IsLive());
        Assert.Null(e.Find("kept"));
    }
}

public class FindAllocationTests
{
    [Fact]
    public void Searches_AllocateNothing()
    {
        using var e = TestEngines.WithScene(en =>
        {
            var a = en.CreateObject("a");
            // The tagged object lies two levels down, under a and b, so the tag search has to
            // descend to reach it.
            en.CreateObject("deep", en.CreateObject("b", a)).Tag = "Finish";
            en.KeepAcrossLoads(en.CreateObject("kept"));
        });
        // Made outside the measured code with room to spare, so adding the one match never grows
        // the list; Clear keeps that room between runs.
        var results = new List<SceneObject>(8);
        void Search()
        {
            Assert.NotNull(e.Find("kept"));
            Assert.NotNull(e.FindWithTag("Finish"));
            Assert.Null(e.Find("nowhere"));
            results.Clear();
            e.FindAllWithTag("Finish", results);
            Assert.Null(e.FindBehaviour<Recorder>());
        }
        // An unmeasured first run, so that one-time work is not counted against the hundred runs
        // that follow.
        Search();
        Assert.Equal(0, ThreadAllocations.During(() => { for (int i = 0; i < 100; i++) Search(); }));
        Assert.Single(results);
    }
}

public class FindChildTests
{
    [Theory]
    [InlineData("Body", "Body")]
    [InlineData("Body/Rotor", "Rotor")]
    [InlineData("Body/Rotor/Blade", "Blade")]
    [InlineData("Body/Nothing", null)]
    [InlineData("Body/", null)]
    [InlineData("", null)]
    public void FindChild_FollowsAPathOfNames_WithoutAllocating(string path, string? expected)
    {
        // Builds Heli, Body, Rotor and Blade as one chain. A path starts below the object asked,
        // and an empty name in it, as in "Body/" or "", matches nothing.
        using var e = new GameEngine();
        var heli = e.CreateObject("Heli");
        var body = e.CreateObject("Body", heli);
        e.CreateObject("Blade", e.CreateObject("Rotor", body));

        Assert.Equal(expected, heli.FindChild(path)?.Name);
        // Cutting the path into strings would show up here as allocated bytes, for the paths that
        // fail as well as for those that succeed.
        Assert.Equal(0, ThreadAllocations.During(() => { for (int i = 0; i < 10; i++) heli.FindChild(path); }));
    }
}

public class FindActiveDescendantTests
{
    /// <summary>
    /// Panel ─┬ Off (switched off) ── Label "hidden"
    ///        ├ Row ── Label "row"
    ///        └ Label "direct"
    /// </summary>
    [Theory]
    [InlineData("Label", "row")]      // depth first: the row's label comes before the later direct child
    [InlineData("Row", "Row")]
    [InlineData("Off", null)]         // a switched-off object is not found
    [InlineData("Nothing", null)]
    public void FindActiveDescendant_SearchesDepthFirst_AndSkipsSwitchedOffBranches(string name, string? expectedTag)
    {
        using var e = new GameEngine();
        var panel = e.CreateObject("Panel");
        var off = e.CreateObject("Off", panel);
        e.CreateObject("Label", off).Tag = "hidden";
        // Only Off itself is switched off. Its Label is not, so passing over "hidden" shows that
        // the whole branch is skipped.
        off.SetActive(false);
        var row = e.CreateObject("Row", panel);
        row.Tag = "Row";
        e.CreateObject("Label", row).Tag = "row";
        e.CreateObject("Label", panel).Tag = "direct";

        // Three objects share the name Label, so the tag tells which one was found.
        Assert.Equal(expectedTag, panel.FindActiveDescendant(name)?.Tag);
    }
}
