using System.Numerics;
using Motorcade.Engine.Input;
using Motorcade.Engine.Rendering;

namespace Motorcade.Engine.UI;

/// <summary>
/// One widget in drawing order with the rectangle it was laid out in. Inside a scroll view the widget is
/// <see cref="Clipped"/>: it shows, and takes the pointer, only within <see cref="Clip"/> (the intersection
/// of the view rectangles of its scroll-view ancestors).
/// </summary>
public readonly record struct UiDrawItem(UiWidget Widget, UiRect Rect, int Depth)
{
    public bool Clipped { get; init; }
    public PixelRect Clip { get; init; }
}

/// <summary>
/// Lays out the canvases for the window size and routes the pointer to the widgets. Widgets are drawn in
/// depth-first order of their hierarchy (canvases by sort order), and the pointer goes to the topmost widget
/// under it that blocks the pointer; a widget on an inactive panel is not laid out and takes no input.
/// </summary>
public sealed partial class UiSystem
{
    private readonly GameEngine _engine;
    private readonly List<UiDrawItem> _items = new();
    private readonly List<UiCanvas> _sorted = new();
    private UiWidget? _pressed;
    private UiScrollView? _pressScroll;
    private Vector2 _pressAt, _lastPointer;
    private bool _scrolling;
    private long _layoutFrame = -1;

    internal UiSystem(GameEngine engine) { _engine = engine; }

    public HashSetList<UiCanvas> Canvases { get; } = new();
    public HashSetList<UiWidget> Interactive { get; } = new();

    /// <summary>
    /// While set, no key, button or pointer reaches the widgets (a settings row waits for the key to bind,
    /// and that key must not also press a button).
    /// </summary>
    public bool Suspended { get; set; }

    /// <summary>Window size in pixels (the host sets it; 1280 × 720 headless).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>The widgets of this frame's layout in drawing order.</summary>
    public IReadOnlyList<UiDrawItem> DrawList => _items;

    /// <summary>Lays out every canvas for the current window size; cheap to call again in the same frame.</summary>
    public void Layout()
    {
        _items.Clear();
        _sorted.Clear();
        for (int i = 0; i < Canvases.Count; i++) _sorted.Add(Canvases[i]);
        // Insertion sort: few canvases, stable, no allocation.
        for (int i = 1; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            int j = i - 1;
            while (j >= 0 && (_sorted[j].SortOrder > c.SortOrder || (_sorted[j].SortOrder == c.SortOrder && _sorted[j].Serial > c.Serial)))
            {
                _sorted[j + 1] = _sorted[j]; j--;
            }
            _sorted[j + 1] = c;
        }
        var screen = new PixelRect(0, 0, ScreenSize.X, ScreenSize.Y);
        for (int i = 0; i < _sorted.Count; i++)
        {
            var canvas = _sorted[i];
            float scale = float.Min(ScreenSize.X / canvas.ReferenceWidth, ScreenSize.Y / canvas.ReferenceHeight);
            canvas.Scale = scale;
            var children = canvas.Transform.ChildList;
            for (int c = 0; c < children.Count; c++) Walk(children[c].Owner, screen, scale, 0, false, default);
        }
        _layoutFrame = _engine.Time.FrameCount;
    }

    private void Walk(SceneObject o, PixelRect parent, float scale, int depth, bool clipped, PixelRect clip)
    {
        if (!o.ActiveInHierarchy) return;
        var rect = o.Get<UiRect>();
        PixelRect r = parent;
        float s = scale;
        bool childClipped = clipped;
        PixelRect childClip = clip;
        if (rect is not null && rect.Enabled)
        {
            r = rect.Layout(parent, scale);
            s = rect.ScreenScale;
            rect.LaidOutFrame = _engine.Time.FrameCount;
            var list = o.Behaviours;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not UiWidget w || !w.IsActiveAndEnabled) continue;
                _items.Add(new UiDrawItem(w, rect, depth) { Clipped = clipped, Clip = clip });
                if (w is UiScrollView view)
                {
                    // The content's offset follows the view's current width, so a position set before the
                    // first layout (or a window resize) lands where it should.
                    view.ApplyPosition();
                    childClip = childClipped ? Intersect(childClip, r) : r;
                    childClipped = true;
                }
            }
        }
        var children = o.Transform.ChildList;
        for (int c = 0; c < children.Count; c++) Walk(children[c].Owner, r, s, depth + 1, childClipped, childClip);
    }

    /// <summary>The overlap of two rectangles (empty when they do not meet).</summary>
    public static PixelRect Intersect(PixelRect a, PixelRect b)
    {
        float x0 = float.Max(a.X, b.X), y0 = float.Max(a.Y, b.Y);
        float x1 = float.Min(a.X + a.Width, b.X + b.Width), y1 = float.Min(a.Y + a.Height, b.Y + b.Height);
        return new PixelRect(x0, y0, float.Max(0f, x1 - x0), float.Max(0f, y1 - y0));
    }

    /// <summary>
    /// The topmost widget under the point that blocks the pointer, or none. A widget clipped away by a scroll
    /// view neither takes nor blocks the pointer where it is not shown.
    /// </summary>
    public UiWidget? HitTest(Vector2 p)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            if (!it.Widget.BlocksPointer && !IsInteractive(it.Widget)) continue;
            if (it.Clipped && !it.Clip.Contains(p)) continue;
            if (it.Rect.ScreenRect.Contains(p)) return it.Widget;
        }
        return null;
    }

    /// <summary>
    /// The widget that handles the pointer at the point: the topmost widget there, or, when that is an image
    /// or text inside a button, slider or scroll view (a button's icon, a slider's handle), the nearest such
    /// control on it or above it. None when the topmost widget belongs to no control (a panel background).
    /// </summary>
    public UiWidget? HandlerAt(Vector2 p)
    {
        var hit = HitTest(p);
        return hit is null ? null : ControlOf(hit);
    }

    private static UiWidget? ControlOf(UiWidget w)
    {
        if (IsInteractive(w)) return w;
        for (SceneObject? o = w.Owner; o is not null; o = o.Parent)
        {
            var list = o.Behaviours;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is UiWidget c && IsInteractive(c) && c.IsActiveAndEnabled) return c;
        }
        return null;
    }

    private static UiScrollView? ScrollViewOf(UiWidget w)
    {
        for (SceneObject? o = w.Owner; o is not null; o = o.Parent)
        {
            var list = o.Behaviours;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is UiScrollView v && v.IsActiveAndEnabled) return v;
        }
        return null;
    }

    private static bool IsInteractive(UiWidget w) => w is UiButton or UiSlider or UiScrollView;

    internal void Route(InputRegistry input)
    {
        if (_layoutFrame != _engine.Time.FrameCount) Layout();
        if (Suspended) return;
        bool focusClicked = RouteFocus(input);
        RouteHotKeys(input, focusClicked);
        var ptr = input.Pointer;
        if (ptr.Present && ptr.Pressed) FocusVisible = false;
        if (!ptr.Present) return;
        var hit = HandlerAt(ptr.Position);

        // Hover goes to the topmost button under the pointer only.
        for (int i = 0; i < Interactive.Count; i++)
            if (Interactive[i] is UiButton b) b.IsHovered = b == hit && b.Interactable;

        if (ptr.Pressed)
        {
            _pressed = hit switch
            {
                UiButton { Interactable: true } b => b,
                UiSlider { Interactable: true } s => s,
                UiScrollView v => v,
                _ => null,
            };
            _pressScroll = hit is null ? null : ScrollViewOf(hit);
            _pressAt = ptr.Position;
            _lastPointer = ptr.Position;
            _scrolling = false;
            if (_pressed is UiButton pb) pb.IsPressed = true;
            if (_pressed is UiSlider sl) { sl.IsDragged = true; DragSlider(sl, ptr.Position); }
        }
        else if (ptr.Held && (_pressed is not null || _pressScroll is not null))
        {
            if (_pressed is UiSlider sl && sl.IsActiveAndEnabled) DragSlider(sl, ptr.Position);
            else if (_pressScroll is { } sv && sv.IsActiveAndEnabled)
            {
                if (!_scrolling && float.Abs(ptr.Position.X - _pressAt.X) > sv.DragThreshold * Scale(sv))
                {
                    _scrolling = true;
                    sv.IsDragged = true;
                    if (_pressed is UiButton pb) pb.IsPressed = false;
                    _lastPointer = _pressAt;
                }
                if (_scrolling)
                {
                    sv.DragBy((ptr.Position.X - _lastPointer.X) / Scale(sv));
                    _lastPointer = ptr.Position;
                }
            }
        }

        if (ptr.Released)
        {
            if (_pressed is UiButton b && !_scrolling)
            {
                b.IsPressed = false;
                if (b.IsActiveAndEnabled && b.Interactable && hit == b) b.OnClick.Invoke();
            }
            if (_pressed is UiButton b2) b2.IsPressed = false;
            if (_pressed is UiSlider s) s.IsDragged = false;
            if (_pressScroll is not null) _pressScroll.IsDragged = false;
            _pressed = null;
            _pressScroll = null;
            _scrolling = false;
        }

        if (ptr.Wheel != 0f && hit is not null)
        {
            ScrollViewOf(hit)?.DragBy(ptr.Wheel * 60f);
        }
    }

    private static float Scale(UiWidget w) => float.Max(0.01f, w.Rect?.ScreenScale ?? 1f);

    private static void DragSlider(UiSlider s, Vector2 p)
    {
        var r = s.Rect?.ScreenRect ?? default;
        float t = s.Vertical
            ? (r.Height <= 0 ? 0 : 1f - (p.Y - r.Y) / r.Height)
            : (r.Width <= 0 ? 0 : (p.X - r.X) / r.Width);
        s.Value = s.Min + Math.Clamp(t, 0f, 1f) * (s.Max - s.Min);
    }

    private void RouteHotKeys(InputRegistry input, bool focusClicked)
    {
        // The topmost visible button bound to a key that went down this frame is clicked; when the confirm key
        // already clicked the focused widget, buttons bound to that key stay as they are.
        bool clicked = focusClicked;
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            if (_items[i].Widget is not UiButton { Interactable: true } b || b.HotKey.Length == 0) continue;
            if (!input.GetKeyDown(b.HotKey)) continue;
            if (focusClicked && b.HotKey == ConfirmKey) continue;
            if (HotKeyTaken(b.HotKey, i)) continue;
            if (!b.IsActiveAndEnabled) continue;
            b.OnClick.Invoke();
            clicked = true;
        }
        // A click may have opened or closed panels: the pointer must see the widgets as they are now.
        if (clicked) Layout();
    }

    private bool HotKeyTaken(string key, int index)
    {
        for (int j = index + 1; j < _items.Count; j++)
            if (_items[j].Widget is UiButton { Interactable: true } o && o.HotKey == key) return true;
        return false;
    }
}
