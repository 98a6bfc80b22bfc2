/*
 * Checks the player's bindings by themselves and then behind the input mapper. The first tests
 * rebind, reset and store actions on one InputBindings, reading the result back as described text
 * or as codes. The mapper tests set raw key and button states, run a poll in the order BeginFrame,
 * Apply, EndPoll, and read the axes and keys the game would see from the registry. A key or button
 * has at most one holder within a group, while actions of different groups may share it.
 */
using Motorcade.Engine.Input;
using Motorcade.Engine.Raylib;
using Raylib_cs;

namespace Motorcade.Tests.Engine.Input;

/// <summary>The player's bindings: rebinding with a conflict, defaults, the stored text, and the device mapper following them.</summary>
public sealed class InputBindingsTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each row, so every case starts
    /// from the default bindings.
    /// </summary>
    private readonly InputBindings _b = new();

    public static TheoryData<string, string, bool, int, string?, string, string> Rebinds => new()
    {
        // because, action, gamepad?, code, the action it was taken from, keys (or buttons) of the action after, of the other after
        { "a free key is added in front", "Accelerate", false, KeyCodes.I, null, "I / Up", "" },
        { "a key of another action is taken from it", "Accelerate", false, KeyCodes.S, "BrakeReverse", "S / Up", "Down" },
        { "the action's own key again changes nothing else", "Accelerate", false, KeyCodes.Up, null, "Up / W", "" },
        { "a gamepad button of another action is taken", "Rotors", true, PadButtons.X, "Handbrake", "X", "none" },
        { "the confirm key may share A with the rotors (other group)", "Confirm", true, PadButtons.A, null, "A", "" },
    };

    [Theory]
    [MemberData(nameof(Rebinds))]
    public void Rebind_TakesAKeyFromItsHolder_AndSaysWhichActionHeldIt(string because, string action, bool pad, int code, string? takenFrom, string after, string otherAfter)
    {
        Assert.True(_b.Rebind(action, pad, 0, code, out var conflict), because);
        Assert.Equal(takenFrom, conflict?.Action.Name);
        Assert.Equal(after, pad ? _b.DescribeButtons(action) : _b.DescribeKeys(action));
        // Rows without a former holder have no other action to look at, so their last column is
        // unused.
        if (takenFrom is not null)
        {
            Assert.Equal(otherAfter, pad ? _b.DescribeButtons(takenFrom) : _b.DescribeKeys(takenFrom));
            // Leaving out the action that now has the code, no other may hold it, or one press
            // would drive both.
            Assert.Null(_b.HolderOf(pad, code, action));
        }
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, 300)]          // F11: stays with the window
    [InlineData(false, KeyCodes.LeftAlt)]
    [InlineData(true, PadButtons.Guide)]
    [InlineData(true, 40)]
    public void Rebind_RefusesCodesABindingCannotUse(bool pad, int code)
    {
        // A refusal must leave the version as it was, so it does not look like a change to the
        // bindings.
        int version = _b.Version;
        Assert.False(_b.Rebind("Accelerate", pad, 0, code, out _));
        Assert.Equal(version, _b.Version);
        Assert.Equal("W / Up", _b.DescribeKeys("Accelerate"));
    }

    [Fact]
    public void ResetToDefaults_BringsEveryActionBack()
    {
        // This also takes S from BrakeReverse, so the reset has to repair an action that was never
        // rebound directly. The loop therefore compares every action with a fresh set.
        _b.Rebind("Accelerate", false, 0, KeyCodes.S, out _);
        _b.Rebind("Back", true, 0, PadButtons.Y, out _);
        _b.ResetToDefaults();
        var fresh = new InputBindings();
        for (int i = 0; i < fresh.Actions.Count; i++)
        {
            Assert.Equal(fresh.KeysAt(i), _b.KeysAt(i));
            Assert.Equal(fresh.ButtonsAt(i), _b.ButtonsAt(i));
        }
    }

    [Fact]
    public void Defaults_HoldNoKeyOrButtonTwiceWithinAGroup()
    {
        for (int i = 0; i < _b.Actions.Count; i++)
            for (int j = i + 1; j < _b.Actions.Count; j++)
            {
                // Sharing across groups is allowed, as with button A for both Confirm and Rotors,
                // so only pairs within one group are compared.
                if (_b.Actions[i].Group != _b.Actions[j].Group) continue;
                Assert.Empty(_b.KeysAt(i).Intersect(_b.KeysAt(j)));
                Assert.Empty(_b.ButtonsAt(i).Intersect(_b.ButtonsAt(j)));
            }
    }

    [Fact]
    public void StoredText_RoundTrips()
    {
        int at = _b.IndexOf("Help");
        // Slot 1 leaves the first key, 72, in place and puts 291 after it.
        _b.Rebind("Help", false, 1, KeyCodes.F1 + 1, out _);
        string text = _b.Format(at);
        var other = new InputBindings();
        Assert.True(other.TryParse(at, text));
        Assert.Equal(_b.KeysAt(at), other.KeysAt(at));
        Assert.Equal(_b.ButtonsAt(at), other.ButtonsAt(at));
        // Fixes the stored form itself: codes in slot order with commas between them, keys first,
        // then the pad after a semicolon. The round trip alone would still pass if writer and
        // reader changed together.
        Assert.Equal("keys=72,291;pad=5,13", text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("keys=87,87;pad=")]     // the same key twice
    [InlineData("keys=87;pad=99")]       // no such button
    [InlineData("keys=-3")]
    [InlineData("keys=87;mouse=1")]
    [InlineData("garbage")]
    [InlineData("keys=65,66,67,68")]     // more than three
    public void StoredText_ThatDoesNotReadCleanly_LeavesTheDefaults(string text)
    {
        int at = _b.IndexOf("Accelerate");
        Assert.False(_b.TryParse(at, text));
        // A text counts whole or not at all. In "keys=87;pad=99" the keys part could be read and
        // would leave W alone, yet both default keys remain.
        Assert.Equal("W / Up", _b.DescribeKeys("Accelerate"));
    }

    [Fact]
    public void KeyCodes_AreTheWindowLibrarysNumbers()
    {
        // KeyCodes and PadButtons are plain numbers, so nothing but these checks ties them to the
        // library's enums.
        Assert.Equal((int)KeyboardKey.W, KeyCodes.W);
        Assert.Equal((int)KeyboardKey.Up, KeyCodes.Up);
        Assert.Equal((int)KeyboardKey.Escape, KeyCodes.Escape);
        Assert.Equal((int)KeyboardKey.KpEnter, KeyCodes.KpEnter);
        Assert.Equal((int)KeyboardKey.F1, KeyCodes.F1);
        Assert.Equal((int)KeyboardKey.RightControl, KeyCodes.RightControl);
        Assert.Equal((int)GamepadButton.RightFaceDown, PadButtons.A);
        Assert.Equal((int)GamepadButton.RightFaceRight, PadButtons.B);
        Assert.Equal((int)GamepadButton.MiddleRight, PadButtons.Start);
        Assert.Equal((int)GamepadButton.LeftFaceUp, PadButtons.DpadUp);
    }

    [Fact]
    public void Mapper_FollowsARebinding_TheNewKeyDrives_TheOldOneNoLonger()
    {
        var input = new InputRegistry();
        var mapper = new InputMapper();
        var s = new RawInputState();
        // One whole poll. The raw state s lasts from one poll to the next, so a key stays held
        // until the test releases it.
        void Apply() { input.BeginFrame(); mapper.Apply(s, input); input.EndPoll(); }

        input.Bindings.Rebind("Accelerate", false, 0, KeyCodes.I, out _);
        input.Bindings.Unbind("Accelerate", false, KeyCodes.W);
        s.SetKey(KeyboardKey.W, true);
        Apply();
        Assert.Equal(0f, input.GetAxis("Vertical"));
        s.SetKey(KeyboardKey.W, false);
        s.SetKey(KeyboardKey.I, true);
        Apply();
        Assert.Equal(1f, input.GetAxis("Vertical"));

        // A gamepad button bound to the pause.
        s.SetKey(KeyboardKey.I, false);
        s.GamepadPresent = true;
        input.Bindings.Rebind("Back", true, 0, PadButtons.Y, out var conflict);
        // Y belonged to Help. After the move the same press must read as "Escape", the name under
        // which the registry reports Back, and no longer as Help.
        Assert.Equal("Help", conflict?.Action.Name);
        s.SetButton(GamepadButton.RightFaceUp, true);
        Apply();
        Assert.True(input.GetKeyDown("Escape"));
        Assert.False(input.GetKey("Help"));
    }

    [Fact]
    public void Mapper_ArrowsMoveTheMenuFocus_WhateverTheBindings()
    {
        var input = new InputRegistry();
        var mapper = new InputMapper();
        var s = new RawInputState();
        // Takes Up away from Accelerate. The arrow then still moves the menu focus and fires the
        // rotors, read as "Space", but gives no throttle.
        input.Bindings.Rebind("Rotors", false, 0, KeyCodes.Up, out _);
        s.SetKey(KeyboardKey.Up, true);
        input.BeginFrame(); mapper.Apply(s, input); input.EndPoll();
        Assert.True(input.GetKeyDown("UiUp"));
        Assert.True(input.GetKey("Space"));
        Assert.Equal(0f, input.GetAxis("Vertical"));
    }
}
