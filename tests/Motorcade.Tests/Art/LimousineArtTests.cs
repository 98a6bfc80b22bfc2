using System.Numerics;
using Motorcade.Art;
using Motorcade.Engine;
using Motorcade.Engine.Rendering;
using Motorcade.Platform.Vehicles;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Art;

/// <summary>The limousine's looks as the mission and the showroom build them.</summary>
public sealed class LimousineArtTests
{
    /// <summary>
    /// A tyre or hub face lying in the plane of the body's side fights the body for the same pixels and
    /// speckles the paint around the wheel; every such face must stand clear of that plane.
    /// </summary>
    [Fact]
    public void TyreAndHubFaces_StandClearOfTheBodysSidePlane()
    {
        SceneObject? car = null;
        using var e = TestEngines.WithScene(en =>
        {
            var t = CarTuning.Limousine;
            car = CarPresets.Create(en, "lemo", t, Vector3.Zero, Quaternion.Identity).Owner;
            VehicleArt.Limousine(en, car, new Livery(new Rgba(236, 236, 232), new Rgba(200, 200, 196), new Rgba(30, 90, 200)), CarPresets.WheelNames);
        });
        e.Step(TestEngines.Frame);
        var chassis = car!.FindChild("Body")!.FindChild("Chassis")!;
        float side = chassis.Transform.LocalScale.X / 2f;
        int checkedFaces = 0;
        foreach (var wheelName in CarPresets.WheelNames)
        {
            var wheel = car.FindChild(wheelName)!;
            foreach (var partName in new[] { "Tyre", "Hub" })
            {
                var part = wheel.FindChild(partName)!;
                Assert.NotNull(part.Get<MeshRenderer>());
                // The cylinders lie on their side: their height runs across the car.
                float centre = float.Abs(wheel.Transform.LocalPosition.X + part.Transform.LocalPosition.X);
                float half = part.Transform.LocalScale.Y / 2f;
                foreach (float face in new[] { centre - half, centre + half })
                {
                    Assert.True(float.Abs(face - side) >= 0.01f, $"{wheelName}/{partName}: a face at {face:0.000} m lies in the body's side at {side:0.000} m");
                    checkedFaces++;
                }
            }
        }
        Assert.Equal(16, checkedFaces);
    }
}
