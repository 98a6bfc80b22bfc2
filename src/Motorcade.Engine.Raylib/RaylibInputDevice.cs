using System.Numerics;
using Motorcade.Engine.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Motorcade.Engine.Raylib;

/// <summary>The raw state of the keyboard, mouse, touch screen and first gamepad in one frame.</summary>
public sealed class RawInputState
{
    public const int KeyCount = 400;
    public const int GamepadButtonCount = 32;
    public const int GamepadAxisCount = 8;

    /// <summary>Held keys, indexed by raylib key code.</summary>
    public readonly bool[] Keys = new bool[KeyCount];
    public Vector2 MousePosition;
    /// <summary>Mouse movement since the last frame in window pixels (y down).</summary>
    public Vector2 MouseDelta;
    public bool MouseLeft;
    /// <summary>The right button: mouse movement looks or steers only while it is held, so pointing at buttons
    /// and dragging on-screen controls with the left button never turns a vehicle.</summary>
    public bool MouseRight;
    public float Wheel;
    public int TouchCount;
    public Vector2 Touch0;
    public bool GamepadPresent;
    /// <summary>Held gamepad buttons, indexed by raylib button code.</summary>
    public readonly bool[] GamepadButtons = new bool[GamepadButtonCount];
    /// <summary>Gamepad axes as raylib reports them: sticks −1..1 (y down), triggers −1 at rest to 1.</summary>
    public readonly float[] GamepadAxes = new float[GamepadAxisCount];

    public void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(GamepadButtons);
        Array.Clear(GamepadAxes);
        MousePosition = MouseDelta = Touch0 = Vector2.Zero;
        MouseLeft = MouseRight = GamepadPresent = false;
        Wheel = 0f;
        TouchCount = 0;
    }

    public void SetKey(KeyboardKey key, bool held) => Keys[(int)key] = held;
    public void SetButton(GamepadButton button, bool held) => GamepadButtons[(int)button] = held;
    public void SetAxis(GamepadAxis axis, float value) => GamepadAxes[(int)axis] = value;
}

/// <summary>What a row of the mapping table reads.</summary>
public enum RawControl
{
    /// <summary>A keyboard key held.</summary>
    Key,
    /// <summary>A gamepad button held.</summary>
    GamepadButton,
    /// <summary>A gamepad stick axis, after the stick's dead zone.</summary>
    GamepadStick,
    /// <summary>A gamepad trigger as 0 (released) to 1 (fully pulled).</summary>
    GamepadTrigger,
    /// <summary>Mouse movement along x (code 0) or y (code 1) in pixels.</summary>
    MouseMotion,
    /// <summary>A gamepad stick pushed far along one direction (the row's value gives the sign), held as a key.</summary>
    GamepadStickDirection,
}

/// <summary>
/// One row of the mapping table: a control of a device, the registry name it feeds, and for an axis the
/// value it contributes (a key or button gives that value while held; a stick, trigger or mouse motion gives
/// its reading times that value). A row whose <see cref="IsAxis"/> is false holds the named key.
/// </summary>
public readonly record struct InputMapRow(RawControl Control, int Code, string Target, bool IsAxis, float Value = 1f)
{
    public InputSource Source => Control switch
    {
        RawControl.Key => InputSource.Keyboard,
        RawControl.MouseMotion => InputSource.Mouse,
        _ => InputSource.Gamepad,
    };
}

/// <summary>
/// Turns a snapshot of the raw devices into registry values through one mapping table. For each axis and
/// device, held keys and buttons add up (left and right together cancel) and are clamped to −1..1; an analog
/// reading wins when it is larger. Keys are held while any of their rows is active. The pointer follows the
/// first touch when there is one, else the mouse. Has no raylib call, so it is tested with made-up snapshots.
/// </summary>
public sealed class InputMapper
{
    /// <summary>Stick readings inside this radius count as centred; the rest is rescaled to reach 1 at the rim.</summary>
    public const float StickDeadZone = 0.2f;
    /// <summary>How far (after the dead zone) the left stick must lean to move the menu focus.</summary>
    public const float StickMenuPush = 0.6f;
    /// <summary>Trigger travel below this fraction counts as released.</summary>
    public const float TriggerDeadZone = 0.06f;
    /// <summary>"Mouse X"/"Mouse Y" per pixel of mouse movement.</summary>
    public const float MouseUnitsPerPixel = 0.1f;

    private static int K(KeyboardKey k) => (int)k;
    private static int B(GamepadButton b) => (int)b;
    private static int A(GamepadAxis a) => (int)a;

    /// <summary>
    /// The fixed part of the mapping table: the mouse, the sticks and triggers, and the keys that move the focus
    /// in the menus (the arrows and the D-pad always do, whatever the bindings say). The actions' keys and
    /// buttons come from the registry's bindings (<see cref="InputBindings"/>) and follow them when they change.
    /// </summary>
    public static readonly InputMapRow[] Table =
    [
        // Menus: arrows and the D-pad move the focus, Tab steps through the widgets.
        new(RawControl.Key, K(KeyboardKey.Up), "UiUp", false),
        new(RawControl.Key, K(KeyboardKey.Down), "UiDown", false),
        new(RawControl.Key, K(KeyboardKey.Left), "UiLeft", false),
        new(RawControl.Key, K(KeyboardKey.Right), "UiRight", false),
        new(RawControl.Key, K(KeyboardKey.Tab), "Tab", false),
        new(RawControl.Key, K(KeyboardKey.LeftShift), "Shift", false),
        new(RawControl.Key, K(KeyboardKey.RightShift), "Shift", false),
        new(RawControl.GamepadButton, B(GamepadButton.LeftFaceUp), "UiUp", false),
        new(RawControl.GamepadButton, B(GamepadButton.LeftFaceDown), "UiDown", false),
        new(RawControl.GamepadButton, B(GamepadButton.LeftFaceLeft), "UiLeft", false),
        new(RawControl.GamepadButton, B(GamepadButton.LeftFaceRight), "UiRight", false),
        new(RawControl.GamepadButton, B(GamepadButton.RightTrigger1), "Shift", false),
        // The left stick moves the focus too, once pushed well past its dead zone (y grows downwards).
        new(RawControl.GamepadStickDirection, A(GamepadAxis.LeftY), "UiUp", false, -1f),
        new(RawControl.GamepadStickDirection, A(GamepadAxis.LeftY), "UiDown", false, 1f),
        new(RawControl.GamepadStickDirection, A(GamepadAxis.LeftX), "UiLeft", false, -1f),
        new(RawControl.GamepadStickDirection, A(GamepadAxis.LeftX), "UiRight", false, 1f),

        // Mouse movement with the right button held looks around (screen y grows downwards, "Mouse Y" grows upwards).
        new(RawControl.MouseMotion, 0, "Mouse X", true, MouseUnitsPerPixel),
        new(RawControl.MouseMotion, 1, "Mouse Y", true, -MouseUnitsPerPixel),

        // First gamepad: left stick steers, right stick looks, triggers set the throttle.
        new(RawControl.GamepadStick, A(GamepadAxis.LeftX), "Horizontal", true, 1f),
        new(RawControl.GamepadStick, A(GamepadAxis.LeftY), "Vertical", true, -1f),
        new(RawControl.GamepadStick, A(GamepadAxis.RightX), "Mouse X", true, 1f),
        new(RawControl.GamepadStick, A(GamepadAxis.RightY), "Mouse Y", true, -1f),
        new(RawControl.GamepadTrigger, A(GamepadAxis.RightTrigger), "Throttle", true, 1f),
        new(RawControl.GamepadTrigger, A(GamepadAxis.LeftTrigger), "Throttle", true, -1f),
    ];

    private const int Sources = 5;

    // Every name a row can feed (the fixed rows' and every action's), worked out once: bindings change codes, not names.
    private static readonly string[] AxisNames;
    private static readonly string[] KeyNames;

    static InputMapper()
    {
        var axes = new List<string>();
        var keys = new List<string>();
        void Add(string name, bool isAxis)
        {
            var list = isAxis ? axes : keys;
            if (!list.Contains(name)) list.Add(name);
        }
        foreach (var row in Table) Add(row.Target, row.IsAxis);
        foreach (var action in InputBindings.DefaultActions())
            foreach (var t in action.Targets) Add(t.Name, t.IsAxis);
        AxisNames = axes.ToArray();
        KeyNames = keys.ToArray();
    }

    private InputMapRow[] _rows = Table;
    private int[] _rowTarget = TargetsOf(Table);
    private InputBindings? _builtFrom;
    private int _builtVersion = -1;

    /// <summary>The rows in use now: the fixed table and the bindings' rows as of the last <see cref="Apply"/>.</summary>
    public IReadOnlyList<InputMapRow> Rows => _rows;

    private static int[] TargetsOf(InputMapRow[] rows)
    {
        var at = new int[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            at[i] = Array.IndexOf(rows[i].IsAxis ? AxisNames : KeyNames, rows[i].Target);
            if (at[i] < 0) throw new InvalidOperationException($"the input row for '{rows[i].Target}' feeds no known name");
        }
        return at;
    }

    /// <summary>The table for a set of bindings: the fixed rows, then one row per key or button of each action's targets.</summary>
    public static InputMapRow[] BuildRows(InputBindings bindings)
    {
        var rows = new List<InputMapRow>(Table);
        for (int i = 0; i < bindings.Actions.Count; i++)
        {
            var action = bindings.Actions[i];
            foreach (var t in action.Targets)
            {
                foreach (int k in bindings.KeysAt(i)) rows.Add(new InputMapRow(RawControl.Key, k, t.Name, t.IsAxis, t.Value));
                foreach (int b in bindings.ButtonsAt(i)) rows.Add(new InputMapRow(RawControl.GamepadButton, b, t.Name, t.IsAxis, t.Value));
            }
        }
        return rows.ToArray();
    }

    private void Rebuild(InputBindings bindings)
    {
        if (ReferenceEquals(bindings, _builtFrom) && bindings.Version == _builtVersion) return;
        var rows = BuildRows(bindings);
        _rowTarget = TargetsOf(rows);
        _rows = rows;
        _builtFrom = bindings;
        _builtVersion = bindings.Version;
    }

    private readonly float[] _digital = new float[AxisNames.Length * Sources];
    private readonly float[] _analog = new float[AxisNames.Length * Sources];
    private readonly bool[] _held = new bool[KeyNames.Length * Sources];
    private readonly bool[] _fed = new bool[AxisNames.Length * Sources];
    private readonly bool[] _fedKey = new bool[KeyNames.Length * Sources];
    private readonly float[] _stick = new float[RawInputState.GamepadAxisCount];
    private readonly bool[] _triggerMoved = new bool[RawInputState.GamepadAxisCount];

    public static IReadOnlyList<string> Axes => AxisNames;
    public static IReadOnlyList<string> Keys => KeyNames;

    private static bool IsEnter(int code) => code == (int)KeyboardKey.Enter || code == (int)KeyboardKey.KpEnter;

    private static bool AltHeld(RawInputState s) => s.Keys[(int)KeyboardKey.LeftAlt] || s.Keys[(int)KeyboardKey.RightAlt];

    /// <summary>Feeds the registry from the snapshot: every mapped axis and key of every device, and the pointer.</summary>
    public void Apply(RawInputState s, InputRegistry input)
    {
        Rebuild(input.Bindings);
        var table = _rows;
        Array.Clear(_digital);
        Array.Clear(_analog);
        Array.Clear(_held);
        Array.Clear(_fed);
        Array.Clear(_fedKey);
        PrepareGamepad(s);

        for (int i = 0; i < table.Length; i++)
        {
            var row = table[i];
            int src = (int)row.Source;
            if (row.Source == InputSource.Gamepad && !s.GamepadPresent) continue;
            if (row.IsAxis)
            {
                int at = _rowTarget[i] * Sources + src;
                _fed[at] = true;
                switch (row.Control)
                {
                    case RawControl.Key: if (s.Keys[row.Code]) _digital[at] += row.Value; break;
                    case RawControl.GamepadButton: if (s.GamepadButtons[row.Code]) _digital[at] += row.Value; break;
                    case RawControl.GamepadStick: AddAnalog(at, _stick[row.Code] * row.Value); break;
                    case RawControl.GamepadTrigger: AddAnalogSum(at, Trigger(s, row.Code) * row.Value); break;
                    case RawControl.MouseMotion:
                        if (s.MouseRight) AddAnalog(at, (row.Code == 0 ? s.MouseDelta.X : s.MouseDelta.Y) * row.Value);
                        break;
                }
            }
            else
            {
                int at = _rowTarget[i] * Sources + src;
                _fedKey[at] = true;
                bool on = row.Control switch
                {
                    // Alt+Enter toggles full screen: it must not also confirm the button under it.
                    RawControl.Key => s.Keys[row.Code] && !(IsEnter(row.Code) && AltHeld(s)),
                    RawControl.GamepadButton => s.GamepadButtons[row.Code],
                    RawControl.GamepadStickDirection => _stick[row.Code] * row.Value > StickMenuPush,
                    _ => false,
                };
                if (on) _held[at] = true;
            }
        }

        for (int t = 0; t < AxisNames.Length; t++)
            for (int src = 0; src < Sources; src++)
            {
                int at = t * Sources + src;
                if (!_fed[at]) continue;
                float d = Math.Clamp(_digital[at], -1f, 1f);
                float a = _analog[at];
                input.SetAxis(AxisNames[t], (InputSource)src, float.Abs(a) > float.Abs(d) ? a : d);
            }
        for (int t = 0; t < KeyNames.Length; t++)
            for (int src = 0; src < Sources; src++)
            {
                int at = t * Sources + src;
                if (_fedKey[at]) input.SetKey(KeyNames[t], (InputSource)src, _held[at]);
            }

        if (s.TouchCount > 0) input.Pointer.Feed(s.Touch0, true, s.Wheel);
        else input.Pointer.Feed(s.MousePosition, s.MouseLeft, s.Wheel);
    }

    private void AddAnalog(int at, float v)
    {
        if (float.Abs(v) > float.Abs(_analog[at])) _analog[at] = v;
    }

    // Two triggers on one axis pull against each other.
    private void AddAnalogSum(int at, float v) => _analog[at] = Math.Clamp(_analog[at] + v, -1f, 1f);

    private void PrepareGamepad(RawInputState s)
    {
        if (!s.GamepadPresent)
        {
            Array.Clear(_triggerMoved);
            return;
        }
        DeadZone(s, (int)GamepadAxis.LeftX, (int)GamepadAxis.LeftY);
        DeadZone(s, (int)GamepadAxis.RightX, (int)GamepadAxis.RightY);
    }

    /// <summary>A radial dead zone on one stick, rescaled so the rim still reads 1.</summary>
    private void DeadZone(RawInputState s, int ax, int ay)
    {
        float x = Clean(s.GamepadAxes[ax]), y = Clean(s.GamepadAxes[ay]);
        float len = float.Sqrt(x * x + y * y);
        if (len <= StickDeadZone) { _stick[ax] = 0f; _stick[ay] = 0f; return; }
        float k = float.Min(1f, (len - StickDeadZone) / (1f - StickDeadZone)) / len;
        _stick[ax] = x * k;
        _stick[ay] = y * k;
    }

    /// <summary>
    /// A trigger from −1 (rest) … 1 (pulled) to 0 … 1. Some drivers report 0 for a trigger that has not been
    /// touched yet; until it has been seen at rest or moving, a reading of exactly 0 counts as released.
    /// </summary>
    private float Trigger(RawInputState s, int axis)
    {
        float raw = Clean(s.GamepadAxes[axis]);
        if (raw != 0f) _triggerMoved[axis] = true;
        if (!_triggerMoved[axis]) return 0f;
        float t = (raw + 1f) * 0.5f;
        return t < TriggerDeadZone ? 0f : float.Min(1f, (t - TriggerDeadZone) / (1f - TriggerDeadZone));
    }

    private static float Clean(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
}

/// <summary>
/// The keys pressed since the last frame, read from the window library's queue of key presses. A key pressed
/// and released between two frames is never seen held, so asking whether a key is down (or went down) misses
/// such a short tap; the queue keeps every press of the frame. The host collects the queue once at the start
/// of every frame, and a tapped key then counts as held for that one frame: one tap, one press.
/// </summary>
public sealed class KeyTaps
{
    private readonly bool[] _pressed = new bool[RawInputState.KeyCount];
    private readonly List<int> _marked = new();

    /// <summary>The taps of the window's keyboard, collected by the window host.</summary>
    public static KeyTaps Window { get; } = new();

    /// <summary>Forgets the last frame's presses and takes the new ones from <paramref name="next"/> until it gives 0.</summary>
    public void Collect(Func<int> next)
    {
        ArgumentNullException.ThrowIfNull(next);
        for (int i = 0; i < _marked.Count; i++) _pressed[_marked[i]] = false;
        _marked.Clear();
        // The queue holds at most a few keys a frame; the bound only guards against a source that never ends.
        for (int n = 0; n < RawInputState.KeyCount; n++)
        {
            int key = next();
            if (key <= 0) break;
            if (key >= RawInputState.KeyCount || _pressed[key]) continue;
            _pressed[key] = true;
            _marked.Add(key);
        }
    }

    /// <summary>Whether the key was pressed since the last frame (held on, or tapped and already released).</summary>
    public bool WasPressed(int key) => key > 0 && key < RawInputState.KeyCount && _pressed[key];

    /// <summary>Marks every key pressed since the last frame as held in <paramref name="state"/>.</summary>
    public void MarkHeld(RawInputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        for (int i = 0; i < _marked.Count; i++) state.Keys[_marked[i]] = true;
    }
}

/// <summary>
/// Keyboard, mouse, touch and the first gamepad through raylib: reads the devices into a
/// <see cref="RawInputState"/> each frame and lets the <see cref="InputMapper"/> feed the registry.
/// Needs the window (raylib polls its events in the host's frame).
/// </summary>
public sealed class RaylibInputDevice : IInputDevice
{
    private static readonly int[] MappedKeys = CollectKeys();
    private readonly RawInputState _state = new();
    private readonly InputMapper _mapper = new();
    private bool _hadGamepad;

    public RawInputState State => _state;

    // Every key a binding may use and every key of the fixed rows: a rebound key is read without a new list.
    private static int[] CollectKeys()
    {
        var keys = new List<int>();
        foreach (var row in InputMapper.Table)
            if (row.Control == RawControl.Key && !keys.Contains(row.Code)) keys.Add(row.Code);
        for (int code = 1; code < RawInputState.KeyCount; code++)
            if (KeyCodes.IsValid(code) && !keys.Contains(code)) keys.Add(code);
        return keys.ToArray();
    }

    public void Poll(InputRegistry input, EngineTime time)
    {
        var s = _state;
        for (int i = 0; i < MappedKeys.Length; i++)
        {
            int code = MappedKeys[i];
            bool down = IsKeyDown((KeyboardKey)code);
            if (down && !s.Keys[code]) input.ReportPressed(false, code);
            s.Keys[code] = down;
        }
        s.Keys[(int)KeyboardKey.LeftAlt] = IsKeyDown(KeyboardKey.LeftAlt);
        s.Keys[(int)KeyboardKey.RightAlt] = IsKeyDown(KeyboardKey.RightAlt);
        // A tap shorter than a frame is released again already: it still counts as held this one frame.
        KeyTaps.Window.MarkHeld(s);

        s.MousePosition = GetMousePosition();
        s.MouseDelta = GetMouseDelta();
        s.MouseLeft = IsMouseButtonDown(MouseButton.Left);
        s.MouseRight = IsMouseButtonDown(MouseButton.Right);
        s.Wheel = GetMouseWheelMove();
        s.TouchCount = GetTouchPointCount();
        s.Touch0 = s.TouchCount > 0 ? GetTouchPosition(0) : Vector2.Zero;

        s.GamepadPresent = IsGamepadAvailable(0);
        if (s.GamepadPresent)
        {
            for (int b = 1; b < RawInputState.GamepadButtonCount && b <= (int)GamepadButton.RightThumb; b++)
            {
                bool down = IsGamepadButtonDown(0, (GamepadButton)b);
                if (down && !s.GamepadButtons[b]) input.ReportPressed(true, b);
                s.GamepadButtons[b] = down;
            }
            int axes = Math.Min(RawInputState.GamepadAxisCount, GetGamepadAxisCount(0));
            for (int a = 0; a < axes; a++) s.GamepadAxes[a] = GetGamepadAxisMovement(0, (GamepadAxis)a);
        }
        else if (_hadGamepad)
        {
            Array.Clear(s.GamepadButtons);
            Array.Clear(s.GamepadAxes);
            input.ClearSource(InputSource.Gamepad);
        }
        _hadGamepad = s.GamepadPresent;
        input.GamepadConnected = s.GamepadPresent;
        _mapper.Apply(s, input);
    }
}
