using System.Globalization;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.UI;
using Motorcade.Helicopter;

namespace Motorcade.Mission;

/// <summary>
/// The HUD's guidance readouts: which ring is live out of how many ("RING 2 / 5"), how far the player's goal
/// is, the car's speed, and for the helicopter its altitude and how far above or below it the goal lies. The
/// helicopter is warned while a building lies straight ahead in its flight. The numbers shown are kept as whole values for whoever reads the screen; texts are written only when they
/// change and come from tables built once, so the readouts allocate nothing while playing.
/// </summary>
public sealed class GuidanceReadout : Behaviour
{
    public static GuidanceReadout? ins;

    /// <summary>The whole readout row (hidden while the player is not at the controls).</summary>
    public SceneObject? Panel;
    public UiText? RingText, DistanceText, SpeedText, AltitudeText, HeightText;
    /// <summary>The car's and the helicopter's parts of the row.</summary>
    public SceneObject? CarPart, HeliPart;
    /// <summary>The helicopter's warning under the row, shown while a building lies straight ahead in its flight.</summary>
    public SceneObject? ObstacleWarning;

    /// <summary>Seconds of flight at the present speed the helicopter looks ahead for a building, and the least reach, metres.</summary>
    public float LookAheadSeconds = 3f, LeastLookAhead = 30f;

    /// <summary>Whether the warning that a building lies ahead at the helicopter's height is shown.</summary>
    public bool ShownObstacleAhead { get; private set; }

    /// <summary>Whether a goal is shown (a live ring, or the bay or pad after the route).</summary>
    public bool HasGoal { get; private set; }
    /// <summary>The live ring's number from 1, or 0 once the route is done (or the level has none).</summary>
    public int ShownRing { get; private set; }
    public int ShownRingCount { get; private set; }
    /// <summary>Metres along the ground to the goal.</summary>
    public int ShownDistance { get; private set; }
    /// <summary>Metres the goal lies above the vehicle (below: negative).</summary>
    public int ShownHeightDifference { get; private set; }
    /// <summary>The vehicle's speed, km/h (mph when the player chose miles).</summary>
    public int ShownSpeed { get; private set; }
    /// <summary>The helicopter's altitude, metres.</summary>
    public int ShownAltitude { get; private set; }

    private const float KmhToMph = 0.621371f;
    private int _ring = -1, _count = -1, _distance = int.MinValue, _height = int.MinValue, _speed = int.MinValue, _altitude = int.MinValue;

    /// <summary>Speeds in miles per hour (the settings panel's "Speed in" choice), read on the first frame.</summary>
    public bool Mph;

    protected override void OnCreate()
    {
        ins = this;
        Texts.Warm();
    }

    protected override void OnFirstFrame() => Mph = Core.PlayerSettings.Mph(Engine.Preferences);

    protected override void OnFrame()
    {
        var gc = GameController.ins.OrNone();
        var vehicle = gc?.CurrentVehicle;
        bool playing = gc is not null && vehicle is not null && vehicle.ActiveInHierarchy
            && (gc.CarCamera.OrNone()?.ActiveInHierarchy == true || gc.heliCam.OrNone()?.ActiveInHierarchy == true);
        if (Panel.IsLive() && Panel!.ActiveSelf != playing) Panel.SetActive(playing);
        if (!playing)
        {
            HasGoal = false;
            ShownObstacleAhead = false;
            if (ObstacleWarning.IsLive() && ObstacleWarning!.ActiveSelf) ObstacleWarning.SetActive(false);
            return;
        }

        bool heli = LevelRouting.IsHelicopter(gc!.playerindex);
        if (CarPart.IsLive() && CarPart!.ActiveSelf == heli) CarPart.SetActive(!heli);
        if (HeliPart.IsLive() && HeliPart!.ActiveSelf != heli) HeliPart.SetActive(heli);

        var route = Route.LevelHandler.ins.OrNone();
        var ring = GameController.LiveRing();
        ShownRingCount = route is not null && route.Object.ActiveInHierarchy ? route.checkpoints.Count : 0;
        ShownRing = ring is not null ? route!.currentCheckPoint + 1 : 0;

        var goal = gc.CurrentGoal();
        HasGoal = goal is not null;
        var at = vehicle!.Transform.Position;
        if (goal is not null)
        {
            var to = goal.Position - at;
            ShownDistance = (int)float.Round(float.Sqrt(to.X * to.X + to.Z * to.Z));
            ShownHeightDifference = (int)float.Round(to.Y);
        }
        if (heli)
        {
            var h = HelicopterController.ins.OrNone();
            ShownSpeed = h is null ? 0 : (int)float.Round(float.Abs(h.speed) * 3.6f * (Mph ? KmhToMph : 1f));
            ShownAltitude = (int)float.Round(at.Y);
            ShownObstacleAhead = h is not null && BuildingAhead(h);
        }
        else
        {
            ShownObstacleAhead = false;
            var car = gc.CurrentCar;
            ShownSpeed = car is null ? 0 : (int)float.Round(float.Abs(car.ForwardSpeed) * (Mph ? KmhToMph : 1f));
            ShownAltitude = 0;
        }
        Show();
    }

    /// <summary>
    /// Whether the helicopter, flying forward, would meet a building (a solid tagged as an obstacle that a fast hit
    /// wrecks it on) within its look-ahead: three rays along its heading at its own height, through the middle and
    /// out to both rotor tips.
    /// </summary>
    private bool BuildingAhead(HelicopterController h)
    {
        if (h.speed < 1f) return false;
        var t = h.Transform;
        var forward = t.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-6f) return false;
        forward = System.Numerics.Vector3.Normalize(forward);
        var across = new System.Numerics.Vector3(forward.Z, 0f, -forward.X) * 3f;
        var from = t.Position + new System.Numerics.Vector3(0f, 1.3f, 0f);
        float reach = float.Max(LeastLookAhead, h.speed * LookAheadSeconds);
        var body = h.HelicopterModel.OrNone();
        for (int k = -1; k <= 1; k++)
        {
            if (Engine.Physics.Raycast(from + across * k, forward, reach, out var hit, ignore: body)
                && hit.Collider.Owner.CompareTag(Tags.Enemy)) return true;
        }
        return false;
    }

    private void Show()
    {
        if (ObstacleWarning.IsLive() && ObstacleWarning!.ActiveSelf != ShownObstacleAhead) ObstacleWarning.SetActive(ShownObstacleAhead);
        if (ShownRing != _ring || ShownRingCount != _count)
        {
            _ring = ShownRing; _count = ShownRingCount;
            if (RingText is not null) RingText.Text = RingLabel(_ring, _count, (HeliPart.IsLive() && HeliPart!.ActiveSelf) || FinishOnPad());
        }
        int distance = HasGoal ? ShownDistance : -1;
        if (distance != _distance)
        {
            _distance = distance;
            if (DistanceText is not null) DistanceText.Text = distance < 0 ? "" : Texts.Metres(distance);
        }
        if (ShownSpeed != _speed)
        {
            _speed = ShownSpeed;
            if (SpeedText is not null) SpeedText.Text = Mph ? Texts.SpeedMph(_speed) : Texts.Speed(_speed);
        }
        if (ShownAltitude != _altitude)
        {
            _altitude = ShownAltitude;
            if (AltitudeText is not null) AltitudeText.Text = Texts.Altitude(_altitude);
        }
        int height = HasGoal ? ShownHeightDifference : int.MaxValue;
        if (height != _height)
        {
            _height = height;
            if (HeightText is not null) HeightText.Text = height == int.MaxValue ? "" : Texts.Height(height);
        }
    }

    /// <summary>
    /// The name of a level's own finish laid over a helipad: a limousine that ends its drive on a pad is sent
    /// "TO THE PAD", not to a bay.
    /// </summary>
    public const string PadFinishName = "PadFinish";

    private static bool FinishOnPad() =>
        GameController.ins.OrNone()?.CurrentLevelData?.gd_Level.OrNone()?.FindChild(PadFinishName) is not null;

    /// <summary>"RING 2 / 5" while a ring is live; once the route is done (or on a level without one) where to go next.</summary>
    public static string RingLabel(int ring, int count, bool helicopter) =>
        ring > 0 ? Texts.Ring(ring, count) : helicopter ? "TO THE PAD" : "TO THE BAY";

    /// <summary>Readout texts, each built once per value and kept.</summary>
    internal static class Texts
    {
        private const int MaxMetres = 4000, MaxSpeed = 400, MaxHeight = 1000, MaxRings = 40;
        private static string[]? _metres, _speed, _speedMph, _altitude, _height;
        private static string[][]? _rings;

        private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

        // PERF: every text a readout can show in play is made once, before play, so a value never seen before
        // does not allocate mid-mission.
        private static bool _warm;

        public static void Warm()
        {
            if (_warm) return;
            _warm = true;
            for (int i = 0; i < MaxMetres; i++) Metres(i);
            for (int i = 0; i < MaxSpeed; i++) { Speed(i); SpeedMph(i); }
            for (int i = -MaxHeight; i < MaxHeight; i++) { Altitude(i); Height(i); }
            for (int n = 1; n < MaxRings; n++) for (int r = 1; r <= n; r++) Ring(r, n);
        }

        private static string Pick(ref string[]? table, int size, int index, Func<int, string> make)
        {
            table ??= new string[size];
            if (index < 0 || index >= size) return make(index);
            return table[index] ??= make(index);
        }

        public static string Metres(int m) => Pick(ref _metres, MaxMetres, m, v => N(v) + " m");
        public static string Speed(int kmh) => Pick(ref _speed, MaxSpeed, kmh, v => N(v) + " km/h");
        public static string SpeedMph(int mph) => Pick(ref _speedMph, MaxSpeed, mph, v => N(v) + " mph");
        public static string Altitude(int m) => Pick(ref _altitude, MaxHeight * 2, m + MaxHeight, v => "ALT " + N(v - MaxHeight) + " m");
        /// <summary>"▲ 12 m" for a goal above, "▼ 12 m" below, "LEVEL" within a metre.</summary>
        public static string Height(int dm) => Pick(ref _height, MaxHeight * 2, dm + MaxHeight, v =>
        {
            int d = v - MaxHeight;
            return d > 1 ? "GOAL " + N(d) + " m ABOVE" : d < -1 ? "GOAL " + N(-d) + " m BELOW" : "GOAL LEVEL";
        });

        public static string Ring(int ring, int count)
        {
            if (ring >= MaxRings || count >= MaxRings) return "RING " + N(ring) + " / " + N(count);
            _rings ??= new string[MaxRings][];
            var row = _rings[ring] ??= new string[MaxRings];
            return row[count] ??= "RING " + N(ring) + " / " + N(count);
        }
    }
}
