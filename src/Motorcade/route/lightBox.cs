using Motorcade.Engine;

namespace Motorcade.Route;

/// <summary>The three lamps of one traffic light, kept on the light's object as scene data.</summary>
public sealed class lightBox : Behaviour
{
    public SceneObject? redLight;
    public SceneObject? yellowLight;
    public SceneObject? greenLight;
}
