using System.Numerics;
using Motorcade.Engine.Physics;

namespace Motorcade.Engine.Rendering;

/// <summary>
/// A soft dark patch on the ground under a vehicle or a person, drawn when the quality level asks for blob
/// shadows (the sun's shadow map is off or leaves such things out). The patch lies on the first solid surface
/// below the object (its own rigid body passed through), turns with the object's heading, and fades as the
/// object rises above the ground, gone at <see cref="FadeHeight"/>.
/// </summary>
public sealed class BlobShadow : Behaviour
{
    /// <summary>Width (X) and length (Z) of the patch in metres, before the object's scale.</summary>
    public Vector2 Size = new(1f, 1f);
    /// <summary>How dark the patch is right under the object (0..1).</summary>
    public float Darkness = 0.45f;
    /// <summary>Metres above the ground at which the patch has faded away.</summary>
    public float FadeHeight = 25f;

    private RigidBody? _own;
    private bool _ownLooked;

    /// <summary>Where the patch lies this frame and how dark it is (0 draws nothing).</summary>
    internal Vector3 Ground;
    internal float Strength;

    protected override void OnEnable() => Engine.Rendering.Blobs.Add(this);
    protected override void OnDisable() => Engine.Rendering.Blobs.Remove(this);

    protected override void OnAfterFrame()
    {
        if (!Engine.Rendering.Quality.BlobShadows) { Strength = 0f; return; }
        if (!_ownLooked) { _own = Owner.GetInParent<RigidBody>(); _ownLooked = true; }
        var p = Transform.Position;
        // From a little above the object's origin, so a foot or a wheel on the ground still finds it.
        var from = p + new Vector3(0f, 0.5f, 0f);
        if (!Engine.Physics.Raycast(from, new Vector3(0f, -1f, 0f), FadeHeight + 0.5f, out var hit, ignore: _own))
        {
            Strength = 0f;
            return;
        }
        float height = float.Max(0f, hit.Distance - 0.5f);
        Ground = hit.Point;
        float t = 1f - height / float.Max(FadeHeight, 0.01f);
        Strength = float.Clamp(Darkness, 0f, 1f) * float.Clamp(t, 0f, 1f);
    }
}
