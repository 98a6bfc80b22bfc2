using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Input;
using Motorcade.Engine.UI;
using Motorcade.Platform.Tweening;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Screens;

/// <summary>A pointer the test moves and presses; the engine polls it like the mouse, once per frame.</summary>
internal sealed class TestPointer : IInputDevice
{
    public Vector2 Position;
    public bool Held;

    public void Poll(InputRegistry input, EngineTime time) => input.Pointer.Feed(Position, Held);
}

internal static class ScreenDriving
{
    /// <summary>Adds a test pointer to the engine (once) and returns it.</summary>
    public static TestPointer Pointer(this GameEngine e)
    {
        foreach (var d in e.InputDevices) if (d is TestPointer p) return p;
        var pointer = new TestPointer();
        e.InputDevices.Add(pointer);
        return pointer;
    }

    /// <summary>The button on the active object of that name (a descendant of the object named <paramref name="under"/> when given).</summary>
    public static UiButton Button(this GameEngine e, string name, string? under = null)
    {
        SceneObject? o;
        if (under is null) o = e.Find(name);
        else o = e.Find(under) is { } root ? Descendant(root, name) : null;
        if (o is null || !o.ActiveInHierarchy) throw new Xunit.Sdk.XunitException($"no active object '{name}'" + (under is null ? "" : $" under '{under}'"));
        return o.Get<UiButton>() ?? throw new Xunit.Sdk.XunitException($"'{name}' has no button");
    }

    /// <summary>The first active descendant with that name, depth first.</summary>
    public static SceneObject? Descendant(SceneObject root, string name) => root.FindActiveDescendant(name);

    /// <summary>
    /// Clicks a button with the pointer: moves over its rectangle's centre, presses for two frames and releases,
    /// so the click goes through the engine's routing exactly as a mouse click would.
    /// </summary>
    public static void ClickWithPointer(this GameEngine e, UiButton button)
    {
        e.SettleTweens();
        e.Ui.Layout();
        var at = button.Rect!.ScreenRect.Center;
        Assert.True(button.Rect.ScreenRect.Width > 0f, $"button '{button.Name}' has no area on screen");
        Assert.Same(button, e.Ui.HitTest(at));
        e.ClickAt(at);
    }

    /// <summary>Moves the pointer to a point of the screen, presses it there for two frames and releases it.</summary>
    public static void ClickAt(this GameEngine e, Vector2 at)
    {
        var pointer = e.Pointer();
        pointer.Position = at;
        pointer.Held = false;
        e.Step(TestEngines.Frame);
        pointer.Held = true;
        e.Step(TestEngines.Frame);
        e.Step(TestEngines.Frame);
        pointer.Held = false;
        e.Step(TestEngines.Frame);
    }

    public static void ClickWithPointer(this GameEngine e, string name, string? under = null)
    {
        e.SettleTweens();
        e.ClickWithPointer(e.Button(name, under));
    }

    /// <summary>Steps until no opening animation is running (a player waits for a window to open before clicking in it).</summary>
    public static void SettleTweens(this GameEngine e)
    {
        var tweens = new List<PanelTween>();
        e.StepUntil(() =>
        {
            tweens.Clear();
            e.FindAllBehaviours(tweens);
            return !tweens.Exists(t => t.IsPlaying);
        }, 120, "the opening animations to end");
    }
}
