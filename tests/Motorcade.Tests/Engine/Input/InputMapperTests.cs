/*
 * Feeds made-up device snapshots through one mapper into one registry and checks the named axes,
 * keys and pointer that come out. A typical test writes into the shared snapshot _s, calls Apply
 * to run one whole input frame, and then reads _input. Apply does not reset the snapshot, so a
 * control stays held until the test lets it go, and edges such as GetKeyDown depend on how many
 * frames have run. xUnit builds a new instance for each test case, so no state passes from one
 * case to the next.
 */
using System.Numerics;
using Motorcade.Engine.Input;
using Motorcade.Engine.Raylib;
using Raylib_cs;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Engine.Input;

/// <summary>The device mapping table and its combining rules, fed with made-up device snapshots.</summary>
public sealed class InputMapperTests
{
    private readonly RawInputState _s = new();
    private readonly InputMapper _mapper = new();
    private readonly InputRegistry _input = new();

    /// <summary>
    /// Runs one input frame in a fixed order: the frame is opened, the mapper writes the snapshot
    /// into the registry, and the poll is closed before a test reads anything. Calling it again
    /// with an unchanged snapshot turns a fresh press into a plain hold.
    /// </summary>
    private void Apply()
    {
        _input.BeginFrame();
        _mapper.Apply(_s, _input);
        _input.EndPoll();
    }

    /// <summary>
    /// Each row holds the failure message, the keys held together, the axis to read and the exact
    /// value expected. Opposite keys give 0, and two keys for the same direction give -1, not -2.
    /// </summary>
    public static TheoryData<string, KeyboardKey[], string, float> KeyAxes => new()
    {
        { "left arrow", [KeyboardKey.Left], "Horizontal", -1f },
        { "D", [KeyboardKey.D], "Horizontal", 1f },
        { "left and right cancel", [KeyboardKey.Left, KeyboardKey.Right], "Horizontal", 0f },
        { "A and left arrow do not add past -1", [KeyboardKey.A, KeyboardKey.Left], "Horizontal", -1f },
        { "W", [KeyboardKey.W], "Vertical", 1f },
        { "down arrow", [KeyboardKey.Down], "Vertical", -1f },
        { "E raises the throttle", [KeyboardKey.E], "Throttle", 1f },
        { "Q lowers the throttle", [KeyboardKey.Q], "Throttle", -1f },
        { "nothing held", [], "Vertical", 0f },
    };

    [Theory]
    [MemberData(nameof(KeyAxes))]
    public void Keyboard_FeedsTheAxes(string because, KeyboardKey[] held, string axis, float expected)
    {
        foreach (var k in held) _s.SetKey(k, true);
        Apply();
        // Assert.True with an exact comparison takes a message, so a failing row names itself.
        Assert.True(expected == _input.GetAxis(axis), because);
    }

    /// <summary>A queue of key presses like the window library's: the keys pressed since the last frame, then 0.</summary>
    private static Func<int> Queue(params KeyboardKey[] keys)
    {
        // Captured by the returned delegate, so each queue keeps its own place between calls; with
        // no keys the first call already returns 0.
        int at = 0;
        return () => at < keys.Length ? (int)keys[at++] : 0;
    }

    [Fact]
    public void KeyTappedAndReleasedWithinOneFrame_CountsAsOnePress()
    {
        var taps = new KeyTaps();
        // The tap went down and up between two frames: the key is not held when the frame reads it.
        taps.Collect(Queue(KeyboardKey.Escape, KeyboardKey.F12));
        // Writes the collected taps into the snapshot as held keys. It has to come after Collect
        // and before Apply, or the mapper would not see the tap.
        taps.MarkHeld(_s);
        Apply();
        Assert.True(_input.GetKeyDown("Escape"));
        Assert.True(taps.WasPressed((int)KeyboardKey.F12));

        // Clear takes away the hold that MarkHeld left in the snapshot, so Escape now gets its
        // release edge. The empty Collect likewise makes the taps forget F12.
        _s.Clear();
        taps.Collect(Queue());
        taps.MarkHeld(_s);
        Apply();
        Assert.False(_input.GetKey("Escape"));
        Assert.True(_input.GetKeyUp("Escape"));
        Assert.False(taps.WasPressed((int)KeyboardKey.F12));
    }

    [Fact]
    public void KeyTaps_IgnoreCodesOutsideTheKeyboard_AndStopAtTheEndOfTheQueue()
    {
        var taps = new KeyTaps();
        int asked = 0;
        // The counter makes the queue return 100000, then -5, then A. Collect has to step over the
        // first, stop at the second and not ask again, so asked ends at 2 and A does not count as
        // pressed.
        taps.Collect(() => ++asked switch { 1 => 100000, 2 => -5, _ => (int)KeyboardKey.A });
        // -5 ends the queue like 0 does; the code out of range was skipped.
        Assert.Equal(2, asked);
        Assert.False(taps.WasPressed(100000));
        Assert.False(taps.WasPressed((int)KeyboardKey.A));
    }

    [Theory]
    [InlineData(KeyboardKey.Space, "Space")]
    [InlineData(KeyboardKey.Escape, "Escape")]
    [InlineData(KeyboardKey.Enter, "Submit")]
    [InlineData(KeyboardKey.KpEnter, "Submit")]
    [InlineData(KeyboardKey.S, "Brake")]
    [InlineData(KeyboardKey.Down, "Brake")]
    [InlineData(KeyboardKey.H, "Help")]
    [InlineData(KeyboardKey.LeftShift, "Shift")]
    public void Keyboard_HoldsTheKeys_WithOneEdgeEach(KeyboardKey key, string name)
    {
        _s.SetKey(key, true);
        Apply();
        Assert.True(_input.GetKey(name));
        Assert.True(_input.GetKeyDown(name));
        // A second frame with the same snapshot: the key is still held but its down edge is over.
        Apply();
        Assert.True(_input.GetKey(name));
        Assert.False(_input.GetKeyDown(name));
        _s.SetKey(key, false);
        Apply();
        Assert.False(_input.GetKey(name));
        Assert.True(_input.GetKeyUp(name));
    }

    [Fact]
    public void Keys_HeldByTwoControls_StayHeldUntilBothLetGo()
    {
        _s.SetKey(KeyboardKey.S, true);
        _s.SetKey(KeyboardKey.Down, true);
        Apply();
        // Down still holds Brake here, so the named key drops only when the last of its controls
        // lets go.
        _s.SetKey(KeyboardKey.S, false);
        Apply();
        Assert.True(_input.GetKey("Brake"));
        _s.SetKey(KeyboardKey.Down, false);
        Apply();
        Assert.False(_input.GetKey("Brake"));
    }

    [Fact]
    public void MouseMovement_WithTheRightButtonHeld_GivesLookAxes_UpIsPositive()
    {
        _s.MouseDelta = new Vector2(30f, -20f);
        Apply();
        Assert.Equal(0f, _input.GetAxis("Mouse X")); // pointing at buttons turns nothing
        _s.MouseRight = true;
        Apply();
        // Movement of (30, -20) becomes (3, 2): a factor of 0.1, with Y negated because the
        // mouse's Y grows downwards.
        Assert.Equal(3f, _input.GetAxis("Mouse X"), 4);
        Assert.Equal(2f, _input.GetAxis("Mouse Y"), 4);
        _s.MouseDelta = Vector2.Zero;
        Apply();
        Assert.Equal(0f, _input.GetAxis("Mouse X"));
    }

    /// <summary>
    /// The dead zone is measured on the length of the stick's vector: (0.1, 0.1) is about 0.14
    /// long, below 0.2, so both axes read 0.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.1f, 0f, 0f)]          // inside the dead zone
    [InlineData(1f, 0f, 1f, 0f)]              // full right
    [InlineData(0f, -1f, 0f, 1f)]             // stick up is positive Vertical
    [InlineData(0.6f, 0f, 0.5f, 0f)]          // rescaled: (0.6 - 0.2) / 0.8
    public void LeftStick_HasARadialDeadZone_AndSteers(float x, float y, float h, float v)
    {
        _s.GamepadPresent = true;
        _s.SetAxis(GamepadAxis.LeftX, x);
        _s.SetAxis(GamepadAxis.LeftY, y);
        // The triggers rest at -1, so these two lines describe a pad on which only the stick is
        // moved.
        _s.SetAxis(GamepadAxis.LeftTrigger, -1f);
        _s.SetAxis(GamepadAxis.RightTrigger, -1f);
        Apply();
        Assert.Equal(h, _input.GetAxis("Horizontal"), 3);
        Assert.Equal(v, _input.GetAxis("Vertical"), 3);
    }

    [Fact]
    public void Gamepad_DPadAndStick_TheLargerWins_AndKeyboardStillCounts()
    {
        _s.GamepadPresent = true;
        _s.SetAxis(GamepadAxis.LeftX, 0.6f);
        Apply();
        Assert.Equal(0.5f, _input.GetAxis("Horizontal"), 3);
        // The stick gives 0.5 to the right and the d-pad -1 to the left. The larger magnitude
        // wins, so the axis reads -1 and not the sum, -0.5.
        _s.SetButton(GamepadButton.LeftFaceLeft, true);
        Apply();
        Assert.Equal(-1f, _input.GetAxis("Horizontal"), 3);
        _s.SetButton(GamepadButton.LeftFaceLeft, false);
        // With stick and d-pad back at rest, a connected pad must not hide the arrow key.
        _s.SetAxis(GamepadAxis.LeftX, 0f);
        _s.SetKey(KeyboardKey.Right, true);
        Apply();
        Assert.Equal(1f, _input.GetAxis("Horizontal"), 3);
    }

    [Fact]
    public void Triggers_AtRestReadMinusOne_AndGiveNoThrottle()
    {
        // A trigger axis runs from -1 at rest to 1 fully pulled, so a raw -1 has to count as no
        // pull. The right trigger raises the throttle and the left one lowers it by the same
        // amount.
        _s.GamepadPresent = true;
        _s.SetAxis(GamepadAxis.LeftTrigger, -1f);
        _s.SetAxis(GamepadAxis.RightTrigger, -1f);
        Apply();
        Assert.Equal(0f, _input.GetAxis("Throttle"));

        _s.SetAxis(GamepadAxis.RightTrigger, 1f);
        Apply();
        Assert.Equal(1f, _input.GetAxis("Throttle"), 3);

        _s.SetAxis(GamepadAxis.LeftTrigger, 1f);
        Apply();
        Assert.Equal(0f, _input.GetAxis("Throttle"), 3);   // both pulled: they cancel

        _s.SetAxis(GamepadAxis.RightTrigger, -1f);
        Apply();
        Assert.Equal(-1f, _input.GetAxis("Throttle"), 3);
    }

    [Fact]
    public void Triggers_ThatReadZeroBeforeFirstTouched_GiveNoThrottle_UntilTheyMove()
    {
        _s.GamepadPresent = true;   // axes all 0: a driver that has not reported the triggers yet
        Apply();
        Assert.Equal(0f, _input.GetAxis("Throttle"));
        const float dz = InputMapper.TriggerDeadZone;
        _s.SetAxis(GamepadAxis.RightTrigger, 0.5f);
        Apply();
        // Raw 0.5 on the -1 to 1 scale is a pull of (0.5 + 1) / 2 = 0.75. The dead zone is then
        // taken off and the rest stretched back to the range 0 to 1.
        Assert.Equal((0.75f - dz) / (1f - dz), _input.GetAxis("Throttle"), 3);
        // The same raw 0 that gave nothing at the start now counts as a pull of 0.5, so the mapper
        // has to remember from frame to frame that this trigger has moved.
        _s.SetAxis(GamepadAxis.RightTrigger, 0f);
        Apply();
        Assert.Equal((0.5f - dz) / (1f - dz), _input.GetAxis("Throttle"), 3);  // now a real half-pull
    }

    [Fact]
    public void NoGamepad_FeedsNothingFromIt_EvenWithStaleReadings()
    {
        // GamepadPresent stays false, so the axes and the button set here have to be ignored
        // alike.
        _s.SetAxis(GamepadAxis.LeftX, 1f);
        _s.SetAxis(GamepadAxis.RightTrigger, 1f);
        _s.SetButton(GamepadButton.RightFaceDown, true);
        Apply();
        Assert.Equal(0f, _input.GetAxis("Horizontal"));
        Assert.Equal(0f, _input.GetAxis("Throttle"));
        Assert.False(_input.GetKey("Space"));
    }

    /// <summary>
    /// One button may hold several named keys, as RightFaceDown does with Space and Submit, and one
    /// key may have several buttons.
    /// </summary>
    [Theory]
    [InlineData(GamepadButton.RightFaceDown, "Space")]
    [InlineData(GamepadButton.RightFaceDown, "Submit")]
    [InlineData(GamepadButton.RightFaceRight, "Escape")]
    [InlineData(GamepadButton.MiddleRight, "Escape")]
    public void GamepadButtons_HoldTheirKeys(GamepadButton button, string name)
    {
        _s.GamepadPresent = true;
        _s.SetButton(button, true);
        Apply();
        Assert.True(_input.GetKey(name));
    }

    [Fact]
    public void Pointer_FollowsTheMouse_OrTheFirstTouch()
    {
        _s.MousePosition = new Vector2(100, 50);
        _s.MouseLeft = true;
        _s.Wheel = 2f;
        Apply();
        Assert.True(_input.Pointer.Present);
        Assert.True(_input.Pointer.Pressed);
        Assert.Equal(new Vector2(100, 50), _input.Pointer.Position);
        Assert.Equal(2f, _input.Pointer.Wheel);

        // The mouse lets go in the same frame as the touch begins. The pointer is held without a
        // gap, so there is no new press, and its position jumps to the touch.
        _s.MouseLeft = false;
        _s.TouchCount = 1;
        _s.Touch0 = new Vector2(300, 200);
        Apply();
        Assert.True(_input.Pointer.Held);
        Assert.False(_input.Pointer.Pressed);
        Assert.Equal(new Vector2(300, 200), _input.Pointer.Position);

        // Now neither mouse nor touch holds the pointer, which gives the release edge.
        _s.TouchCount = 0;
        Apply();
        Assert.True(_input.Pointer.Released);
    }

    [Fact]
    public void Table_NamesOnlyDeclaredOrGameKeys_AndEveryAxisRowHasAValue()
    {
        // Checks the table row by row. An axis row with the value 0 could not move its axis, and
        // key and button codes have to lie between 1 and one below the snapshot's count.
        foreach (var row in InputMapper.BuildRows(new InputBindings()))
        {
            Assert.False(string.IsNullOrWhiteSpace(row.Target));
            if (row.IsAxis) Assert.NotEqual(0f, row.Value);
            if (row.Control == RawControl.Key) Assert.InRange(row.Code, 1, RawInputState.KeyCount - 1);
            if (row.Control == RawControl.GamepadButton) Assert.InRange(row.Code, 1, RawInputState.GamepadButtonCount - 1);
        }
        foreach (var axis in new[] { "Horizontal", "Vertical", "Mouse X", "Mouse Y", "Throttle" })
            Assert.Contains(axis, InputMapper.Axes);
    }

    /// <summary>
    /// Stick Y is negative upwards, so -0.95 means UiUp. At 0.5 the stick is past the steering dead
    /// zone but not far enough to move the focus, so none of the four keys may be held.
    /// </summary>
    [Theory]
    [InlineData(0f, -0.95f, "UiUp")]
    [InlineData(0f, 0.95f, "UiDown")]
    [InlineData(-0.95f, 0f, "UiLeft")]
    [InlineData(0.95f, 0f, "UiRight")]
    [InlineData(0.5f, 0f, "")]
    public void LeftStick_PushedFar_MovesTheMenuFocus(float x, float y, string key)
    {
        _s.GamepadPresent = true;
        _s.SetAxis(GamepadAxis.LeftX, x);
        _s.SetAxis(GamepadAxis.LeftY, y);
        Apply();
        // Reads all four directions in each case, so a push has to hold its own key and no other.
        foreach (var k in new[] { "UiUp", "UiDown", "UiLeft", "UiRight" })
            Assert.Equal(k == key, _input.GetKey(k));
    }

    [Fact]
    public void Apply_InSteadyState_AllocatesNothing()
    {
        _s.SetKey(KeyboardKey.Left, true);
        _s.GamepadPresent = true;
        // Runs one frame before measuring, so whatever is allocated on first use does not count
        // against the next 100 frames.
        Apply();
        Assert.Equal(0, ThreadAllocations.During(() => { for (int i = 0; i < 100; i++) Apply(); }));
    }

    [Theory]
    [InlineData(KeyboardKey.LeftAlt)]
    [InlineData(KeyboardKey.RightAlt)]
    public void AltEnter_TogglesFullScreenOnly_AndConfirmsNothing(KeyboardKey alt)
    {
        _s.SetKey(alt, true);
        _s.SetKey(KeyboardKey.Enter, true);
        Apply();
        Assert.False(_input.GetKey("Submit"));
        // Enter is still down when Alt is let go, and Submit is then held: Alt blocks it only for
        // as long as Alt itself is down.
        _s.SetKey(alt, false);
        Apply();
        Assert.True(_input.GetKey("Submit"));
    }
}
