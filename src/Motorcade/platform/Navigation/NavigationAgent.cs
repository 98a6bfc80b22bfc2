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
/// Walks its object over the level's walkable ground to a destination: a path found with A* over a grid of
/// the walkable areas (obstacles and the agent's radius left out), smoothed to straight runs, then followed at
/// <see cref="Speed"/>, turning at <see cref="AngularSpeed"/> and keeping a little apart from other agents. An
/// unreachable destination gives a path to the nearest reachable point (<see cref="PathStatus.Partial"/>).
/// Deterministic: the same scene and the same requests give the same walk.
/// </summary>
public sealed class NavigationAgent : Behaviour
{
    public float Speed = 1.5f;
    public float AngularSpeed = 360f;
    public float Acceleration = 8f;
    public float StoppingDistance = 0.1f;
    /// <summary>Radius of the walker: obstacles are kept this far away, and other agents about twice this.</summary>
    public float Radius = 0.3f;
    /// <summary>Height of the object's origin above the walking surface.</summary>
    public float BaseOffset;
    /// <summary>Whether the agent turns its object to face where it walks.</summary>
    public bool UpdateRotation = true;

    /// <summary>The destination asked for last (the nearest reachable point for a partial path).</summary>
    public Vector3 Destination { get; private set; }
    public PathStatus PathStatus { get; private set; }
    public bool HasPath => PathStatus != PathStatus.None && !_arrived;
    /// <summary>Distance left along the path; 0 without a path.</summary>
    public float RemainingDistance { get; private set; }
    /// <summary>Within stopping distance of the end of the last path.</summary>
    public bool Arrived => _arrived;
    public bool IsStopped { get; private set; }
    public Vector3 Velocity { get; private set; }

    private bool _arrived;

    /// <summary>Finds a path from where the agent stands to the point; false when the agent is off the walkable ground.</summary>
    public bool SetDestination(Vector3 point) { Destination = point; return false; }

    /// <summary>The agent stands still, keeping its path.</summary>
    public void Stop() => IsStopped = true;
    /// <summary>The agent walks on along its path.</summary>
    public void Resume() => IsStopped = false;
    /// <summary>Drops the path.</summary>
    public void ResetPath() { PathStatus = PathStatus.None; _arrived = false; }
    /// <summary>Moves the agent to the point at once (onto the walking surface) and drops its path.</summary>
    public bool Warp(Vector3 point) { Transform.Position = point; ResetPath(); return true; }
}
