using System.Numerics;
using Motorcade.Art;
using Motorcade.Engine;
using Motorcade.Engine.Rendering;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Art;

/// <summary>The town's traffic cars as the levels build them, seen from ahead and from behind.</summary>
public sealed class TrafficCarArtTests
{
    /// <summary>
    /// A dark car on a night street must still show at each end: a lit (drawn glowing) lamp strip standing
    /// at the very end of the body, across most of its width, light in front and red behind.
    /// </summary>
    [Theory]
    [InlineData(+1f, false)]
    [InlineData(-1f, true)]
    public void EachEndCarriesALitLampStripAcrossTheBody(float end, bool red)
    {
        SceneObject? car = null;
        using var e = TestEngines.WithScene(en =>
            car = VehicleArt.TrafficCar(en, null, "car", Vector3.Zero, 0f, new Rgba(20, 24, 22)));
        e.Step(TestEngines.Frame);
        var body = car!.FindChild("Body")!;
        float halfLength = body.Transform.LocalScale.Z / 2f;
        float width = body.Transform.LocalScale.X;

        MeshRenderer? lamp = null;
        var parts = new List<MeshRenderer>();
        car.GetAllInChildren(parts);
        foreach (var m in parts)
        {
            if (!m.Emissive) continue;
            var part = m.Owner;
            float z = part.Transform.LocalPosition.Z * end;
            if (z >= halfLength && part.Transform.LocalScale.X >= 0.7f * width) lamp = m;
        }

        Assert.True(lamp is not null, $"no lit lamp strip across the {(red ? "back" : "front")} of the car");
        var c = lamp!.Color;
        if (red)
            Assert.True(c.R > 180 && c.G < 80 && c.B < 80, $"the back lamps should glow red, not {c}");
        else
            Assert.True(c.R > 200 && c.G > 200 && c.B > 150, $"the front lamps should glow white, not {c}");
    }
}
