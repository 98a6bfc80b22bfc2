using Motorcade.Engine;

namespace Motorcade.Helicopter;

/// <summary>A helipad's data: the exact point (position and heading) where a helicopter settles on it.</summary>
public sealed class heliPark : Behaviour
{
    public SceneObject? heliPoint;
}
