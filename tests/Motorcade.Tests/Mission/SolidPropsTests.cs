using System.Numerics;
using Motorcade.Autoplay;
using Motorcade.Engine;
using Motorcade.Engine.Input;
using Motorcade.Mission;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Mission;

/// <summary>
/// On the real mission scene, the limousine driven at full throttle into each kind of thing a player sees
/// standing in the city stops at it instead of passing through: trees, lamps, the fountain, parked cars,
/// bollards and the rails along the river.
/// </summary>
public sealed class SolidPropsTests
{
    [Theory]
    [InlineData("Tree")]
    [InlineData("Lamp")]
    [InlineData("Fountain")]
    [InlineData("ParkedCar3")]
    [InlineData("Bollard")]
    [InlineData("QuayRail")]
    public void TheLimousineStopsAtIt(string name)
    {
        using var m = new RealMission(1, 0);
        var e = m.E;
        var pilot = new MissionPilot(e);
        for (int i = 0; i < 6; i++) { pilot.Drive(); e.Step(TestEngines.Frame); }
        var gc = GameController.ins!;
        var car = gc.CurrentCar!;
        var thing = e.Find(name) ?? throw new Xunit.Sdk.XunitException($"no '{name}' in the city");
        var at = thing.Transform.Position; at.Y = 0f;
        // A way in along the ground that nothing else blocks.
        Vector3 from = default;
        bool found = false;
        for (int k = 0; k < 16 && !found; k++)
        {
            float a = k * float.Tau / 16f;
            var dir = new Vector3(float.Sin(a), 0f, float.Cos(a));
            // Along the river the one way in is from the city side.
            bool quay = name is "QuayRail" or "Bollard";
            if (quay) dir = new Vector3(-1f, 0f, 0f);
            var origin = at + dir * 18f + new Vector3(0f, 1f, 0f);
            // Clear towards the thing, with the road or ground under the start and half way in.
            if (!e.Physics.Raycast(origin, -dir, 14f, out _) && e.Physics.Raycast(origin, new Vector3(0f, -1f, 0f), 1.5f, out _)
                && e.Physics.Raycast(origin - dir * 8f, new Vector3(0f, -1f, 0f), 1.5f, out _))
            {
                from = dir;
                found = true;
            }
            if (quay) break;
        }
        Assert.True(found, $"no clear way in to the {name}");
        var start = at + from * 16f + new Vector3(0f, 0.6f, 0f);
        car.Place(start, Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), float.Atan2(-from.X, -from.Z)));
        e.Steps(20);
        e.Input.ClearSource(InputSource.Script);
        float closest = float.MaxValue;
        for (int i = 0; i < 300; i++)
        {
            e.Input.SetAxis("Vertical", InputSource.Script, 1f);
            e.Step(TestEngines.Frame);
            closest = float.Min(closest, Vector3.Dot(car.Transform.Position - at, from));
        }
        Assert.True(closest > 1.5f, $"the limousine went through the {name}: its centre came within {closest:0.0} m of it");
        string blocker = e.Physics.Raycast(car.Transform.Position + new Vector3(0f, 0.5f, 0f), -from, 20f, out var hit, ignore: car.Body) ? hit.Collider?.Owner.Name ?? "?" : "nothing";
        Assert.True(closest < 6f, $"the limousine stopped {closest:0.0} m short of the {name} (coming from {from}, ahead of it: {blocker}): something unseen is in the way");
    }
}
