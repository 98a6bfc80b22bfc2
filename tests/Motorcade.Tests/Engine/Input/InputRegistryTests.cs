/*
 * Checks how the registry combines its input sources: each source sets its own value, an axis
 * reads the one of largest magnitude, and a key is held while at least one source holds it. The
 * axis tests use a bare registry. The edge test needs a running engine, where a behaviour logs the
 * frames in which it sees a key go down or up.
 */
using Motorcade.Engine;
using Motorcade.Engine.Input;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Engine.Input;

public class InputRegistryTests
{
    [Theory]
    [InlineData(0.5f, -0.8f, 0f, -0.8f)]
    [InlineData(1f, 0f, 0.3f, 1f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(-0.2f, 0.1f, 0.2f, -0.2f)] // a tie keeps the first source
    public void Axis_ReadsTheSourceOfLargestMagnitude(float keyboard, float gamepad, float onScreen, float expected)
    {
        // Sizes are compared without their sign but the sign is kept: 0.5, -0.8 and 0 give -0.8.
        var r = new InputRegistry();
        r.SetAxis("Horizontal", InputSource.Keyboard, keyboard);
        r.SetAxis("Horizontal", InputSource.Gamepad, gamepad);
        r.SetAxis("Horizontal", InputSource.OnScreen, onScreen);
        Assert.Equal(expected, r.GetAxis("Horizontal"));
    }

    [Fact]
    public void Axis_RefusesNaN_AndUnknownAxisReadsZero()
    {
        var r = new InputRegistry();
        r.SetAxis("Vertical", InputSource.Script, float.NaN);
        Assert.Equal(0f, r.GetAxis("Vertical"));
        Assert.Equal(0f, r.GetAxis("No Such Axis"));
    }

    private sealed class Watcher : Behaviour
    {
        public readonly List<string> Seen = new();
        protected override void OnFrame()
        {
            // Both edges are asked for in every frame, so an edge lasting two frames would add a
            // second entry.
            var i = Engine.Input;
            if (i.GetKeyDown("Space")) Seen.Add($"down@{Engine.Time.FrameCount}");
            if (i.GetKeyUp("Space")) Seen.Add($"up@{Engine.Time.FrameCount}");
        }
    }

    [Fact]
    public void KeyEdges_AreSeenDuringExactlyOneFrame_WhicheverSourcesHoldTheKey()
    {
        Watcher? w = null;
        using var e = TestEngines.WithScene(en => w = en.CreateObject("w").Add<Watcher>());
        e.Step(TestEngines.Frame);                               // frame 1
        e.Input.SetKey("Space", InputSource.Keyboard, true);
        e.Steps(3);                                              // frames 2-4: one press
        e.Input.SetKey("Space", InputSource.OnScreen, true);     // a second source holds it too: no new press
        // The on-screen source already holds Space when the keyboard lets go, so the key does not
        // drop in between and no up edge appears.
        e.Input.SetKey("Space", InputSource.Keyboard, false);
        e.Steps(2);                                              // frames 5-6
        e.Input.SetKey("Space", InputSource.OnScreen, false);
        e.Steps(2);                                              // frames 7-8: one release
        Assert.Equal(["down@2", "up@7"], w!.Seen);
    }

    [Fact]
    public void ClearSource_DropsOnlyThatSource()
    {
        var r = new InputRegistry();
        r.SetAxis("Horizontal", InputSource.Script, 1f);
        r.SetAxis("Vertical", InputSource.Keyboard, -1f);
        r.ClearSource(InputSource.Script);
        Assert.Equal(0f, r.GetAxis("Horizontal"));
        Assert.Equal(-1f, r.GetAxis("Vertical"));
    }
}
