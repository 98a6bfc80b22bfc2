using System.Numerics;

namespace Motorcade.Engine.Input;

/// <summary>Who feeds a value into the registry; each source keeps its own value until it changes it.</summary>
public enum InputSource { Keyboard = 0, Mouse = 1, Gamepad = 2, OnScreen = 3, Script = 4 }

/// <summary>
/// Named axes ("Horizontal", "Vertical", "Mouse X", "Mouse Y") and keys ("Space", "Escape", ...) fed by
/// devices, the on-screen controls and scripted drivers. An axis reads the value of largest magnitude
/// among its sources; a key is held while any source holds it. Pressed and released edges are taken once
/// per frame, in the input phase, so a behaviour sees an edge during exactly one frame.
/// </summary>
public sealed class InputRegistry
{
    private const int Sources = 5;

    private sealed class AxisState
    {
        public readonly float[] Values = new float[Sources];
        public float Scale = 1f;
        public bool Clamp;
    }

    private sealed class KeyState
    {
        public readonly bool[] Held = new bool[Sources];
        public bool Previous, Pressed, Released;
        public bool Current
        {
            get
            {
                for (int i = 0; i < Sources; i++) if (Held[i]) return true;
                return false;
            }
        }
    }

    private readonly Dictionary<string, AxisState> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, KeyState> _keys = new(StringComparer.Ordinal);
    private readonly List<KeyState> _keyList = new();

    public InputRegistry()
    {
        foreach (var a in new[] { "Horizontal", "Vertical", "Mouse X", "Mouse Y", "Throttle" }) DeclareAxis(a);
        foreach (var k in new[] { "Space", "Escape", "Submit", "Brake", "Help", "UiUp", "UiDown", "UiLeft", "UiRight", "Tab", "Shift" }) DeclareKey(k);
    }

    /// <summary>The pointer (mouse or first touch) in window pixels, for the UI.</summary>
    public PointerState Pointer;

    /// <summary>The player's keys and gamepad buttons for each action; the devices feed the registry through them.</summary>
    public InputBindings Bindings { get; } = new();

    /// <summary>The key code (<see cref="KeyCodes"/>) that went down first this frame, or 0; for rebinding.</summary>
    public int PressedKeyCode { get; private set; }

    /// <summary>The gamepad button (<see cref="PadButtons"/>) that went down first this frame, or 0; for rebinding.</summary>
    public int PressedButtonCode { get; private set; }

    /// <summary>Whether a gamepad is connected (a device says so each frame).</summary>
    public bool GamepadConnected { get; set; }

    /// <summary>A device reports a key or gamepad button that went down this frame (the first of each kind is kept).</summary>
    public void ReportPressed(bool isButton, int code)
    {
        if (isButton) { if (PressedButtonCode == 0) PressedButtonCode = code; }
        else if (PressedKeyCode == 0) PressedKeyCode = code;
    }

    public void DeclareAxis(string name) { if (!_axes.ContainsKey(name)) _axes[name] = new AxisState(); }

    public void DeclareKey(string name)
    {
        if (_keys.ContainsKey(name)) return;
        var k = new KeyState();
        _keys[name] = k;
        _keyList.Add(k);
    }

    /// <summary>The axis value; an undeclared axis reads 0.</summary>
    public float GetAxis(string name)
    {
        if (!_axes.TryGetValue(name, out var a)) return 0f;
        float best = 0f;
        for (int i = 0; i < Sources; i++)
            if (float.Abs(a.Values[i]) > float.Abs(best)) best = a.Values[i];
        best *= a.Scale;
        return a.Clamp ? Math.Clamp(best, -1f, 1f) : best;
    }

    /// <summary>The axis value from one source alone (with the axis's scale); an undeclared axis reads 0.</summary>
    public float GetAxis(string name, InputSource source)
    {
        if (!_axes.TryGetValue(name, out var a)) return 0f;
        int i = (int)source;
        if (i < 0 || i >= Sources) return 0f;
        float v = a.Values[i] * a.Scale;
        return a.Clamp ? Math.Clamp(v, -1f, 1f) : v;
    }

    /// <summary>
    /// The player's sensitivity on an axis: every reading is multiplied by <paramref name="scale"/> (negative
    /// inverts it); with <paramref name="clamp"/> the result stays within −1..1 (steering cannot pass full lock).
    /// A scale that is not a number leaves the axis as it was.
    /// </summary>
    public void SetAxisScale(string name, float scale, bool clamp)
    {
        if (!float.IsFinite(scale)) return;
        if (!_axes.TryGetValue(name, out var a)) { DeclareAxis(name); a = _axes[name]; }
        a.Scale = scale;
        a.Clamp = clamp;
    }

    /// <summary>The scale set by <see cref="SetAxisScale"/> (1 by default).</summary>
    public float AxisScale(string name) => _axes.TryGetValue(name, out var a) ? a.Scale : 1f;

    public void SetAxis(string name, InputSource source, float value)
    {
        if (!_axes.TryGetValue(name, out var a)) { DeclareAxis(name); a = _axes[name]; }
        a.Values[(int)source] = float.IsFinite(value) ? value : 0f;
    }

    public bool GetKey(string name) => _keys.TryGetValue(name, out var k) && k.Current;
    public bool GetKeyDown(string name) => _keys.TryGetValue(name, out var k) && k.Pressed;
    public bool GetKeyUp(string name) => _keys.TryGetValue(name, out var k) && k.Released;

    public void SetKey(string name, InputSource source, bool held)
    {
        if (!_keys.TryGetValue(name, out var k)) { DeclareKey(name); k = _keys[name]; }
        k.Held[(int)source] = held;
    }

    /// <summary>Drops every value of one source (a device unplugged, a scripted driver done).</summary>
    public void ClearSource(InputSource source)
    {
        foreach (var a in _axes.Values) a.Values[(int)source] = 0f;
        foreach (var k in _keyList) k.Held[(int)source] = false;
    }

    internal void BeginFrame()
    {
        PressedKeyCode = 0;
        PressedButtonCode = 0;
        Pointer.BeginFrame();
    }

    internal void EndPoll()
    {
        for (int i = 0; i < _keyList.Count; i++)
        {
            var k = _keyList[i];
            bool now = k.Current;
            k.Pressed = now && !k.Previous;
            k.Released = !now && k.Previous;
            k.Previous = now;
        }
    }
}

/// <summary>The pointer: position in window pixels and the primary button's state this frame.</summary>
public struct PointerState
{
    public Vector2 Position;
    public bool Held;
    public bool Pressed;
    public bool Released;
    public float Wheel;
    /// <summary>Whether a pointer exists at all this frame (false headless until a driver moves it).</summary>
    public bool Present;
    private bool _heldBefore;

    internal void BeginFrame() { _heldBefore = Held; Pressed = false; Released = false; Wheel = 0f; }

    /// <summary>
    /// Feeds the pointer for this frame; edges follow from the held state at the start of the frame, so several
    /// feeds in one frame (a mouse and a touch screen) never wipe an edge.
    /// </summary>
    public void Feed(Vector2 position, bool held, float wheel = 0f)
    {
        Present = true;
        Held = held;
        Pressed = held && !_heldBefore;
        Released = !held && _heldBefore;
        Position = position;
        Wheel += wheel;
    }
}
