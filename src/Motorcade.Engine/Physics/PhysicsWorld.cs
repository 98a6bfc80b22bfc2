namespace Motorcade.Engine.Physics;

/// <summary>The physics world of the engine; stepped at the fixed step by the frame loop.</summary>
public sealed class PhysicsWorld
{
    private readonly GameEngine _engine;
    internal PhysicsWorld(GameEngine engine) { _engine = engine; }
    internal void Step(float dt) { _ = _engine; _ = dt; }
}
