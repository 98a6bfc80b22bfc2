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
/// The limousines of the game as a keyboard player feels them, each built as the mission scene builds it and
/// driven on a wide flat road with keys held or tapped (full axis values, as the keyboard gives). Every figure
/// is measured on the real car and checked against what a keyboard player needs; the measured value is written
/// to the test output.
/// </summary>
public sealed class LimousineHandlingTests(ITestOutputHelper output)
{
    private sealed class Drive : IDisposable
    {
        public readonly GameEngine E;
        public readonly CarController Car;
        public float Dt = TestEngines.Frame;

        public Drive(int vehicle)
        {
            CarController? car = null;
            var tuning = VehicleCatalog.All[vehicle].Car!;
            E = TestEngines.WithScene(en =>
            {
                var road = en.CreateObject("road");
                road.Transform.Position = new Vector3(0f, -0.5f, 0f);
                road.Add<BoxCollider>(c => c.Size = new Vector3(4000f, 1f, 4000f));
                car = CarPresets.Create(en, "limousine", tuning, new Vector3(0f, tuning.WheelRadius + tuning.WheelDrop, 0f), Quaternion.Identity);
                car.CanControlAtStart = true;
            });
            Car = car!;
            Keys(0f, 0f);
            Seconds(1.5f);
        }

        public float Time;

        public void Keys(float vertical, float horizontal)
        {
            E.Input.SetAxis("Vertical", InputSource.Keyboard, vertical);
            E.Input.SetAxis("Horizontal", InputSource.Keyboard, horizontal);
        }

        /// <summary>Runs frames for a while; stops early (returning true) when the condition holds.</summary>
        public bool Seconds(float seconds, Func<bool>? until = null)
        {
            int frames = (int)float.Round(seconds / Dt);
            for (int i = 0; i < frames; i++)
            {
                if (until?.Invoke() == true) return true;
                E.Step(Dt);
                Time += Dt;
            }
            return until?.Invoke() == true;
        }

        /// <summary>Full throttle until the speed, then a light throttle law holding it for a second.</summary>
        public void Reach(float kmh)
        {
            Keys(1f, 0f);
            Assert.True(Seconds(20f, () => Car.ForwardSpeed >= kmh), $"never reached {kmh} km/h");
            for (int i = 0; i < 60; i++)
            {
                Keys(Math.Clamp((kmh - Car.ForwardSpeed) * 0.5f, -1f, 1f), 0f);
                E.Step(Dt);
            }
        }

        public float SteerAngle => Car.Wheels[0].SteerAngle;
        public Vector3 Position => Car.Transform.Position;
        public void Dispose() => E.Dispose();
    }

    public static TheoryData<string, int> Figures()
    {
        var rows = new TheoryData<string, int>();
        foreach (var f in new[] { "to 20 km/h", "dead time", "full lock", "back to centre", "lock at 60 / at 10", "tap at 40", "heading change of a tap at 40", "coast from 40",
                     "brake from 50", "roll at 40", "turn radius at 10", "turn radius at 40", "turn radius at 60", "full lock at 50", "slide at 80" })
            for (int v = 0; v < VehicleCatalog.LimousineCount; v++)
                rows.Add(f, v);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Figures))]
    public void Figure(string figure, int vehicle)
    {
        using var d = new Drive(vehicle);
        var (value, unit, ok, need) = Measure(d, figure);
        output.WriteLine($"{VehicleCatalog.All[vehicle].Name}: {figure} = {value:0.00} {unit} (needs {need})");
        Assert.True(ok, $"{VehicleCatalog.All[vehicle].Name}: {figure} = {value:0.00} {unit}, needs {need}");
    }

    /// <summary>The same held keys over ten seconds: throttle, a right turn, a coast, a left turn, the brake.</summary>
    private static (float Vertical, float Horizontal) Script(float t) =>
        t < 3f ? (1f, 0f) : t < 5f ? (0.6f, 1f) : t < 6f ? (0f, 0f) : t < 8f ? (0.6f, -1f) : (-1f, 0f);

    [Theory]
    [InlineData(0, 20)]
    [InlineData(0, 30)]
    [InlineData(3, 20)]
    [InlineData(3, 30)]
    public void SameKeys_SamePath_AtEveryFrameRate(int vehicle, int fps)
    {
        Vector3 Path(int framesPerSecond, List<Vector3> trace)
        {
            using var d = new Drive(vehicle);
            d.Dt = 1f / framesPerSecond;
            for (int i = 0; i < 10 * framesPerSecond; i++)
            {
                var (v, h) = Script(i * d.Dt);
                d.Keys(v, h);
                d.E.Step(d.Dt);
                if ((i + 1) % (framesPerSecond / 10) == 0) trace.Add(d.Position);
            }
            return d.Position;
        }
        var reference = new List<Vector3>();
        var other = new List<Vector3>();
        Path(60, reference);
        Path(fps, other);
        float worst = 0f;
        for (int i = 0; i < reference.Count; i++) worst = float.Max(worst, Vector3.Distance(reference[i], other[i]));
        output.WriteLine($"{VehicleCatalog.All[vehicle].Name}: {fps} fps against 60 fps, furthest apart {worst:0.000} m over 10 s (travelled to {reference[^1]})");
        Assert.True(worst < 0.5f, $"{fps} fps drifts {worst:0.000} m from the 60 fps path");
    }

    private static (float, string, bool, string) Measure(Drive d, string figure)
    {
        var car = d.Car;
        switch (figure)
        {
            case "to 20 km/h":
            {
                d.Keys(1f, 0f);
                float start = d.Time;
                d.Seconds(10f, () => car.ForwardSpeed >= 20f);
                float t = d.Time - start;
                return (t, "s", t <= 2f, "at most 2 s");
            }
            case "dead time":
            {
                d.Keys(1f, 0f);
                d.Seconds(0.3f);
                return (car.ForwardSpeed, "km/h after 0.3 s", car.ForwardSpeed >= 2f, "at least 2 km/h");
            }
            case "full lock":
            {
                d.Reach(20f);
                d.Keys(0.2f, 1f);
                var angles = new List<float>();
                for (int i = 0; i < 90; i++) { d.E.Step(d.Dt); angles.Add(d.SteerAngle); }
                // The lock it settles at, then how long it took from the key press to come within 5 % of it.
                float settled = angles[^1];
                int k = angles.FindIndex(a => a >= 0.95f * settled);
                float t = (k + 1) * d.Dt;
                return (t, "s", settled > 5f && t <= 0.3f, "at most 0.3 s");
            }
            case "full lock at 50":
            {
                // At speed the wheels turn out more slowly, so a tap only nudges the car; a held key still gets
                // the whole lock of that speed, a little later.
                d.Reach(50f);
                d.Keys(0.4f, 1f);
                var angles = new List<float>();
                for (int i = 0; i < 90; i++) { d.E.Step(d.Dt); angles.Add(d.SteerAngle); }
                float settled = angles[^1];
                int k = angles.FindIndex(a => a >= 0.95f * settled);
                float t = (k + 1) * d.Dt;
                return (t, $"s to {settled:0.0} degrees", settled > 5f && t <= 0.6f, "at most 0.6 s to a lock over 5 degrees");
            }
            case "slide at 80":
            {
                // A key held through a long bend at 80 km/h: the car follows its wheels instead of spinning out.
                d.Reach(80f);
                float worst = 0f;
                for (int i = 0; i < 180; i++)
                {
                    d.Keys(Math.Clamp((80f - car.ForwardSpeed) * 0.5f, -1f, 1f), 1f);
                    d.E.Step(d.Dt);
                    var v = car.Body!.Velocity; v.Y = 0f;
                    var f = car.Transform.Forward; f.Y = 0f;
                    if (v.Length() < 1f) continue;
                    float angle = float.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(v), Vector3.Normalize(f)), -1f, 1f)) * 180f / float.Pi;
                    worst = float.Max(worst, angle);
                }
                return (worst, "degrees between heading and travel", worst < 8f, "under 8 degrees");
            }
            case "back to centre":
            {
                d.Reach(20f);
                d.Keys(0.2f, 1f);
                d.Seconds(1f);
                d.Keys(0.2f, 0f);
                float start = d.Time;
                d.Seconds(3f, () => float.Abs(d.SteerAngle) < 0.5f);
                float t = d.Time - start;
                return (t, "s", t <= 0.3f, "at most 0.3 s");
            }
            case "lock at 60 / at 10":
            {
                d.Reach(10f);
                d.Keys(0.1f, 1f);
                d.Seconds(1f);
                float low = d.SteerAngle;
                d.Keys(1f, 0f);
                d.Seconds(0.6f);
                d.Reach(60f);
                d.Keys(0.2f, 1f);
                d.Seconds(0.6f);
                float high = d.SteerAngle;
                float ratio = high / low;
                return (ratio, "", ratio < 0.5f && ratio > 0.05f, "below a half, above nothing");
            }
            case "tap at 40":
            case "heading change of a tap at 40":
            {
                d.Reach(40f);
                var line = car.Transform.Forward; line.Y = 0f; line = Vector3.Normalize(line);
                var from = d.Position;
                d.Keys(0.3f, -1f);
                d.Seconds(0.25f);
                d.Keys(0.3f, 0f);
                // The nudge a tap gives: where the car is a second after the key is let go.
                d.Seconds(1f);
                if (figure != "tap at 40")
                {
                    var now = car.Transform.Forward; now.Y = 0f; now = Vector3.Normalize(now);
                    float turned = float.Acos(Math.Clamp(Vector3.Dot(now, line), -1f, 1f)) * 180f / float.Pi;
                    return (turned, "degrees", turned < 5f, "under 5 degrees");
                }
                var moved = d.Position - from;
                var side = moved - line * Vector3.Dot(moved, line); side.Y = 0f;
                float m = side.Length();
                return (m, "m sideways 1 s after the key is let go", m < 1f, "under 1 m");
            }
            case "coast from 40":
            {
                d.Reach(40f);
                d.Keys(0f, 0f);
                float start = d.Time;
                d.Seconds(30f, () => car.ForwardSpeed < 1f);
                float t = d.Time - start;
                return (t, "s", t <= 6.5f && t >= 3f, "about 6 s (3 to 6.5 s)");
            }
            case "brake from 50":
            {
                d.Reach(50f);
                var from = d.Position;
                d.Keys(-1f, 0f);
                d.Seconds(10f, () => car.ForwardSpeed < 0.5f);
                float m = Vector3.Distance(from, d.Position);
                return (m, "m", m <= 15f, "at most 15 m");
            }
            case "roll at 40":
            {
                d.Reach(40f);
                float worst = 0f;
                for (int i = 0; i < 180; i++)
                {
                    d.Keys(Math.Clamp((40f - car.ForwardSpeed) * 0.5f, -1f, 1f), 1f);
                    d.E.Step(d.Dt);
                    var up = car.Transform.Up;
                    var right = car.Transform.Right;
                    float roll = float.Asin(Math.Clamp(Vector3.Dot(right, new Vector3(0f, 1f, 0f)), -1f, 1f)) * 180f / float.Pi;
                    worst = float.Max(worst, float.Abs(roll));
                    Assert.True(up.Y > 0.9f, "the car tipped");
                }
                return (worst, "degrees", worst < 4f, "under 4 degrees");
            }
            case "turn radius at 10":
            case "turn radius at 40":
            case "turn radius at 60":
            {
                // A key held through a corner at a steady speed: the radius the car settles on. A keyboard player
                // turns into a side street at a crawl, takes a junction at 40 and follows a bend at 60.
                float kmh = float.Parse(figure["turn radius at ".Length..], System.Globalization.CultureInfo.InvariantCulture);
                float need = kmh switch { 10f => 9f, 40f => 25f, _ => 60f };
                d.Reach(kmh);
                for (int i = 0; i < 240; i++)
                {
                    d.Keys(Math.Clamp((kmh - car.ForwardSpeed) * 0.5f, -1f, 1f), 1f);
                    d.E.Step(d.Dt);
                }
                float yawRate = float.Abs(car.Body!.AngularVelocity.Y);
                float r = (car.ForwardSpeed / 3.6f) / float.Max(1e-3f, yawRate);
                return (r, $"m at {car.ForwardSpeed:0} km/h", r <= need, $"at most {need} m");
            }
        }
        throw new ArgumentException(figure);
    }
}
