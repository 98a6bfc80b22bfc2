/*
 * Loses missions on the real scene and compares the reason kept by the controller with the text on
 * the failed panel. Each test lets the pilot drive first, so that the mission is under way. One
 * test then moves the vehicle to a forbidden place and another lets the clock run down, while the
 * last keeps driving and expects no failure at all.
 */
using System.Numerics;
using Motorcade.Autoplay;
using Motorcade.Engine.UI;
using Motorcade.Mission;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Mission;

/// <summary>
/// A mission lost on the real mission scene says why on the failed panel, in one line: the river, the edges
/// of the city, under the ground and far above it, and the clock.
/// </summary>
public sealed class FailReasonTests
{
    /// <summary>
    /// Each row gives a label for the failure message, level, vehicle, position and expected
    /// reason. The same spot over the river (x 296, z 25) reads River for the limousine but Crashed
    /// for the helicopter, which is put in at height -1.
    /// </summary>
    public static TheoryData<string, int, int, float, float, float, string> Places() => new()
    {
        { "into the river", 1, 2, 296f, 1f, 25f, FailReasons.River },
        { "past the west edge", 1, 2, -380f, 1f, 25f, FailReasons.LeftCity },
        { "past the north edge", 1, 2, -112f, 1f, 420f, FailReasons.LeftCity },
        { "under the ground", 1, 2, -112f, -40f, 25f, FailReasons.LeftCity },
        { "helicopter far above the city", 3, 6, -112f, 300f, 25f, FailReasons.LeftCity },
        { "helicopter past the east edge", 3, 6, 600f, 30f, 25f, FailReasons.LeftCity },
        { "helicopter into the river", 3, 6, 296f, -1f, 25f, FailReasons.Crashed },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void AVehicleThatLeavesThePlayFails_WithItsReason(string where, int level, int vehicle, float x, float y, float z, string reason)
    {
        using var m = new RealMission(level, vehicle);
        var e = m.E;
        var pilot = new MissionPilot(e);
        for (int i = 0; i < 6; i++) { pilot.Drive(); e.Step(TestEngines.Frame); }
        var gc = GameController.ins!;
        Assert.False(gc.m_IsLevelFailed);
        var v = gc.CurrentVehicle!;
        var at = new Vector3(x, y, z);
        var car = gc.CurrentCar;
        // CurrentCar is null when a helicopter is played. A limousine is moved through its own
        // Place and keeps its rotation, while a helicopter has only its transform set.
        if (car is not null) car.Place(at, v.Transform.Rotation);
        else v.Transform.Position = at;
        for (int i = 0; i < 120 && !gc.m_IsLevelFailed; i++) e.Step(TestEngines.Frame);
        Assert.True(gc.m_IsLevelFailed, $"{where}: the mission goes on");
        Assert.Equal(reason, gc.FailReason);
        Assert.True(gc.levelfailpnl!.ActiveInHierarchy);
        // The panel's own line is preferred; if the card has no such text, the controller's reason
        // text must carry the same words.
        Assert.Equal(reason, gc.levelfailpnl.FindChild("Card/Why")?.Get<UiText>()?.Text ?? gc.txtfailreason!.Text);
    }

    [Fact]
    public void TheClockRunningOut_SaysTimeIsUp()
    {
        using var m = new RealMission(1, 0);
        var e = m.E;
        var pilot = new MissionPilot(e);
        for (int i = 0; i < 6; i++) { pilot.Drive(); e.Step(TestEngines.Frame); }
        var gc = GameController.ins!;
        // Steps of 0.1 s cover up to 400 seconds of game time in 4000 steps, and the pilot no
        // longer drives, so the level is not won meanwhile.
        for (int i = 0; i < 4000 && !gc.m_IsLevelFailed; i++) e.Step(0.1f);
        Assert.True(gc.m_IsLevelFailed, "failed by time");
        Assert.Equal(FailReasons.TimeUp, gc.FailReason);
        Assert.Equal(FailReasons.TimeUp, gc.txtfailreason!.Text);
    }

    [Fact]
    public void InsideTheCity_NothingFails()
    {
        using var m = new RealMission(1, 2);
        var e = m.E;
        var pilot = new MissionPilot(e);
        for (int i = 0; i < 300; i++) { pilot.Drive(); e.Step(TestEngines.Frame); }
        Assert.False(GameController.ins!.m_IsLevelFailed);
        // With no failure the reason is an empty string, not null.
        Assert.Equal("", GameController.ins.FailReason);
    }
}
