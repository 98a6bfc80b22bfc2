using System.Numerics;
using Motorcade.Engine;

namespace Motorcade.Route;

/// <summary>
/// A lane of town traffic: its cars drive one after another from one end of the lane to the other at a steady
/// speed, facing the way they go, and turn off at the far end to come in again at the near end. The cars are
/// solid, so a limousine that strays into the lane meets them.
/// </summary>
public sealed class TrafficStream : Behaviour
{
    public Vector3 From;
    public Vector3 To;
    /// <summary>Metres per second (scaled time: the cars stop while the mission is paused).</summary>
    public float Speed = 9f;
    public SceneObject[] Cars = [];

    private float _travelled;

    protected override void OnFirstFrame() => Place();

    protected override void OnFrame()
    {
        _travelled += Speed * Time.Delta;
        Place();
    }

    private void Place()
    {
        var lane = To - From;
        float length = lane.Length();
        if (length < 1f || Cars.Length == 0) return;
        var dir = lane / length;
        float gap = length / Cars.Length;
        float heading = float.Atan2(dir.X, dir.Z) * EulerMath.Rad2Deg;
        for (int i = 0; i < Cars.Length; i++)
        {
            var car = Cars[i];
            if (!car.IsLive()) continue;
            float along = (_travelled + i * gap) % length;
            car.Transform.Position = From + dir * along;
            car.Transform.EulerAngles = new Vector3(0f, heading, 0f);
        }
    }
}
