using System.Numerics;
using Motorcade.Art;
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
        public readonly CarFollowCamera Camera;
        public float Dt = TestEngines.Frame;
        public readonly int Vehicle;

        public Drive(int vehicle)
        {
            Vehicle = vehicle;
            CarController? car = null;
            CarFollowCamera? camera = null;
            var tuning = VehicleCatalog.All[vehicle].Car!;
            E = TestEngines.WithScene(en =>
            {
                var road = en.CreateObject("road");
                road.Transform.Position = new Vector3(0f, -0.5f, 0f);
                road.Add<BoxCollider>(c => c.Size = new Vector3(4000f, 1f, 4000f));
                car = CarPresets.Create(en, "limousine", tuning, new Vector3(0f, tuning.WheelRadius + tuning.WheelDrop, 0f), Quaternion.Identity);
                car.CanControlAtStart = true;
                // The chase camera as the mission sets it up for this vehicle.
                var spec = VehicleCatalog.All[vehicle];
                camera = en.CreateObject("CarCamera").Add<CarFollowCamera>(f =>
                {
                    MainScene.ChaseCamera(f);
                    f.TargetCar = car;
                    f.Distance = spec.CameraDistance;
                    f.Height = spec.CameraHeight;
                });
            });
            Car = car!;
            Camera = camera!;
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
        foreach (var f in new[] { "to 20 km/h", "dead time", "full lock", "back to centre", "lock at 60 / at 10", "tap at 40", "heading change of a tap at 40", "heading change of a tap at 25", "coast from 40",
                     "brake from 50", "roll at 40", "turn radius at 10", "turn radius at 40", "turn radius at 60", "full lock at 50", "slide at 80",
                     "corner at 30", "corner at 35", "corner at 45", "settle after a turn at 50", "settle after a turn at 80",
                     "camera in a corner at 35", "camera in a corner at 45", "camera in a steady turn at 60" })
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

    private static Vector3 Flat(Vector3 v) { v.Y = 0f; return Vector3.Normalize(v); }

    private static float Yaw(CarController car)
    {
        var f = car.Transform.Forward;
        return float.Atan2(f.X, f.Z) * 180f / float.Pi;
    }

    /// <summary>Degrees between the car's heading and the way it travels (0 when the tyres do not slide).</summary>
    private static float SlideAngle(CarController car)
    {
        var v = car.Body!.Velocity; v.Y = 0f;
        if (v.Length() < 1f) return 0f;
        return float.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(v), Flat(car.Transform.Forward)), -1f, 1f)) * 180f / float.Pi;
    }

    /// <summary>
    /// A 90 degree corner into a crossing street of the city's width, taken as a new player takes it: W held all the
    /// way, the steering key pressed when the car's nose reaches the near kerb of the crossing street, and let go once
    /// the car has turned 85 degrees. Returns how far the car's body reaches past the crossing street's middle (the far
    /// kerb is half a street away), whether it cut the inner corner's pavement, and the speed and heading at the end.
    /// </summary>
    [ThreadStatic] private static float CameraLag;

    /// <summary>Degrees the chase camera's view is turned behind the car's heading (negative: ahead, into the turn).</summary>
    private static float CameraBehind(Drive d)
    {
        var f = d.Camera.Transform.Forward;
        float cam = float.Atan2(f.X, f.Z) * 180f / float.Pi;
        float turn = d.Car.Body!.AngularVelocity.Y;
        float behind = Motorcade.Mission.MissionMath.DeltaAngle(cam, Yaw(d.Car));
        return turn < 0f ? -behind : behind;
    }

    private static (float Far, float Inner, float Kmh, float Heading, float LaneError) Corner(Drive d, float kmh, float horizontal)
    {
        var car = d.Car;
        var tuning = VehicleCatalog.All[d.Vehicle].Car!;
        d.Reach(kmh);
        Vector3 ahead = Flat(car.Transform.Forward);
        Vector3 origin = d.Position;
        float half = CityPlan.RoadWidth / 2f;
        float nose = tuning.BodyCentre.Z + tuning.BodySize.Z / 2f;
        float crossing = half + nose;
        float startYaw = Yaw(car);
        var hx = tuning.BodySize.X / 2f; var hz = tuning.BodySize.Z / 2f;
        Span<Vector3> corners = [new(-hx, 0f, -hz), new(hx, 0f, -hz), new(-hx, 0f, hz), new(hx, 0f, hz)];
        Vector3 side = Vector3.Zero;
        bool released = false;
        float far = float.MinValue, inner = 0f, lane = 0f, releasedAt = 0f, endKmh = 0f;
        CameraLag = 0f;
        for (int i = 0; i < (int)(8f / d.Dt); i++)
        {
            d.Keys(1f, released ? 0f : horizontal);
            d.E.Step(d.Dt);
            d.Time += d.Dt;
            float turned = float.Abs(Motorcade.Mission.MissionMath.DeltaAngle(startYaw, Yaw(car)));
            if (!released && turned >= 85f) { released = true; releasedAt = d.Time; endKmh = car.ForwardSpeed; }
            if (!released) CameraLag = float.Max(CameraLag, float.Abs(CameraBehind(d)));
            // Two seconds down the new street is enough to see where the car settles.
            if (released && d.Time - releasedAt > 2f) break;
            if (side == Vector3.Zero && turned > 10f)
            {
                // The side the car turns to.
                var moved = d.Position - origin;
                side = Flat(moved - ahead * Vector3.Dot(moved, ahead));
            }
            if (side == Vector3.Zero) continue;
            foreach (var c in corners)
            {
                var p = car.Transform.TransformPoint(c + tuning.BodyCentre) - origin;
                float along = Vector3.Dot(p, ahead) - crossing;
                float across = Vector3.Dot(p, side);
                far = float.Max(far, along);
                // The block on the inside of the corner: past the first street's kerb and short of the crossing street's near kerb.
                if (across > half) inner = float.Max(inner, float.Min(across - half, -half - along));
            }
            if (released) lane = float.Max(lane, float.Abs(Vector3.Dot(d.Position - origin, ahead) - crossing));
        }
        float heading = float.Abs(Motorcade.Mission.MissionMath.DeltaAngle(startYaw, Yaw(car)));
        Assert.True(released, $"the car never turned 85 degrees (turned {heading:0.0})");
        return (far, inner, endKmh, heading, lane);
    }

    private static (float, string, bool, string) Measure(Drive d, string figure)
    {
        var car = d.Car;
        switch (figure)
        {
            case "corner at 30":
            case "corner at 35":
            case "corner at 45":
            {
                float kmh = float.Parse(figure["corner at ".Length..], System.Globalization.CultureInfo.InvariantCulture);
                float half = CityPlan.RoadWidth / 2f;
                var (far, inner, end, heading, lane) = Corner(d, kmh, 1f);
                bool ok = far <= half && inner <= 0f;
                return (far, $"m past the crossing street's middle (kerb at {half:0}; inner corner cut {inner:0.00} m, {end:0} km/h when the key is let go, turned {heading:0.0} degrees 2 s later, furthest from the new street's middle after the key is let go {lane:0.00} m)",
                    ok, $"within {half:0} m and no cut corner");
            }
            case "camera in a corner at 35":
            case "camera in a corner at 45":
            {
                // While the car turns the corner the camera stays close enough behind the car's heading that the street
                // it turns into is on the screen (the view is about 96 degrees wide).
                float kmh = float.Parse(figure["camera in a corner at ".Length..], System.Globalization.CultureInfo.InvariantCulture);
                Corner(d, kmh, 1f);
                return (CameraLag, "degrees at most between the camera's view and the car's heading", CameraLag < 10f, "under 10 degrees");
            }
            case "camera in a steady turn at 60":
            {
                // A long bend with the key held: the camera's view settles on the car's heading, and it turns smoothly
                // (its rate of turn changes little from one frame to the next although the physics steps at its own rate).
                d.Reach(60f);
                float worst = 0f, lastYaw = float.NaN, lastRate = float.NaN, shake = 0f, steady = 0f;
                for (int i = 0; i < (int)(4f / d.Dt); i++)
                {
                    d.Keys(Math.Clamp((60f - car.ForwardSpeed) * 0.5f, -1f, 1f), 0.5f);
                    d.E.Step(d.Dt);
                    var f = d.Camera.Transform.Forward;
                    float yaw = float.Atan2(f.X, f.Z) * 180f / float.Pi;
                    if (i * d.Dt > 2f)
                    {
                        worst = float.Max(worst, float.Abs(CameraBehind(d)));
                        float rate = Motorcade.Mission.MissionMath.DeltaAngle(lastYaw, yaw) / d.Dt;
                        if (!float.IsNaN(lastRate)) shake = float.Max(shake, float.Abs(rate - lastRate));
                        steady = float.Max(steady, float.Abs(rate));
                        lastRate = rate;
                    }
                    lastYaw = yaw;
                }
                bool ok = worst < 5f && shake < 0.2f * steady && steady > 5f;
                return (worst, $"degrees between the camera's view and the heading (turning {steady:0} degrees a second, changing by at most {shake:0.0} from frame to frame)",
                    ok, "under 5 degrees, and a rate of turn changing by under a fifth from frame to frame");
            }
            case "settle after a turn at 50":
            case "settle after a turn at 80":
            {
                float kmh = float.Parse(figure["settle after a turn at ".Length..], System.Globalization.CultureInfo.InvariantCulture);
                d.Reach(kmh);
                float startYaw = Yaw(car);
                float hold(float speed) => Math.Clamp((kmh - speed) * 0.5f, -1f, 1f);
                bool turned = d.Seconds(6f, () =>
                {
                    d.Keys(hold(car.ForwardSpeed), 1f);
                    return float.Abs(Motorcade.Mission.MissionMath.DeltaAngle(startYaw, Yaw(car))) >= 45f;
                });
                Assert.True(turned, "never turned 45 degrees");
                float releaseYaw = Yaw(car);
                float settledAt = -1f, further = 0f, worstSlide = 0f;
                float start = d.Time;
                float lastYaw = releaseYaw;
                for (int i = 0; i < (int)(3f / d.Dt); i++)
                {
                    d.Keys(hold(car.ForwardSpeed), 0f);
                    d.E.Step(d.Dt);
                    d.Time += d.Dt;
                    float yaw = Yaw(car);
                    float rate = float.Abs(Motorcade.Mission.MissionMath.DeltaAngle(lastYaw, yaw)) / d.Dt;
                    lastYaw = yaw;
                    float slide = SlideAngle(car);
                    further = float.Max(further, float.Abs(Motorcade.Mission.MissionMath.DeltaAngle(releaseYaw, yaw)));
                    if (settledAt < 0f && rate < 1f && slide < 0.5f) settledAt = d.Time - start;
                    if (settledAt >= 0f) worstSlide = float.Max(worstSlide, slide);
                }
                float final = float.Abs(Motorcade.Mission.MissionMath.DeltaAngle(releaseYaw, Yaw(car)));
                bool ok = settledAt >= 0f && settledAt <= 0.6f && final < 3f;
                return (final, $"degrees turned after the key is let go (most {further:0.0}; settled, under 1 degree a second and 0.5 degrees of slide, after {settledAt:0.00} s)",
                    ok, "under 3 degrees, settled within 0.6 s");
            }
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
                // The lock of the moment grows as the curve control slows the car, so the wheels are timed to the lock
                // of the speed they are at.
                d.Reach(50f);
                d.Keys(0.4f, 1f);
                float t = float.NaN, lockThen = 0f, kmhThen = 0f;
                for (int i = 0; i < 90; i++)
                {
                    d.E.Step(d.Dt);
                    float lockNow = car.LockAt(float.Abs(car.ForwardSpeed));
                    if (float.IsNaN(t) && d.SteerAngle >= 0.95f * lockNow) { t = (i + 1) * d.Dt; lockThen = lockNow; kmhThen = car.ForwardSpeed; }
                }
                return (t, $"s to {lockThen:0.0} degrees at {kmhThen:0} km/h", lockThen > 5f && t <= 0.6f, "at most 0.6 s to a lock over 5 degrees");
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
            case "heading change of a tap at 25":
            {
                d.Reach(figure.EndsWith("25", StringComparison.Ordinal) ? 25f : 40f);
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
                    // In town at 25 km/h the lock is large, for tight corners: a tap still only nudges the car.
                    float need = figure.EndsWith("25", StringComparison.Ordinal) ? 8f : 5f;
                    return (turned, "degrees", turned < need, $"under {need:0} degrees");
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
