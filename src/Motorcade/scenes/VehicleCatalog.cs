using Motorcade.Art;
using Motorcade.Engine.Rendering;
using Motorcade.Platform.Vehicles;

namespace Motorcade.Scenes;

public enum VehicleKind { Limousine, Helicopter }

/// <summary>How a helicopter flies: the flight model's numbers and its size.</summary>
public sealed record HeliHandling(
    float Turn, float ClimbRate, float MinClimbRate, float MaxClimbRate, float MaxSpeed, float Deceleration,
    float TrimRate, float EffectiveHeight, float Mass, float Size);

/// <summary>
/// One vehicle the player can own: its vehicle index (0–4 limousines, 5 and up helicopters), name, price in
/// coins, paint, and handling. The shop sells these and the mission scene builds them.
/// </summary>
public sealed record VehicleSpec(
    int Index, string Name, VehicleKind Kind, int Price, Livery Livery, string Blurb,
    CarTuning? Car, HeliHandling? Heli, float CameraDistance, float CameraHeight)
{
    /// <summary>Top speed as a share of the fastest vehicle of its kind (for the shop's bars).</summary>
    public float Speed01 => Kind == VehicleKind.Limousine
        ? Car!.MaxSpeed / 130f
        : Heli!.MaxSpeed / 36f;

    /// <summary>Agility as a share of the nimblest vehicle of its kind (for the shop's bars).</summary>
    public float Handling01 => Kind == VehicleKind.Limousine
        ? Math.Clamp(Car!.TyreGrip * 1800f / Car.Mass, 0f, 1f)
        : Math.Clamp(Heli!.Turn / 60f, 0f, 1f);
}

/// <summary>The vehicle list of the game, in vehicle-index order.</summary>
public static class VehicleCatalog
{
    public const int FirstHelicopter = 5;

    private static CarTuning Limo(float mass, float torque, float maxSpeed, float grip, float steer) => CarTuning.Limousine with
    {
        Mass = mass, EngineTorque = torque, MaxSpeed = maxSpeed, TyreGrip = grip, SteeringAngle = steer,
    };

    public static readonly IReadOnlyList<VehicleSpec> All =
    [
        new(0, "Sovereign", VehicleKind.Limousine, 0,
            new Livery(new Rgba(22, 22, 26), new Rgba(14, 14, 16), new Rgba(210, 30, 40)),
            "The classic black state car: steady and forgiving.",
            Limo(2400f, 2800f, 100f, 1.05f, 35f), null, 9f, 3.2f),
        new(1, "Ambassador", VehicleKind.Limousine, 2500,
            new Livery(new Rgba(236, 236, 232), new Rgba(200, 200, 196), new Rgba(30, 90, 200)),
            "Pearl white, light on its feet for a long car.",
            Limo(2200f, 3000f, 110f, 1.1f, 36f), null, 9f, 3.2f),
        new(2, "Diplomat", VehicleKind.Limousine, 6000,
            new Livery(new Rgba(160, 166, 176), new Rgba(110, 114, 124), new Rgba(240, 190, 40)),
            "Silver and quick: more engine, sharper steering.",
            Limo(2300f, 3600f, 120f, 1.12f, 38f), null, 9.5f, 3.3f),
        new(3, "Regent", VehicleKind.Limousine, 12000,
            new Livery(new Rgba(18, 30, 70), new Rgba(12, 20, 46), new Rgba(220, 220, 230)),
            "Midnight blue armoured car: heavy, planted, strong.",
            Limo(2900f, 4200f, 115f, 1.15f, 34f), null, 10f, 3.5f),
        new(4, "Consul", VehicleKind.Limousine, 20000,
            new Livery(new Rgba(110, 16, 30), new Rgba(70, 10, 20), new Rgba(240, 200, 90)),
            "Burgundy flagship: the fastest and the grippiest.",
            Limo(2350f, 4400f, 130f, 1.2f, 38f), null, 10f, 3.4f),
        new(5, "Skylark", VehicleKind.Helicopter, 0,
            new Livery(new Rgba(210, 36, 40), new Rgba(240, 240, 240), new Rgba(255, 200, 40)),
            "A light utility helicopter: gentle and easy to land.",
            null, new HeliHandling(45f, 10f, 5f, 16f, 28f, 8f, 6f, 120f, 1400f, 1f), 22f, 8f),
        new(6, "Falcon", VehicleKind.Helicopter, 8000,
            new Livery(new Rgba(24, 40, 90), new Rgba(150, 156, 170), new Rgba(80, 200, 255)),
            "Fast twin-engine transport with a brisk climb.",
            null, new HeliHandling(50f, 13f, 6f, 20f, 33f, 10f, 8f, 140f, 1800f, 1.1f), 24f, 8.5f),
        new(7, "Monarch", VehicleKind.Helicopter, 16000,
            new Livery(new Rgba(20, 20, 22), new Rgba(230, 180, 40), new Rgba(230, 180, 40)),
            "The presidential helicopter: big, quick and agile.",
            null, new HeliHandling(58f, 14f, 7f, 22f, 36f, 12f, 9f, 160f, 2400f, 1.2f), 26f, 9f),
    ];

    public static int Count => All.Count;
    public static int LimousineCount => FirstHelicopter;
    public static int HelicopterCount => All.Count - FirstHelicopter;

    /// <summary>The vehicle with that index; none outside the list.</summary>
    public static VehicleSpec? Get(int index) => index >= 0 && index < All.Count ? All[index] : null;

    public static bool IsHelicopter(int index) => index >= FirstHelicopter;
}
