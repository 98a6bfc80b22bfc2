using System.Numerics;

namespace Motorcade.Platform.Animation;

/// <summary>A key of a track: a moment in seconds and the value there.</summary>
public readonly record struct Key<T>(float Time, T Value);

/// <summary>
/// Keyframed local placement of one object under the animated root ("" for the root itself, or a path of
/// names such as "Body/LeftLeg"). Positions interpolate linearly, rotations by spherical interpolation; a
/// track without keys of a kind leaves that property alone.
/// </summary>
public sealed class TransformTrack
{
    public TransformTrack(string path) { Path = path; }
    public string Path { get; }
    public List<Key<Vector3>> Positions { get; } = new();
    public List<Key<Quaternion>> Rotations { get; } = new();

    public TransformTrack Position(float time, Vector3 value) { Positions.Add(new(time, value)); return this; }
    public TransformTrack Rotation(float time, Quaternion value) { Rotations.Add(new(time, value)); return this; }
    /// <summary>A rotation key from Euler degrees (roll, then pitch, then yaw).</summary>
    public TransformTrack Euler(float time, Vector3 degrees) => Rotation(time, Motorcade.Engine.EulerMath.FromEuler(degrees));
}

/// <summary>An event of a clip: at <see cref="Time"/> seconds the named operation (no arguments) of a behaviour on the animated object is called.</summary>
public readonly record struct ClipEvent(float Time, string Operation);

/// <summary>A clip: transform tracks and events over <see cref="Length"/> seconds, looping or not.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name; Length = Math.Max(1e-4f, length); Loop = loop;
    }
    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public List<TransformTrack> Tracks { get; } = new();
    public List<ClipEvent> Events { get; } = new();

    public TransformTrack Track(string path)
    {
        var t = new TransformTrack(path);
        Tracks.Add(t);
        return t;
    }

    public AnimationClip Event(float time, string operation) { Events.Add(new ClipEvent(time, operation)); return this; }
}
