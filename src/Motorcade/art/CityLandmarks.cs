using System.Numerics;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Rendering;
using static Motorcade.Art.CityPlan;

namespace Motorcade.Art;

public static partial class CityArt
{
    /// <summary>How far from the stadium block's middle each stand's middle stands, metres: a stand 6 m deep keeps 3 m of pavement before the kerb.</summary>
    private const float StandOut = 24.5f;

    /// <summary>
    /// The landmarks of the later levels: the City Hospital and the National Bank with helipads on their roofs, the
    /// Museum of Art, the Opera House, the Cathedral, the Stadium, the University, the harbour on the quay with its
    /// ferry, and the airfield on the east bank with the President's aircraft.
    /// </summary>
    private static void MoreLandmarks(GameEngine e, SceneObject city, Random rng)
    {
        var white = new Rgba(236, 236, 230);
        var red = new Rgba(200, 36, 40);

        // City Hospital: a white block with red crosses, the doors on Fourth Avenue, a flat roof for the air ambulance.
        var hospital = Block(4, 4);
        Building(e, city, hospital + new Vector3(0f, 0.16f, 0f), new Vector3(40f, HospitalRoof - 0.16f, 40f), white, 3, rng);
        foreach (var (at, yaw) in new[] { (new Vector3(17.35f, 20f, 37.5f), 0f), (new Vector3(37.5f, 20f, 17.35f), 90f) })
        {
            Shapes.Box(e, city, "Cross", at, new Vector3(0.3f, 6f, 1.8f), red, new Vector3(0f, yaw, 0f), emissive: true);
            Shapes.Box(e, city, "Cross", at, new Vector3(0.3f, 1.8f, 6f), red, new Vector3(0f, yaw, 0f), emissive: true);
        }
        Shapes.Box(e, city, "HospitalDoor", new Vector3(17.4f, 1.6f, 37.5f), new Vector3(0.2f, 3.2f, 6f), GlassDark);
        Shapes.Box(e, city, "HospitalCanopy", new Vector3(14.5f, 4f, 37.5f), new Vector3(6f, 0.4f, 9f), white);

        // National Bank: the tallest tower of the east side, dark glass with a gold crown and a flat roof.
        var bank = Block(6, 6);
        Building(e, city, bank + new Vector3(0f, 0.16f, 0f), new Vector3(34f, BankRoof - 0.16f, 34f), GlassDark, 3, rng);
        Shapes.Box(e, city, "BankCrown", bank + new Vector3(0f, BankRoof - 1.2f, 0f), new Vector3(34.4f, 1.2f, 34.4f), new Rgba(200, 160, 50), emissive: true);
        Shapes.Box(e, city, "BankSign", bank + new Vector3(0f, 9f, -17.2f), new Vector3(16f, 2.2f, 0.4f), new Rgba(200, 160, 50), emissive: true);

        // Museum of Art: a stone hall behind a row of columns and wide steps, facing Third Street.
        var museum = Block(1, 2);
        Building(e, city, museum + new Vector3(0f, 0.16f, -7f), new Vector3(52f, 20f, 40f), new Rgba(222, 212, 190), 1, rng);
        for (int k = 0; k < 8; k++)
            Shapes.Part(e, city, "Column", MeshShape.Cylinder, new Vector3(museum.X - 21f + k * 6f, 6.2f, -95f), new Vector3(1.3f, 12f, 1.3f), new Rgba(240, 236, 224));
        Shapes.Box(e, city, "Pediment", new Vector3(museum.X, 12.9f, -94.5f), new Vector3(50f, 1.6f, 4f), new Rgba(230, 222, 204));
        Shapes.Box(e, city, "MuseumSteps", new Vector3(museum.X, 0.22f, -90.5f), new Vector3(46f, 0.12f, 3f), new Rgba(206, 200, 188));
        Shapes.Box(e, city, "MuseumDoor", new Vector3(museum.X, 2f, -99.4f), new Vector3(4f, 4f, 0.2f), new Rgba(70, 50, 30));
        for (int k = 0; k < 2; k++) Flag(e, city, new Vector3(museum.X + (k == 0 ? -26f : 26f), 0.16f, -88f), 1 + k * 2);

        // Opera House: a low hall under white shells, its doors on Fourth Street.
        var opera = Block(5, 3);
        var hall = Hull(e, city, "OperaHouse", opera + new Vector3(0f, 8.16f, -2.5f), new Vector3(50f, 16f, 35f), Tags.Enemy);
        Shapes.Box(e, hall, "Hall", Vector3.Zero, new Vector3(50f, 16f, 35f), new Rgba(214, 206, 190));
        for (int k = 0; k < 3; k++)
            Shapes.Part(e, hall, "Shell", MeshShape.Sphere, new Vector3(-16f + k * 16f, 8f, 2f - k * 2f), new Vector3(18f, 14f - k * 2f, 22f), white);
        Shapes.Box(e, city, "OperaGlass", new Vector3(opera.X, 4f, -22.4f), new Vector3(30f, 7f, 0.3f), Glass);
        Shapes.Box(e, city, "OperaSign", new Vector3(opera.X, 9.5f, -22.2f), new Vector3(18f, 1.8f, 0.3f), new Rgba(220, 60, 90), emissive: true);

        // Cathedral: a long nave with a spire, its doors on First Avenue.
        var cathedral = Block(0, 4);
        var nave = Hull(e, city, "Cathedral", new Vector3(-262f, 12.16f, 37.5f), new Vector3(46f, 24f, 22f), Tags.Enemy);
        Shapes.Box(e, nave, "Nave", Vector3.Zero, new Vector3(46f, 24f, 22f), new Rgba(190, 176, 150));
        Shapes.Box(e, nave, "Roof", new Vector3(0f, 12.5f, 0f), new Vector3(46f, 3f, 16f), new Rgba(80, 86, 96));
        for (int k = 0; k < 6; k++)
            Shapes.Box(e, nave, "Window", new Vector3(-19f + k * 7.6f, 1f, -11.05f), new Vector3(2f, 12f, 0.2f), new Rgba(90, 60, 140), emissive: true);
        var spire = Hull(e, city, "Spire", new Vector3(-281f, 22.16f, 37.5f), new Vector3(10f, 44f, 10f), Tags.Enemy);
        Shapes.Box(e, spire, "Tower", Vector3.Zero, new Vector3(10f, 44f, 10f), new Rgba(180, 166, 140));
        Shapes.Part(e, spire, "Spike", MeshShape.Cone, new Vector3(0f, 30f, 0f), new Vector3(8f, 16f, 8f), new Rgba(80, 86, 96));
        Shapes.Box(e, city, "CathedralDoor", new Vector3(-238.9f, 3f, 37.5f), new Vector3(0.2f, 6f, 4f), new Rgba(80, 50, 28));
        _ = cathedral;

        // Stadium: a pitch within low stands, open at the south tunnel; floodlights on the corners. The stands
        // keep 3 m of pavement between them and the kerbs of the streets round the block.
        var stadium = Block(4, 7);
        Shapes.Box(e, city, "Pitch", stadium + new Vector3(0f, 0.18f, 0f), new Vector3(48f, 0.02f, 48f), new Rgba(70, 150, 70));
        Shapes.Box(e, city, "PitchLine", stadium + new Vector3(0f, 0.2f, 0f), new Vector3(48f, 0.02f, 0.4f), LineWhite);
        foreach (var (c, size) in new[]
        {
            (new Vector3(0f, 4.16f, StandOut), new Vector3(55f, 8f, 6f)), (new Vector3(StandOut, 4.16f, 0f), new Vector3(6f, 8f, 52f)),
            (new Vector3(-StandOut, 4.16f, 0f), new Vector3(6f, 8f, 52f)), (new Vector3(-16.75f, 4.16f, -StandOut), new Vector3(21.5f, 8f, 6f)),
            (new Vector3(16.75f, 4.16f, -StandOut), new Vector3(21.5f, 8f, 6f)),
        })
        {
            var stand = Solid(e, city, "Stand", stadium + c, size, new Rgba(60, 80, 150), Tags.Enemy);
            Shapes.Box(e, stand, "Seats", new Vector3(0f, 0.5f, 0f), new Vector3(1.02f, 0.2f, 1.02f), new Rgba(230, 190, 40));
        }
        foreach (var (x, z) in new[] { (-25.5f, -25.5f), (25.5f, -25.5f), (-25.5f, 25.5f), (25.5f, 25.5f) })
        {
            Shapes.Part(e, city, "FloodPole", MeshShape.Cylinder, stadium + new Vector3(x, 12f, z), new Vector3(0.6f, 24f, 0.6f), Concrete);
            Shapes.Box(e, city, "FloodLight", stadium + new Vector3(x, 24.5f, z), new Vector3(4f, 1.6f, 1f), LampLight, emissive: true);
        }

        // University: the Great Hall behind a lawn quad with a helipad.
        var university = Block(1, 7);
        Building(e, city, university + new Vector3(0f, 0.16f, 20f), new Vector3(50f, 18f, 16f), new Rgba(170, 100, 80), 1, rng);
        Shapes.Box(e, city, "Quad", university + new Vector3(0f, 0.17f, -8f), new Vector3(50f, 0.02f, 36f), Grass);
        Shapes.Part(e, city, "Clock", MeshShape.Cylinder, university + new Vector3(0f, 15f, 11.9f), new Vector3(4f, 0.2f, 4f), white, new Vector3(90f, 0f, 0f), emissive: true);
        for (int k = 0; k < 6; k++) Tree(e, city, university + new Vector3(-22f + (k % 2) * 44f, 0.16f, -20f + (k / 2) * 12f), 1f, rng);

        Harbour(e, city, rng);
        Airfield(e, city);
    }

    /// <summary>The harbour: container stacks and two cranes on the southern quay, and a ferry moored in the river.</summary>
    private static void Harbour(GameEngine e, SceneObject city, Random rng)
    {
        var colours = new[] { new Rgba(200, 60, 40), new Rgba(40, 110, 170), new Rgba(60, 150, 80), new Rgba(220, 170, 40), new Rgba(150, 150, 156) };
        for (int k = 0; k < 6; k++)
        {
            int high = 1 + rng.Next(3);
            var stack = Solid(e, city, "Containers", new Vector3(247f, 0.16f + high * 1.3f, -326f + k * 6.5f), new Vector3(12f, high * 2.6f, 2.5f), colours[rng.Next(colours.Length)], Tags.Enemy);
            _ = stack;
        }
        foreach (float z in new[] { -300f, -250f })
        {
            var crane = Hull(e, city, "Crane", new Vector3(256f, 15.16f, z), new Vector3(3f, 30f, 3f), Tags.Enemy);
            Shapes.Box(e, crane, "Leg", Vector3.Zero, new Vector3(3f, 30f, 3f), new Rgba(230, 140, 30));
            Shapes.Box(e, crane, "Boom", new Vector3(18f, 14f, 0f), new Vector3(40f, 1.6f, 1.6f), new Rgba(230, 140, 30));
            Shapes.Box(e, crane, "Cab", new Vector3(1.5f, 11f, 0f), new Vector3(4f, 3f, 3f), GlassDark);
        }
        // The ferry lies alongside the quay, its gangway reaching the promenade.
        var ferry = Hull(e, city, "Ferry", new Vector3(284f, 0.4f, -282f), new Vector3(14f, 4f, 48f), Tags.Enemy);
        Shapes.Box(e, ferry, "Hull", Vector3.Zero, new Vector3(14f, 4f, 48f), new Rgba(30, 40, 70));
        Shapes.Box(e, ferry, "Deck", new Vector3(0f, 3.5f, -2f), new Vector3(12f, 3f, 30f), new Rgba(240, 240, 236));
        Shapes.Box(e, ferry, "Bridge", new Vector3(0f, 6f, 8f), new Vector3(10f, 2f, 8f), GlassDark);
        Shapes.Part(e, ferry, "Funnel", MeshShape.Cylinder, new Vector3(0f, 8f, -6f), new Vector3(3f, 5f, 3f), new Rgba(200, 40, 40));
        Shapes.Box(e, city, "Gangway", new Vector3(268f, 0.9f, -282f), new Vector3(14f, 0.2f, 2.4f), new Rgba(200, 200, 200), new Vector3(0f, 0f, -6f));
        Shapes.Box(e, city, "HarbourSign", new Vector3(233f, 4f, -238f), new Vector3(0.4f, 2f, 14f), new Rgba(30, 80, 160), emissive: true);
    }

    /// <summary>The airfield north of the heliport: a runway, the apron with the President's aircraft, and the terminal.</summary>
    private static void Airfield(GameEngine e, SceneObject city)
    {
        var field = e.CreateObject("Airfield", city);
        float north = CityNorth;
        Shapes.Box(e, field, "Runway", new Vector3(RunwayX, 0.03f, (AirfieldSouth + north) / 2f), new Vector3(30f, 0.04f, north - AirfieldSouth), Asphalt);
        for (float z = AirfieldSouth + 10f; z < north - 10f; z += 24f)
            Shapes.Box(e, field, "RunwayMark", new Vector3(RunwayX, 0.06f, z), new Vector3(0.8f, 0.01f, 12f), LineWhite);
        Solid(e, field, "Apron", new Vector3(425f, 0.05f, 240f), new Vector3(90f, 0.1f, 150f), new Rgba(120, 122, 124));
        Shapes.Box(e, field, "AccessRoadNorth", new Vector3(380f, 0.11f, 235f), new Vector3(12f, 0.02f, 150f), Asphalt);
        // The President's aircraft, nose to the south.
        var plane = Hull(e, field, "Aircraft", new Vector3(440f, 4f, 235f), new Vector3(5f, 6f, 40f), Tags.Enemy);
        Shapes.Part(e, plane, "Fuselage", MeshShape.Cylinder, Vector3.Zero, new Vector3(5f, 40f, 5f), new Rgba(240, 240, 244), new Vector3(90f, 0f, 0f));
        Shapes.Box(e, plane, "Stripe", new Vector3(0f, 0f, 0f), new Vector3(5.1f, 0.8f, 38f), new Rgba(30, 70, 150));
        Shapes.Box(e, plane, "Wings", new Vector3(0f, -1f, 2f), new Vector3(38f, 0.6f, 7f), new Rgba(220, 222, 228));
        Shapes.Box(e, plane, "TailFin", new Vector3(0f, 4f, 17f), new Vector3(0.6f, 7f, 5f), new Rgba(30, 70, 150));
        Shapes.Box(e, plane, "TailPlane", new Vector3(0f, 1.5f, 18f), new Vector3(14f, 0.4f, 3f), new Rgba(220, 222, 228));
        Shapes.Part(e, plane, "Nose", MeshShape.Sphere, new Vector3(0f, 0f, -20f), new Vector3(5f, 5f, 6f), new Rgba(240, 240, 244));
        Shapes.Box(e, field, "Stairs", new Vector3(434.5f, 1.8f, 223f), new Vector3(2f, 0.3f, 8f), new Rgba(200, 200, 204), new Vector3(-28f, 0f, 0f));
        var terminal = Hull(e, field, "Terminal", new Vector3(540f, 7f, 200f), new Vector3(30f, 14f, 70f), Tags.Enemy);
        Shapes.Box(e, terminal, "Walls", Vector3.Zero, new Vector3(30f, 14f, 70f), new Rgba(200, 204, 210));
        Shapes.Box(e, terminal, "Glass", new Vector3(-15.1f, 1f, 0f), new Vector3(0.2f, 8f, 64f), Glass);
        var tower = Hull(e, field, "FieldTower", new Vector3(540f, 16f, 255f), new Vector3(6f, 32f, 6f), Tags.Enemy);
        Shapes.Box(e, tower, "Shaft", Vector3.Zero, new Vector3(6f, 32f, 6f), new Rgba(210, 210, 206));
        Shapes.Box(e, tower, "Cab", new Vector3(0f, 17f, 0f), new Vector3(9f, 3f, 9f), GlassDark);
    }
}
