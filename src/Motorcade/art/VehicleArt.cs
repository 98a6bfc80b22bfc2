using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Rendering;

namespace Motorcade.Art;

/// <summary>Paint of one vehicle: its body, a trim colour (roof, stripes) and an accent (chrome, flags).</summary>
public readonly record struct Livery(Rgba Body, Rgba Trim, Rgba Accent);

/// <summary>
/// The looks of the player's vehicles: a stretched limousine with flags on its wings, and helicopters with a
/// cabin, tail boom, skids and two rotors. Built as children of the vehicle's object, facing +Z.
/// </summary>
public static class VehicleArt
{
    private static readonly Rgba Glass = new(26, 34, 46);
    private static readonly Rgba Chrome = new(200, 204, 212);
    private static readonly Rgba Tyre = new(22, 22, 24);
    private static readonly Rgba HeadLamp = new(255, 246, 210);
    private static readonly Rgba TailLamp = new(220, 20, 30);
    /// <summary>How far each tyre stands out beyond its wheel's place, metres, so it never shares the body's side plane.</summary>
    public const float WheelProud = 0.04f;

    /// <summary>A limousine body about 6 m long on a car whose origin sits at its wheel centres' height plus the drop.</summary>
    public static void Limousine(GameEngine e, SceneObject car, Livery l, string[] wheelNames)
    {
        car.Add<BlobShadow>(b => b.Size = new Vector2(2.6f, 7f));
        var body = e.CreateObject("Body", car);
        Shapes.Box(e, body, "Chassis", new Vector3(0f, 0.2f, 0f), new Vector3(2.0f, 0.62f, 6.0f), l.Body);
        Shapes.Box(e, body, "Sill", new Vector3(0f, -0.08f, 0f), new Vector3(1.96f, 0.1f, 5.6f), new Rgba(24, 24, 28));
        Shapes.Box(e, body, "Cabin", new Vector3(0f, 0.78f, -0.45f), new Vector3(1.82f, 0.56f, 3.7f), l.Body);
        Shapes.Box(e, body, "Roof", new Vector3(0f, 1.07f, -0.45f), new Vector3(1.7f, 0.04f, 3.5f), l.Trim);
        Shapes.Box(e, body, "WindowL", new Vector3(-0.915f, 0.8f, -0.45f), new Vector3(0.02f, 0.38f, 3.4f), Glass);
        Shapes.Box(e, body, "WindowR", new Vector3(0.915f, 0.8f, -0.45f), new Vector3(0.02f, 0.38f, 3.4f), Glass);
        Shapes.Mesh(e, body, "Windscreen", Shapes.Wedge, new Vector3(0f, 0.78f, 1.65f), new Vector3(1.76f, 0.56f, 0.7f), Glass);
        Shapes.Mesh(e, body, "RearScreen", Shapes.Wedge, new Vector3(0f, 0.78f, -2.55f), new Vector3(1.76f, 0.56f, 0.55f), Glass, new Vector3(0f, 180f, 0f));
        Shapes.Box(e, body, "Grille", new Vector3(0f, 0.2f, 3.01f), new Vector3(0.9f, 0.34f, 0.04f), Chrome);
        Shapes.Box(e, body, "BumperF", new Vector3(0f, -0.04f, 3.02f), new Vector3(1.9f, 0.14f, 0.1f), Chrome);
        Shapes.Box(e, body, "BumperR", new Vector3(0f, -0.04f, -3.02f), new Vector3(1.9f, 0.14f, 0.1f), Chrome);
        Shapes.Box(e, body, "StripeL", new Vector3(-1.005f, 0.36f, 0f), new Vector3(0.01f, 0.05f, 5.8f), l.Accent);
        Shapes.Box(e, body, "StripeR", new Vector3(1.005f, 0.36f, 0f), new Vector3(0.01f, 0.05f, 5.8f), l.Accent);
        var tailLamps = new List<MeshRenderer>(2);
        foreach (float x in new[] { -0.72f, 0.72f })
        {
            Shapes.Box(e, body, "HeadLamp", new Vector3(x, 0.25f, 3.01f), new Vector3(0.32f, 0.14f, 0.04f), HeadLamp, emissive: true);
            var tail = Shapes.Box(e, body, "TailLamp", new Vector3(x, 0.3f, -3.01f), new Vector3(0.36f, 0.12f, 0.04f), TailLamp, emissive: true);
            tailLamps.Add(tail.Get<MeshRenderer>()!);
            // The motorcade's flags on the front wings.
            Shapes.Part(e, body, "FlagPole", MeshShape.Cylinder, new Vector3(x * 1.15f, 0.75f, 2.55f), new Vector3(0.03f, 0.5f, 0.03f), Chrome);
            Shapes.Box(e, body, "Flag", new Vector3(x * 1.15f, 0.88f, 2.4f), new Vector3(0.02f, 0.2f, 0.3f), l.Accent);
        }
        // The tail lamps glow only under braking or in reverse.
        body.Add<BrakeLights>(b => b.Lamps = tailLamps.ToArray());
        for (int i = 0; i < wheelNames.Length; i++)
        {
            var holder = car.FindChild(wheelNames[i]);
            if (holder is null) continue;
            // The tyre sits a little proud of the body's side: with its outer face in the body's plane the two
            // fought for the same pixels, and the body showed speckles of tyre and hub around each wheel.
            float side = i % 2 == 0 ? -1f : 1f;
            Shapes.Part(e, holder, "Tyre", MeshShape.Cylinder, new Vector3(side * WheelProud, 0f, 0f), new Vector3(0.76f, 0.3f, 0.76f), Tyre, new Vector3(0f, 0f, 90f));
            Shapes.Part(e, holder, "Hub", MeshShape.Cylinder, new Vector3(side * (0.16f + WheelProud), 0f, 0f), new Vector3(0.4f, 0.02f, 0.4f), Chrome, new Vector3(0f, 0f, 90f));
        }
    }

    /// <summary>
    /// A helicopter under its object (origin at the skids' bottom). Returns the body (tilted by the controls) and
    /// the two rotor hubs, which turn about their own Y (main) and X (tail) axes.
    /// </summary>
    public static (SceneObject Body, SceneObject MainRotor, SceneObject TailRotor) Helicopter(GameEngine e, SceneObject heli, Livery l, float size = 1f)
    {
        heli.Add<BlobShadow>(b => { b.Size = new Vector2(4.5f, 9f) * size; b.FadeHeight = 40f; });
        var body = e.CreateObject("Body", heli);
        body.Transform.LocalPosition = new Vector3(0f, 0f, 0f);
        body.Transform.LocalScale = new Vector3(size);
        Shapes.Part(e, body, "Cabin", MeshShape.Sphere, new Vector3(0f, 1.6f, 0.6f), new Vector3(2.4f, 2.2f, 4.2f), l.Body);
        Shapes.Part(e, body, "Canopy", MeshShape.Sphere, new Vector3(0f, 1.85f, 1.55f), new Vector3(1.9f, 1.45f, 2.3f), Glass);
        Shapes.Box(e, body, "Belly", new Vector3(0f, 1.05f, 0.4f), new Vector3(1.7f, 0.5f, 2.8f), l.Trim);
        Shapes.Box(e, body, "Boom", new Vector3(0f, 1.95f, -3.2f), new Vector3(0.45f, 0.5f, 4.6f), l.Body);
        Shapes.Box(e, body, "BoomStripe", new Vector3(0f, 2.22f, -3.2f), new Vector3(0.47f, 0.08f, 4.6f), l.Accent);
        Shapes.Box(e, body, "Fin", new Vector3(0f, 2.7f, -5.35f), new Vector3(0.12f, 1.5f, 0.9f), l.Trim, new Vector3(-15f, 0f, 0f));
        Shapes.Box(e, body, "Stabiliser", new Vector3(0f, 2.05f, -4.9f), new Vector3(1.6f, 0.08f, 0.5f), l.Trim);
        Shapes.Box(e, body, "Mast", new Vector3(0f, 2.9f, 0.4f), new Vector3(0.35f, 0.45f, 0.35f), new Rgba(60, 62, 70));
        foreach (float x in new[] { -0.95f, 0.95f })
        {
            Shapes.Part(e, body, "Skid", MeshShape.Cylinder, new Vector3(x, 0.08f, 0.5f), new Vector3(0.12f, 2.0f, 0.12f), new Rgba(50, 52, 58), new Vector3(90f, 0f, 0f));
            Shapes.Box(e, body, "Strut", new Vector3(x * 0.9f, 0.45f, 1.2f), new Vector3(0.08f, 0.75f, 0.08f), new Rgba(50, 52, 58), new Vector3(0f, 0f, x < 0 ? -18f : 18f));
            Shapes.Box(e, body, "Strut", new Vector3(x * 0.9f, 0.45f, -0.3f), new Vector3(0.08f, 0.75f, 0.08f), new Rgba(50, 52, 58), new Vector3(0f, 0f, x < 0 ? -18f : 18f));
        }
        Shapes.Part(e, body, "Beacon", MeshShape.Sphere, new Vector3(0f, 2.35f, -1.2f), new Vector3(0.2f, 0.2f, 0.2f), new Rgba(255, 40, 40), emissive: true);

        // The tail rotor comes first among the body's parts: with rotor drivers on both, the main rotor starts last.
        var tail = e.CreateObject("TailRotor", body);
        tail.Transform.LocalPosition = new Vector3(0.32f, 2.7f, -5.45f);
        Shapes.Part(e, tail, "Hub", MeshShape.Cylinder, Vector3.Zero, new Vector3(0.22f, 0.2f, 0.22f), new Rgba(40, 40, 44), new Vector3(0f, 0f, 90f));
        Shapes.Box(e, tail, "Blade", Vector3.Zero, new Vector3(0.05f, 1.6f, 0.18f), new Rgba(34, 34, 38));
        Shapes.Box(e, tail, "Blade", Vector3.Zero, new Vector3(0.05f, 0.18f, 1.6f), new Rgba(34, 34, 38));
        var main = e.CreateObject("MainRotor", body);
        main.Transform.LocalPosition = new Vector3(0f, 3.2f, 0.4f);
        Shapes.Part(e, main, "Hub", MeshShape.Cylinder, Vector3.Zero, new Vector3(0.5f, 0.25f, 0.5f), new Rgba(40, 40, 44));
        for (int k = 0; k < 4; k++)
            Shapes.Box(e, main, "Blade", new Vector3(float.Cos(k * float.Pi / 2f) * 2.9f, 0f, float.Sin(k * float.Pi / 2f) * 2.9f),
                new Vector3(5.6f, 0.05f, 0.32f), new Rgba(34, 34, 38), new Vector3(0f, -k * 90f, 0f));

        return (body, main, tail);
    }

    /// <summary>A parked or passing car of the city: a body, a cabin, lit head lamps in front and lit tail lamps behind.</summary>
    public static SceneObject TrafficCar(GameEngine e, SceneObject? parent, string name, Vector3 position, float heading, Rgba paint)
    {
        var car = e.CreateObject(name, parent);
        car.Transform.LocalPosition = position;
        car.Transform.LocalEulerAngles = new Vector3(0f, heading, 0f);
        car.Add<BlobShadow>(b => b.Size = new Vector2(2.4f, 5.2f));
        Shapes.Box(e, car, "Body", new Vector3(0f, 0.55f, 0f), new Vector3(1.8f, 0.7f, 4.3f), paint);
        Shapes.Box(e, car, "Cabin", new Vector3(0f, 1.15f, -0.2f), new Vector3(1.6f, 0.55f, 2.2f), Glass);
        foreach (float x in new[] { -0.8f, 0.8f })
            foreach (float z in new[] { -1.4f, 1.4f })
                Shapes.Part(e, car, "Wheel", MeshShape.Cylinder, new Vector3(x, 0.33f, z), new Vector3(0.66f, 0.24f, 0.66f), Tyre, new Vector3(0f, 0f, 90f));
        Shapes.Box(e, car, "Lamps", new Vector3(0f, 0.6f, 2.16f), new Vector3(1.5f, 0.12f, 0.02f), HeadLamp, emissive: true);
        // Lit red lamps across the back: a dark car driving ahead of the player at night still shows where it is.
        Shapes.Box(e, car, "TailLamps", new Vector3(0f, 0.66f, -2.16f), new Vector3(1.5f, 0.14f, 0.02f), TailLamp, emissive: true);
        return car;
    }
}
