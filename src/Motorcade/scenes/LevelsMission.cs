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
/// One level of the mission mode as data: the vehicle kind it is played with, its texts and time limit,
/// where the vehicle starts and where the level's finish or end marker goes, the checkpoint route, its walk
/// scene, and for helicopter pick-ups the waiting passengers and the drop-off pad. A news helicopter flies to
/// the first ring and hovers over it (at its own height). Adding a level is adding one of these to <see cref="MissionLevels.All"/>.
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
    Pose? Traffic);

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

    public static readonly IReadOnlyList<LevelSpec> All =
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
            Pose.At(400f, 0f, -30f, 270f),
            ParkPad,
            [
                new(P(290f, 14f, 0f), 315f, 9f), new(P(225f, 34f, 40f), 0f, 9f), new(P(225f, 34f, 150f), 315f, 9f),
                new(P(80f, 34f, 150f), 270f, 9f), new(P(-78f, 28f, 150f), 270f, 9f),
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
            Pose.At(420f, 0f, 24f, 222f),
            PalacePad,
            [
                new(P(290f, 14f, -40f), 240f, 9f), new(P(225f, 32f, -150f), 225f, 9f), new(P(40f, 32f, -150f), 270f, 9f),
                new(P(-150f, 32f, -150f), 270f, 9f), new(P(-225f, 25f, -150f), 250f, 9f),
            ],
            new WalkSpec(PalacePad + P(-3f, 0f, 0f), PalaceDoor, 12f, P(-246f, 4f, -178f), P(-252f, 6f, -160f)),
            [], null,
            Pose.At(330f, 62f, -260f, 270f)),
    ];
}
