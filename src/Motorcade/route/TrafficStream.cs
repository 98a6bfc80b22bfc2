using System.Numerics;
using Motorcade.Engine;
using Motorcade.Mission;

namespace Motorcade.Route;

/// <summary>
/// A lane of town traffic: its cars drive one after another from one end of the lane to the other at a steady
/// speed, facing the way they go, and turn off at the far end to come in again at the near end. The cars are
/// solid, and like careful drivers they wait while the player's vehicle stands in their lane just ahead of
/// them, and keep their distance from the car in front.
/// </summary>
public sealed class TrafficStream : Behaviour
{
    public Vector3 From;
    public Vector3 To;
    /// <summary>Metres per second (scaled time: the cars stop while the mission is paused).</summary>
    public float Speed = 9f;
    public SceneObject[] Cars = [];
    /// <summary>How far ahead (metres) a car looks for the player's vehicle or the car in front, and how wide its lane is.</summary>
    public float LookAhead = 11f, LaneHalfWidth = 2.6f, Gap = 7f;

    private float[] _along = [];

    protected override void OnFirstFrame()
    {
        float length = Vector3.Distance(From, To);
        _along = new float[Cars.Length];
        for (int i = 0; i < Cars.Length; i++) _along[i] = length * i / float.Max(1, Cars.Length);
        Place(length);
    }

    protected override void OnFrame()
    {
        float length = Vector3.Distance(From, To);
        if (length < 1f || _along.Length != Cars.Length) return;
        var dir = (To - From) / length;
        var player = GameController.ins.OrNone()?.CurrentVehicle;
        float step = Speed * Time.Delta;
        for (int i = 0; i < Cars.Length; i++)
        {
            if (Blocked(i, dir, player)) continue;
            float next = _along[i] + step;
            if (next >= length)
            {
                // Turned off at the far end: the car comes in again at the near end once the way there is clear.
                if (Near(player, From)) continue;
                next -= length;
            }
            _along[i] = next;
        }
        Place(length);
    }

    /// <summary>Whether car i has the player's vehicle or another car of the lane close ahead of it.</summary>
    private bool Blocked(int i, Vector3 dir, SceneObject? player)
    {
        if (player is not null && player.ActiveInHierarchy)
        {
            var to = player.Transform.Position - (From + dir * _along[i]);
            to.Y = 0f;
            float ahead = Vector3.Dot(to, dir);
            float side = (to - dir * ahead).Length();
            if (ahead > 0f && ahead < LookAhead && side < LaneHalfWidth) return true;
        }
        for (int k = 0; k < _along.Length; k++)
        {
            if (k == i) continue;
            float d = _along[k] - _along[i];
            if (d > 0f && d < Gap) return true;
        }
        return false;
    }

    private bool Near(SceneObject? player, Vector3 point)
    {
        if (player is null || !player.ActiveInHierarchy) return false;
        var d = player.Transform.Position - point;
        d.Y = 0f;
        return d.Length() < LookAhead;
    }

    private void Place(float length)
    {
        if (length < 1f) return;
        var dir = (To - From) / length;
        float heading = float.Atan2(dir.X, dir.Z) * EulerMath.Rad2Deg;
        for (int i = 0; i < Cars.Length && i < _along.Length; i++)
        {
            var car = Cars[i];
            if (!car.IsLive()) continue;
            car.Transform.Position = From + dir * _along[i];
            car.Transform.EulerAngles = new Vector3(0f, heading, 0f);
        }
    }
}
