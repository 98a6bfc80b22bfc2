using System.Numerics;
using Motorcade.Engine;

namespace Motorcade.Helicopter;

/// <summary>
/// A windsock on the roof: its swivel turns the sock to point where the wind blows, and the sock rises from
/// hanging down towards level as the wind grows, so a pilot sees the wind's heading and strength and every gust
/// from afar. It follows the free wind above the roof with a short lag, as cloth does.
/// </summary>
public sealed class Windsock : Behaviour
{
    /// <summary>The wind it shows.</summary>
    public RoofWind? Wind;
    /// <summary>The part that turns about the pole (the sock hangs from it).</summary>
    public Transform? Swivel;
    /// <summary>The sock, pointing along its local +Z; tilted down by its droop.</summary>
    public Transform? Sock;
    /// <summary>The wind speed at which the sock flies level, metres per second.</summary>
    public float FullSpeed = 8f;
    /// <summary>How far the sock hangs below level in still air, degrees.</summary>
    public const float CalmDroop = 75f;
    /// <summary>How far below level it still hangs in a full wind, degrees.</summary>
    public const float LeastDroop = 4f;
    /// <summary>Seconds the cloth needs to follow most of a change of the wind.</summary>
    public float Lag = 0.4f;

    /// <summary>The heading the sock points to (downwind), degrees, and its droop below level, degrees.</summary>
    public float Heading { get; private set; }
    public float Droop { get; private set; } = CalmDroop;

    private bool _started;

    protected override void OnEnable() => _started = false;

    protected override void OnFrame()
    {
        var wind = Wind.OrNone();
        if (wind is null) return;
        var v = wind.FreeWind(wind.Clock);
        float speed = float.Sqrt(v.X * v.X + v.Z * v.Z);
        float heading = speed > 1e-3f ? float.Atan2(v.X, v.Z) * (180f / float.Pi) : Heading;
        float droop = CalmDroop + (LeastDroop - CalmDroop) * Math.Clamp(speed / FullSpeed, 0f, 1f);
        if (!_started)
        {
            _started = true;
            Heading = heading;
            Droop = droop;
        }
        else
        {
            float take = Lag > 0f ? float.Min(1f, Time.Delta / Lag) : 1f;
            Heading += Mission.MissionMath.DeltaAngle(Heading, heading) * take;
            Droop += (droop - Droop) * take;
        }
        if (Swivel is not null) Swivel.LocalEulerAngles = new Vector3(0f, Heading, 0f);
        if (Sock is not null) Sock.LocalEulerAngles = new Vector3(Droop, 0f, 0f);
    }
}
