using System.Numerics;
using System.Reflection;
using Motorcade.Engine.Rendering;

namespace Motorcade.Engine.UI;

/// <summary>A canvas: the root of a UI hierarchy, scaled from its reference resolution to the window.</summary>
public sealed class UiCanvas : Behaviour
{
    public float ReferenceWidth = 1280f;
    public float ReferenceHeight = 720f;
    /// <summary>Canvases with a higher order draw on top and take the pointer first.</summary>
    public int SortOrder;

    /// <summary>Reference pixels to window pixels: the smaller of the two axis ratios, so nothing leaves the window.</summary>
    [NotCloned] public float Scale { get; internal set; } = 1f;

    protected override void OnEnable() => Engine.Ui.Canvases.Add(this);
    protected override void OnDisable() => Engine.Ui.Canvases.Remove(this);
}

public enum TextAlign { Left, Center, Right }

/// <summary>Base of the widgets: the rectangle they draw in.</summary>
public abstract class UiWidget : Behaviour
{
    /// <summary>Whether the widget stops the pointer from reaching widgets under it.</summary>
    public bool BlocksPointer = true;
    /// <summary>Whether the arrow keys and the D-pad can give this widget the focus (buttons and sliders only).</summary>
    public bool Focusable = true;

    public UiRect? Rect => Owner.Get<UiRect>();
}

public sealed class UiText : UiWidget
{
    public string Text = "";
    public float FontSize = 28f;
    public Rgba Color = Rgba.White;
    public TextAlign Align = TextAlign.Center;
    /// <summary>Vertical centring within the rectangle (false: top-aligned).</summary>
    public bool MiddleAlign = true;
    public bool Bold;
    /// <summary>When set, &lt;b&gt;, &lt;color=#rrggbb&gt; and &lt;size=n&gt; tags style parts of the text.</summary>
    public bool RichText;
    /// <summary>Drop shadow behind the letters, for text over the 3D world.</summary>
    public bool Shadow = true;
    /// <summary>Break lines at spaces to keep them within the rectangle's width ('\n' always breaks).</summary>
    public bool Wrap = true;

    /// <summary>The painter's layout of this text, kept while the text and its size stay the same.</summary>
    internal TextLayout? CachedLayout;

    public UiText() { BlocksPointer = false; }
}

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>A filled rectangle (optionally rounded, optionally an icon drawn in code) with a fill amount.</summary>
public sealed class UiImage : UiWidget
{
    public Rgba Color = Rgba.White;
    public FillMethod Fill = FillMethod.None;
    /// <summary>0..1: how much of the image is drawn along its fill method.</summary>
    public float FillAmount = 1f;
    public float CornerRadius = 10f;
    /// <summary>Name of an icon drawn in code over the colour ("star", "lock", "sound-on", ...), or empty.</summary>
    public string Icon = "";
    public Rgba IconColor = Rgba.White;
    /// <summary>Outline thickness in reference pixels (0: none).</summary>
    public float Outline;
    public Rgba OutlineColor = new(0, 0, 0, 120);
}

/// <summary>
/// Listeners of a UI event. Listeners bound in the scene (by operation name, resolved when bound, so an
/// unknown name fails the scene build) and listeners added at run time are kept apart: removing the run-time
/// ones leaves the scene's.
/// </summary>
public sealed class UiEvent
{
    private readonly List<(Behaviour Target, string Name, object? Argument, Action Call)> _scene = new();
    private readonly List<Action> _runtime = new();
    private readonly Behaviour? _owner;

    public UiEvent() { }

    /// <summary>An event of a widget: a listener that throws is reported as a fault of that widget.</summary>
    internal UiEvent(Behaviour owner) { _owner = owner; }

    public int SceneListenerCount => _scene.Count;
    public int RuntimeListenerCount => _runtime.Count;

    /// <summary>Binds an operation of a behaviour by name (no argument, or one bool, int or string argument).</summary>
    public void Bind(Behaviour target, string operation, object? argument = null)
    {
        var call = ResolveCall(target, operation, argument);
        _scene.Add((target, operation, argument, call));
    }

    /// <summary>Copies the scene's bindings of another event (a clone's), pointing each at <paramref name="remap"/>'s target.</summary>
    internal void CopySceneBindingsFrom(UiEvent other, Func<object, object> remap)
    {
        foreach (var (target, name, argument, _) in other._scene)
        {
            var t = (Behaviour)remap(target);
            _scene.Add((t, name, argument, ResolveCall(t, name, argument)));
        }
    }

    internal static Action ResolveCall(Behaviour target, string operation, object? argument)
    {
        var flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static;
        Type[] sig = argument is null ? Type.EmptyTypes : [argument.GetType()];
        var m = target.GetType().GetMethod(operation, flags, null, sig, null)
                ?? throw new ArgumentException($"{target} has no operation '{operation}'" + (argument is null ? "" : $" taking {argument.GetType().Name}"));
        object?[]? args = argument is null ? null : [argument];
        return () =>
        {
            try { m.Invoke(m.IsStatic ? null : target, args); }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        };
    }

    public void AddListener(Action listener) => _runtime.Add(listener);
    public void RemoveListener(Action listener) => _runtime.Remove(listener);
    /// <summary>Removes the listeners added at run time; those bound in the scene stay.</summary>
    public void RemoveAllListeners() => _runtime.Clear();

    public void Invoke()
    {
        for (int i = 0; i < _scene.Count; i++)
        {
            var target = _scene[i].Target;
            if (target.IsDestroyed) continue;
            try { _scene[i].Call(); }
            catch (Exception e) { ReportListenerFault(target, $"UI listener '{_scene[i].Name}'", e); }
        }
        // Listeners added by a listener wait for the next event; removed ones are not called, and a listener
        // that removes itself does not make the next one miss the event.
        int n = _runtime.Count;
        if (n == 0) return;
        var calling = System.Buffers.ArrayPool<Action>.Shared.Rent(n);
        _runtime.CopyTo(calling);
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (!_runtime.Contains(calling[i])) continue;
                try { calling[i](); }
                catch (Exception e) { ReportListenerFault(_owner, "UI listener", e); }
            }
        }
        finally
        {
            Array.Clear(calling, 0, n);
            System.Buffers.ArrayPool<Action>.Shared.Return(calling);
        }
    }

    /// <summary>Reports a throwing listener as a fault of its widget (counted by the engine), or logs it.</summary>
    internal static void ReportListenerFault(Behaviour? owner, string what, Exception e)
    {
        if (owner is { Owner: not null }) owner.Engine.ReportFault(owner, what, e);
        else Log.Error($"{what} threw: {e.GetType().Name}: {e.Message}");
    }
}

/// <summary>A button: tints its image by state and invokes <see cref="OnClick"/> when pressed and released over it.</summary>
public sealed class UiButton : UiWidget
{
    public bool Interactable = true;
    public Rgba NormalColor = new(255, 255, 255);
    public Rgba HoverColor = new(235, 235, 235);
    public Rgba PressedColor = new(200, 200, 200);
    public Rgba DisabledColor = new(160, 160, 160, 160);
    /// <summary>Also pressed by this input-registry key while the button is visible (keyboard and gamepad).</summary>
    public string HotKey = "";
    public UiEvent OnClick { get; }

    public UiButton() { OnClick = new UiEvent(this); }

    [NotCloned] public bool IsHovered { get; internal set; }
    [NotCloned] public bool IsPressed { get; internal set; }

    /// <summary>The tint the button shows now.</summary>
    public Rgba CurrentTint => !Interactable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HoverColor : NormalColor;

    /// <summary>Clicks the button as the pointer would (nothing happens when it is not interactable or not live).</summary>
    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        OnClick.Invoke();
        return true;
    }

    protected override void OnEnable() => Engine.Ui.Interactive.Add(this);
    protected override void OnDisable()
    {
        IsHovered = false; IsPressed = false;
        Engine.Ui.Interactive.Remove(this);
    }
}

/// <summary>A horizontal slider between <see cref="Min"/> and <see cref="Max"/>, dragged with the pointer.</summary>
public sealed class UiSlider : UiWidget
{
    public float Min;
    public float Max = 1f;
    public bool Interactable = true;
    public Rgba TrackColor = new(40, 40, 50, 200);
    public Rgba FillColor = new(255, 190, 40);
    public Rgba HandleColor = Rgba.White;
    /// <summary>Vertical slider: the value grows upwards.</summary>
    public bool Vertical;
    /// <summary>How far one left or right key moves the focused slider (0: a twentieth of the range).</summary>
    public float KeyStep;
    private float _value;

    /// <summary>Listeners receive the new value after each change.</summary>
    public List<Action<float>> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, float.Min(Min, Max), float.Max(Min, Max)) : _value;
            if (v == _value) return;
            _value = v;
            // As with click listeners: one removing itself must not make the next miss the change.
            int n = OnValueChanged.Count;
            if (n == 0) return;
            var calling = System.Buffers.ArrayPool<Action<float>>.Shared.Rent(n);
            OnValueChanged.CopyTo(calling);
            try
            {
                for (int i = 0; i < n; i++)
                {
                    if (!OnValueChanged.Contains(calling[i])) continue;
                    try { calling[i](v); }
                    catch (Exception e) { UiEvent.ReportListenerFault(this, "value-changed listener", e); }
                }
            }
            finally
            {
                Array.Clear(calling, 0, n);
                System.Buffers.ArrayPool<Action<float>>.Shared.Return(calling);
            }
        }
    }

    /// <summary>Sets the value without telling the listeners.</summary>
    public void SetValueQuietly(float v) => _value = Math.Clamp(v, float.Min(Min, Max), float.Max(Min, Max));

    public float Normalized => Max == Min ? 0f : (_value - Min) / (Max - Min);

    [NotCloned] public bool IsDragged { get; internal set; }

    protected override void OnEnable() => Engine.Ui.Interactive.Add(this);
    protected override void OnDisable() { IsDragged = false; Engine.Ui.Interactive.Remove(this); }
}

/// <summary>
/// A horizontal scroll view: its content (a child object with a rect wider than the view) is dragged with the
/// pointer or set by a normalised position (0 = left edge, 1 = right edge).
/// </summary>
public sealed class UiScrollView : UiWidget
{
    public UiRect? Content;
    /// <summary>Pixels of drag before a press on a button inside becomes a scroll instead of a click.</summary>
    public float DragThreshold = 8f;
    private float _normalized;

    public float HorizontalNormalizedPosition
    {
        get => _normalized;
        set { _normalized = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _normalized; ApplyPosition(); }
    }

    [NotCloned] public bool IsDragged { get; internal set; }

    /// <summary>Width of the content beyond the view, in reference pixels (0 when it fits).</summary>
    public float Overflow
    {
        get
        {
            var view = Rect;
            if (Content is null || view is null) return 0f;
            float viewW = view.ScreenScale > 0 ? view.ScreenRect.Width / view.ScreenScale : view.Size.X;
            return float.Max(0f, Content.Size.X - viewW);
        }
    }

    internal void ApplyPosition()
    {
        if (Content is null) return;
        // The content is pinned by its left edge to the view's left edge and slides left as the position grows.
        Content.AnchorMin = new Vector2(0f, Content.AnchorMin.Y);
        Content.AnchorMax = new Vector2(0f, Content.AnchorMax.Y);
        Content.Pivot = new Vector2(0f, Content.Pivot.Y);
        Content.Position = new Vector2(-_normalized * Overflow, Content.Position.Y);
    }

    internal void DragBy(float referencePixels)
    {
        float o = Overflow;
        if (o <= 0f) { _normalized = 0f; ApplyPosition(); return; }
        HorizontalNormalizedPosition = _normalized - referencePixels / o;
    }

    protected override void OnEnable() { Engine.Ui.Interactive.Add(this); ApplyPosition(); }
    protected override void OnDisable() { IsDragged = false; Engine.Ui.Interactive.Remove(this); }
}
