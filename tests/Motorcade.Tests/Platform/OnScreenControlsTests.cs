/*
 * Plays a scripted mouse over the on-screen helicopter and car controls and checks what reaches
 * the input axes and keys. `Scene` builds one of the two control sets, puts the `ScriptedPointer`
 * into the engine's devices and steps until the widgets are laid out. Tests then move the pointer
 * with `Drag`, which steps frames so the widgets can react, and read the result from `e.Input`.
 * Pointer positions are window pixels with y growing downwards, so they depend on the layout made
 * by `OnScreenControlsBuilder`.
 */
using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Input;
using Motorcade.Platform.Controls;
using Motorcade.Platform.Vehicles;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Platform;

/// <summary>A mouse for tests: feeds the pointer where the test puts it.</summary>
public sealed class ScriptedPointer : IInputDevice
{
    public Vector2 Position;
    public bool Held;
    /// <summary>
    /// Position and press are fed again on each poll, so they last until the test changes them.
    /// </summary>
    public void Poll(InputRegistry input, EngineTime time) => input.Pointer.Feed(Position, Held);
}

public class OnScreenControlsTests
{
    /// <summary>The helicopter's controls, or the limousine's: they take the same corners of the screen.</summary>
    private static (GameEngine, ScriptedPointer, HeliControlObjects, CarControlObjects) Scene(bool car = false)
    {
        // Just one control set is built; the other is returned as its default value and must not
        // be used by the test.
        var pointer = new ScriptedPointer();
        HeliControlObjects heli = default;
        CarControlObjects cars = default;
        var e = TestEngines.WithScene(en =>
        {
            var canvas = OnScreenControlsBuilder.CreateCanvas(en, "Controls");
            if (car) cars = OnScreenControlsBuilder.CreateCarControls(en, canvas);
            else heli = OnScreenControlsBuilder.CreateHeliControls(en, en.CreateObject("heliControls", canvas));
        });
        // Goes in front of the devices already in the list.
        e.InputDevices.Insert(0, pointer);
        e.Steps(2); // a first layout, so the pointer finds the widgets
        return (e, pointer, heli, cars);
    }

    /// <summary>
    /// Leaves the pointer pressed, so calls in a row form one continuous drag. A test ends the
    /// press itself by clearing `Held` and stepping.
    /// </summary>
    private static void Drag(GameEngine e, ScriptedPointer p, Vector2 at, int frames = 2)
    {
        p.Position = at; p.Held = true;
        e.Steps(frames);
    }

    /// <summary>
    /// Full deflection is 70 pixels from the centre: -35 gives -35 / 70 = -0.5, and 200 is cut to 1
    /// before the sign of the y axis is turned round.
    /// </summary>
    [Theory]
    [InlineData(70f, 0f, 1f, 0f)]
    [InlineData(-35f, 0f, -0.5f, 0f)]
    [InlineData(0f, -35f, 0f, 0.5f)]     // up the screen is up on the axis
    [InlineData(0f, 200f, 0f, -1f)]      // beyond the rim the knob stops at full deflection
    [InlineData(2f, 2f, 0f, 0f)]         // inside the dead zone
    public void Joystick_Dragged_SetsHorizontalAndVertical(float dx, float dy, float h, float v)
    {
        var (e, p, heli, _) = Scene();
        using (e)
        {
            heli.Joystick.SetActive(true);
            e.Steps(1);
            var centre = new Vector2(180f, 540f);
            // The press has to land on the stick before it moves, because a drag that starts
            // elsewhere is ignored.
            Drag(e, p, centre);
            Drag(e, p, centre + new Vector2(dx, dy));
            Assert.Equal(h, e.Input.GetAxis("Horizontal"), 3);
            Assert.Equal(v, e.Input.GetAxis("Vertical"), 3);
            p.Held = false;
            e.Steps(1);
            // No tolerance here: letting go must bring the axes to exactly zero within one frame.
            Assert.Equal(0f, e.Input.GetAxis("Horizontal"));
            Assert.Equal(0f, e.Input.GetAxis("Vertical"));
        }
    }

    [Fact]
    public void Joystick_PressOutsideIt_DoesNothing()
    {
        var (e, p, heli, _) = Scene();
        using (e)
        {
            heli.Joystick.SetActive(true);
            e.Steps(1);
            Drag(e, p, new Vector2(640f, 100f));
            Drag(e, p, new Vector2(180f, 540f)); // dragged onto the stick: a press that began elsewhere is not its
            // 70 pixels right of the centre would be full deflection if the stick had taken the
            // press.
            Drag(e, p, new Vector2(250f, 540f));
            Assert.Equal(0f, e.Input.GetAxis("Horizontal"));
        }
    }

    [Fact]
    public void StartButton_Held_HoldsSpaceUntilReleased()
    {
        var (e, p, _, _) = Scene();
        using (e)
        {
            p.Position = new Vector2(1120f, 560f);
            p.Held = true;
            e.Steps(1);
            Assert.True(e.Input.GetKey("Space"));
            // The down edge lasts one frame, so it is read right after the first step; 30 frames
            // later just the held state remains.
            Assert.True(e.Input.GetKeyDown("Space"));
            e.Steps(30);
            Assert.True(e.Input.GetKey("Space"));
            Assert.False(e.Input.GetKeyDown("Space"));
            p.Held = false;
            e.Steps(1);
            Assert.False(e.Input.GetKey("Space"));
            Assert.True(e.Input.GetKeyUp("Space"));
        }
    }

    [Fact]
    public void StartButton_WhileHidden_HoldsNothing()
    {
        var (e, p, heli, _) = Scene();
        using (e)
        {
            // Hidden first and stepped once, so the press below arrives when the button is already
            // gone.
            heli.Start.SetActive(false);
            e.Steps(1);
            Drag(e, p, new Vector2(1120f, 560f), 5);
            Assert.False(e.Input.GetKey("Space"));
        }
    }

    [Fact]
    public void Slider_Dragged_SetsItsAxis_AndSpringsBackWhenReleased()
    {
        var (e, p, heli, _) = Scene();
        using (e)
        {
            heli.Trim.SetActive(true);
            e.Steps(1);
            // The trim runs from about x 841 to 1099, with its middle at (841 + 1099) / 2 = 970,
            // and maps that span to -1 through 1.
            Drag(e, p, new Vector2(1099f, 295f), 3);   // the trim's right end
            Assert.InRange(e.Input.GetAxis("Mouse X"), 0.98f, 1f);
            Drag(e, p, new Vector2(970f, 295f), 3);    // its middle
            Assert.InRange(e.Input.GetAxis("Mouse X"), -0.02f, 0.02f);
            Drag(e, p, new Vector2(841f, 295f), 3);
            Assert.InRange(e.Input.GetAxis("Mouse X"), -1f, -0.98f);
            p.Held = false;
            // The spring takes several frames, so this waits up to 60 of them for an exact zero.
            e.StepUntil(() => e.Input.GetAxis("Mouse X") == 0f, 60, "trim back at rest");
        }
    }

    [Fact]
    public void ThrottleSlider_FollowsTheDragAndTheKeyboardThrottle()
    {
        var (e, p, heli, _) = Scene();
        using (e)
        {
            heli.Slider.SetActive(true);
            e.Steps(1);
            // The slider is 320 high with its bottom 60 above the window's; a quarter of the way up:
            Drag(e, p, new Vector2(1165f, 660f - 80f), 2);
            // 660 is the slider's bottom edge and 80 is a quarter of its 320 height, hence a value
            // near 0.25.
            Assert.InRange(heli.ThrottleSlider.Value, 0.24f, 0.26f);
            p.Held = false;
            e.Steps(2);
            Assert.InRange(heli.ThrottleSlider.Value, 0.24f, 0.26f); // a throttle stays where it was left
            e.Input.SetAxis("Throttle", InputSource.Keyboard, 1f);
            e.Steps(60);
            // Sixty frames are one second: 0.25 + 0.5 = 0.75.
            Assert.InRange(heli.ThrottleSlider.Value, 0.7f, 0.8f);  // half a unit per second
            e.Steps(60);
            // Another second would give 1.25, so this also checks that the value stops at 1.
            Assert.Equal(1f, heli.ThrottleSlider.Value);
        }
    }

    [Fact]
    public void SteeringWheel_TurnedAQuarterClockwise_SteersRightAndReturnsWhenLetGo()
    {
        var (e, p, _, car) = Scene(car: true);
        using (e)
        {
            var wheel = car.SteeringWheel.Get<OnScreenSteeringWheel>()!;
            var centre = new Vector2(170f, 550f);
            // The pointer goes from the top of the wheel through 45 degrees to its right side. The
            // press starts at the top, so the wheel's angle is the turn since then, 90 degrees,
            // and not the pointer's own bearing.
            Drag(e, p, centre + new Vector2(0f, -80f));
            Drag(e, p, centre + new Vector2(57f, -57f));
            Drag(e, p, centre + new Vector2(80f, 0f));
            Assert.Equal(90f, wheel.Angle, 1);
            Assert.Equal(0.75f, e.Input.GetAxis("Horizontal"), 2);
            p.Held = false;
            e.StepUntil(() => wheel.Angle == 0f, 30, "wheel back at the centre");
            Assert.Equal(0f, e.Input.GetAxis("Horizontal"));
        }
    }

    [Fact]
    public void ControllerMode_SwitchesBetweenWheelAndButtons_AndTheButtonsSteer()
    {
        var (e, p, _, car) = Scene(car: true);
        using (e)
        {
            try
            {
                Assert.True(car.SteeringWheel.ActiveSelf);
                Assert.False(car.TouchButtons.ActiveSelf);
                // The mode is static and outlives this engine, so the `finally` block puts it back
                // for the tests that follow.
                VehicleControls.Mode = MobileControllerMode.TouchButtons;
                e.Steps(2);
                Assert.False(car.SteeringWheel.ActiveSelf);
                Assert.True(car.TouchButtons.ActiveSelf);
                // The left button: 140 square, 40 from the left edge, 60 above the bottom.
                Drag(e, p, new Vector2(110f, 590f));
                // The button's middle is x 40 + 70 = 110 and y 720 - 60 - 70 = 590.
                Assert.Equal(-1f, e.Input.GetAxis("Horizontal"));
            }
            finally { VehicleControls.Mode = MobileControllerMode.SteeringWheel; }
        }
    }

    [Fact]
    public void JoystickAndKeyboardOnOneAxis_TheLargerWins()
    {
        var (e, p, heli, _) = Scene();
        using (e)
        {
            heli.Joystick.SetActive(true);
            e.Steps(1);
            e.Input.SetAxis("Horizontal", InputSource.Keyboard, 0.3f);
            Drag(e, p, new Vector2(180f, 540f));
            Drag(e, p, new Vector2(180f - 70f, 540f));   // the joystick full left
            // Larger means by size, not by sign: -1 beats 0.3. Adding the two would give -0.7.
            Assert.Equal(-1f, e.Input.GetAxis("Horizontal"), 3);
        }
    }
}
