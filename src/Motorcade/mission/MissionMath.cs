using System.Numerics;
using Motorcade.Engine;

namespace Motorcade.Mission;

/// <summary>Angle and rotation blends shared by the mission, helicopter and route behaviours.</summary>
public static class MissionMath
{
    /// <summary>The signed shortest difference from one angle to another, in −180..180 degrees.</summary>
    public static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>Blends two angles along the shorter arc; the fraction is clamped to 0..1.</summary>
    public static float LerpAngle(float from, float to, float t) => from + DeltaAngle(from, to) * Math.Clamp(t, 0f, 1f);

    /// <summary>Normalised linear blend of two rotations along the shorter way; the fraction is clamped to 0..1.</summary>
    public static Quaternion Nlerp(Quaternion from, Quaternion to, float t) =>
        Quaternion.Lerp(from, to, Math.Clamp(float.IsNaN(t) ? 0f : t, 0f, 1f));

    /// <summary>
    /// Keeps only the heading of a rotation: its x and z components set to 0 and the rest renormalised. A
    /// rotation with no heading part left (a half turn about a level axis) gives the identity rather than
    /// an invalid rotation.
    /// </summary>
    public static Quaternion HeadingOnly(Quaternion q)
    {
        var h = new Quaternion(0f, q.Y, 0f, q.W);
        float len = h.Length();
        return len < 1e-6f ? Quaternion.Identity : h * (1f / len);
    }

    /// <summary>Moves a point straight towards a goal by at most a distance, stopping exactly on it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 goal, float maxDistance) =>
        EulerMath.MoveTowards(current, goal, maxDistance);
}
