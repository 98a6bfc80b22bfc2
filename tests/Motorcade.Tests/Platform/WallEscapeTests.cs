using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Input;
using Motorcade.Engine.Physics;
using Motorcade.Platform.Vehicles;
using Motorcade.Scenes;
using Motorcade.Tests.Support;
using Xunit.Abstractions;

namespace Motorcade.Tests.Platform;

/// <summary>
/// A limousine run onto the pavement into a building, as a player who drives badly does it: the town's street edge
/// (a 16 cm pavement from the kerb, a building's face 4 m back with a corner, a lamp post on the pavement), the car
/// driven in with W held (at speed with the steering key held into the building too, so the curve control and the
/// yaw control are at work), kept pressed against the building, then driven out. However it hit, the player is
/// never trapped: reverse, reverse with either steering key, and W with the key away from the building all get the
/// car clear, and the speedometer shows how fast the car's body moves, not how fast anything spins.
/// </summary>
public sealed class WallEscapeTests(ITestOutputHelper output)
{
    private const float Kerb = 7f, Wall = 11f, Corner = 0f;
    /// <summary>Degrees to the face up to which W alone must get a car going again along the building.</summary>
    private const float GlancingLimit = 20f;
    private static readonly Vector3 LampAt = new(Kerb + 3.1f, 0.16f, Corner - 32f);

    /// <summary>Metres the car must get from where it came to rest within <see cref="EscapeSeconds"/>.</summary>
    private const float EscapeMetres = 3f;
    /// <summary>
    /// The same with a steering key held while reversing: the key that swings the tail into the building scrapes the
    /// car out along the face more slowly (the steered front tyres cannot follow their arc), but it must still get out.
    /// </summary>
    private const float SteeredEscapeMetres = 2f;
    private const float EscapeSeconds = 3.5f;

    public static TheoryData<int, float, float, string> Cases()
    {
        var rows = new TheoryData<int, float, float, string>();
        for (int v = 0; v < VehicleCatalog.LimousineCount; v++)
            foreach (float angle in new[] { 10f, 30f, 60f, 90f })
                foreach (float kmh in new[] { 10f, 30f, 50f })
                    foreach (var target in new[] { "face", "corner", "lamp" })
                        rows.Add(v, angle, kmh, target);
        return rows;
    }

    private sealed class Street : IDisposable
    {
        public readonly GameEngine E;
        public readonly CarController Car;

        public Street(int vehicle)
        {
            var tuning = VehicleCatalog.All[vehicle].Car!;
            CarController? car = null;
            E = TestEngines.WithScene(en =>
            {
                var road = en.CreateObject("Road");
                road.Transform.Position = new Vector3(0f, -0.5f, 0f);
                road.Add<BoxCollider>(c => c.Size = new Vector3(400f, 1f, 400f));
                // The pavement: a 16 cm slab from the kerb line back, as the town lays it.
                var walk = en.CreateObject("Sidewalk");
                walk.Transform.Position = new Vector3(Kerb + 30f, 0.08f, 0f);
                walk.Add<BoxCollider>(c => c.Size = new Vector3(60f, 0.16f, 200f));
                // A building standing at the back of the pavement, its corner at z = 0 (it runs on towards +z).
                var b = en.CreateObject("Building");
                b.Transform.Position = new Vector3(Wall + 12f, 0.16f + 12f, Corner + 30f);
                b.Add<BoxCollider>(c => c.Size = new Vector3(24f, 24f, 60f));
                // A lamp post on the pavement well short of the corner, 3.1 m back from the kerb as the town sets them.
                var lamp = en.CreateObject("Lamp");
                lamp.Transform.Position = LampAt;
                lamp.Add<BoxCollider>(c => { c.Size = new Vector3(0.25f, 7f, 0.25f); c.Center = new Vector3(0f, 3.5f, 0f); });
                car = CarPresets.Create(en, "Limousine", tuning, new Vector3(-20f, tuning.WheelRadius + tuning.WheelDrop, 0f), Quaternion.Identity);
                car.CanControlAtStart = true;
            });
            Car = car!;
            E.Steps(20);
        }

        public void Keys(float vertical, float horizontal)
        {
            E.Input.SetAxis("Vertical", InputSource.Keyboard, vertical);
            E.Input.SetAxis("Horizontal", InputSource.Keyboard, horizontal);
        }

        public Vector3 Position => Car.Transform.Position;

        /// <summary>Frames for a while with the keys held; returns the most the car got from where it started.</summary>
        public float Hold(float vertical, float horizontal, float seconds)
        {
            Keys(vertical, horizontal);
            var from = Position;
            float most = 0f;
            for (int i = 0; i < (int)(seconds * 60f); i++)
            {
                E.Step(TestEngines.Frame);
                most = float.Max(most, Flat(Position - from));
            }
            return most;
        }

        public void Dispose() => E.Dispose();
    }

    private static float Flat(Vector3 v) => float.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>
    /// Places the car on the road heading at the building (angle 90 = square on), rolling at the speed, the aim point on
    /// the face 6 m past the corner, 1 m short of the corner's edge or on the lamp post, and drives it in with W held
    /// over the kerb; from 30 km/h the
    /// steering key is held towards the building over the last metres, as a player turning too late does.
    /// </summary>
    private static void DriveIn(Street s, float angle, float kmh, string target)
    {
        float a = angle * float.Pi / 180f;
        var dir = new Vector3(float.Sin(a), 0f, float.Cos(a));
        var aim = target switch
        {
            "corner" => new Vector3(Wall, 0f, Corner + 1f),
            "lamp" => new Vector3(LampAt.X, 0f, LampAt.Z),
            _ => new Vector3(Wall, 0f, Corner + 6f),
        };
        var start = aim - dir * 10f;
        start.Y = s.Car.Transform.Position.Y;
        s.Car.FuelTankLevel = s.Car.FuelTankCapacity;
        s.Car.StartEngine();
        s.Car.Place(start, Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), a));
        s.Car.Body!.Velocity = dir * (kmh / 3.6f);
        // Rightwards (towards +x, the building) is the steering key's positive side.
        s.Hold(1f, kmh >= 30f ? 1f : 0f, 1.5f);
        // Pressed against the building with W for a while, as a player does before giving up on going forwards.
        s.Hold(1f, 0f, 1.5f);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reverse_GetsTheCarOut(int vehicle, float angle, float kmh, string target)
    {
        using var s = new Street(vehicle);
        var name = VehicleCatalog.All[vehicle].Name;
        var results = new List<string>();
        bool ok = true;
        foreach (float steer in new[] { 0f, -1f, 1f })
        {
            DriveIn(s, angle, kmh, target);
            // The speedometer while pressed in with W: the body's speed over the last tenth of a second (five physics
            // steps), whatever the wheels do.
            s.Hold(1f, 0f, 0.4f);
            var before = s.Position;
            s.Hold(1f, 0f, 0.1f);
            float real = Flat(s.Position - before) / 0.1f * 3.6f;
            float shown = float.Abs(s.Car.ForwardSpeed);
            bool gauge = float.Abs(shown - real) <= 1.5f;
            // S: the brakes stop a car still scraping along, then it reverses, with or without a steering key.
            s.Keys(-1f, steer);
            for (int i = 0; i < 180 && s.Car.ForwardSpeed > 0.3f; i++) s.E.Step(TestEngines.Frame);
            var rest = s.Position;
            float back = s.Hold(-1f, steer, EscapeSeconds);
            ok &= gauge && back >= (steer == 0f ? EscapeMetres : SteeredEscapeMetres);
            results.Add($"S{(steer < 0 ? "+A" : steer > 0 ? "+D" : "")} from {rest.X:0.0},{rest.Z:0.0}: {back:0.0} m (gauge {shown:0.0} km/h, body {real:0.0} km/h)");
        }
        output.WriteLine($"{name} {angle}° {kmh} km/h at the {target}: " + string.Join("; ", results));
        Assert.True(ok, $"{name} {angle}° {kmh} km/h at the {target}: " + string.Join("; ", results) + $"; needs {EscapeMetres} m ({SteeredEscapeMetres} m with a key) from rest within {EscapeSeconds} s and a gauge within 1.5 km/h of the body");
    }

    public static TheoryData<int, float, float, string> Glancing()
    {
        var rows = new TheoryData<int, float, float, string>();
        for (int v = 0; v < VehicleCatalog.LimousineCount; v++)
            foreach (float kmh in new[] { 10f, 20f, 30f, 40f, 50f })
                foreach (float angle in new[] { 10f, 15f, 20f, 25f, 30f })
                    foreach (var keys in new[] { "W", "W+A" })
                        rows.Add(v, angle, kmh, keys);
        return rows;
    }

    /// <summary>
    /// A glancing hit on the building's face: with the key away from the building the car turns off the face and drives
    /// on; with W alone a car that came to rest nosed in at no more than <see cref="GlancingLimit"/> to the face turns
    /// along it as the wall pushes it and drives on, rather than staying nosed into the wall at a crawl. (Nosed in more
    /// steeply, the front tyres hold the nose against the wall's push with the wheels straight: reverse or a steering
    /// key gets it out.)
    /// </summary>
    [Theory]
    [MemberData(nameof(Glancing))]
    public void Forward_AfterAGlancingHit_DrivesOn(int vehicle, float angle, float kmh, string keys)
    {
        using var s = new Street(vehicle);
        var name = VehicleCatalog.All[vehicle].Name;
        DriveIn(s, angle, kmh, "face");
        var stuck = s.Position;
        var f = s.Car.Transform.Forward;
        // Degrees between the car's heading and the face (which runs along z).
        float nosedIn = float.Atan2(float.Abs(f.X), float.Abs(f.Z)) * 180f / float.Pi;
        float got = s.Hold(1f, keys == "W+A" ? -1f : 0f, EscapeSeconds);
        bool needed = keys == "W+A" || nosedIn <= GlancingLimit;
        output.WriteLine($"{name} {angle}° {kmh} km/h, {keys} from {stuck.X:0.0},{stuck.Z:0.0} nosed in at {nosedIn:0}°: {got:0.0} m");
        Assert.True(!needed || got >= EscapeMetres, $"{name} {angle}° {kmh} km/h: {keys} from {stuck.X:0.0},{stuck.Z:0.0}, nosed in at {nosedIn:0}°, got {got:0.0} m, needs {EscapeMetres} m within {EscapeSeconds} s");
    }
}
