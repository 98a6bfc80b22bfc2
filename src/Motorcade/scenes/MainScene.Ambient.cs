using System.Numerics;
using Motorcade.Art;
using Motorcade.Engine;
using Motorcade.Engine.Physics;
using Motorcade.Engine.Rendering;
using Motorcade.Helicopter;
using Motorcade.Route;
using static Motorcade.Art.CityPlan;

namespace Motorcade.Scenes;

public static partial class MainScene
{
    /// <summary>Colour of the pointer's arrow and of its outline: both see-through, so the road and the traffic ahead
    /// still show behind the arrow floating over the car.</summary>
    internal static readonly Rgba PointerFill = new(255, 214, 40, 150), PointerEdge = new(24, 20, 8, 170);

    /// <summary>The pointer's arrow under <paramref name="pointer"/>: drawn face-on to the camera along the pointer's
    /// heading, yellow with a dark rim round it so it reads over sky, road and rings. Both are see-through and the rim
    /// does not lie behind the yellow, so what is behind the arrow shows through it once, not dimmed twice.</summary>
    internal static SceneObject PointerArrow(GameEngine e, SceneObject pointer)
    {
        var arrow = Shapes.Mesh(e, pointer, "Arrow", Shapes.PointerArrow, Vector3.Zero, new Vector3(1.1f, 1f, 1.6f), PointerFill, emissive: true);
        Shapes.Mesh(e, arrow, "Outline", Shapes.PointerArrowOutline, new Vector3(0f, -0.04f, 0f), Vector3.One, PointerEdge, emissive: true);
        return arrow;
    }

    /// <summary>What brings the city to life around every level: the pointer, traffic lights, the heliport's radar and
    /// windsock, a press drone heading for the finish, parked cars, and the spare explosion and free camera.</summary>
    private static void Ambient(GameEngine e, Parts parts)
    {
        // The direction pointer: carried above the vehicle, turned towards the live ring.
        var pointer = e.CreateObject("Pointer");
        var arrow = PointerArrow(e, pointer);
        pointer.Add<PointerMount>(m => m.Arrow = arrow);
        pointer.Add<LookAT>();
        pointer.Add<PointerFacesCamera>(f => f.Arrow = arrow);
        arrow.SetActive(false);

        // Over the bay or pad once the route is done: a tall glowing column with a bright band at its foot.
        var goal = e.CreateObject("GoalMarker");
        var beam = e.CreateObject("Beam", goal);
        Shapes.Part(e, beam, "Column", MeshShape.Cylinder, new Vector3(0f, 60f, 0f), new Vector3(3f, 120f, 3f), new Rgba(120, 255, 170, 110), emissive: true);
        Shapes.Part(e, beam, "Core", MeshShape.Cylinder, new Vector3(0f, 60f, 0f), new Vector3(1f, 120f, 1f), new Rgba(220, 255, 230, 200), emissive: true);
        Shapes.Part(e, beam, "Foot", MeshShape.Cylinder, new Vector3(0f, 0.3f, 0f), new Vector3(7f, 0.3f, 7f), new Rgba(120, 255, 170, 140), emissive: true);
        goal.Add<GoalBeam>(g => g.Beam = beam);
        beam.SetActive(false);

        var rng = new Random(77);
        TrafficLights(e);
        ParkedCars(e, rng);

        // The heliport's radar turns; its windsock leans with the flight controls.
        var radar = e.CreateObject("Radar");
        radar.Transform.Position = Heliport + new Vector3(-40f, 28.2f, 60f);
        radar.Add<Rotation>(r => r.rotateSpeed = 60f);
        Shapes.Box(e, radar, "Dish", new Vector3(0f, 0.6f, 0f), new Vector3(4f, 1.2f, 0.3f), new Rgba(230, 230, 230));
        var sockPole = e.CreateObject("WindsockPole");
        Shapes.Part(e, sockPole, "Pole", MeshShape.Cylinder, Heliport + new Vector3(50f, 4f, -60f), new Vector3(0.2f, 8f, 0.2f), new Rgba(200, 200, 200));
        var sock = e.CreateObject("Windsock");
        sock.Transform.Position = Heliport + new Vector3(50f, 8f, -60f);
        sock.Transform.EulerAngles = new Vector3(0f, 120f, 0f);
        Shapes.Part(e, sock, "Sock", MeshShape.Cone, new Vector3(0f, 0f, 1.5f), new Vector3(0.9f, 3f, 0.9f), new Rgba(255, 110, 20), new Vector3(90f, 0f, 0f));
        sock.Add<movescript>();

        // A press drone flying to the level's finish to film the arrival.
        var drone = e.CreateObject("PressDrone");
        drone.Transform.Position = new Vector3(-20f, 42f, 10f);
        Shapes.Box(e, drone, "Body", Vector3.Zero, new Vector3(0.9f, 0.3f, 0.9f), new Rgba(40, 40, 44));
        for (int k = 0; k < 4; k++)
        {
            var arm = new Vector3(k % 2 == 0 ? -0.7f : 0.7f, 0.15f, k < 2 ? -0.7f : 0.7f);
            var prop = e.CreateObject("Prop", drone);
            prop.Transform.LocalPosition = arm;
            prop.Add<Rotation>(r => r.rotateSpeed = 1500f);
            Shapes.Box(e, prop, "Blade", Vector3.Zero, new Vector3(0.9f, 0.02f, 0.1f), new Rgba(200, 200, 204));
        }
        Shapes.Part(e, drone, "Light", MeshShape.Sphere, new Vector3(0f, -0.2f, 0.4f), new Vector3(0.15f), new Rgba(255, 40, 40), emissive: true);
        drone.Add<movetowards>();

        // A spare explosion and its sound, kept for whoever needs one; a free camera for looking around (off).
        var death = e.CreateObject("DeathController");
        var spare = Explosion(e, death, "SpareExplosion");
        death.Add<DeathController>(d => { d.expParticals = spare; d.expSound = GameSounds.Explosion; });
        var fly = e.CreateObject("FlyCamera");
        fly.Transform.Position = new Vector3(0f, 60f, -200f);
        fly.Add<Camera>(c => c.Depth = 50);
        fly.Add<FlyCamera>(f => { f.lookSpeed = 2f; f.moveSpeed = 1.5f; });
        fly.SetActive(false);
    }

    private static void TrafficLights(GameEngine e)
    {
        (int A, int S)[] corners = [(1, 3), (3, 3), (4, 4), (5, 5), (3, 6), (1, 6), (4, 2), (6, 4)];
        var red = new Rgba(255, 40, 30);
        var amber = new Rgba(255, 170, 20);
        var green = new Rgba(40, 255, 90);
        foreach (var (a, s) in corners)
        {
            var at = Corner(a, s) + new Vector3(RoadWidth / 2f + 1.5f, 0.16f, -RoadWidth / 2f - 1.5f);
            var post = e.CreateObject("TrafficLight");
            post.Transform.Position = at;
            Shapes.Part(e, post, "Pole", MeshShape.Cylinder, new Vector3(0f, 2.4f, 0f), new Vector3(0.2f, 4.8f, 0.2f), new Rgba(40, 42, 46));
            Shapes.Box(e, post, "Head", new Vector3(0f, 5.4f, 0f), new Vector3(0.6f, 1.8f, 0.5f), new Rgba(26, 28, 30));
            var lamps = new SceneObject[3];
            var colours = new[] { red, amber, green };
            for (int k = 0; k < 3; k++)
                lamps[k] = Shapes.Part(e, post, k == 0 ? "Red" : k == 1 ? "Amber" : "Green", MeshShape.Sphere,
                    new Vector3(0f, 6f - k * 0.58f, -0.27f), new Vector3(0.36f), colours[k], emissive: true);
            lamps[1].SetActive(false);
            post.Add<lightBox>(l => { l.redLight = lamps[0]; l.yellowLight = lamps[1]; l.greenLight = lamps[2]; });
            // Red and green take turns.
            post.Add<lightBlink>(b => { b.blinkLight = [lamps[2], lamps[0]]; b.alternateBlink = true; b.blinkTime = 5f + (a + s) % 3; });
        }
    }

    private static void ParkedCars(GameEngine e, Random rng)
    {
        var paints = new[]
        {
            new Rgba(200, 40, 40), new Rgba(40, 90, 180), new Rgba(230, 230, 230), new Rgba(50, 50, 56), new Rgba(220, 180, 40),
            new Rgba(60, 130, 80), new Rgba(150, 150, 160),
        };
        // Along streets and avenues the routes do not use, by the kerb.
        int[] streets = [1, 4, 5, 7];
        int[] avenues = [1, 3, 5];
        int n = 0;
        foreach (int s in streets)
            for (int k = 0; k < 5; k++)
            {
                float x = Avenue(rng.Next(AvenueCount - 1)) + 20f + (float)rng.NextDouble() * 30f;
                float side = rng.Next(2) == 0 ? 1f : -1f;
                var at = new Vector3(x, 0f, Street(s) + side * (RoadWidth / 2f - 1.3f));
                var paint = paints[rng.Next(paints.Length)];
                if (!OnAnyRoute(at)) Parked(e, $"ParkedCar{n++}", at, side > 0 ? 90f : 270f, paint);
            }
        foreach (int a in avenues)
            for (int k = 0; k < 4; k++)
            {
                float z = Street(rng.Next(StreetCount - 1)) + 20f + (float)rng.NextDouble() * 30f;
                float side = rng.Next(2) == 0 ? 1f : -1f;
                var at = new Vector3(Avenue(a) + side * (RoadWidth / 2f - 1.3f), 0f, z);
                var paint = paints[rng.Next(paints.Length)];
                if (!OnAnyRoute(at)) Parked(e, $"ParkedCar{n++}", at, side > 0 ? 180f : 0f, paint);
            }
    }

    /// <summary>
    /// Whether a point lies on the way of a limousine level: within a road's width of the line from its start
    /// through its rings to its bay. Parked cars keep off these, so no level's road is blocked.
    /// </summary>
    internal static bool OnAnyRoute(Vector3 p)
    {
        foreach (var level in MissionLevels.All)
        {
            if (level.Kind != VehicleKind.Limousine) continue;
            var from = level.Start.Position;
            foreach (var ring in level.Route)
            {
                if (NearSegment(p, from, ring.Position, RoadWidth)) return true;
                from = ring.Position;
            }
            if (NearSegment(p, from, level.Finish, RoadWidth)) return true;
        }
        return false;
    }

    private static bool NearSegment(Vector3 p, Vector3 a, Vector3 b, float margin)
    {
        var q = new Vector2(p.X, p.Z);
        var u = new Vector2(a.X, a.Z);
        var d = new Vector2(b.X, b.Z) - u;
        float t = d.LengthSquared() < 1e-4f ? 0f : Math.Clamp(Vector2.Dot(q - u, d) / d.LengthSquared(), 0f, 1f);
        return Vector2.Distance(q, u + d * t) < margin;
    }

    private static void Parked(GameEngine e, string name, Vector3 at, float heading, Rgba paint)
    {
        var car = VehicleArt.TrafficCar(e, null, name, at, heading, paint);
        car.Add<BoxCollider>(c => { c.Size = new Vector3(1.8f, 1.4f, 4.3f); c.Center = new Vector3(0f, 0.7f, 0f); });
        car.Add<autobackvehical>();
    }
}
