/*
 * Fills the engine with a fixed set of primitive shapes in a single pass: camera first, then
 * ground and road, the red box, two rows of houses, and the smaller props and particles. Each
 * object gets its transform first and then one component, set up in a callback. Sizes follow the
 * unit shapes, so a solid prop stands on the ground at y = 0 when its centre sits at half its
 * scaled height. Random values come from a fixed seed, which keeps the layout the same from run to
 * run.
 */
using System.Numerics;

namespace Motorcade.Engine.Rendering;

/// <summary>
/// A small scene for checking the renderer: a camera looking down at a red box on a ground plane under the
/// sky, with a few grey props around it, a glowing lamp and a fountain of particles. The box fills the middle
/// of the picture, so a screenshot's centre must be red.
/// </summary>
public static class RenderTestScene
{
    public const string Name = "RenderTest";
    /// <summary>
    /// The box is not emissive, so lighting and fog still act on this colour; a drawn pixel need
    /// not equal it exactly.
    /// </summary>
    public static readonly Rgba BoxColor = new(210, 40, 36);

    /// <summary>Builds the scene into the engine's active scene.</summary>
    public static void Build(GameEngine engine)
    {
        var camera = engine.CreateObject("Camera");
        camera.Transform.Position = new Vector3(2.5f, 3.2f, -7.5f);
        // The target lies inside the box, which spans y = 0 to 1.5, so the view axis hits it. Keep
        // other props off the line from the camera to this point, or they cover the centre.
        camera.Transform.LookAt(new Vector3(0f, 0.8f, 0f));
        camera.Add<Camera>(c => { c.FieldOfView = 50f; c.NearPlane = 0.2f; c.FarPlane = 600f; });

        var ground = engine.CreateObject("Ground");
        ground.Transform.LocalScale = new Vector3(400f, 1f, 400f);
        ground.Add<MeshRenderer>(r => { r.Shape = MeshShape.Plane; r.Color = new Rgba(104, 140, 92); });

        var road = engine.CreateObject("Road");
        // Raised 0.02 above the ground plane, since two planes at the same height would fight for
        // the same depth.
        road.Transform.Position = new Vector3(0f, 0.02f, 0f);
        road.Transform.LocalScale = new Vector3(6f, 1f, 400f);
        road.Add<MeshRenderer>(r => { r.Shape = MeshShape.Plane; r.Color = new Rgba(70, 72, 78); });

        var box = engine.CreateObject("RedBox");
        box.Transform.Position = new Vector3(0f, 0.75f, 0f);
        box.Transform.LocalScale = new Vector3(2f, 1.5f, 2f);
        box.Transform.EulerAngles = new Vector3(0f, 20f, 0f);
        box.Add<MeshRenderer>(r => { r.Shape = MeshShape.Box; r.Color = BoxColor; });

        // The draws per house run height, sideways offset, grey; adding or reordering one changes
        // the houses that follow.
        var rng = new Random(7);
        for (int i = 0; i < 24; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            var house = engine.CreateObject("House" + i);
            float h = 3f + (float)rng.NextDouble() * 9f;
            // With x at least 9 from the middle and a half-width of 2.5, walls stay beyond 6.5,
            // clear of the road's edge at 3. Rows run from z = -10 to 151, within the ground's
            // 200.
            house.Transform.Position = new Vector3(side * (9f + (float)rng.NextDouble() * 4f), h / 2f, -10f + i * 7f);
            house.Transform.LocalScale = new Vector3(5f, h, 5f);
            // Gives 150 to 209, so subtracting 20 below cannot wrap the byte.
            byte g = (byte)(150 + rng.Next(60));
            house.Add<MeshRenderer>(r => { r.Shape = MeshShape.Box; r.Color = new Rgba(g, (byte)(g - 8), (byte)(g - 20)); });
        }

        var pole = engine.CreateObject("LampPost");
        pole.Transform.Position = new Vector3(-3.5f, 1.5f, 2f);
        pole.Transform.LocalScale = new Vector3(0.15f, 3f, 0.15f);
        pole.Add<MeshRenderer>(r => { r.Shape = MeshShape.Cylinder; r.Color = new Rgba(60, 60, 66); });
        var lamp = engine.CreateObject("Lamp");
        // The sphere spans y = 2.875 to 3.325, overlapping the pole's top at 3 so no gap shows.
        lamp.Transform.Position = new Vector3(-3.5f, 3.1f, 2f);
        lamp.Transform.LocalScale = new Vector3(0.45f, 0.45f, 0.45f);
        lamp.Add<MeshRenderer>(r => { r.Shape = MeshShape.Sphere; r.Color = new Rgba(255, 226, 150); r.Emissive = true; });

        var cone = engine.CreateObject("TrafficCone");
        cone.Transform.Position = new Vector3(2.4f, 0.35f, -1.5f);
        cone.Transform.LocalScale = new Vector3(0.5f, 0.7f, 0.5f);
        cone.Add<MeshRenderer>(r => { r.Shape = MeshShape.Cone; r.Color = new Rgba(250, 130, 20); });

        var capsule = engine.CreateObject("Guard");
        capsule.Transform.Position = new Vector3(-2.2f, 0.9f, -1.2f);
        // A unit capsule is 2 tall, so 0.9 here makes 1.8 and the centre at 0.9 puts its foot on
        // the ground.
        capsule.Transform.LocalScale = new Vector3(0.6f, 0.9f, 0.6f);
        capsule.Add<MeshRenderer>(r => { r.Shape = MeshShape.Capsule; r.Color = new Rgba(40, 48, 70); });

        var fountain = engine.CreateObject("Sparks");
        fountain.Transform.Position = new Vector3(3.5f, 0.2f, 3f);
        fountain.Add<ParticleEffect>(p =>
        {
            p.EmissionRate = 40f; p.Lifetime = 1.4f; p.StartSpeed = 5f; p.Gravity = 0.6f; p.StartSize = 0.25f;
            p.EndSizeFactor = 0.4f; p.ConeAngle = 18f; p.StartColor = new Rgba(255, 200, 60);
        });
    }
}
