using System.Numerics;

namespace Motorcade.Art;

/// <summary>
/// The layout of the mission city, in metres: a grid of avenues (running along Z) and streets (along X),
/// a river along the east side with two bridges, and the heliport on the far bank. Levels place their
/// routes, pads and props on these lines; the city builder draws them.
/// </summary>
public static class CityPlan
{
    public const float RoadWidth = 14f;
    public const float Pitch = 75f;
    public const float Sidewalk = 4f;
    public const int AvenueCount = 8;
    public const int StreetCount = 9;
    public const float FirstAvenue = -300f;
    public const float FirstStreet = -300f;

    /// <summary>West quay of the river, east quay, and the river bed's depth.</summary>
    public const float RiverWest = 262f, RiverEast = 330f, RiverBed = -7f, WaterLevel = -1.6f;
    public const float CityNorth = 340f, CitySouth = -340f;
    public const float WestEdge = -345f, EastEdge = 560f;

    /// <summary>Streets carried over the river by bridges (their indices).</summary>
    public static readonly int[] BridgeStreets = [2, 6];

    /// <summary>The x of avenue i (0 = westmost).</summary>
    public static float Avenue(int i) => FirstAvenue + i * Pitch;

    /// <summary>The z of street j (0 = southmost).</summary>
    public static float Street(int j) => FirstStreet + j * Pitch;

    /// <summary>The point where avenue i crosses street j, at road level.</summary>
    public static Vector3 Corner(int avenue, int street) => new(Avenue(avenue), 0f, Street(street));

    /// <summary>The middle of the block north-east of the crossing of avenue i and street j.</summary>
    public static Vector3 Block(int avenue, int street) => new(Avenue(avenue) + Pitch / 2f, 0f, Street(street) + Pitch / 2f);

    /// <summary>Side of a block between roads.</summary>
    public const float BlockSize = Pitch - RoadWidth;

    /// <summary>The harbour takes the promenade south of this line (z), between the quay avenue and the river.</summary>
    public const float HarbourNorth = -236f;

    /// <summary>The airfield on the east bank, north of the heliport: its runway's centre line (x) and its southern end (z).</summary>
    public const float RunwayX = 505f, AirfieldSouth = 110f;

    /// <summary>Roof heights of the landmarks with a rooftop helipad (the pad itself belongs to a level).</summary>
    public const float TowerRoof = 48f, HospitalRoof = 28f, BankRoof = 70f, HotelRoof = 62f;

    /// <summary>Centre of the heliport on the east bank.</summary>
    public static readonly Vector3 Heliport = new(420f, 0f, 0f);
}
