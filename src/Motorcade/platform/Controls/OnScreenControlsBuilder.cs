using Motorcade.Engine;
using Motorcade.Engine.UI;

namespace Motorcade.Platform.Controls;

/// <summary>The helicopter's on-screen controls as a scene builder makes them.</summary>
public readonly record struct HeliControlObjects(SceneObject Start, SceneObject Joystick, SceneObject Slider, UiSlider ThrottleSlider, SceneObject Trim);

/// <summary>The limousine's on-screen driving controls as a scene builder makes them.</summary>
public readonly record struct CarControlObjects(SceneObject Root, SceneObject SteeringWheel, SceneObject TouchButtons);

/// <summary>Builds the on-screen controls under a UI canvas, with the names the mission expects.</summary>
public static class OnScreenControlsBuilder
{
    /// <summary>A screen-sized canvas object for controls, drawn above the world.</summary>
    public static SceneObject CreateCanvas(GameEngine engine, string name, int sortOrder = 10, SceneObject? parent = null)
    {
        var o = engine.CreateObject(name, parent);
        o.Add<UiCanvas>(c => c.SortOrder = sortOrder);
        return o;
    }

    /// <summary>
    /// Creates "_heliStart" (held: Space), "_heliJoystick" (Horizontal, Vertical), "_heliSlider" (the throttle,
    /// also fed to "Throttle") and "_heliTrim" (a spring-back slider feeding "Mouse X") under the parent.
    /// </summary>
    public static HeliControlObjects CreateHeliControls(GameEngine engine, SceneObject parent) => throw new NotImplementedException();

    /// <summary>Creates the steering wheel and the touch buttons with pedals under the parent, switched by the package's mode.</summary>
    public static CarControlObjects CreateCarControls(GameEngine engine, SceneObject parent, string name = "lemoControls") => throw new NotImplementedException();
}
