using System.Numerics;
using Motorcade.Art;
using Motorcade.Autoplay;
using Motorcade.Engine;
using Motorcade.Engine.Input;
using Motorcade.Mission;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Mission;

/// <summary>
/// Where a bridge leaves the quay, the river rail meets the bridge's parapet. A limousine driven along the promenade
/// into that corner (a player who misses the turn onto the bridge) gets out again by reversing, whichever way the
/// wheels are turned: nothing there wedges it in. On the real mission scene of the last level, whose route crosses
/// the Sixth Street bridge.
/// </summary>
public sealed class BridgeHeadTests
{
    /// <summary>
    /// Each bridge, each side of its street, five ways along the promenade into the corner (where the limousine starts,
    /// metres west of the rail and before the parapet, and its heading off the way along the rail, degrees), and the
    /// wheels turned left, straight or right while reversing out.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float> Corners()
    {
        var d = new TheoryData<int, int, float, float, float, float>();
        (float West, float Before, float Heading)[] ways = [(9.65f, 10.4f, 60f), (9.65f, 14.4f, 50f), (9.65f, 14.4f, 30f), (12f, 12f, 60f), (9.65f, 6f, 75f)];
        foreach (int street in CityPlan.BridgeStreets)
            foreach (int side in new[] { -1, 1 })
                foreach (var (west, before, heading) in ways)
                    foreach (float steer in new[] { -1f, 0f, 1f })
                        d.Add(street, side, west, before, heading, steer);
        return d;
    }

    /// <summary>Frames until the car has stood still for a moment (at most the given number), holding one set of keys.</summary>
    private static void Hold(GameEngine e, float throttle, float steer, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            e.Input.SetAxis("Vertical", InputSource.Script, throttle);
            e.Input.SetAxis("Horizontal", InputSource.Script, steer);
            e.Step(TestEngines.Frame);
        }
        e.Input.ClearSource(InputSource.Script);
    }

    [Theory]
    [MemberData(nameof(Corners))]
    public void ALimousineDrivenIntoTheCornerOfRailAndParapet_ReversesOut(int street, int side, float west, float before, float heading, float reverseSteer)
    {
        using var m = new RealMission(19, 0);
        var e = m.E;
        var pilot = new MissionPilot(e);
        for (int i = 0; i < 6; i++) { pilot.Drive(); e.Step(TestEngines.Frame); }
        var car = GameController.ins!.CurrentCar!;
        Assert.True(car.CanControl);
        float z = CityPlan.Street(street);
        // The corner on the promenade side, where the rail along the river's edge meets the parapet (south side: -1).
        var corner = new Vector3(CityPlan.RiverWest - CityArt.QuayRailOut, 0f, z + side * (CityPlan.RoadWidth / 2f + 0.6f));
        // On the promenade, bearing on the rail by the corner, as a limousine that missed the turn onto the bridge.
        var start = corner + new Vector3(-west, 0.8f, side * before);
        float yaw = side < 0 ? heading : 180f - heading;
        car.Place(start, Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), yaw * float.Pi / 180f));
        e.Steps(20);

        // Full throttle towards the corner until the car stands against whatever stops it there (or is through onto the bridge).
        for (int frames = 0; frames < 360; frames++)
        {
            Hold(e, 1f, 0f, 1);
            if (frames > 60 && float.Abs(car.ForwardSpeed) < 0.3f) break;
        }
        var stuck = car.Transform.Position;
        float fromCorner = ((stuck - corner) with { Y = 0f }).Length();
        Assert.True(fromCorner < 25f, $"the limousine stopped at {stuck}, {fromCorner:0.0} m from the corner");

        // Reverse out with the wheels turned as the player turns them: three seconds take it well clear.
        Hold(e, -1f, reverseSteer, 180);
        var back = car.Transform.Position;
        float moved = ((back - stuck) with { Y = 0f }).Length();
        Assert.True(moved > 8f, $"reversing from {stuck} the limousine moved only {moved:0.0} m (to {back})");

        Assert.InRange(back.Y, 0.3f, 1.2f);
    }
}
