/*
 * Checks that feeding the pointer twice in one frame keeps its press and release edges. The fake
 * device repeats the same state within each poll, and the test flips Held between engine steps. A
 * pointer that compared each feed with the one just before it would lose the edge at the second
 * feed.
 */
using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Input;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Engine.Input;

public class PointerTests
{
    /// <summary>Two devices that both feed the pointer every frame, as a mouse and a touch screen do.</summary>
    private sealed class TwoFeeds : IInputDevice
    {
        public bool Held;
        public void Poll(InputRegistry input, EngineTime time)
        {
            input.Pointer.Feed(new Vector2(10, 10), Held);
            input.Pointer.Feed(new Vector2(10, 10), Held);
        }
    }

    [Fact]
    public void SeveralFeedsInOneFrame_KeepThePressAndReleaseEdges()
    {
        using var e = TestEngines.WithScene(_ => { });
        var dev = new TwoFeeds();
        e.InputDevices.Add(dev);
        e.Step(TestEngines.Frame);
        dev.Held = true;
        e.Step(TestEngines.Frame);
        Assert.True(e.Input.Pointer.Pressed);
        // Held has not changed, so the press must be over after one frame.
        e.Step(TestEngines.Frame);
        Assert.False(e.Input.Pointer.Pressed);
        dev.Held = false;
        e.Step(TestEngines.Frame);
        Assert.True(e.Input.Pointer.Released);
    }
}
