/*
 * Checks the way from raw pointer and key states to clicks, drags, scrolling and tints, on a real
 * engine without a window. A test sets fields of ScriptedPointer, often through UiFixture's
 * helpers; the next engine step polls the device, feeds the input registry and lets the UI route
 * the result to its widgets. A state that is set but not followed by a step has no effect, so each
 * helper for the pointer ends with one. Other tests here use the same fixture for canvas scaling,
 * listener lists and the draw list.
 */
using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Input;
using Motorcade.Engine.UI;

namespace Motorcade.Tests.Engine.UI;

/// <summary>Replays pointer states into the registry, one state per frame, as a mouse would.</summary>
internal sealed class ScriptedPointer : IInputDevice
{
    /// <summary>
    /// Position, Held and Keys keep their values from frame to frame until a test changes them.
    /// </summary>
    public Vector2 Position;
    public bool Held;
    public float Wheel;
    public readonly HashSet<string> Keys = new();
    private readonly HashSet<string> _fed = new();

    public void Poll(InputRegistry input, EngineTime time)
    {
        input.Pointer.Feed(Position, Held, Wheel);
        // A wheel movement belongs to one frame; left in place it would scroll again on each later
        // step.
        Wheel = 0f;
        // Keys from the last poll are let go first and the current ones set after, so a key in
        // both sets ends up held. In the other order it would end up released.
        foreach (var k in _fed) input.SetKey(k, InputSource.Keyboard, false);
        foreach (var k in Keys) input.SetKey(k, InputSource.Keyboard, true);
        _fed.Clear();
        // A copy and not a reference, so a key that a test takes out of Keys is still known here
        // and gets released at the next poll.
        _fed.UnionWith(Keys);
    }
}

/// <summary>A behaviour whose operations buttons bind to by name.</summary>
internal sealed class ClickCounter : Behaviour
{
    public int Hits;
    public void Hit() => Hits++;
}

/// <summary>A canvas at a window size with a scripted pointer, and helpers to build widgets on it.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly GameEngine Engine = new();
    public readonly ScriptedPointer Pointer = new();
    public readonly SceneObject Canvas;

    /// <summary>
    /// At the default 1280 × 720 the canvas scale is 1, so tests can use the same numbers for
    /// reference pixels and pointer positions.
    /// </summary>
    public UiFixture(float width = 1280, float height = 720)
    {
        Engine.Ui.ScreenSize = new Vector2(width, height);
        Engine.InputDevices.Add(Pointer);
        Canvas = Engine.CreateObject("Canvas");
        Canvas.Add<UiCanvas>();
    }

    public SceneObject Panel(string name, SceneObject? parent = null, bool blocks = true)
    {
        // Without a parent the panel becomes a child of the canvas. It stretches over its whole
        // parent, so with blocks set it keeps the pointer from all that lies below it there.
        var o = Engine.CreateObject(name, parent ?? Canvas);
        o.Add<UiRect>().Stretch();
        o.Add<UiImage>(i => i.BlocksPointer = blocks);
        return o;
    }

    /// <summary>A button of 200 × 80 reference pixels centred at a point of the reference canvas.</summary>
    public UiButton Button(string name, Vector2 center, SceneObject? parent = null, bool imageFirst = true)
    {
        var o = Engine.CreateObject(name, parent ?? Canvas);
        // The position counts from the parent's top left corner and the pivot is the middle: a
        // centre of (640, 360) gives 540..740 by 320..400.
        o.Add<UiRect>().Pin(Vector2.Zero, center, new Vector2(200, 80), new Vector2(0.5f, 0.5f));
        // The image goes on before or after the button, for the test that clicks must not depend
        // on that order.
        if (imageFirst) o.Add<UiImage>();
        var b = o.Add<UiButton>();
        if (!imageFirst) o.Add<UiImage>();
        return b;
    }

    public void Step(int frames = 1)
    {
        // Each frame polls the input devices once, at a fixed 60 frames a second.
        for (int i = 0; i < frames; i++) Engine.Step(1f / 60f);
    }

    public void MoveTo(Vector2 p) { Pointer.Position = p; Step(); }
    public void Press() { Pointer.Held = true; Step(); }
    public void Release() { Pointer.Held = false; Step(); }

    /// <summary>
    /// Takes three frames, since the device passes on one state per poll: a press and release
    /// within one frame would not be seen.
    /// </summary>
    public void Click(Vector2 p)
    {
        MoveTo(p);
        Press();
        Release();
    }

    public void Dispose() => Engine.Dispose();
}

public sealed class UiRoutingTests
{
    /// <summary>
    /// Middle of the default canvas, and of most buttons that the tests click.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    [Fact]
    public void Click_OnButton_RunsSceneAndRuntimeListeners_AndRemoveAllKeepsTheScenes()
    {
        using var f = new UiFixture();
        var counter = f.Engine.CreateObject("Counter").Add<ClickCounter>();
        var button = f.Button("Play", Centre);
        button.OnClick.Bind(counter, nameof(ClickCounter.Hit));
        int runtime = 0;
        button.OnClick.AddListener(() => runtime++);

        f.Click(Centre);
        Assert.Equal((1, 1), (counter.Hits, runtime));

        // Only listeners added at run time go. The one bound by name stays, so the second click
        // raises Hits to 2 and leaves runtime at 1.
        button.OnClick.RemoveAllListeners();
        f.Click(Centre);
        Assert.Equal((2, 1), (counter.Hits, runtime));
        Assert.Equal(1, button.OnClick.SceneListenerCount);
    }

    [Fact]
    public void Click_FiresOnRelease_OnlyWhenReleasedOverTheSameButton()
    {
        using var f = new UiFixture();
        var button = f.Button("Play", Centre);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        f.MoveTo(Centre);
        f.Press();
        Assert.Equal(0, clicks);
        // Far outside the button's 540..740, so the release lands on nothing.
        f.MoveTo(new Vector2(10, 10));
        f.Release();
        Assert.Equal(0, clicks);

        f.MoveTo(Centre);
        f.Press();
        // Leaving the button while held does not cancel the press for good: what counts is that
        // the release, at x = 690, is over the same button.
        f.MoveTo(new Vector2(10, 10));
        f.MoveTo(Centre + new Vector2(50, 0));
        f.Release();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Button_OnInactivePanel_TakesNoClick_UntilThePanelShows()
    {
        using var f = new UiFixture();
        var panel = f.Panel("Pause");
        var button = f.Button("Resume", Centre, panel);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Hiding the panel hides its children too, so the button cannot be hit although it is
        // still active itself.
        panel.SetActive(false);

        f.Click(Centre);
        Assert.Equal(0, clicks);

        panel.SetActive(true);
        f.Click(Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void PanelAbove_BlocksClicksBelow_ButTextAboveDoesNot()
    {
        using var f = new UiFixture();
        var below = f.Button("Below", Centre);
        int clicks = 0;
        below.OnClick.AddListener(() => clicks++);

        // The label comes later and covers the whole canvas, so it lies above the button, but text
        // lets the pointer through.
        var label = f.Engine.CreateObject("Label", f.Canvas);
        label.Add<UiRect>().Stretch();
        label.Add<UiText>(t => t.Text = "over everything");
        f.Click(Centre);
        Assert.Equal(1, clicks);

        // Same place in the order and same size as the label, but with an image that blocks the
        // pointer.
        var panel = f.Panel("Modal");
        f.Click(Centre);
        Assert.Equal(1, clicks);

        panel.SetActive(false);
        f.Click(Centre);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void CanvasWithHigherSortOrder_TakesThePointerFirst()
    {
        using var f = new UiFixture();
        // The fixture's canvas comes first but has the higher order: it is drawn and hit above the later one.
        f.Canvas.Get<UiCanvas>()!.SortOrder = 5;
        var high = f.Button("High", Centre);
        // Created later and with a button in the same spot, so going by creation order alone would
        // give Low the click.
        var lower = f.Engine.CreateObject("LowerCanvas");
        lower.Add<UiCanvas>(c => c.SortOrder = 0);
        var low = f.Button("Low", Centre, lower);
        int lowClicks = 0, highClicks = 0;
        low.OnClick.AddListener(() => lowClicks++);
        high.OnClick.AddListener(() => highClicks++);

        f.Click(Centre);
        Assert.Equal((0, 1), (lowClicks, highClicks));
    }

    [Fact]
    public void NotInteractableButton_IgnoresClicks_AndShowsTheDisabledTint()
    {
        using var f = new UiFixture();
        var below = f.Button("Below", Centre);
        var button = f.Button("Locked", Centre);
        int clicks = 0, belowClicks = 0;
        button.OnClick.AddListener(() => clicks++);
        below.OnClick.AddListener(() => belowClicks++);
        button.Interactable = false;

        f.Click(Centre);
        // The disabled button ignores the click but still covers the one below, which must not get
        // it either.
        Assert.Equal((0, 0), (clicks, belowClicks));
        Assert.Equal(button.DisabledColor, button.CurrentTint);
        // A click from code is refused as well, and the result says so.
        Assert.False(button.Click());

        button.Interactable = true;
        f.Click(Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void HoverAndPressedStates_FollowThePointer_AndSetTheTint()
    {
        using var f = new UiFixture();
        var button = f.Button("Play", Centre);

        f.MoveTo(new Vector2(5, 5));
        Assert.False(button.IsHovered);
        Assert.Equal(button.NormalColor, button.CurrentTint);

        f.MoveTo(Centre);
        Assert.True(button.IsHovered);
        Assert.Equal(button.HoverColor, button.CurrentTint);

        f.Press();
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedColor, button.CurrentTint);

        // The pointer has not moved, so the button goes back to hovered and not to normal.
        f.Release();
        Assert.False(button.IsPressed);
        Assert.True(button.IsHovered);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Click_OnButtonsIconChild_ClicksTheButton_WhateverTheOrderOfItsWidgets(bool imageFirst)
    {
        using var f = new UiFixture();
        var button = f.Button("Retry", Centre, imageFirst: imageFirst);
        var icon = f.Engine.CreateObject("Icon", button.Owner);
        // Inset by 20 on each side, the icon spans 560..720 by 340..380, so a click in the centre
        // hits the icon and has to find its way up to the button.
        icon.Add<UiRect>().Stretch(20, 20, 20, 20);
        icon.Add<UiImage>(i => i.Icon = "retry");
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        f.Click(Centre);
        Assert.Equal(1, clicks);
        // x = 730 is past the icon but still within the button, so this click hits the button's
        // own image.
        f.Click(Centre + new Vector2(90, 0));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void SliderDrag_SetsValueAlongTheTrack_ClampedToItsEnds()
    {
        using var f = new UiFixture();
        var o = f.Engine.CreateObject("Volume", f.Canvas);
        o.Add<UiRect>().Pin(Vector2.Zero, new Vector2(640, 360), new Vector2(400, 40), new Vector2(0.5f, 0.5f));
        var slider = o.Add<UiSlider>(s => { s.Min = 0f; s.Max = 10f; });
        var handle = f.Engine.CreateObject("Handle", o);
        handle.Add<UiRect>().Pin(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        handle.Add<UiImage>();
        var seen = new List<float>();
        slider.OnValueChanged.Add(seen.Add);

        f.MoveTo(new Vector2(540, 360));   // a quarter along the track (440..840)
        f.Press();
        Assert.True(slider.IsDragged);
        // (540 - 440) / 400 × 10 = 2.5: the press alone sets the value, before any movement.
        Assert.Equal(2.5f, slider.Value, 3);

        f.MoveTo(new Vector2(740, 500));   // dragging off the track still follows x
        Assert.Equal(7.5f, slider.Value, 3);
        // Far past the right end at 840, so the value stops at Max.
        f.MoveTo(new Vector2(2000, 360));
        Assert.Equal(10f, slider.Value);
        f.Release();
        Assert.False(slider.IsDragged);
        // One notice for the press and one for each move; the release adds none. Rounding takes
        // out float error.
        Assert.Equal(new[] { 2.5f, 7.5f, 10f }, seen.Select(v => float.Round(v, 3)));

        // A press on the handle (a child image) drags the slider too.
        f.MoveTo(new Vector2(640, 360));
        f.Press();
        f.Release();
        // (640 - 440) / 400 × 10 = 5.
        Assert.Equal(5f, slider.Value, 3);
    }

    /// <summary>A view of 400 reference pixels with content of 1400 holding a button near its left end.</summary>
    private static (UiScrollView View, UiRect Content, UiButton Button) ScrollFixture(UiFixture f)
    {
        var viewObj = f.Engine.CreateObject("Levels", f.Canvas);
        viewObj.Add<UiRect>().Pin(Vector2.Zero, new Vector2(640, 360), new Vector2(400, 200), new Vector2(0.5f, 0.5f));
        viewObj.Add<UiImage>();
        var contentObj = f.Engine.CreateObject("Content", viewObj);
        var content = contentObj.Add<UiRect>(r =>
        {
            // Both anchors on the left edge, one at the top and one at the bottom: the width is a
            // fixed 1400, while the height follows the view and Size.Y of 0 adds nothing. The
            // content is 1000 wider than the view, and a normalised position of 0 to 1 covers
            // those 1000.
            r.AnchorMin = new Vector2(0, 0); r.AnchorMax = new Vector2(0, 1);
            r.Pivot = new Vector2(0, 0.5f); r.Size = new Vector2(1400, 0);
        });
        var view = viewObj.Add<UiScrollView>(v => v.Content = content);
        // Button centred 150 reference pixels into the content: at x = 440 + 150 = 590 on screen.
        var button = f.Button("Level1", new Vector2(150, 100), contentObj);
        return (view, content, button);
    }

    [Fact]
    public void ScrollViewDrag_MovesTheNormalisedPosition_AndADragDoesNotClickTheButtonInside()
    {
        using var f = new UiFixture();
        var (view, _, button) = ScrollFixture(f);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // A click without movement reaches the button and leaves the view unscrolled, so the later
        // results come from the drag.
        f.Click(new Vector2(590, 360));
        Assert.Equal(1, clicks);
        Assert.Equal(0f, view.HorizontalNormalizedPosition);

        // Drag left by 500 pixels over an overflow of 1000: half way.
        f.MoveTo(new Vector2(590, 360));
        f.Press();
        f.MoveTo(new Vector2(585, 360));   // within the threshold: still a press
        Assert.False(view.IsDragged);
        Assert.True(button.IsPressed);
        // Past the threshold the view takes the pointer over and the button loses its press, which
        // is why the release brings no second click.
        f.MoveTo(new Vector2(90, 360));
        Assert.True(view.IsDragged);
        Assert.False(button.IsPressed);
        f.MoveTo(new Vector2(590 - 500, 360));
        f.Release();
        Assert.Equal(1, clicks);
        // The full 500 from the point of the press counts, including the first 5 within the
        // threshold: 500 / 1000.
        Assert.Equal(0.5f, view.HorizontalNormalizedPosition, 3);
        Assert.False(view.IsDragged);
    }

    [Fact]
    public void ScrollView_ButtonScrolledOutOfTheView_TakesNoClick_AndWidgetsBehindTheClipStillDo()
    {
        using var f = new UiFixture();
        // A button at the left of the screen (100..300), outside the view, where the scrolled content passes.
        var outside = f.Button("Outside", new Vector2(200, 360));
        int outsideClicks = 0;
        outside.OnClick.AddListener(() => outsideClicks++);
        // Built after Outside, so the scrolled button would lie above it at x = 150 if the view
        // did not clip.
        var (view, _, button) = ScrollFixture(f);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        view.HorizontalNormalizedPosition = 0.5f;   // content shifted 500 left: the button spans -10..190
        f.Step();
        Assert.Equal(90f, button.Rect!.ScreenRect.Center.X, 2);

        // Inside both buttons, but left of the view, which starts at x = 440. The clip takes
        // Level1 out, and the click goes on to Outside.
        f.Click(new Vector2(150, 360));
        Assert.Equal((0, 1), (clicks, outsideClicks));
    }

    [Fact]
    public void ScrollView_PositionSetBeforeTheFirstLayout_UsesTheViewsWidth()
    {
        using var f = new UiFixture();
        var (view, content, _) = ScrollFixture(f);
        // No frame has run yet, so nothing is laid out. The position still has to come out as 400
        // - 1400 = -1000 after the first step.
        view.HorizontalNormalizedPosition = 1f;
        f.Step();
        Assert.Equal(-1000f, content.Position.X, 2);
        // Fully scrolled, the content's right edge meets the view's right edge at 840.
        Assert.Equal(440f + 400f, content.ScreenRect.X + content.ScreenRect.Width, 2);
    }

    [Fact]
    public void MouseWheel_OverTheScrollView_Scrolls()
    {
        using var f = new UiFixture();
        var (view, _, _) = ScrollFixture(f);
        f.MoveTo(new Vector2(700, 360));
        f.Pointer.Wheel = -5f;     // 5 notches of 60 reference pixels to the right
        f.Step();
        // 5 × 60 = 300 of the 1000 that overflow.
        Assert.Equal(0.3f, view.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void HotKey_ClicksTheTopmostVisibleButtonBoundToIt_Once()
    {
        using var f = new UiFixture();
        var menu = f.Button("Menu", new Vector2(100, 100));
        var panel = f.Panel("Pause");
        var resume = f.Button("Resume", Centre, panel);
        menu.HotKey = "Escape";
        resume.HotKey = "Escape";
        int menuClicks = 0, resumeClicks = 0;
        menu.OnClick.AddListener(() => menuClicks++);
        // Hides its own panel while the key is still down. Menu is then the topmost button bound
        // to Escape, yet must not fire until the key is pressed anew.
        resume.OnClick.AddListener(() => { resumeClicks++; panel.SetActive(false); });

        f.Pointer.Keys.Add("Escape");
        f.Step(3);   // held: one edge only
        Assert.Equal((0, 1), (menuClicks, resumeClicks));

        // A frame with the key up is needed before the next press counts as a new one.
        f.Pointer.Keys.Clear();
        f.Step();
        f.Pointer.Keys.Add("Escape");
        f.Step();
        Assert.Equal((1, 1), (menuClicks, resumeClicks));

        // Disabled, Menu takes no hot key, and with Resume hidden the press reaches nobody.
        menu.Interactable = false;
        f.Pointer.Keys.Clear();
        f.Step();
        f.Pointer.Keys.Add("Escape");
        f.Step();
        Assert.Equal((1, 1), (menuClicks, resumeClicks));
    }

    /// <summary>
    /// Scale is relative to 1280 × 720. The third window keeps the full height but only three
    /// quarters of the width, and the width decides: 960 / 1280 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1.0f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(960, 720, 0.75f)]
    public void CanvasScaling_CornerPinnedButtonsSitInTheirCorners(float w, float h, float scale)
    {
        using var f = new UiFixture(w, h);
        var topRight = f.Engine.CreateObject("Pause", f.Canvas);
        // With no pivot given, the button's own matching corner sits at the offset from the canvas
        // corner. At 1920 wide and scale 1.5 the right edge is at 1920 - 10 × 1.5 = 1905.
        topRight.Add<UiRect>().Pin(new Vector2(1, 0), new Vector2(-10, 10), new Vector2(100, 60));
        topRight.Add<UiImage>();
        var tr = topRight.Add<UiButton>();
        var bottomLeft = f.Engine.CreateObject("Home", f.Canvas);
        bottomLeft.Add<UiRect>().Pin(new Vector2(0, 1), new Vector2(10, -10), new Vector2(100, 60));
        bottomLeft.Add<UiImage>();
        var bl = bottomLeft.Add<UiButton>();
        int trClicks = 0, blClicks = 0;
        tr.OnClick.AddListener(() => trClicks++);
        bl.OnClick.AddListener(() => blClicks++);

        f.Step();
        Assert.Equal(scale, f.Canvas.Get<UiCanvas>()!.Scale, 4);
        var r = tr.Rect!.ScreenRect;
        Assert.Equal(w - 10 * scale, r.X + r.Width, 2);
        Assert.Equal(10 * scale, r.Y, 2);
        Assert.Equal(100 * scale, r.Width, 2);
        Assert.Equal(60 * scale, r.Height, 2);
        var q = bl.Rect!.ScreenRect;
        Assert.Equal(10 * scale, q.X, 2);
        Assert.Equal(h - 10 * scale, q.Y + q.Height, 2);

        // 12 reference pixels in from the corner is just 2 inside the button, so a small error in
        // place or scale makes the click miss.
        f.Click(new Vector2(w - 12 * scale, 12 * scale));
        f.Click(new Vector2(12 * scale, h - 12 * scale));
        // The middle belongs to neither button, so the counts stay at one each.
        f.Click(new Vector2(w / 2, h / 2));
        Assert.Equal((1, 1), (trClicks, blClicks));
    }

    [Fact]
    public void ListenerThatReplacesTheListeners_DoesNotRunTheNewOneInTheSameClick()
    {
        using var f = new UiFixture();
        var button = f.Button("Buy", Centre);
        int first = 0, second = 0;
        // Changes the list while it is being called. The click in progress must not pick up the
        // new listener; the next click runs it alone.
        button.OnClick.AddListener(() =>
        {
            first++;
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => second++);
        });
        f.Click(Centre);
        Assert.Equal((1, 0), (first, second));
        f.Click(Centre);
        Assert.Equal((1, 1), (first, second));
    }

    [Fact]
    public void DrawList_MarksWidgetsInsideAScrollView_WithTheViewsClip()
    {
        using var f = new UiFixture();
        var (view, _, button) = ScrollFixture(f);
        f.Step();
        f.Engine.Ui.Layout();
        UiDrawItem viewItem = default, buttonItem = default;
        foreach (var it in f.Engine.Ui.DrawList)
        {
            // Items are matched by widget reference, which leaves out the other entries of the
            // same objects, such as their images.
            if (it.Widget == view) viewItem = it;
            if (it.Widget == button) buttonItem = it;
        }
        // The clip applies to what lies inside the view, not to the view itself. The button also
        // has the greater depth, as it lies above the view that holds it.
        Assert.False(viewItem.Clipped);
        Assert.True(buttonItem.Clipped);
        Assert.Equal(view.Rect!.ScreenRect, buttonItem.Clip);
        Assert.True(buttonItem.Depth > viewItem.Depth);
    }
}
