using System.Globalization;
using Motorcade.Engine;
using Motorcade.Engine.UI;
using Motorcade.Helicopter;

namespace Motorcade.Mission;

/// <summary>
/// The HUD's wind readout for a helicopter in a wind: "WIND 6 m/s FROM 2 O'CLOCK", the wind's speed where the
/// helicopter is and where it comes from as a clock position round the helicopter's nose (12 o'clock: straight
/// ahead, 3 o'clock: from the right). Hidden where no wind blows. Its texts are made once, before play, and
/// written only when they change, so it allocates nothing while playing.
/// </summary>
public sealed class WindReadout : Behaviour
{
    public static WindReadout? ins;

    /// <summary>The readout's box (hidden while no wind blows at the helicopter).</summary>
    public SceneObject? Panel;
    public UiText? Text;

    /// <summary>The wind's speed at the helicopter as shown, whole metres per second (0 while hidden).</summary>
    public int ShownSpeed { get; private set; }
    /// <summary>Where the wind comes from as shown, a clock position from 1 to 12 round the nose (0 while hidden).</summary>
    public int ShownClock { get; private set; }

    /// <summary>Slower winds than this are not shown, metres per second.</summary>
    public const float Least = 0.5f;

    private int _speed = -1, _clock = -1;

    protected override void OnCreate()
    {
        ins = this;
        Texts.Warm();
    }

    protected override void OnFrame()
    {
        var gc = GameController.ins.OrNone();
        var wind = RoofWind.Blowing.OrNone();
        var heli = HelicopterController.ins.OrNone();
        bool flying = gc is not null && wind is not null && heli is not null && heli.Object.ActiveInHierarchy
            && gc.heliCam.OrNone()?.ActiveInHierarchy == true && gc._heliJoystick.OrNone()?.ActiveInHierarchy == true;
        int speed = 0, clock = 0;
        if (flying)
        {
            var v = wind!.VelocityAt(wind.Clock, heli!.Transform.Position);
            float s = float.Sqrt(v.X * v.X + v.Z * v.Z);
            if (s >= Least)
            {
                speed = int.Max(1, (int)float.Round(s));
                // The wind comes from the opposite of where it blows.
                var f = heli.Transform.Forward;
                float nose = float.Atan2(f.X, f.Z) * (180f / float.Pi);
                float from = float.Atan2(-v.X, -v.Z) * (180f / float.Pi);
                clock = ClockOf(MissionMath.DeltaAngle(nose, from));
            }
        }
        ShownSpeed = speed;
        ShownClock = clock;
        bool show = speed > 0;
        if (Panel.IsLive() && Panel!.ActiveSelf != show) Panel.SetActive(show);
        if (speed != _speed || clock != _clock)
        {
            _speed = speed; _clock = clock;
            if (Text is not null) Text.Text = show ? Texts.Wind(speed, clock) : "";
        }
    }

    /// <summary>The clock position of a bearing from the nose (degrees, positive to the right): 12 ahead, 3 right, 6 behind, 9 left.</summary>
    public static int ClockOf(float bearing)
    {
        int c = (int)float.Round(bearing / 30f);
        c = ((c % 12) + 12) % 12;
        return c == 0 ? 12 : c;
    }

    /// <summary>The bearing from the nose of a clock position, degrees (positive to the right, 0 ahead).</summary>
    public static float BearingOf(int clock) => MissionMath.DeltaAngle(0f, clock * 30f);

    /// <summary>Readout texts, each built once and kept.</summary>
    internal static class Texts
    {
        public const int MaxSpeed = 60;
        private static readonly string[,] Table = new string[MaxSpeed + 1, 13];
        private static bool _warm;

        public static void Warm()
        {
            if (_warm) return;
            _warm = true;
            for (int s = 1; s <= MaxSpeed; s++) for (int c = 1; c <= 12; c++) Wind(s, c);
        }

        public static string Wind(int speed, int clock)
        {
            if (speed < 0 || speed > MaxSpeed || clock < 1 || clock > 12) return Make(speed, clock);
            return Table[speed, clock] ??= Make(speed, clock);
        }

        private static string Make(int speed, int clock) =>
            "WIND " + speed.ToString(CultureInfo.InvariantCulture) + " m/s FROM " + clock.ToString(CultureInfo.InvariantCulture) + " O'CLOCK";
    }
}
