using System.Numerics;
using Motorcade.Engine.Input;
using Motorcade.Engine.Rendering;

namespace Motorcade.Engine.UI;

/// <summary>
/// Keyboard and gamepad focus: the arrow keys (or the D-pad) move the focus to the nearest widget in that
/// direction, Tab and Shift+Tab step through them in reading order, the confirm key clicks the focused button,
/// and left and right move a focused slider. Only widgets the pointer could reach take the focus: a widget
/// under an open window's dimmer cannot be focused, so the focus stays inside the topmost window without any
/// screen saying so. The first key press shows the focus (on the button the confirm key would press, or the
/// first in reading order) without moving it; a pointer press or a scene load hides it again. A window that
/// closes gives the focus back to the widget it covered.
/// </summary>
public sealed partial class UiSystem
{
    /// <summary>The registry keys that move the focus, confirm, and step through the widgets.</summary>
    public const string UpKey = "UiUp", DownKey = "UiDown", LeftKey = "UiLeft", RightKey = "UiRight";
    public const string ConfirmKey = "Submit", NextKey = "Tab", ShiftKey = "Shift";

    private readonly List<UiWidget> _candidates = new();
    // Widgets that had the focus when a window opened over them, to take it back when the window closes.
    private readonly List<UiWidget> _returnTo = new();
    private const int ReturnDepth = 8;
    private const float OutOfLine = 1e6f;

    /// <summary>The widget with the keyboard focus, or none.</summary>
    public UiWidget? Focused { get; private set; }

    /// <summary>Whether the focus is shown (after a focus key, until the pointer is pressed).</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>Gives a widget the focus and shows it (a screen's first choice, or a test).</summary>
    public void SetFocus(UiWidget? widget)
    {
        // The widget that had the focus gets it back if the new one goes away (the window it is in closes).
        if (Focused is { IsDestroyed: false } before && before != widget) Remember(before);
        Focused = widget;
        FocusVisible = widget is not null;
        if (widget is not null) ScrollIntoView(widget);
    }

    /// <summary>The widgets that can take the focus now, in drawing order (filled into a list kept for reuse).</summary>
    public IReadOnlyList<UiWidget> FocusCandidates()
    {
        if (_layoutFrame != _engine.Time.FrameCount) Layout();
        _candidates.Clear();
        for (int i = 0; i < _items.Count; i++)
        {
            var w = _items[i].Widget;
            if (!CanFocus(w)) continue;
            var r = _items[i].Rect.ScreenRect;
            if (r.Width < 2f || r.Height < 2f) continue;
            if (!Reachable(w, _items[i])) continue;
            _candidates.Add(w);
        }
        return _candidates;
    }

    private static bool CanFocus(UiWidget w) => w.Focusable && w.IsActiveAndEnabled && w switch
    {
        UiButton b => b.Interactable,
        UiSlider s => s.Interactable,
        _ => false,
    };

    /// <summary>Whether nothing covers the widget's centre (a widget in a scroll view: the point of the view nearest it).</summary>
    private bool Reachable(UiWidget w, in UiDrawItem item)
    {
        var p = item.Rect.ScreenRect.Center;
        if (!item.Clipped) return HandlerAt(p) == w;
        var c = item.Clip;
        if (c.Width <= 0f || c.Height <= 0f) return false;
        p = new Vector2(Math.Clamp(p.X, c.X + 1f, c.X + c.Width - 1f), Math.Clamp(p.Y, c.Y + 1f, c.Y + c.Height - 1f));
        var hit = HandlerAt(p);
        if (hit == w) return true;
        // Something of the same scroll view's content (a neighbouring card) is there: the widget is only scrolled away.
        var view = ScrollViewOf(w);
        return hit is not null && view is not null && (hit == view || ScrollViewOf(hit) == view);
    }

    private bool RouteFocus(InputRegistry input)
    {
        bool up = input.GetKeyDown(UpKey), down = input.GetKeyDown(DownKey);
        bool left = input.GetKeyDown(LeftKey), right = input.GetKeyDown(RightKey);
        // A screen that gives Tab to one of its buttons keeps it: Tab then presses that button, not the focus.
        bool tab = input.GetKeyDown(NextKey) && !HotKeyShown(NextKey);
        bool moved = up || down || left || right || tab;
        // A destroyed focus (a scene load) is dropped: the new screen shows its focus at the next key, once its
        // widgets have started and said which is the one the confirm key presses.
        if (Focused is { IsDestroyed: true })
        {
            Focused = null;
            FocusVisible = false;
            _returnTo.Clear();
        }
        if (!moved && !FocusVisible) return false;

        var candidates = FocusCandidates();
        bool valid = Focused is not null && candidates.Contains(Focused);
        if (!valid)
        {
            // No focus yet, or the focused widget went away: the focus goes to the window on top. A widget that is
            // only covered (a window opened over it) is remembered, and gets the focus back when it is uncovered.
            if (Focused is { IsDestroyed: false } covered && covered.IsActiveAndEnabled) Remember(covered);
            Focused = ReturnFocus(candidates) ?? DefaultFocus(candidates);
            FocusVisible = Focused is not null;
            if (Focused is not null) ScrollIntoView(Focused);
            return false;
        }
        if (moved && !FocusVisible)
        {
            FocusVisible = true;
            return false;
        }
        if (Focused is null) return false;

        if (Focused is UiSlider slider && (left || right))
        {
            float step = slider.KeyStep > 0f ? slider.KeyStep : (slider.Max - slider.Min) / 20f;
            slider.Value += right ? step : -step;
            left = right = false;
        }
        UiWidget? next = null;
        if (tab) next = Cycle(candidates, Focused, input.GetKey(ShiftKey) ? -1 : 1);
        else if (up) next = Nearest(candidates, Focused, new Vector2(0f, -1f));
        else if (down) next = Nearest(candidates, Focused, new Vector2(0f, 1f));
        else if (left) next = Nearest(candidates, Focused, new Vector2(-1f, 0f));
        else if (right) next = Nearest(candidates, Focused, new Vector2(1f, 0f));
        if (next is not null)
        {
            Focused = next;
            ScrollIntoView(next);
        }

        if (input.GetKeyDown(ConfirmKey) && Focused is UiButton b && b.Interactable && b.IsActiveAndEnabled)
        {
            b.OnClick.Invoke();
            return true;
        }
        return false;
    }

    private void Remember(UiWidget w)
    {
        _returnTo.Remove(w);
        if (_returnTo.Count == ReturnDepth) _returnTo.RemoveAt(0);
        _returnTo.Add(w);
    }

    private bool HotKeyShown(string key)
    {
        for (int i = 0; i < _items.Count; i++)
            if (_items[i].Widget is UiButton { Interactable: true } b && b.HotKey == key && b.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The most recently covered widget that can take the focus again (the ones above it are dropped).</summary>
    private UiWidget? ReturnFocus(IReadOnlyList<UiWidget> candidates)
    {
        for (int i = _returnTo.Count - 1; i >= 0; i--)
        {
            var w = _returnTo[i];
            if (!candidates.Contains(w)) continue;
            _returnTo.RemoveRange(i, _returnTo.Count - i);
            return w;
        }
        return null;
    }

    /// <summary>The button the confirm key would press anyway, else the first widget in reading order.</summary>
    private static UiWidget? DefaultFocus(IReadOnlyList<UiWidget> candidates)
    {
        for (int i = candidates.Count - 1; i >= 0; i--)
            if (candidates[i] is UiButton { HotKey: ConfirmKey }) return candidates[i];
        UiWidget? best = null;
        for (int i = 0; i < candidates.Count; i++)
            if (best is null || ReadsBefore(candidates[i], best)) best = candidates[i];
        return best;
    }

    private static PixelRect RectOf(UiWidget w) => w.Rect?.ScreenRect ?? default;

    /// <summary>Reading order: by rows (centres within half a widget's height count as one row), then left to right.</summary>
    private static bool ReadsBefore(UiWidget a, UiWidget b)
    {
        var ra = RectOf(a); var rb = RectOf(b);
        float dy = ra.Center.Y - rb.Center.Y;
        float row = float.Min(ra.Height, rb.Height) * 0.5f;
        if (float.Abs(dy) > row) return dy < 0f;
        return ra.Center.X < rb.Center.X;
    }

    private static UiWidget? Cycle(IReadOnlyList<UiWidget> candidates, UiWidget from, int step)
    {
        // The next (or previous) in reading order, wrapping around; no sorted copy is made.
        UiWidget? pick = null, wrap = null;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c == from) continue;
            bool after = step > 0 ? ReadsBefore(from, c) : ReadsBefore(c, from);
            if (after)
            {
                if (pick is null || (step > 0 ? ReadsBefore(c, pick) : ReadsBefore(pick, c))) pick = c;
            }
            else if (wrap is null || (step > 0 ? ReadsBefore(c, wrap) : ReadsBefore(wrap, c))) wrap = c;
        }
        return pick ?? wrap;
    }

    /// <summary>The nearest widget whose centre lies in the direction, favouring those in line with the focused one.</summary>
    private static UiWidget? Nearest(IReadOnlyList<UiWidget> candidates, UiWidget from, Vector2 dir)
    {
        var r0 = RectOf(from);
        var c0 = r0.Center;
        UiWidget? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c == from) continue;
            var r = RectOf(c);
            var d = r.Center - c0;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = float.Abs(dir.X == 0f ? d.X : d.Y);
            // Widgets that overlap the focused one across the direction are in line, and any of them beats
            // every widget out of line (a row's next button before the tab diagonally above it).
            float overlap = dir.X == 0f
                ? float.Min(r.X + r.Width, r0.X + r0.Width) - float.Max(r.X, r0.X)
                : float.Min(r.Y + r.Height, r0.Y + r0.Height) - float.Max(r.Y, r0.Y);
            // Among widgets in line, the nearest; of two as near (a row under two tabs), the better centred.
            float score = overlap > 0f ? along + across * 0.01f : OutOfLine + along + across * 2f;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    /// <summary>Scrolls the scroll view holding the widget so that the widget shows in full.</summary>
    private void ScrollIntoView(UiWidget w)
    {
        var view = ScrollViewOf(w);
        if (view is null || view == w || view.Rect is null || w.Rect is null) return;
        var vr = view.Rect.ScreenRect;
        var wr = w.Rect.ScreenRect;
        float scale = Scale(view);
        const float Margin = 12f;
        if (wr.X < vr.X) view.DragBy((vr.X - wr.X) / scale + Margin);
        else if (wr.X + wr.Width > vr.X + vr.Width) view.DragBy(-((wr.X + wr.Width) - (vr.X + vr.Width)) / scale - Margin);
        else return;
        Layout();
    }
}
