using System.Numerics;
using Motorcade.Engine;

namespace Motorcade.Mission;

/// <summary>The one-line reasons the failed panel gives.</summary>
public static class FailReasons
{
    public const string TimeUp = "Time is up";
    public const string River = "The limousine went into the river";
    public const string Crashed = "The helicopter crashed";
    public const string LeftCity = "You left the city";
}

/// <summary>
/// The playable area of the mission city: a vehicle that leaves it (past the edge of the land, under the
/// ground, or far above the city) fails the mission at once with "You left the city", as a fall into the river
/// does, instead of tumbling into the fog until the clock runs out.
/// </summary>
public sealed class PlayArea : Behaviour
{
    public Vector3 Min = new(-345f, -30f, -400f);
    public Vector3 Max = new(560f, 250f, 400f);

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    protected override void OnFrame()
    {
        var gc = GameController.ins.OrNone();
        if (gc is null || !gc.m_IsGameStarted || gc.islevelcompleted || gc.m_IsLevelFailed) return;
        var v = gc.CurrentVehicle;
        if (v is null || !v.ActiveInHierarchy) return;
        if (!Contains(v.Transform.Position)) gc.LevelFail(FailReasons.LeftCity);
    }
}
