using System.Numerics;
using Motorcade.Art;

namespace Motorcade.Scenes;

/// <summary>A place and a heading (degrees about the vertical; 0 faces +Z, 90 faces +X).</summary>
public readonly record struct Pose(Vector3 Position, float Heading)
{
    public static Pose At(float x, float y, float z, float heading) => new(new Vector3(x, y, z), heading);
}

/// <summary>A checkpoint ring: its centre, the heading it faces and its radius.</summary>
public readonly record struct RingSpec(Vector3 Position, float Heading, float Radius = 5f);

/// <summary>
/// A walk scene: the VIP, an aide and three bodyguards walk as a group from one point to another while a
/// camera moves from one place to another looking at them. The walkers stop on arrival (the guards a moment
/// later) and the scene ends <see cref="Hold"/> seconds after that.
/// </summary>
public sealed record WalkSpec(Vector3 From, Vector3 To, float Seconds, Vector3 CameraFrom, Vector3 CameraTo, float Hold = 1.5f);

/// <summary>A helipad: where it lies, which way a landed helicopter faces, and whether it stands on a roof.</summary>
public readonly record struct PadSpec(Vector3 Position, float Heading, bool Rooftop = false);

/// <summary>
/// The wind over a level's rooftop landing: the heading it blows from (degrees, 0: from +Z, 90: from +X), its
/// steady strength high above the roof and how much a gust adds (metres per second), and the seed of its gusts.
/// It blows round the roof the level lands on; a windsock on that roof shows it.
/// </summary>
public readonly record struct WindSpec(float From, float Strength, float Gust, int Seed = 1);

/// <summary>The light of a level: the time of day or the weather.</summary>
public enum SkyLook { Noon, Morning, Sunset, Dusk, Overcast, Night }

/// <summary>A lane of town traffic: cars driving from one point to another, one after another (on the right, the way the route goes).</summary>
public readonly record struct TrafficLane(Vector3 From, Vector3 To, int Cars, float Speed = 9f);

/// <summary>
/// One level of the mission mode as data: the vehicle kind it is played with, its texts and time limit,
/// where the vehicle starts and where the level's finish or end marker goes, the checkpoint route, its walk
/// scene, and for helicopter pick-ups the waiting passengers and the drop-off pad. A news helicopter flies to
/// the first ring and hovers over it (at its own height); town traffic drives its lanes. A level with its own
/// finish holds a "Finish" volume at its finish position, which ends the drive there. Adding a level is adding one of these to <see cref="MissionLevels.All"/>.
/// </summary>
public sealed record LevelSpec(
    VehicleKind Kind,
    string Title,
    string Instruction,
    float TimeLimit,
    Pose Start,
    Vector3 Finish,
    RingSpec[] Route,
    WalkSpec? Walk,
    Vector3[] Passengers,
    PadSpec? DropPad,
    Pose? Traffic,
    SkyLook Look = SkyLook.Noon,
    TrafficLane[]? Lanes = null,
    bool OwnFinish = false,
    WindSpec? Wind = null)
{
    /// <summary>The roof deck the level's wind blows over: its rooftop drop-off pad, else its finish (a landing on a roof).</summary>
    public Vector3 WindDeck => DropPad is { Rooftop: true } pad ? pad.Position : Finish;
}

/// <summary>The levels of the mission scene, in level-index order.</summary>
public static class MissionLevels
{
    private static Vector3 P(float x, float y, float z) => new(x, y, z);

    // Landmarks the levels use (ground level unless said).
    private static readonly Vector3 HotelDoor = P(-112f, 0.16f, -86.2f);
    private static readonly Vector3 SummitBay = P(112f, 0f, 153f);
    private static readonly Vector3 ParliamentBay = P(-153.5f, 0f, 100f);
    private static readonly Vector3 ParliamentDoor = P(-163f, 0.16f, 100f);
    private static readonly Vector3 ParkPad = P(-112f, 0.16f, 186f);
    private static readonly Vector3 EmbassyGate = P(-112f, 0.16f, 214f);
    private static readonly Vector3 TowerRoof = P(-37.5f, 48f, -37.5f);
    private static readonly Vector3 PalacePad = P(-262f, 0.16f, -168f);
    private static readonly Vector3 PalaceDoor = P(-262f, 0.16f, -196f);
    private static readonly Vector3 MuseumDoor = P(-187.5f, 0.16f, -97f);
    private static readonly Vector3 OperaBay = P(112.5f, 0f, -3.5f);
    private static readonly Vector3 OperaDoor = P(112.5f, 0.16f, -21f);
    private static readonly Vector3 CathedralBay = P(-228.5f, 0f, 37.5f);
    private static readonly Vector3 CathedralDoor = P(-240f, 0.16f, 37.5f);
    private static readonly Vector3 StadiumGate = P(55f, 0f, 221.5f);
    private static readonly Vector3 StadiumPad = P(37.5f, 0.16f, 262.5f);
    private static readonly Vector3 StadiumTunnel = P(37.5f, 0.16f, 236f);
    private static readonly Vector3 HospitalBay = P(3.5f, 0f, 37.5f);
    private static readonly Vector3 HospitalDoor = P(16.5f, 0.16f, 37.5f);
    private static readonly Vector3 HospitalRoof = P(37.5f, Art.CityPlan.HospitalRoof, 37.5f);
    private static readonly Vector3 BankRoof = P(187.5f, Art.CityPlan.BankRoof, 187.5f);
    private static readonly Vector3 HotelRoof = P(-112.5f, Art.CityPlan.HotelRoof + 0.16f, -102.5f);
    private static readonly Vector3 RiversidePad = P(112.5f, 0.16f, -187.5f);
    private static readonly Vector3 HarbourPad = P(247f, 0.16f, -267f);
    private static readonly Vector3 Gangway = P(261f, 0.16f, -282f);
    private static readonly Vector3 HarbourGate = P(221.5f, 0f, -215f);
    private static readonly Vector3 PalaceGate = P(-262f, 0f, -221.5f);
    private static readonly Vector3 UniversityPad = P(-187.5f, 0.16f, 250f);
    private static readonly Vector3 UniversityHall = P(-187.5f, 0.16f, 273.5f);
    private static readonly Vector3 EmbassyBay = P(-112f, 0f, 228.5f);
    private static readonly Vector3 EmbassyDoor = P(-112f, 0.16f, 252.5f);
    private static readonly Vector3 SummitDoor = P(112f, 0.16f, 177f);
    private static readonly Vector3 AirfieldPad = P(405f, 0.1f, 250f);
    private static readonly Vector3 AircraftStairs = P(432f, 0.1f, 219f);
    private static readonly Vector3 MarineOnePad = P(400f, 0.1f, 262f);

    private static RingSpec Road(float x, float z, float heading) => new(P(x, 2.5f, z), heading);
    private static RingSpec Air(float x, float y, float z, float heading) => new(P(x, y, z), heading, 9f);

    /// <summary>Four of the VIP's party waiting beside a pick-up pad, on the side given (a unit step away from the pad).</summary>
    private static Vector3[] Party(Vector3 pad, float dx, float dz) =>
    [
        pad + P(9f * dx - 2.5f * dz, 0f, 9f * dz - 2.5f * dx), pad + P(10.5f * dx - 4.5f * dz, 0f, 10.5f * dz - 4.5f * dx),
        pad + P(10.5f * dx - 0.5f * dz, 0f, 10.5f * dz - 0.5f * dx), pad + P(12f * dx - 2.5f * dz, 0f, 12f * dz - 2.5f * dx),
    ];

    /// <summary>How far before a crossing's middle the limousine meets the ring where its route turns, metres.</summary>
    public const float CornerLead = 8f;

    /// <summary>
    /// A limousine's ring where the route turns (its heading halfway between two streets) stands a few metres
    /// before the middle of the crossing, on the way in: the limousine meets it as it reaches the crossing and
    /// starts its turn there, as a driver does, instead of in the middle of the crossing.
    /// </summary>
    private static LevelSpec[] EaseCorners(LevelSpec[] levels)
    {
        for (int i = 0; i < levels.Length; i++)
        {
            var spec = levels[i];
            if (spec.Kind != VehicleKind.Limousine) continue;
            var route = (RingSpec[])spec.Route.Clone();
            var from = spec.Start.Position;
            for (int k = 0; k < route.Length; k++)
            {
                var ring = route[k];
                bool turn = float.Abs(ring.Heading % 90f - 45f) < 1f;
                var way = ring.Position - from;
                way.Y = 0f;
                if (turn && way.Length() > CornerLead * 2f)
                    route[k] = ring with { Position = ring.Position - Vector3.Normalize(way) * CornerLead };
                from = ring.Position;
            }
            levels[i] = spec with { Route = route };
        }
        return levels;
    }

    public static readonly IReadOnlyList<LevelSpec> All = EaseCorners(
    [
        // Level index 0: the limousine picks the President up at the hotel (walk scene first), then drives him
        // past the river quay to the Summit Centre's parking bay.
        new(VehicleKind.Limousine,
            "THE PICK-UP",
            "The President leaves the Grand Hotel. When he is aboard, drive him to the Summit Centre: follow the green rings, mind the river quay, and park in the glowing bay.",
            150f,
            Pose.At(-112f, 0.6f, -78.5f, 90f),
            SummitBay,
            [
                new(P(-30f, 2.5f, -75f), 90f), new(P(120f, 2.5f, -75f), 90f), new(P(225f, 2.5f, -75f), 45f),
                new(P(225f, 2.5f, 40f), 0f), new(P(225f, 2.5f, 150f), 315f),
            ],
            new WalkSpec(HotelDoor, P(-112f, 0f, -80.6f), 5.5f, P(-99f, 5.5f, -70f), P(-124f, 4.8f, -71f)),
            [], null,
            Pose.At(-300f, 45f, -300f, 45f)),

        // Level index 1: the President is aboard; drive him to Parliament, where he walks up to the doors.
        new(VehicleKind.Limousine,
            "PARLIAMENT RUN",
            "Drive the President from the Summit Centre to Parliament. Follow the rings and stop in the blue drop-off bay by the steps.",
            150f,
            Pose.At(112f, 0.6f, 153.5f, 270f),
            ParliamentBay,
            [
                new(P(40f, 2.5f, 150f), 270f), new(P(-60f, 2.5f, 150f), 270f), new(P(-150f, 2.5f, 150f), 225f),
            ],
            new WalkSpec(ParliamentBay + P(-2.2f, 0f, 0f), ParliamentDoor, 4.5f, P(-140f, 3.5f, 86f), P(-146f, 5f, 112f)),
            [], null,
            Pose.At(300f, 45f, 260f, 270f)),

        // Level index 2: the helicopter picks the President's party up in Embassy Park and flies them to the
        // Government Tower's rooftop pad.
        new(VehicleKind.Helicopter,
            "EMBASSY AIRLIFT",
            "Hold the start button until the rotors are up to speed, then fly to Embassy Park and land on the pad. When the President's party is aboard, take them to the helipad on the Government Tower.",
            300f,
            Pose.At(400f, 0.1f, -30f, 270f),
            ParkPad,
            [
                new(P(290f, 14f, 0f), 315f, 9f), new(P(225f, 34f, 40f), 0f, 9f), new(P(225f, 45f, 150f), 315f, 9f),
                new(P(80f, 47f, 150f), 270f, 9f), new(P(-78f, 47f, 150f), 270f, 9f),
            ],
            new WalkSpec(EmbassyGate, ParkPad + P(0f, 0f, 9f), 10f, P(-96f, 5f, 192f), P(-128f, 4f, 204f)),
            [ParkPad + P(-2.5f, 0f, 9f), ParkPad + P(-4.5f, 0f, 10.5f), ParkPad + P(-0.5f, 0f, 10.5f), ParkPad + P(-2.5f, 0f, 12f)],
            new PadSpec(TowerRoof, 0f, Rooftop: true),
            Pose.At(-112f, 62f, 330f, 180f)),

        // Level index 3: the President is aboard the helicopter; fly him to the Palace gardens, where he walks
        // from the pad to the Palace.
        new(VehicleKind.Helicopter,
            "PALACE ARRIVAL",
            "The President is aboard. Start the engine and fly him from the heliport to the Palace gardens; land on the pad by the fountain.",
            240f,
            Pose.At(420f, 0.1f, 24f, 222f),
            PalacePad,
            [
                new(P(290f, 14f, -40f), 240f, 9f), new(P(225f, 45f, -150f), 225f, 9f), new(P(40f, 45f, -150f), 270f, 9f),
                new(P(-150f, 45f, -150f), 270f, 9f), new(P(-225f, 34f, -150f), 250f, 9f),
            ],
            new WalkSpec(PalacePad + P(-3f, 0f, 0f), PalaceDoor, 12f, P(-246f, 4f, -178f), P(-252f, 6f, -160f)),
            [], null,
            Pose.At(330f, 62f, -260f, 270f)),

        // Level index 4: from the Museum of Art's gala to the Opera House, past the Government Tower.
        new(VehicleKind.Limousine,
            "MUSEUM GALA",
            "The President leaves the Museum of Art. When he is aboard, follow the rings past the Government Tower and park in the glowing bay before the Opera House.",
            95f,
            Pose.At(-187.5f, 0.6f, -78.5f, 90f),
            OperaBay,
            [Road(-120f, -75f, 90f), Road(-75f, -75f, 45f), Road(-75f, -20f, 0f), Road(-75f, 0f, 45f), Road(0f, 0f, 90f), Road(60f, 0f, 90f)],
            new WalkSpec(MuseumDoor, P(-187.5f, 0f, -80.6f), 7f, P(-174f, 5f, -70f), P(-200f, 4.5f, -71f)),
            [], null, null, SkyLook.Morning),

        // Level index 5: from the Opera House across town to the Cathedral at dusk.
        new(VehicleKind.Limousine,
            "EVENING SERVICE",
            "The President is aboard. Drive him west along Fourth Street to the Cathedral and stop in the blue bay by its doors.",
            85f,
            Pose.At(125f, 0.6f, 3.5f, 270f),
            CathedralBay,
            [Road(40f, 0f, 270f), Road(-75f, 0f, 270f), Road(-150f, 0f, 270f), Road(-225f, 0f, 315f)],
            new WalkSpec(CathedralBay + P(-2.2f, 0f, 0f), CathedralDoor, 4f, P(-216f, 3.5f, 26f), P(-221f, 5f, 50f)),
            [], null, null, SkyLook.Dusk),

        // Level index 6: the party waits on the Stadium's pitch; fly them to the City Hospital's roof.
        new(VehicleKind.Helicopter,
            "STADIUM LIFT",
            "Start the engine and fly to the Stadium: land on the pad in the middle of the pitch. When the party is aboard, take them to the helipad on the City Hospital's roof, where a light breeze blows: the windsock shows it.",
            190f,
            Pose.At(450f, 0.1f, -20f, 302f),
            StadiumPad,
            [Air(300f, 20f, 75f, 315f), Air(225f, 34f, 225f, 300f), Air(150f, 34f, 225f, 270f), Air(75f, 32f, 225f, 280f)],
            new WalkSpec(StadiumTunnel, StadiumPad + P(0f, 0f, -9f), 7f, P(52f, 5f, 244f), P(22f, 4f, 246f)),
            Party(StadiumPad, 0f, -1f),
            new PadSpec(HospitalRoof, 180f, Rooftop: true),
            Pose.At(37.5f, 60f, 400f, 180f), SkyLook.Noon,
            Wind: new WindSpec(270f, 2.5f, 1.5f, Seed: 7)),

        // Level index 7: fly the President to the harbour, where the ferry waits.
        new(VehicleKind.Helicopter,
            "FERRY CROSSING",
            "The President is aboard. Fly west over the bridge, down Fifth Avenue and along the South Road to the harbour, and land on the pad by the ferry. Keep clear of the cranes and the water.",
            150f,
            Pose.At(400f, 0.1f, -30f, 210f),
            HarbourPad,
            [Air(330f, 14f, -150f, 270f), Air(150f, 45f, -150f, 270f), Air(75f, 47f, -150f, 225f), Air(75f, 47f, -300f, 135f),
             Air(150f, 36f, -300f, 90f), Air(220f, 34f, -290f, 70f)],
            new WalkSpec(HarbourPad + P(3f, 0f, -2f), Gangway, 7f, P(236f, 4f, -262f), P(244f, 5f, -290f)),
            [], null, null, SkyLook.Morning),

        // Level index 8: the wedding party leaves the Cathedral; drive the President to the Stadium's gate.
        new(VehicleKind.Limousine,
            "WEDDING PARTY",
            "The President leaves the Cathedral. When he is aboard, drive north up First Avenue, east past Parliament and up Fourth Avenue, and park in the bay at the Stadium's gate.",
            100f,
            Pose.At(-228.5f, 0.6f, 28f, 0f),
            StadiumGate,
            [Road(-225f, 100f, 0f), Road(-225f, 150f, 45f), Road(-150f, 150f, 90f), Road(-75f, 150f, 90f), Road(0f, 150f, 45f), Road(0f, 219f, 45f), Road(40f, 225f, 90f)],
            new WalkSpec(CathedralDoor, P(-230.6f, 0f, 28f), 6f, P(-216f, 4f, 18f), P(-218f, 5f, 42f)),
            [], null,
            Pose.At(-300f, 50f, 300f, 135f), SkyLook.Noon,
            [new TrafficLane(P(-215f, 0f, 146.4f), P(-15f, 0f, 146.4f), 3, 8f)]),

        // Level index 9: from the Stadium to the City Hospital, in the rain.
        new(VehicleKind.Limousine,
            "HOSPITAL VISIT",
            "The President is aboard. Drive east, then down Sixth Avenue and back west along Fourth Street to the City Hospital; stop in the blue bay at its doors.",
            100f,
            Pose.At(60f, 0.6f, 221.5f, 90f),
            HospitalBay,
            [Road(150f, 225f, 135f), Road(150f, 150f, 180f), Road(150f, 75f, 180f), Road(150f, 0f, 225f), Road(75f, 0f, 270f), Road(0f, 0f, 315f)],
            new WalkSpec(HospitalBay + P(2.2f, 0f, 0f), HospitalDoor, 5f, P(-6f, 3.5f, 26f), P(-4f, 5f, 50f)),
            [], null, null, SkyLook.Overcast,
            [new TrafficLane(P(146.4f, 0f, 210f), P(146.4f, 0f, 15f), 3, 8f)]),

        // Level index 10: the party waits in Riverside Park; fly them to the roof of the National Bank, 70 m up.
        new(VehicleKind.Helicopter,
            "BANK ROOF",
            "Start the engine and fly to Riverside Park: land on the pad among the trees. When the party is aboard, climb to the helipad on top of the National Bank, the tallest tower by the river. A strong wind blows up there: watch the windsock, fly into the wind.",
            165f,
            Pose.At(420f, 0.1f, 24f, 270f),
            RiversidePad,
            [Air(330f, 30f, -60f, 225f), Air(225f, 34f, -150f, 240f), Air(150f, 30f, -160f, 260f)],
            new WalkSpec(RiversidePad + P(0f, 0f, -30f), RiversidePad + P(0f, 0f, -9f), 9f, P(126f, 4f, -210f), P(98f, 5f, -206f)),
            Party(RiversidePad, 0f, -1f),
            new PadSpec(BankRoof, 0f, Rooftop: true),
            Pose.At(112.5f, 60f, -330f, 0f), SkyLook.Sunset,
            Wind: new WindSpec(60f, 4.5f, 3f, Seed: 11)),

        // Level index 11: fly the President round the north of the city to the Stadium.
        new(VehicleKind.Helicopter,
            "CUP FINAL",
            "The President is aboard and the final kicks off soon. Fly north past the airfield, west along the North Road and land on the pad in the middle of the Stadium.",
            125f,
            Pose.At(450f, 0.1f, -20f, 336f),
            StadiumPad,
            [Air(375f, 24f, 150f, 345f), Air(400f, 34f, 300f, 300f), Air(225f, 34f, 300f, 270f), Air(150f, 34f, 300f, 270f), Air(80f, 30f, 290f, 250f)],
            new WalkSpec(StadiumPad + P(0f, 0f, -9f), StadiumTunnel, 7f, P(22f, 4f, 250f), P(52f, 5f, 244f)),
            [], null, null, SkyLook.Sunset),

        // Level index 12: the President steps off the ferry; drive him along the quay and across town to the Palace.
        new(VehicleKind.Limousine,
            "ROYAL AUDIENCE",
            "The President comes ashore at the harbour. Drive north along the quay (the river has no rail), west along Second Street past the Grand Hotel, and park at the Palace gates.",
            132f,
            Pose.At(228.5f, 0.6f, -275f, 0f),
            PalaceGate,
            [Road(225f, -225f, 0f), Road(225f, -150f, 315f), Road(150f, -150f, 270f), Road(0f, -150f, 270f), Road(-150f, -150f, 270f),
             Road(-225f, -150f, 225f), Road(-225f, -225f, 225f)],
            new WalkSpec(Gangway, P(230.6f, 0f, -275f), 12f, P(242f, 4f, -262f), P(240f, 5f, -290f)),
            [], null,
            Pose.At(300f, 45f, -330f, 315f), SkyLook.Morning,
            [new TrafficLane(P(210f, 0f, -146.4f), P(-210f, 0f, -146.4f), 4, 8f)]),

        // Level index 13: from the Palace through the middle of town to the Summit Centre, against the traffic.
        new(VehicleKind.Limousine,
            "SUMMIT RETURN",
            "The President is aboard. Drive east, then north up Fourth Avenue through the middle of the city, passing the slower traffic, and stop in the blue bay at the Summit Centre.",
            108f,
            Pose.At(-240f, 0.6f, -228.5f, 90f),
            SummitBay,
            [Road(-150f, -225f, 90f), Road(-75f, -225f, 90f), Road(0f, -225f, 45f), Road(0f, -150f, 0f), Road(0f, -75f, 0f), Road(0f, 0f, 0f),
             Road(0f, 75f, 0f), Road(0f, 150f, 45f), Road(75f, 150f, 90f)],
            new WalkSpec(SummitBay + P(0f, 0f, 2.2f), SummitDoor, 9f, P(98f, 3.5f, 162f), P(126f, 5f, 164f)),
            [], null, null, SkyLook.Noon,
            [new TrafficLane(P(3.6f, 0f, -210f), P(3.6f, 0f, 140f), 4, 9f), new TrafficLane(P(-215f, 0f, -228.6f), P(-12f, 0f, -228.6f), 2, 8f)]),

        // Level index 14: the party waits at the airfield by the President's aircraft; fly them to the Grand Hotel's roof.
        new(VehicleKind.Helicopter,
            "AIRFIELD TRANSFER",
            "Start the engine and hop north to the airfield: land on the pad by the President's aircraft. When the party is aboard, cross the city to the helipad on the Grand Hotel's roof. It is gusty up there: face into the wind as you come down.",
            150f,
            Pose.At(400f, 0.1f, -30f, 0f),
            AirfieldPad,
            [Air(420f, 25f, 80f, 0f), Air(430f, 30f, 160f, 0f), Air(405f, 25f, 240f, 340f)],
            new WalkSpec(AircraftStairs, AirfieldPad + P(9f, 0f, 0f), 13f, P(418f, 4f, 240f), P(414f, 5f, 270f)),
            Party(AirfieldPad, 1f, 0f),
            new PadSpec(HotelRoof, 270f, Rooftop: true),
            Pose.At(560f, 40f, 300f, 250f), SkyLook.Overcast,
            Wind: new WindSpec(200f, 5f, 3.5f, Seed: 15)),

        // Level index 15: fly the President across the city to the University's quad.
        new(VehicleKind.Helicopter,
            "GRADUATION DAY",
            "The President is aboard. Fly up the river to the Sixth Street bridge, then west along Sixth Street past the Summit Centre and Embassy Park, and land on the pad on the University's lawn.",
            115f,
            Pose.At(400f, 0.1f, -30f, 329f),
            UniversityPad,
            [Air(332f, 14f, 81f, 330f), Air(290f, 45f, 150f, 270f), Air(75f, 48f, 150f, 270f), Air(-75f, 48f, 150f, 270f), Air(-160f, 32f, 215f, 320f)],
            new WalkSpec(UniversityPad + P(0f, 0f, 4f), UniversityHall, 8f, P(-206f, 4f, 252f), P(-172f, 5f, 256f)),
            [], null, null, SkyLook.Noon),

        // Level index 16: a long drive from the University to the harbour gates, with traffic.
        new(VehicleKind.Limousine,
            "CROSSTOWN",
            "The President leaves the University. When he is aboard, drive the long way: down Third Avenue, east along Third Street and down the quay to the harbour gates. Mind the traffic and the river.",
            136f,
            Pose.At(-187.5f, 0.6f, 221.5f, 90f),
            HarbourGate,
            [Road(-150f, 225f, 90f), Road(-75f, 225f, 135f), Road(-75f, 150f, 180f), Road(-75f, 75f, 180f), Road(-75f, 0f, 180f), Road(-75f, -75f, 135f),
             Road(0f, -75f, 90f), Road(75f, -75f, 90f), Road(150f, -75f, 90f), Road(225f, -75f, 135f), Road(225f, -150f, 180f)],
            new WalkSpec(P(-187.5f, 0.16f, 234f), P(-187.5f, 0f, 223.7f), 5f, P(-176f, 4f, 236f), P(-200f, 4.5f, 236f)),
            [], null,
            Pose.At(-75f, 55f, 330f, 180f), SkyLook.Sunset,
            [new TrafficLane(P(-78.6f, 0f, 210f), P(-78.6f, 0f, -60f), 4, 9f), new TrafficLane(P(-60f, 0f, -78.6f), P(210f, 0f, -78.6f), 3, 8f)]),

        // Level index 17: at night, from the harbour up the quay and across the north of the city to the Embassy.
        new(VehicleKind.Limousine,
            "EMBASSY RECEPTION",
            "Night falls and the President is late for the Embassy's reception. Drive north up the quay (the river has no rail), west along Seventh Street past the Stadium, and stop in the blue bay at the Embassy.",
            111f,
            Pose.At(228.5f, 0.6f, -250f, 0f),
            EmbassyBay,
            [Road(225f, -150f, 0f), Road(225f, 0f, 0f), Road(225f, 150f, 0f), Road(225f, 225f, 315f), Road(150f, 225f, 270f), Road(75f, 225f, 270f),
             Road(0f, 225f, 270f), Road(-75f, 225f, 270f)],
            new WalkSpec(EmbassyBay + P(0f, 0f, 2.2f), EmbassyDoor, 9f, P(-126f, 3.5f, 236f), P(-98f, 5f, 238f)),
            [], null, null, SkyLook.Night,
            [new TrafficLane(P(228.6f, 0f, -140f), P(228.6f, 0f, 210f), 4, 10f), new TrafficLane(P(210f, 0f, 228.6f), P(-60f, 0f, 228.6f), 3, 8f)]),

        // Level index 18: the President flies himself in from the airfield to the National Bank's roof.
        new(VehicleKind.Helicopter,
            "TOP OF THE TOWN",
            "The President walks to the helicopter at the airfield. When he is aboard, start the engine, follow the rings over the river and set down in the glowing square on top of the National Bank. Gusts blow across the roof: turn into the wind.",
            85f,
            Pose.At(405f, 0.1f, 200f, 270f),
            BankRoof,
            [Air(330f, 40f, 150f, 270f), Air(250f, 60f, 150f, 270f), Air(225f, 78f, 187.5f, 300f)],
            new WalkSpec(AircraftStairs, P(406.5f, 0.1f, 203f), 12f, P(420f, 4f, 214f), P(396f, 5f, 214f)),
            [], null,
            Pose.At(300f, 95f, 260f, 240f), SkyLook.Sunset,
            Wind: new WindSpec(330f, 5f, 4f, Seed: 19)),

        // Level index 19: the final motorcade, from Parliament across the bridge to the airfield, where the President's helicopter lands.
        new(VehicleKind.Limousine,
            "LAST MOTORCADE",
            "The President is aboard for his last drive. Take him from Parliament east along Sixth Street, over the bridge and up to the airfield, and stop on the helipad where his helicopter lands.",
            96f,
            Pose.At(-146.5f, 0.6f, 100f, 0f),
            MarineOnePad,
            [Road(-150f, 150f, 45f), Road(-75f, 150f, 90f), Road(75f, 150f, 90f), Road(225f, 150f, 90f), Road(300f, 150f, 90f), Road(378f, 150f, 45f),
             Road(380f, 220f, 0f)],
            null,
            [], null, null, SkyLook.Sunset,
            [new TrafficLane(P(-140f, 0f, 146.4f), P(220f, 0f, 146.4f), 3, 9f)],
            OwnFinish: true),
    ]);
}
