// The game's words for the navigation agent and the members that carry them here:
//   navigation agent ................ NavigationAgent (a behaviour that walks its object)
//   destination ..................... SetDestination(point) / Destination
//   speed, angular speed ............ Speed (m/s), AngularSpeed (degrees/s)
//   stopping distance ............... StoppingDistance
//   remaining distance .............. RemainingDistance
//   has a path / arrived ............ HasPath / Arrived
//   stop and resume ................. Stop() / Resume() / IsStopped
//   warp ............................ Warp(point)
using System.Numerics;
using Motorcade.Engine;

namespace Motorcade.Platform.Navigation;

/// <summary>How much of the way to the asked destination a path covers.</summary>
public enum PathStatus { None, Complete, Partial }

/// <summary>
/// Walks its object over the level's walkable ground to a destination: a path found with A* over the grid of
/// the walkable areas (obstacles and the walker's radius left out), smoothed to straight runs, then followed at
/// <see cref="Speed"/> in scaled time, turning at <see cref="AngularSpeed"/> and keeping a little apart from
/// other agents. An unreachable destination gives a path to the nearest reachable point, reported as
/// <see cref="PathStatus.Partial"/> with <see cref="Destination"/> at that point. Asking again for (nearly) the
/// same destination keeps the path, so a caller may ask every frame. Deterministic.
/// </summary>
public sealed class NavigationAgent : Behaviour
{
    public float Speed = 1.5f;
    public float AngularSpeed = 360f;
    /// <summary>Metres per second per second of speed gained or lost.</summary>
    public float Acceleration = 8f;
    public float StoppingDistance = 0.1f;
    /// <summary>Radius of the walker: obstacles and edges are kept this far from its centre.</summary>
    public float Radius = 0.3f;
    /// <summary>Height of the object's origin above the walking surface.</summary>
    public float BaseOffset;
    /// <summary>Whether the agent turns its object to face where it walks.</summary>
    public bool UpdateRotation = true;
    /// <summary>How strongly agents closer than their two radii push apart (0: not at all).</summary>
    public float Separation = 1f;

    private readonly List<Vector3> _corners = new(32);
    private int _next;
    private Vector3 _requested;
    private bool _hasRequest;
    private int _generation;
    private bool _arrived;
    private float _speedNow;
    private NavigationWorld? _world;

    /// <summary>The destination of the path: the point asked for, or the nearest reachable point to it.</summary>
    public Vector3 Destination { get; private set; }
    public PathStatus PathStatus { get; private set; }
    /// <summary>A path is being walked (not yet arrived).</summary>
    public bool HasPath => PathStatus != PathStatus.None && !_arrived;
    /// <summary>Whether the destination asked for last can be reached.</summary>
    public bool DestinationReachable => PathStatus == PathStatus.Complete;
    /// <summary>Distance left along the path; 0 without a path.</summary>
    public float RemainingDistance { get; private set; }
    /// <summary>Within stopping distance of the end of the last path.</summary>
    public bool Arrived => _arrived;
    public bool IsStopped { get; private set; }
    public Vector3 Velocity { get; private set; }
    /// <summary>The corners of the path: where the agent stood when it was found, the turns, the end.</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    private NavigationWorld World => _world ??= NavigationWorld.For(Engine);

    private Vector3 Feet => Transform.Position - new Vector3(0f, BaseOffset, 0f);

    /// <summary>
    /// Walks to the point. False (and no path) when the agent does not stand on walkable ground; an
    /// unreachable point gives a partial path to the nearest reachable one.
    /// </summary>
    public bool SetDestination(Vector3 point)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z)) return false;
        if (_hasRequest && PathStatus != PathStatus.None && _generation == World.Generation
            && Vector2.Distance(new(point.X, point.Z), new(_requested.X, _requested.Z)) < NavigationWorld.CellSize * 0.5f)
            return true;
        _requested = point;
        _hasRequest = true;
        return Plan();
    }

    private bool Plan()
    {
        _arrived = false;
        PathStatus = World.FindPath(Feet, _requested, Radius, _corners);
        _generation = World.Generation;
        if (PathStatus == PathStatus.None)
        {
            RemainingDistance = 0f;
            Velocity = Vector3.Zero;
            return false;
        }
        Destination = _corners[^1];
        _next = Math.Min(1, _corners.Count - 1);
        RemainingDistance = Remaining(Feet);
        if (RemainingDistance <= StoppingDistance) Arrive();
        return true;
    }

    /// <summary>The agent stands still, keeping its path.</summary>
    public void Stop() { IsStopped = true; Velocity = Vector3.Zero; _speedNow = 0f; }
    /// <summary>The agent walks on along its path.</summary>
    public void Resume() => IsStopped = false;

    /// <summary>Drops the path; the agent stands where it is.</summary>
    public void ResetPath()
    {
        PathStatus = PathStatus.None;
        _hasRequest = false;
        _arrived = false;
        _corners.Clear();
        RemainingDistance = 0f;
        Velocity = Vector3.Zero;
        _speedNow = 0f;
    }

    /// <summary>Puts the agent at the walkable point nearest to the given one at once, dropping its path; false off the ground.</summary>
    public bool Warp(Vector3 point)
    {
        ResetPath();
        if (!World.IsWalkable(point, Radius, out float h))
        {
            Log.Error($"{this}: cannot warp to {point}, which is not walkable ground");
            return false;
        }
        Transform.Position = new Vector3(point.X, h + BaseOffset, point.Z);
        return true;
    }

    protected override void OnEnable() => World.Agents.Add(this);

    // The grid is built while the level sets up, not at the agent's first walk (a hitch in the middle of play).
    protected override void OnFirstFrame() => _ = World.Width;
    protected override void OnDisable() { World.Agents.Remove(this); Velocity = Vector3.Zero; _speedNow = 0f; }

    protected override void OnFrame()
    {
        if (_hasRequest && _generation != World.Generation) Plan();
        float dt = Time.Delta;
        if (PathStatus == PathStatus.None || _arrived || IsStopped || dt <= 0f)
        {
            if (dt > 0f) Velocity = Vector3.Zero;
            return;
        }

        Vector3 p = Feet;
        float remaining = Remaining(p);
        // Slow down so as to stop at the end rather than overshoot it.
        float cap = Math.Min(Speed, float.Sqrt(2f * Math.Max(0.01f, Acceleration) * Math.Max(0f, remaining)) + 0.05f);
        _speedNow = EulerMath.MoveTowards(_speedNow, cap, Acceleration * dt);
        float step = Math.Min(_speedNow * dt, remaining);

        Vector3 start = p;
        while (step > 0f && _next < _corners.Count)
        {
            Vector3 c = _corners[_next];
            Vector2 to = new(c.X - p.X, c.Z - p.Z);
            float d = to.Length();
            if (d <= step)
            {
                p = new Vector3(c.X, p.Y, c.Z);
                step -= d;
                if (_next < _corners.Count - 1) _next++;
                else break;
            }
            else
            {
                to /= d;
                p += new Vector3(to.X, 0f, to.Y) * step;
                step = 0f;
            }
        }

        p = Separate(p, dt);
        p.Y = World.HeightAt(p);
        Vector3 moved = p - start;
        Velocity = moved / dt;
        Transform.Position = p + new Vector3(0f, BaseOffset, 0f);
        if (UpdateRotation) Face(moved, dt);

        RemainingDistance = Remaining(p);
        if (RemainingDistance <= StoppingDistance) Arrive();
    }

    private void Arrive()
    {
        _arrived = true;
        _speedNow = 0f;
        Velocity = Vector3.Zero;
    }

    /// <summary>Pushes the point away from agents that stand closer than the two radii, where the ground allows.</summary>
    private Vector3 Separate(Vector3 p, float dt)
    {
        if (Separation <= 0f) return p;
        var agents = World.Agents;
        Vector2 push = Vector2.Zero;
        int self = agents.IndexOf(this);
        for (int i = 0; i < agents.Count; i++)
        {
            var o = agents[i];
            if (o == this || !o.IsActiveAndEnabled) continue;
            Vector3 q = o.Transform.Position;
            Vector2 d = new(p.X - q.X, p.Z - q.Z);
            float min = Radius + o.Radius;
            float dist = d.Length();
            if (dist >= min) continue;
            // Two agents on one spot part along a fixed axis chosen by the order they were enabled in, never by chance.
            Vector2 dir = dist > 1e-4f ? d / dist : (self < i ? Vector2.UnitX : -Vector2.UnitX);
            push += dir * (min - dist);
        }
        if (push == Vector2.Zero) return p;
        float limit = Math.Max(Speed, 0.5f) * 2f * dt * Separation;
        if (push.Length() > limit) push = Vector2.Normalize(push) * limit;
        var moved = new Vector3(p.X + push.X, p.Y, p.Z + push.Y);
        return World.IsWalkable(moved, Radius, out _) && World.Clear(moved, _corners[_next], Radius) ? moved : p;
    }

    private void Face(Vector3 moved, float dt)
    {
        Vector3 flat = new(moved.X, 0f, moved.Z);
        if (flat.LengthSquared() < 1e-10f) return;
        var goal = EulerMath.LookRotation(Vector3.Normalize(flat), new Vector3(0f, 1f, 0f));
        Transform.Rotation = EulerMath.RotateTowards(Transform.Rotation, goal, AngularSpeed * dt);
    }

    private float Remaining(Vector3 p)
    {
        if (_corners.Count == 0) return 0f;
        float sum = 0f;
        Vector2 from = new(p.X, p.Z);
        for (int i = _next; i < _corners.Count; i++)
        {
            Vector2 c = new(_corners[i].X, _corners[i].Z);
            sum += Vector2.Distance(from, c);
            from = c;
        }
        return sum;
    }
}
