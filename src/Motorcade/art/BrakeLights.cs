using Motorcade.Engine;
using Motorcade.Engine.Rendering;
using Motorcade.Platform.Vehicles;

namespace Motorcade.Art;

/// <summary>
/// The limousine's tail lamps: dark red while the car rolls on or stands, glowing while the driver brakes or
/// drives backwards, or while the curve control slows the car for a corner. Reads the car controller's brake and throttle as they stand each frame and changes
/// nothing of them; a model with no car controller (the showroom's) keeps its lamps dark.
/// </summary>
public sealed class BrakeLights : Behaviour
{
    public static readonly Rgba Lit = new(255, 34, 40);
    public static readonly Rgba Dark = new(96, 14, 18);
    /// <summary>Brake or reverse throttle below this share leaves the lamps dark (a pad that only rests on the pedal).</summary>
    public const float Threshold = 0.05f;

    public MeshRenderer[] Lamps = [];
    /// <summary>The car whose pedals light the lamps; found on the nearest ancestor with one when not set.</summary>
    public CarController? Car;

    private bool _lit = true;

    /// <summary>Whether the lamps glow now.</summary>
    public bool IsLit => _lit;

    /// <summary>Whether a car with these pedals shows its brake lights: braking, throttle in reverse, or the curve control braking for a corner.</summary>
    public static bool ShouldLight(CarController? car) =>
        car is not null && (car.BrakeInput > Threshold || car.FuelInput < -Threshold || car.CurveControlBraking);

    protected override void OnFirstFrame()
    {
        if (Car is null)
        {
            for (var t = Transform.Parent; t is not null && Car is null; t = t.Parent) Car = t.Owner.Get<CarController>();
        }
        Show(ShouldLight(Car.OrNone()));
    }

    protected override void OnFrame() => Show(ShouldLight(Car.OrNone()));

    private void Show(bool lit)
    {
        if (lit == _lit) return;
        _lit = lit;
        for (int i = 0; i < Lamps.Length; i++)
        {
            var lamp = Lamps[i];
            if (!lamp.IsLive()) continue;
            lamp.Color = lit ? Lit : Dark;
            lamp.Emissive = lit;
        }
    }
}
