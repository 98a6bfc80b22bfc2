using System.Numerics;
using Motorcade.Engine;

namespace Motorcade.Platform.Navigation;

/// <summary>
/// Ground that navigation agents may walk on: a box centred on its object (axis-aligned in the world, the
/// object's rotation is not used), whose top face is the walking surface. Several areas may overlap or touch;
/// agents cross from one to the next where they meet and the step between them is low enough.
/// </summary>
public sealed class WalkableArea : Behaviour
{
    /// <summary>Size of the box in metres (x, y, z); the surface is at the object's height + Size.Y / 2.</summary>
    public Vector3 Size = new(10f, 0.2f, 10f);

    protected override void OnEnable() => NavigationWorld.For(Engine).Add(this);
    protected override void OnDisable() => NavigationWorld.For(Engine).Remove(this);
}

/// <summary>
/// A box that agents walk around (a parked car, a wall, a crate): axis-aligned in the world, centred on its
/// object. Moving or resizing it takes effect at the next path request.
/// </summary>
public sealed class NavObstacle : Behaviour
{
    public Vector3 Size = new(1f, 1f, 1f);

    protected override void OnEnable() => NavigationWorld.For(Engine).Add(this);
    protected override void OnDisable() => NavigationWorld.For(Engine).Remove(this);
}
