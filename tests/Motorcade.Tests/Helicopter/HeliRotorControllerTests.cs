/*
 * Checks how HeliRotorController bounds its speed, adds it up into an angle frame by frame and
 * writes that angle to one axis of its object. The rotors stand alone in a bare scene; a speed set
 * through RotarSpeed shows in rotateDegree and LocalEulerAngles once the engine steps.
 */
using System.Numerics;
using Motorcade.Engine;
using Motorcade.Helicopter;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Helicopter;

public sealed class HeliRotorControllerTests
{
    /// <summary>
    /// NaN needs its own row because it compares false with both bounds; once stored, it would turn
    /// every later angle into NaN.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0f)]
    [InlineData(5000f, 3000f)]
    [InlineData(1234.5f, 1234.5f)]
    [InlineData(float.NaN, 0f)]
    public void RotarSpeed_IsKeptWithinZeroTo3000(float written, float stored)
    {
        using var e = TestEngines.WithScene(en => en.CreateObject("rotor").Add<HeliRotorController>());
        var rotor = e.FindBehaviour<HeliRotorController>()!;
        rotor.RotarSpeed = written;
        Assert.Equal(stored, rotor.RotarSpeed);
    }

    [Fact]
    public void RotorAtFullSpeed_TurnsBySpeedTimesFrameTimeAndStaysBelow360()
    {
        using var e = TestEngines.WithScene(en => en.CreateObject("rotor").Add<HeliRotorController>(r => r.RotateAxis = HeliRotorController.Axis.Y));
        var rotor = e.FindBehaviour<HeliRotorController>()!;
        e.Step(TestEngines.Frame);
        rotor.RotarSpeed = 3000f;
        float before = rotor.rotateDegree;
        e.Step(0.01f);
        // 3000 degrees a second for 0.01 s is 30 degrees.
        Assert.Equal((before + 30f) % 360f, rotor.rotateDegree, 3);
        for (int i = 0; i < 500; i++)
        {
            // Each frame adds 39 degrees, so the angle passes 360 more than 50 times in this loop.
            e.Step(0.013f);
            Assert.InRange(rotor.rotateDegree, 0f, 359.9999f);
        }
    }

    [Fact]
    public void Spin_ReplacesOnlyTheChosenAxisOfTheRecordedAngles()
    {
        using var e = TestEngines.WithScene(en =>
        {
            var o = en.CreateObject("rotor");
            o.Transform.LocalEulerAngles = new Vector3(10f, 20f, 30f);
            o.Add<HeliRotorController>(r => r.RotateAxis = HeliRotorController.Axis.Y);
        });
        var rotor = e.FindBehaviour<HeliRotorController>()!;
        e.Step(TestEngines.Frame);
        // 90 degrees a second over five frames of 0.1 s makes 45. The recorded Y angle of 20 is
        // replaced, not added to, or the result would be 65.
        rotor.RotarSpeed = 45f / 0.5f;
        e.Step(0.5f / 5f);
        e.Steps(4, 0.1f);
        var angles = rotor.Transform.LocalEulerAngles;
        Assert.Equal(10f, angles.X, 2);
        Assert.Equal(45f, angles.Y, 2);
        Assert.Equal(30f, angles.Z, 2);
    }

    [Fact]
    public void SharedInstance_IsTheRotorThatStartedLast()
    {
        using var e = TestEngines.WithScene(en =>
        {
            en.CreateObject("tail").Add<HeliRotorController>();
            en.CreateObject("main").Add<HeliRotorController>();
        });
        e.Step(TestEngines.Frame);
        Assert.Equal("main", HeliRotorController.ins!.Name);
    }
}
