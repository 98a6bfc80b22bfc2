using System.Numerics;
using Motorcade.Engine.Input;
using Motorcade.Engine.Rendering;

namespace Motorcade.Engine.UI;

/// <summary>One widget in drawing order with the rectangle it was laid out in.</summary>
public readonly record struct UiDrawItem(UiWidget Widget, UiRect Rect, int Depth);

/// <summary>
/// Lays out the canvases for the window size and routes the pointer to the widgets. Widgets are drawn in
/// depth-first order of their hierarchy (canvases by sort order), and the pointer goes to the topmost widget
/// under it that blocks the pointer; a widget on an inactive panel is not laid out and takes no input.
/// </summary>
public sealed class UiSystem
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
            float scale = MathF.Min(ScreenSize.X / canvas.ReferenceWidth, ScreenSize.Y / canvas.ReferenceHeight);
            canvas.Scale = scale;
            var children = canvas.Transform.ChildList;
            for (int c = 0; c < children.Count; c++) Walk(children[c].Owner, screen, scale, 0);
        }
        _layoutFrame = _engine.Time.FrameCount;
    }

    private void Walk(SceneObject o, PixelRect parent, float scale, int depth)
    {
        if (!o.ActiveInHierarchy) return;
        var rect = o.Get<UiRect>();
        PixelRect r = parent;
        float s = scale;
        if (rect is not null && rect.Enabled)
        {
            r = rect.Layout(parent, scale);
            s = rect.ScreenScale;
            rect.LaidOutFrame = _engine.Time.FrameCount;
            var list = o.Behaviours;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is UiWidget w && w.IsActiveAndEnabled) _items.Add(new UiDrawItem(w, rect, depth));
        }
        var children = o.Transform.ChildList;
        for (int c = 0; c < children.Count; c++) Walk(children[c].Owner, r, s, depth + 1);
    }

    /// <summary>The topmost widget under the point that blocks the pointer, or none.</summary>
    public UiWidget? HitTest(Vector2 p)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            if (!it.Widget.BlocksPointer && !IsInteractive(it.Widget)) continue;
            if (it.Rect.ScreenRect.Contains(p)) return it.Widget;
        }
        return null;
    }

    private static bool IsInteractive(UiWidget w) => w is UiButton or UiSlider or UiScrollView;

    internal void Route(InputRegistry input)
    {
        if (_layoutFrame != _engine.Time.FrameCount) Layout();
        RouteHotKeys(input);
        var ptr = input.Pointer;
        if (!ptr.Present) return;
        var hit = HitTest(ptr.Position);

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
            _pressScroll = hit is null ? null : hit as UiScrollView ?? hit.Owner.GetInParent<UiScrollView>();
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
                if (!_scrolling && MathF.Abs(ptr.Position.X - _pressAt.X) > sv.DragThreshold * Scale(sv))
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
            var sv = hit as UiScrollView ?? hit.Owner.GetInParent<UiScrollView>();
            sv?.DragBy(ptr.Wheel * 60f);
        }
    }

    private static float Scale(UiWidget w) => MathF.Max(0.01f, w.Rect?.ScreenScale ?? 1f);

    private static void DragSlider(UiSlider s, Vector2 p)
    {
        var r = s.Rect?.ScreenRect ?? default;
        float t = s.Vertical
            ? (r.Height <= 0 ? 0 : 1f - (p.Y - r.Y) / r.Height)
            : (r.Width <= 0 ? 0 : (p.X - r.X) / r.Width);
        s.Value = s.Min + Math.Clamp(t, 0f, 1f) * (s.Max - s.Min);
    }

    private void RouteHotKeys(InputRegistry input)
    {
        // The topmost visible button bound to a key that went down this frame is clicked.
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            if (_items[i].Widget is not UiButton { Interactable: true } b || b.HotKey.Length == 0) continue;
            if (!input.GetKeyDown(b.HotKey)) continue;
            if (HotKeyTaken(b.HotKey, i)) continue;
            b.OnClick.Invoke();
        }
    }

    private bool HotKeyTaken(string key, int index)
    {
        for (int j = index + 1; j < _items.Count; j++)
            if (_items[j].Widget is UiButton { Interactable: true } o && o.HotKey == key) return true;
        return false;
    }
}
