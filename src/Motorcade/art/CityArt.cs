using System.Numerics;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Physics;
using Motorcade.Engine.Rendering;
using static Motorcade.Art.CityPlan;

namespace Motorcade.Art;

/// <summary>
/// Builds the mission city: land and river with its water volume, roads with their markings, raised sidewalks,
/// blocks of buildings (solid, tagged as obstacles a helicopter must not hit), parks with trees and a pond,
/// street lamps, bridges, the heliport and the landmarks the levels use. Everything is boxes and the other unit
/// shapes, which the renderer draws instanced; the layout is fixed by a seed, so the city is the same every run.
/// </summary>
public static partial class CityArt
{
    public static readonly Rgba Asphalt = new(52, 54, 60);
    public static readonly Rgba Pavement = new(176, 172, 162);
    public static readonly Rgba Kerb = new(140, 138, 132);
    public static readonly Rgba Grass = new(92, 146, 72);
    public static readonly Rgba GrassDark = new(70, 122, 58);
    public static readonly Rgba LineYellow = new(236, 196, 60);
    public static readonly Rgba LineWhite = new(232, 232, 226);
    public static readonly Rgba Water = new(40, 110, 170, 200);
    public static readonly Rgba Concrete = new(150, 150, 146);
    public static readonly Rgba Glass = new(60, 92, 128);
    public static readonly Rgba GlassDark = new(34, 52, 76);
    public static readonly Rgba LampLight = new(255, 236, 170);

    private static readonly Rgba[] Facades =
    [
        new(196, 180, 150), new(170, 120, 96), new(210, 204, 192), new(130, 138, 150), new(184, 160, 120),
        new(150, 96, 80), new(222, 214, 196), new(112, 120, 134), new(200, 190, 170), new(160, 150, 140),
    ];

    /// <summary>Blocks (avenue, street) that landmarks, parks and plazas take.</summary>
    private static readonly HashSet<(int, int)> Reserved =
    [
        (2, 2), (5, 6), (1, 5), (2, 6), (2, 7), (3, 3), (0, 1), (3, 5), (5, 1), (6, 3),
        (4, 4), (6, 6), (1, 2), (5, 3), (0, 4), (4, 7), (1, 7),
    ];

    /// <summary>
    /// A straight line a helicopter flies between two pads (ground plan, x and z), on which no building of the town's
    /// blocks rises above <see cref="Ceiling"/> within <see cref="HalfWidth"/> of the line, nor, near the pad it
    /// starts from, above a climb of <see cref="Climb"/> metres per metre from <see cref="StartHeight"/>: the roof pad
    /// it leads to stands clear of taller towers, and a pilot may climb on the way out.
    /// </summary>
    public readonly record struct SkyLane(Vector2 From, Vector2 To, float Ceiling, float HalfWidth, float StartHeight = float.PositiveInfinity, float Climb = 0f);

    public static SceneObject Build(GameEngine e, IReadOnlyList<SkyLane>? lanes = null)
    {
        _lanes = lanes ?? [];
        var city = e.CreateObject("City");
        var rng = new Random(20240611);
        Land(e, city);
        Roads(e, city);
        Bridges(e, city);
        for (int a = 0; a < AvenueCount - 1; a++)
            for (int s = 0; s < StreetCount - 1; s++)
            {
                var block = Block(a, s);
                SidewalkSlab(e, city, block);
                if (!Reserved.Contains((a, s))) Buildings(e, city, block, rng, a, s);
            }
        Quay(e, city, rng);
        QuayRails(e, city);
        Lamps(e, city);
        Landmarks(e, city, rng);
        BuildHeliport(e, city);
        MoreLandmarks(e, city, rng);
        Outskirts(e, city, rng);
        return city;
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>A solid, static box with a look: its collider fills the box.</summary>
    public static SceneObject Solid(GameEngine e, SceneObject parent, string name, Vector3 centre, Vector3 size, Rgba color,
        string tag = "Untagged", float yaw = 0f)
    {
        var o = Shapes.Box(e, parent, name, centre, size, color, yaw == 0f ? null : new Vector3(0f, yaw, 0f));
        o.Tag = tag;
        o.Add<BoxCollider>();
        return o;
    }

    /// <summary>A box with a collider but drawn by its children (a building made of several parts).</summary>
    private static SceneObject Hull(GameEngine e, SceneObject parent, string name, Vector3 centre, Vector3 size, string tag)
    {
        var o = e.CreateObject(name, parent);
        o.Tag = tag;
        o.Transform.LocalPosition = centre;
        o.Add<BoxCollider>(c => c.Size = size);
        return o;
    }

    private static void Land(GameEngine e, SceneObject city)
    {
        float depth = 20f;
        // West bank (the city) and east bank (the heliport), with the river bed between.
        Solid(e, city, "WestBank", new Vector3((WestEdge + RiverWest) / 2f, -depth / 2f, 0f),
            new Vector3(RiverWest - WestEdge, depth, CityNorth - CitySouth + 120f), Grass);
        Solid(e, city, "EastBank", new Vector3((RiverEast + EastEdge) / 2f, -depth / 2f, 0f),
            new Vector3(EastEdge - RiverEast, depth, CityNorth - CitySouth + 120f), GrassDark);
        Solid(e, city, "RiverBed", new Vector3((RiverWest + RiverEast) / 2f, RiverBed - 1f, 0f),
            new Vector3(RiverEast - RiverWest, 2f, CityNorth - CitySouth + 120f), new Rgba(58, 70, 62));
        Shapes.Box(e, city, "River", new Vector3((RiverWest + RiverEast) / 2f, WaterLevel - 0.05f, 0f),
            new Vector3(RiverEast - RiverWest, 0.1f, CityNorth - CitySouth + 120f), Water);
        // Quay walls: stone faces down to the water.
        Shapes.Box(e, city, "QuayWallWest", new Vector3(RiverWest - 0.3f, (RiverBed + 0.2f) / 2f, 0f),
            new Vector3(0.6f, -RiverBed + 0.2f, CityNorth - CitySouth + 120f), new Rgba(120, 112, 100));
        Shapes.Box(e, city, "QuayWallEast", new Vector3(RiverEast + 0.3f, (RiverBed + 0.2f) / 2f, 0f),
            new Vector3(0.6f, -RiverBed + 0.2f, CityNorth - CitySouth + 120f), new Rgba(120, 112, 100));
        // Whatever falls into the river ends in this volume.
        var water = e.CreateObject("Water", city);
        water.Tag = Tags.Water;
        water.Transform.Position = new Vector3((RiverWest + RiverEast) / 2f, (RiverBed + WaterLevel + 0.8f) / 2f, 0f);
        water.Add<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(RiverEast - RiverWest - 1f, WaterLevel + 0.8f - RiverBed, CityNorth - CitySouth + 120f);
        });
    }

    private static void Roads(GameEngine e, SceneObject city)
    {
        float length = CityNorth - CitySouth;
        for (int a = 0; a < AvenueCount; a++)
        {
            float x = Avenue(a);
            Shapes.Box(e, city, "Avenue" + a, new Vector3(x, 0.01f, 0f), new Vector3(RoadWidth, 0.02f, length), Asphalt);
            CentreLine(e, city, new Vector3(x, 0f, 0f), length, alongZ: true);
        }
        for (int s = 0; s < StreetCount; s++)
        {
            float z = Street(s);
            float west = WestEdge + 10f, east = Avenue(AvenueCount - 1) + RoadWidth / 2f;
            Shapes.Box(e, city, "Street" + s, new Vector3((west + east) / 2f, 0.015f, z), new Vector3(east - west, 0.03f, RoadWidth), Asphalt);
            CentreLine(e, city, new Vector3((west + east) / 2f, 0f, z), east - west, alongZ: false);
            for (int a = 0; a < AvenueCount; a++) Crossing(e, city, Avenue(a), z);
        }
    }

    private static void CentreLine(GameEngine e, SceneObject city, Vector3 centre, float length, bool alongZ)
    {
        for (int k = -1; k <= 1; k += 2)
        {
            var offset = alongZ ? new Vector3(k * 0.16f, 0.041f, 0f) : new Vector3(0f, 0.041f, k * 0.16f);
            var size = alongZ ? new Vector3(0.14f, 0.01f, length) : new Vector3(length, 0.01f, 0.14f);
            Shapes.Box(e, city, "CentreLine", centre + offset, size, LineYellow);
        }
        // Edge lines a little inside the kerbs.
        for (int k = -1; k <= 1; k += 2)
        {
            float d = RoadWidth / 2f - 0.5f;
            var offset = alongZ ? new Vector3(k * d, 0.041f, 0f) : new Vector3(0f, 0.041f, k * d);
            var size = alongZ ? new Vector3(0.16f, 0.01f, length) : new Vector3(length, 0.01f, 0.16f);
            Shapes.Box(e, city, "EdgeLine", centre + offset, size, LineWhite);
        }
    }

    /// <summary>The square of a crossing: fresh asphalt over the lines, and zebra stripes on its four sides.</summary>
    private static void Crossing(GameEngine e, SceneObject city, float x, float z)
    {
        Shapes.Box(e, city, "Junction", new Vector3(x, 0.045f, z), new Vector3(RoadWidth, 0.01f, RoadWidth), Asphalt);
        for (int side = 0; side < 4; side++)
        {
            bool alongX = side < 2;
            float sign = side % 2 == 0 ? 1f : -1f;
            for (int k = 0; k < 6; k++)
            {
                float t = -5f + k * 2f;
                var p = alongX ? new Vector3(x + t, 0.052f, z + sign * (RoadWidth / 2f + 1.6f)) : new Vector3(x + sign * (RoadWidth / 2f + 1.6f), 0.052f, z + t);
                var size = alongX ? new Vector3(0.9f, 0.01f, 2.6f) : new Vector3(2.6f, 0.01f, 0.9f);
                Shapes.Box(e, city, "Zebra", p, size, LineWhite);
            }
        }
    }

    private static void SidewalkSlab(GameEngine e, SceneObject city, Vector3 block)
    {
        Solid(e, city, "Sidewalk", block + new Vector3(0f, 0.08f, 0f), new Vector3(BlockSize, 0.16f, BlockSize), Pavement);
        Shapes.Box(e, city, "Kerb", block + new Vector3(0f, 0.02f, 0f), new Vector3(BlockSize + 0.4f, 0.12f, BlockSize + 0.4f), Kerb);
    }

    private static void Buildings(GameEngine e, SceneObject city, Vector3 block, Random rng, int a, int s)
    {
        float usable = BlockSize - 2f * Sidewalk;
        // Taller towers towards the centre of the city.
        float centrality = 1f - Math.Clamp(new Vector2(block.X + 40f, block.Z).Length() / 360f, 0f, 1f);
        int layout = rng.Next(3);
        var lots = new List<(Vector2 Centre, Vector2 Size)>();
        float half = usable / 2f, gap = 3f;
        switch (layout)
        {
            case 0:
                lots.Add((Vector2.Zero, new Vector2(usable * 0.86f, usable * 0.86f)));
                break;
            case 1:
                float w = (usable - gap) / 2f;
                lots.Add((new Vector2(-(w + gap) / 2f, 0f), new Vector2(w, usable * 0.9f)));
                lots.Add((new Vector2((w + gap) / 2f, 0f), new Vector2(w, usable * 0.9f)));
                break;
            default:
                float q = (usable - gap) / 2f;
                for (int i = 0; i < 4; i++)
                    lots.Add((new Vector2((i % 2 == 0 ? -1 : 1) * (q + gap) / 2f, (i < 2 ? -1 : 1) * (q + gap) / 2f), new Vector2(q, q)));
                break;
        }
        _ = half;
        foreach (var (c, size) in lots)
        {
            float h = 10f + (float)rng.NextDouble() * (18f + 70f * centrality * centrality);
            h = float.Min(h, LaneCeiling(new Vector2(block.X + c.X, block.Z + c.Y), size) - 0.16f);
            var colour = Facades[rng.Next(Facades.Length)];
            int style = rng.Next(3);
            Building(e, city, new Vector3(block.X + c.X, 0.16f, block.Z + c.Y), new Vector3(size.X, h, size.Y), colour, style, rng);
        }
    }

    private static IReadOnlyList<SkyLane> _lanes = [];

    /// <summary>
    /// The lowest ceiling of the sky lanes that pass over a lot (its centre and size on the ground plan), widened by
    /// each lane's half-width; no limit where none passes. The town's random heights are drawn all the same, so
    /// every other building keeps its height.
    /// </summary>
    private static float LaneCeiling(Vector2 centre, Vector2 size)
    {
        float ceiling = float.PositiveInfinity;
        foreach (var lane in _lanes)
        {
            var half = size / 2f + new Vector2(lane.HalfWidth);
            var way = lane.To - lane.From;
            int steps = Math.Max(1, (int)(way.Length() / 2f));
            for (int k = 0; k <= steps; k++)
            {
                var p = lane.From + way * (k / (float)steps) - centre;
                if (float.Abs(p.X) > half.X || float.Abs(p.Y) > half.Y) continue;
                // The first point of the lane over the lot (widened) is the nearest to its start, where the climb is
                // lowest; the lot's own edge lies about a half-width further on.
                float climbed = lane.StartHeight + lane.Climb * (way.Length() * (k / (float)steps) + lane.HalfWidth);
                ceiling = float.Min(ceiling, float.Min(lane.Ceiling, climbed));
                break;
            }
        }
        return ceiling;
    }

    /// <summary>A building standing on the given point (its base), drawn in one of four styles (3: walls and windows under a flat roof).</summary>
    public static SceneObject Building(GameEngine e, SceneObject parent, Vector3 basePoint, Vector3 size, Rgba colour, int style, Random rng)
    {
        var hull = Hull(e, parent, "Building", basePoint + new Vector3(0f, size.Y / 2f, 0f), size, Tags.Enemy);
        float hx = size.X / 2f, hz = size.Z / 2f;
        if (style == 0)
        {
            // A glass tower with stone corners and a crown.
            Shapes.Box(e, hull, "Glass", Vector3.Zero, new Vector3(size.X - 0.6f, size.Y, size.Z - 0.6f), rng.Next(2) == 0 ? Glass : GlassDark);
            for (int i = 0; i < 4; i++)
                Shapes.Box(e, hull, "Pillar", new Vector3((i % 2 == 0 ? -1 : 1) * (hx - 0.8f), 0f, (i < 2 ? -1 : 1) * (hz - 0.8f)), new Vector3(1.6f, size.Y, 1.6f), colour);
            Shapes.Box(e, hull, "Crown", new Vector3(0f, size.Y / 2f + 0.6f, 0f), new Vector3(size.X, 1.2f, size.Z), colour);
            for (float y = 12f; y < size.Y - 4f; y += 12f)
                Shapes.Box(e, hull, "Band", new Vector3(0f, -size.Y / 2f + y, 0f), new Vector3(size.X - 0.2f, 0.6f, size.Z - 0.2f), colour);
        }
        else if (style == 1 || style == 3)
        {
            // Stone or brick with dark window columns on every face.
            Shapes.Box(e, hull, "Walls", Vector3.Zero, size, colour);
            int cols = Math.Max(2, (int)(size.X / 6f));
            for (int k = 0; k < cols; k++)
            {
                float x = -hx + (k + 0.5f) * size.X / cols;
                Shapes.Box(e, hull, "Windows", new Vector3(x, 1.5f, 0f), new Vector3(1.8f, size.Y - 6f, size.Z + 0.12f), GlassDark);
            }
            int rows = Math.Max(2, (int)(size.Z / 6f));
            for (int k = 0; k < rows; k++)
            {
                float z = -hz + (k + 0.5f) * size.Z / rows;
                Shapes.Box(e, hull, "Windows", new Vector3(0f, 1.5f, z), new Vector3(size.X + 0.12f, size.Y - 6f, 1.8f), GlassDark);
            }
            // Style 3 keeps a flat roof at the top of its walls (a rooftop helipad stands on it).
            if (style == 1) Shapes.Box(e, hull, "Cornice", new Vector3(0f, size.Y / 2f + 0.3f, 0f), new Vector3(size.X + 0.8f, 0.6f, size.Z + 0.8f), Concrete);
        }
        else
        {
            // A stepped block with a set-back top and rooftop plant.
            float low = size.Y * 0.65f;
            Shapes.Box(e, hull, "Base", new Vector3(0f, -size.Y / 2f + low / 2f, 0f), new Vector3(size.X, low, size.Z), colour);
            Shapes.Box(e, hull, "Top", new Vector3(0f, -size.Y / 2f + low + (size.Y - low) / 2f, 0f), new Vector3(size.X * 0.7f, size.Y - low, size.Z * 0.7f), colour);
            Shapes.Box(e, hull, "Windows", new Vector3(0f, -size.Y / 2f + low / 2f + 1f, 0f), new Vector3(size.X + 0.12f, 1.6f, size.Z + 0.12f), GlassDark);
            Shapes.Box(e, hull, "Windows", new Vector3(0f, -size.Y / 2f + low / 2f - 4f, 0f), new Vector3(size.X + 0.12f, 1.6f, size.Z + 0.12f), GlassDark);
            Shapes.Box(e, hull, "Plant", new Vector3(size.X * 0.15f, size.Y / 2f + 1f, -size.Z * 0.1f), new Vector3(3f, 2f, 4f), Concrete);
        }
        // The hull's scale stays 1: its parts give the look, its collider the size.
        return hull;
    }

    private static void Tree(GameEngine e, SceneObject parent, Vector3 at, float scale, Random rng)
    {
        var t = e.CreateObject("Tree", parent);
        t.Transform.LocalPosition = at;
        t.Transform.LocalScale = new Vector3(scale);
        Shapes.Part(e, t, "Trunk", MeshShape.Cylinder, new Vector3(0f, 1.5f, 0f), new Vector3(0.4f, 3f, 0.4f), new Rgba(96, 70, 48));
        var green = rng.Next(3) switch { 0 => new Rgba(60, 120, 50), 1 => new Rgba(78, 140, 60), _ => new Rgba(50, 104, 56) };
        Shapes.Part(e, t, "Crown", MeshShape.Sphere, new Vector3(0f, 4.2f, 0f), new Vector3(3.4f, 3.6f, 3.4f), green);
        // The trunk is solid (the crown, high above the road, is not).
        t.Add<BoxCollider>(c => { c.Size = new Vector3(0.5f, 3f, 0.5f); c.Center = new Vector3(0f, 1.5f, 0f); });
    }

    private static void Lamps(GameEngine e, SceneObject city)
    {
        for (int a = 0; a < AvenueCount; a++)
            for (int s = 0; s < StreetCount - 1; s++)
            {
                // A little off the middle of the block, where the landmarks have their doors and the walks cross the pavement.
                float z = Street(s) + Pitch / 2f + LampsOffMiddle;
                float side = (a + s) % 2 == 0 ? 1f : -1f;
                // On the quay the river side is the open promenade: its lamps stand along the rail, out of the
                // way of a limousine that runs wide off the quay avenue. Elsewhere they stand at the back of the
                // pavement, their arms reaching over the kerb, so a limousine that mounts the pavement can
                // steer back onto the road instead of stopping dead against a post.
                float x = a == AvenueCount - 1 && side > 0 && z > HarbourNorth
                    ? RiverWest - QuayPropsFromRail
                    : Avenue(a) + side * (RoadWidth / 2f + LampsFromKerb);
                Lamp(e, city, new Vector3(x, 0.16f, z), side < 0 ? 90f : -90f);
            }
    }

    /// <summary>How far back from the kerb the street lamps stand, metres (the pavement is <see cref="Sidewalk"/> wide).</summary>
    public const float LampsFromKerb = 3.1f;

    /// <summary>How far the street lamps stand from the middle of their block, metres.</summary>
    public const float LampsOffMiddle = 8f;

    private static void Lamp(GameEngine e, SceneObject parent, Vector3 at, float yaw)
    {
        var l = e.CreateObject("Lamp", parent);
        l.Transform.LocalPosition = at;
        l.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        Shapes.Part(e, l, "Pole", MeshShape.Cylinder, new Vector3(0f, 3.5f, 0f), new Vector3(0.18f, 7f, 0.18f), new Rgba(60, 64, 70));
        l.Add<BoxCollider>(c => { c.Size = new Vector3(0.25f, 7f, 0.25f); c.Center = new Vector3(0f, 3.5f, 0f); });
        Shapes.Box(e, l, "Arm", new Vector3(0f, 6.9f, 1.6f), new Vector3(0.12f, 0.12f, 3.3f), new Rgba(60, 64, 70));
        Shapes.Box(e, l, "Light", new Vector3(0f, 6.8f, 3.1f), new Vector3(0.5f, 0.16f, 0.8f), LampLight, emissive: true);
    }

    private static void Bridges(GameEngine e, SceneObject city)
    {
        foreach (int s in BridgeStreets)
        {
            float z = Street(s);
            float west = Avenue(AvenueCount - 1) + RoadWidth / 2f, east = RiverEast + 40f;
            Solid(e, city, "BridgeDeck", new Vector3((west + east) / 2f, -0.5f, z), new Vector3(east - west, 1f, RoadWidth + 2f), Concrete);
            Shapes.Box(e, city, "BridgeRoad", new Vector3((west + east) / 2f, 0.015f, z), new Vector3(east - west, 0.03f, RoadWidth), Asphalt);
            CentreLine(e, city, new Vector3((west + east) / 2f, 0f, z), east - west, alongZ: false);
            for (int k = -1; k <= 1; k += 2)
            {
                // The parapets end where the quay rails meet them, at the river's edges: one that ran on past a rail
                // onto the promenade made a corner with it that a limousine could wedge itself into.
                Solid(e, city, "Railing", new Vector3((RiverWest + RiverEast) / 2f, 0.6f, z + k * (RoadWidth / 2f + 0.6f)),
                    new Vector3(RiverEast - RiverWest + 2f * QuayRailOut + 0.3f, 1.2f, 0.4f), new Rgba(200, 200, 196));
                for (float x = RiverWest; x <= RiverEast; x += 17f)
                    Shapes.Box(e, city, "Pier", new Vector3(x, (RiverBed - 1f) / 2f, z + k * 4f), new Vector3(2f, -RiverBed + 1f, 2f), new Rgba(130, 126, 118));
            }
        }
    }

    /// <summary>
    /// Guard rails along the top of both quay walls, so a car that leaves the road at the river stops at the
    /// rail instead of dropping in; they open where the bridges cross.
    /// </summary>
    private static void QuayRails(GameEngine e, SceneObject city)
    {
        float south = CitySouth - 60f, north = CityNorth + 60f;
        var cuts = new List<float>();
        foreach (int s in BridgeStreets) cuts.Add(Street(s));
        cuts.Sort();
        // Each rail runs on to the middle of the bridge's parapet, so the two join with no gap and no corner.
        float gap = RoadWidth / 2f + 0.6f;
        foreach (float x in new[] { RiverWest - QuayRailOut, RiverEast + QuayRailOut })
        {
            float from = south;
            foreach (float c in cuts.Append(float.PositiveInfinity))
            {
                float to = float.IsPositiveInfinity(c) ? north : c - gap;
                if (to > from) Solid(e, city, "QuayRail", new Vector3(x, 0.6f, (from + to) / 2f), new Vector3(0.3f, 1.2f, to - from), new Rgba(200, 200, 196));
                if (!float.IsPositiveInfinity(c)) from = c + gap;
            }
        }
    }

    /// <summary>How far out from the river's edge the middle of a quay rail stands, metres.</summary>
    public const float QuayRailOut = 0.35f;

    /// <summary>How far from the middle of a bridge's street the nearest promenade tree stands at least, metres: the bridge-head stays open.</summary>
    public const float TreesFromBridge = 25f;

    /// <summary>How far the promenade's trees and lamps stand from the river rail, metres: the strip next to the road stays clear.</summary>
    public const float QuayPropsFromRail = 4f;

    /// <summary>The promenade between the quay avenue and the river: trees and bollards, with the rail and the drop beyond.</summary>
    private static void Quay(GameEngine e, SceneObject city, Random rng)
    {
        float x0 = Avenue(AvenueCount - 1) + RoadWidth / 2f;
        // The promenade runs along the quay between the bridges' roads, which cross it at road level.
        float south = CitySouth;
        foreach (float north in BridgeStreets.Select(s => Street(s) - RoadWidth / 2f - 1f).Append(CityNorth))
        {
            Solid(e, city, "Promenade", new Vector3((x0 + RiverWest) / 2f, 0.08f, (south + north) / 2f), new Vector3(RiverWest - x0, 0.16f, north - south), Pavement);
            south = north + RoadWidth + 2f;
        }
        for (float z = CitySouth + 10f; z < CityNorth - 10f; z += 18f)
        {
            bool bridge = false;
            foreach (int s in BridgeStreets) bridge |= float.Abs(z - Street(s)) < TreesFromBridge;
            if (bridge || z < HarbourNorth) continue;
            // The trees line the river side, so a limousine that runs wide onto the promenade has room to steer back.
            Tree(e, city, new Vector3(RiverWest - QuayPropsFromRail - 2f, 0.16f, z), 0.9f + (float)rng.NextDouble() * 0.3f, rng);
            // A bollard stands half a step further on; none stands in a bridge's road where it crosses the promenade.
            float bz = z + 9f;
            bool onBridgeRoad = false;
            foreach (int s in BridgeStreets) onBridgeRoad |= float.Abs(bz - Street(s)) < RoadWidth / 2f + 2f;
            if (!onBridgeRoad)
                Shapes.Part(e, city, "Bollard", MeshShape.Cylinder, new Vector3(RiverWest - 1.2f, 0.6f, bz), new Vector3(0.35f, 0.9f, 0.35f), new Rgba(40, 40, 44))
                    .Add<BoxCollider>();
        }
    }

    private static void Outskirts(GameEngine e, SceneObject city, Random rng)
    {
        // Trees along the city's outer edges, so the horizon is not bare.
        for (float x = WestEdge + 8f; x < RiverWest - 10f; x += 14f)
        {
            Tree(e, city, new Vector3(x, 0f, CityNorth + 6f + (float)rng.NextDouble() * 10f), 1.1f, rng);
            Tree(e, city, new Vector3(x, 0f, CitySouth - 6f - (float)rng.NextDouble() * 10f), 1.1f, rng);
        }
        for (float z = CitySouth; z < CityNorth; z += 14f)
            Tree(e, city, new Vector3(WestEdge + 4f + (float)rng.NextDouble() * 6f, 0f, z), 1.2f, rng);
    }

    // ------------------------------------------------------------------ landmarks

    private static void Landmarks(GameEngine e, SceneObject city, Random rng)
    {
        // The Grand Hotel: a tall stone tower with a gold canopy and a red carpet to the street.
        var hotel = Block(2, 2);
        Building(e, city, hotel + new Vector3(0f, 0.16f, 10f), new Vector3(40f, 62f, 34f), new Rgba(214, 200, 170), 3, rng);
        Shapes.Box(e, city, "Canopy", new Vector3(-112f, 4.2f, -84f), new Vector3(9f, 0.4f, 5f), new Rgba(200, 160, 50));
        Shapes.Box(e, city, "Carpet", new Vector3(-112f, 0.17f, -84f), new Vector3(2.4f, 0.02f, 4.8f), new Rgba(170, 20, 30));
        foreach (float x in new[] { -116f, -108f })
            Shapes.Part(e, city, "CanopyPost", MeshShape.Cylinder, new Vector3(x, 2.1f, -82.3f), new Vector3(0.2f, 4.2f, 0.2f), new Rgba(200, 160, 50));
        Shapes.Box(e, city, "HotelDoor", new Vector3(-112f, 1.6f, -85.45f), new Vector3(3.4f, 3.2f, 0.2f), new Rgba(60, 40, 20));
        Shapes.Box(e, city, "HotelSign", new Vector3(-112f, 8f, -85.3f), new Vector3(14f, 2f, 0.4f), new Rgba(200, 160, 50), emissive: true).Add<BoxCollider>();

        // The Summit Centre: a long, low glass hall with flags before it.
        var summit = Block(5, 6);
        Building(e, city, summit + new Vector3(0f, 0.16f, 8f), new Vector3(50f, 16f, 34f), new Rgba(220, 224, 228), 0, rng);
        for (int k = 0; k < 5; k++)
            Flag(e, city, new Vector3(summit.X - 20f + k * 10f, 0.16f, summit.Z - 24f), k);

        // Parliament: columns, steps and a dome.
        var parliament = Block(1, 5);
        var hall = Hull(e, city, "Parliament", parliament + new Vector3(-4f, 12f, 0f), new Vector3(42f, 24f, 46f), Tags.Enemy);
        Shapes.Box(e, hall, "Hall", Vector3.Zero, new Vector3(42f, 24f, 46f), new Rgba(226, 220, 204));
        Shapes.Part(e, hall, "Drum", MeshShape.Cylinder, new Vector3(0f, 15f, 0f), new Vector3(16f, 6f, 16f), new Rgba(226, 220, 204));
        Shapes.Part(e, hall, "Dome", MeshShape.Sphere, new Vector3(0f, 18f, 0f), new Vector3(15f, 14f, 15f), new Rgba(90, 150, 130));
        for (int k = 0; k < 8; k++)
            Shapes.Part(e, city, "Column", MeshShape.Cylinder, new Vector3(-165f, 7f, 82f + k * 5.2f), new Vector3(1.2f, 14f, 1.2f), new Rgba(236, 232, 220));
        Shapes.Box(e, city, "Portico", new Vector3(-165.5f, 14.5f, 100f), new Vector3(4f, 1.4f, 40f), new Rgba(226, 220, 204));
        for (int k = 0; k < 3; k++)
            Shapes.Box(e, city, "Step", new Vector3(-161.5f + k * 0.9f, 0.2f + k * 0.12f, 100f), new Vector3(3f - k * 0.9f, 0.4f + k * 0.24f, 24f), new Rgba(206, 200, 188));

        // Embassy Park: lawn, hedges and the pick-up pad's surroundings; the Embassy to its north.
        var park = Block(2, 6);
        Park(e, city, park, rng, pond: false);
        Building(e, city, Block(2, 7) + new Vector3(0f, 0.16f, 6f), new Vector3(44f, 20f, 30f), new Rgba(236, 230, 214), 1, rng);
        Flag(e, city, Block(2, 7) + new Vector3(0f, 0.16f, -14f), 2);

        // The Government Tower with its rooftop helipad (the pad itself belongs to the level).
        var tower = Block(3, 3);
        Building(e, city, tower + new Vector3(0f, 0.16f, 0f), new Vector3(36f, 47.84f, 36f), new Rgba(120, 126, 138), 3, rng);

        // The Palace: a wide building behind a garden with a fountain.
        var palace = Block(0, 1);
        // Its front stands 3 m back from the kerb of Second Street, behind a pavement.
        var body = Hull(e, city, "Palace", new Vector3(-262f, 9f, -206.5f), new Vector3(54f, 18f, 17f), Tags.Enemy);
        Shapes.Box(e, body, "Front", Vector3.Zero, new Vector3(54f, 18f, 17f), new Rgba(236, 214, 170));
        Shapes.Box(e, body, "Roof", new Vector3(0f, 9.5f, 0f), new Vector3(56f, 1f, 19f), new Rgba(90, 100, 120));
        for (int k = 0; k < 9; k++)
            Shapes.Box(e, body, "Window", new Vector3(-24f + k * 6f, 1f, -8.55f), new Vector3(2f, 8f, 0.2f), GlassDark);
        Shapes.Box(e, body, "Door", new Vector3(0f, -5.5f, -8.56f), new Vector3(4f, 7f, 0.2f), new Rgba(90, 60, 30));
        Shapes.Box(e, city, "Garden", palace + new Vector3(0f, 0.17f, 8f), new Vector3(BlockSize - 4f, 0.02f, 36f), Grass);
        Shapes.Box(e, city, "Path", new Vector3(-262f, 0.18f, -184f), new Vector3(4f, 0.02f, 26f), new Rgba(210, 196, 160));
        // The basin's box sits inside its round rim.
        Shapes.Part(e, city, "Fountain", MeshShape.Cylinder, new Vector3(-276f, 0.5f, -176f), new Vector3(7f, 0.7f, 7f), new Rgba(200, 196, 186))
            .Add<BoxCollider>(c => c.Size = new Vector3(0.8f, 1f, 0.8f));
        Shapes.Part(e, city, "FountainWater", MeshShape.Cylinder, new Vector3(-276f, 0.8f, -176f), new Vector3(6f, 0.2f, 6f), Water);
        for (int k = 0; k < 6; k++) Tree(e, city, new Vector3(-288f + (k % 2) * 52f, 0.16f, -186f + (k / 2) * 12f), 1f, rng);

        // A park with a pond (water that fails a limousine that drives into it), and a plain square park.
        Park(e, city, Block(3, 5), rng, pond: true);
        Park(e, city, Block(5, 1), rng, pond: false);
        // A plaza with a statue.
        var plaza = Block(6, 3);
        Shapes.Box(e, city, "Plaza", plaza + new Vector3(0f, 0.17f, 0f), new Vector3(BlockSize - 4f, 0.02f, BlockSize - 4f), new Rgba(196, 186, 168));
        Shapes.Part(e, city, "Plinth", MeshShape.Cylinder, plaza + new Vector3(0f, 1.2f, 0f), new Vector3(5f, 2.4f, 5f), Concrete);
        Shapes.Part(e, city, "Statue", MeshShape.Capsule, plaza + new Vector3(0f, 4.6f, 0f), new Vector3(1.4f, 2.2f, 1.4f), new Rgba(120, 150, 130));
    }

    private static void Flag(GameEngine e, SceneObject parent, Vector3 at, int colourIndex)
    {
        var colours = new[] { new Rgba(200, 30, 40), new Rgba(30, 80, 170), new Rgba(240, 240, 240), new Rgba(240, 190, 40), new Rgba(30, 140, 70) };
        Shapes.Part(e, parent, "FlagPole", MeshShape.Cylinder, at + new Vector3(0f, 4f, 0f), new Vector3(0.16f, 8f, 0.16f), new Rgba(210, 210, 214));
        Shapes.Box(e, parent, "Flag", at + new Vector3(0.9f, 7.2f, 0f), new Vector3(1.8f, 1.1f, 0.04f), colours[colourIndex % colours.Length]);
    }

    private static void Park(GameEngine e, SceneObject city, Vector3 block, Random rng, bool pond)
    {
        Shapes.Box(e, city, "Lawn", block + new Vector3(0f, 0.17f, 0f), new Vector3(BlockSize - 6f, 0.02f, BlockSize - 6f), Grass);
        Shapes.Box(e, city, "Walk", block + new Vector3(0f, 0.18f, 0f), new Vector3(3f, 0.02f, BlockSize - 6f), new Rgba(206, 196, 170));
        for (int k = 0; k < 10; k++)
        {
            float a = k * float.Tau / 10f;
            Tree(e, city, block + new Vector3(float.Cos(a) * 24f, 0.16f, float.Sin(a) * 24f), 0.9f + (float)rng.NextDouble() * 0.4f, rng);
        }
        if (!pond) return;
        var centre = block + new Vector3(12f, 0f, 0f);
        Shapes.Part(e, city, "PondRim", MeshShape.Cylinder, centre + new Vector3(0f, 0.2f, 0f), new Vector3(16f, 0.3f, 16f), Concrete);
        Shapes.Part(e, city, "Pond", MeshShape.Cylinder, centre + new Vector3(0f, 0.33f, 0f), new Vector3(15f, 0.04f, 15f), Water);
        var water = e.CreateObject("PondWater", city);
        water.Tag = Tags.Water;
        water.Transform.Position = centre + new Vector3(0f, 1f, 0f);
        water.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(10f, 1.6f, 10f); });
    }

    private static void BuildHeliport(GameEngine e, SceneObject city)
    {
        var c = Heliport;
        var port = e.CreateObject("Heliport", city);
        Solid(e, port, "Apron", c + new Vector3(0f, 0.05f, 0f), new Vector3(120f, 0.1f, 140f), new Rgba(120, 122, 124));
        foreach (var pad in new[] { new Vector3(400f, 0f, -30f), new Vector3(420f, 0f, 24f), new Vector3(450f, 0f, -20f) })
            Helipad(e, port, pad + new Vector3(0f, 0.1f, 0f), new Rgba(58, 60, 64));
        var hangar = Hull(e, port, "Hangar", c + new Vector3(40f, 9f, 55f), new Vector3(44f, 18f, 26f), Tags.Enemy);
        Shapes.Box(e, hangar, "Walls", Vector3.Zero, new Vector3(44f, 18f, 26f), new Rgba(170, 176, 184));
        Shapes.Box(e, hangar, "Door", new Vector3(0f, -2f, -13.05f), new Vector3(34f, 14f, 0.2f), new Rgba(90, 96, 104));
        var tower = Hull(e, port, "ControlTower", c + new Vector3(-40f, 12f, 60f), new Vector3(8f, 24f, 8f), Tags.Enemy);
        Shapes.Box(e, tower, "Shaft", Vector3.Zero, new Vector3(8f, 24f, 8f), new Rgba(210, 210, 206));
        Shapes.Box(e, tower, "Cab", new Vector3(0f, 13.5f, 0f), new Vector3(11f, 3f, 11f), GlassDark);
        Shapes.Box(e, tower, "Cap", new Vector3(0f, 15.3f, 0f), new Vector3(12f, 0.6f, 12f), new Rgba(200, 60, 40));
        // Approach road from the bridges.
        Shapes.Box(e, port, "AccessRoad", new Vector3(380f, 0.11f, 0f), new Vector3(12f, 0.02f, 320f), Asphalt);
    }

    /// <summary>A helipad's look: a dark disc with a yellow rim and a white H (the collider, if any, is the caller's).</summary>
    public static SceneObject Helipad(GameEngine e, SceneObject parent, Vector3 at, Rgba deck)
    {
        var pad = e.CreateObject("Helipad", parent);
        pad.Transform.LocalPosition = at;
        Shapes.Part(e, pad, "Rim", MeshShape.Cylinder, new Vector3(0f, 0.03f, 0f), new Vector3(17f, 0.06f, 17f), LineYellow);
        Shapes.Part(e, pad, "Deck", MeshShape.Cylinder, new Vector3(0f, 0.05f, 0f), new Vector3(15.6f, 0.06f, 15.6f), deck);
        Shapes.Box(e, pad, "H-left", new Vector3(-2f, 0.09f, 0f), new Vector3(0.9f, 0.02f, 6f), LineWhite);
        Shapes.Box(e, pad, "H-right", new Vector3(2f, 0.09f, 0f), new Vector3(0.9f, 0.02f, 6f), LineWhite);
        Shapes.Box(e, pad, "H-bar", new Vector3(0f, 0.09f, 0f), new Vector3(4f, 0.02f, 0.9f), LineWhite);
        return pad;
    }
}
