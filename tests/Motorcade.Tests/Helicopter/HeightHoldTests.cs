using Motorcade.Autoplay;
using Motorcade.Core;
using Motorcade.Engine.Input;
using Motorcade.Helicopter;
using Motorcade.Mission;
using Motorcade.Tests.Mission;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Helicopter;

/// <summary>
/// The helicopter's height hold on the real mission scene: climb, let go of the climb, and see how far the
/// height wanders in the next five seconds, with the hold on (the default) at several frame rates and off.
/// </summary>
public sealed class HeightHoldTests
{
    [Theory]
    [InlineData(-1, 60)]
    [InlineData(1, 60)]
    [InlineData(1, 20)]
    [InlineData(1, 30)]
    [InlineData(0, 60)]
    public void LettingGoOfTheClimb_KeepsTheHeight_OnlyWithTheHoldOn(int stored, int fps)
    {
        using var m = new RealMission(3, 6, e => { if (stored >= 0) e.Preferences.SetInt(PlayerSettings.HeightHold, stored); });
        var e = m.E;
        var pilot = new MissionPilot(e);
        var gc = GameController.ins!;
        for (int i = 0; i < 1200 && !gc._heliJoystick!.ActiveInHierarchy; i++) { pilot.Drive(); e.Step(TestEngines.Frame); }
        Assert.True(gc._heliJoystick!.ActiveInHierarchy, "the rotors never came up to speed");
        e.Input.ClearSource(InputSource.Script);
        var heli = HelicopterController.ins!;
        Assert.Equal(stored != 0, heli.HeightHold);
        float dt = 1f / fps;
        e.Input.SetAxis("Vertical", InputSource.Script, 1f);
        for (int i = 0; i < 3 * fps; i++) e.Step(dt);
        e.Input.SetAxis("Vertical", InputSource.Script, 0f);
        e.Step(dt);
        float from = heli.Transform.Position.Y;
        Assert.True(from > 5f, $"it climbed only to {from:0.0} m");
        float lowest = from, highest = from;
        for (int i = 0; i < 5 * fps; i++)
        {
            e.Step(dt);
            float y = heli.Transform.Position.Y;
            lowest = float.Min(lowest, y);
            highest = float.Max(highest, y);
        }
        float wander = highest - lowest;
        if (stored != 0)
        {
            Assert.True(heli.HoldingHeight);
            Assert.True(wander < 0.05f, $"with the hold on the height wandered {wander:0.000} m (from {from:0.0} m)");
        }
        else
        {
            Assert.False(heli.HoldingHeight);
            // Off, the lift is the engine force fading with height, which balances the weight only at one height.
            Assert.True(wander > 0.08f, $"with the hold off the lift and the weight should not balance: it wandered only {wander:0.000} m");
        }
    }
}
