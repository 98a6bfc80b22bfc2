using System.Globalization;
using System.Text;

namespace Motorcade.Engine.Input;

/// <summary>What an action feeds while one of its keys or buttons is held: an axis value or a held key.</summary>
public readonly record struct ActionTarget(string Name, bool IsAxis, float Value = 1f);

/// <summary>
/// One action the player can bind: a stable name (kept in the preference store), the words the help panel
/// and the settings show, what it feeds, and its default keys and gamepad buttons (codes of the window
/// library, see <see cref="KeyCodes"/> and <see cref="PadButtons"/>).
/// </summary>
public sealed record InputAction(string Name, string Label, ActionTarget[] Targets, int[] DefaultKeys, int[] DefaultButtons)
{
    /// <summary>
    /// Actions of different groups may share a key or button (the gamepad's A starts the rotors in play and
    /// confirms in the menus); within a group a key or button belongs to one action.
    /// </summary>
    public string Group { get; init; } = "play";
}

/// <summary>A binding that another action already holds.</summary>
public readonly record struct BindingConflict(InputAction Action, bool IsButton, int Code);

/// <summary>
/// The player's bindings: for every action the keys and gamepad buttons that trigger it, starting from the
/// defaults. <see cref="Version"/> grows with every change, so a device mapper rebuilds its table only then.
/// Kept in the preference store under "Bind.&lt;action&gt;" as text such as "keys=87,265;pad=1"; a stored
/// value that does not read cleanly leaves that action at its defaults.
/// </summary>
public sealed class InputBindings
{
    /// <summary>The preference-store key prefix of the bindings.</summary>
    public const string KeyPrefix = "Bind.";
    /// <summary>At most this many keys and this many buttons per action.</summary>
    public const int MaxPerAction = 3;

    private readonly List<int>[] _keys;
    private readonly List<int>[] _buttons;

    public InputBindings() : this(DefaultActions()) { }

    public InputBindings(IReadOnlyList<InputAction> actions)
    {
        Actions = actions;
        _keys = new List<int>[actions.Count];
        _buttons = new List<int>[actions.Count];
        for (int i = 0; i < actions.Count; i++)
        {
            _keys[i] = new List<int>(actions[i].DefaultKeys);
            _buttons[i] = new List<int>(actions[i].DefaultButtons);
        }
    }

    public IReadOnlyList<InputAction> Actions { get; }

    /// <summary>Grows with every change of a binding.</summary>
    public int Version { get; private set; }

    public int IndexOf(string action)
    {
        for (int i = 0; i < Actions.Count; i++) if (Actions[i].Name == action) return i;
        return -1;
    }

    public InputAction this[string action] => Actions[Require(action)];

    public IReadOnlyList<int> KeysOf(string action) => _keys[Require(action)];
    public IReadOnlyList<int> ButtonsOf(string action) => _buttons[Require(action)];
    public IReadOnlyList<int> KeysAt(int index) => _keys[index];
    public IReadOnlyList<int> ButtonsAt(int index) => _buttons[index];

    private int Require(string action)
    {
        int i = IndexOf(action);
        return i >= 0 ? i : throw new ArgumentException($"no action named '{action}'", nameof(action));
    }

    /// <summary>The other action of the same group that already holds this key or button, if any.</summary>
    public InputAction? HolderOf(bool isButton, int code, string? except = null)
    {
        string? group = except is null ? null : this[except].Group;
        for (int i = 0; i < Actions.Count; i++)
        {
            if (Actions[i].Name == except) continue;
            if (group is not null && Actions[i].Group != group) continue;
            if ((isButton ? _buttons[i] : _keys[i]).Contains(code)) return Actions[i];
        }
        return null;
    }

    /// <summary>
    /// Puts <paramref name="code"/> in the action's keys (or buttons) at <paramref name="slot"/>, in place of
    /// the one there (added when the slot is past the end; moved there when the action holds it already). A code another action holds is taken
    /// from it, and that action is returned as the conflict so the player can be told; a code the window
    /// library does not know is refused (returns false).
    /// </summary>
    public bool Rebind(string action, bool isButton, int slot, int code, out BindingConflict? conflict)
    {
        conflict = null;
        int at = Require(action);
        if (!(isButton ? PadButtons.IsValid(code) : KeyCodes.IsValid(code))) return false;
        var holder = HolderOf(isButton, code, action);
        if (holder is not null)
        {
            (isButton ? _buttons : _keys)[IndexOf(holder.Name)].Remove(code);
            conflict = new BindingConflict(holder, isButton, code);
        }
        var list = isButton ? _buttons[at] : _keys[at];
        if (list.Remove(code)) list.Insert(Math.Clamp(slot, 0, list.Count), code);   // already the action's: moved to the slot
        else if (slot >= 0 && slot < list.Count) list[slot] = code;
        else if (list.Count < MaxPerAction) list.Add(code);
        else list[^1] = code;
        Version++;
        return true;
    }

    /// <summary>Removes one key or button from an action.</summary>
    public void Unbind(string action, bool isButton, int code)
    {
        if ((isButton ? _buttons : _keys)[Require(action)].Remove(code)) Version++;
    }

    /// <summary>Every action back to its default keys and buttons.</summary>
    public void ResetToDefaults()
    {
        for (int i = 0; i < Actions.Count; i++)
        {
            _keys[i].Clear(); _keys[i].AddRange(Actions[i].DefaultKeys);
            _buttons[i].Clear(); _buttons[i].AddRange(Actions[i].DefaultButtons);
        }
        Version++;
    }

    /// <summary>The action's bindings as stored: "keys=87,265;pad=1".</summary>
    public string Format(int index)
    {
        var sb = new StringBuilder("keys=");
        sb.AppendJoin(',', _keys[index]);
        sb.Append(";pad=");
        sb.AppendJoin(',', _buttons[index]);
        return sb.ToString();
    }

    /// <summary>Reads an action's stored bindings; false (and nothing changed) when the text does not read cleanly.</summary>
    public bool TryParse(int index, string text)
    {
        var keys = new List<int>();
        var pads = new List<int>();
        if (string.IsNullOrEmpty(text) || text.Length > 200) return false;
        foreach (var part in text.Split(';'))
        {
            int eq = part.IndexOf('=');
            if (eq < 0) return false;
            string name = part[..eq];
            var target = name switch { "keys" => keys, "pad" => pads, _ => null };
            if (target is null) return false;
            foreach (var item in part[(eq + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                if (!int.TryParse(item, NumberStyles.None, CultureInfo.InvariantCulture, out int code)) return false;
                bool ok = target == keys ? KeyCodes.IsValid(code) : PadButtons.IsValid(code);
                if (!ok || target.Contains(code) || target.Count >= MaxPerAction) return false;
                target.Add(code);
            }
        }
        _keys[index].Clear(); _keys[index].AddRange(keys);
        _buttons[index].Clear(); _buttons[index].AddRange(pads);
        Version++;
        return true;
    }

    /// <summary>"W / Up" for the keys of an action (or "none").</summary>
    public string DescribeKeys(string action) => Describe(KeysOf(action), false);

    /// <summary>"A / D-pad up" for the gamepad buttons of an action (or "none").</summary>
    public string DescribeButtons(string action) => Describe(ButtonsOf(action), true);

    private static string Describe(IReadOnlyList<int> codes, bool buttons)
    {
        if (codes.Count == 0) return "none";
        var sb = new StringBuilder();
        for (int i = 0; i < codes.Count; i++)
        {
            if (i > 0) sb.Append(" / ");
            sb.Append(buttons ? PadButtons.Name(codes[i]) : KeyCodes.Name(codes[i]));
        }
        return sb.ToString();
    }

    private static ActionTarget Axis(string name, float value) => new(name, true, value);
    private static ActionTarget Key(string name) => new(name, false);

    /// <summary>The actions of the help panel with their default keys and buttons.</summary>
    public static InputAction[] DefaultActions() =>
    [
        new("Accelerate", "Drive / helicopter up", [Axis("Vertical", 1f)], [KeyCodes.W, KeyCodes.Up], [PadButtons.DpadUp]),
        new("BrakeReverse", "Brake, reverse / helicopter down", [Axis("Vertical", -1f), Key("Brake")], [KeyCodes.S, KeyCodes.Down], [PadButtons.DpadDown]),
        new("SteerLeft", "Steer left / turn left", [Axis("Horizontal", -1f)], [KeyCodes.A, KeyCodes.Left], [PadButtons.DpadLeft]),
        new("SteerRight", "Steer right / turn right", [Axis("Horizontal", 1f)], [KeyCodes.D, KeyCodes.Right], [PadButtons.DpadRight]),
        new("Rotors", "Start the rotors (hold) / handbrake", [Key("Space")], [KeyCodes.Space], [PadButtons.A]),
        new("ThrottleUp", "Helicopter throttle up", [Axis("Throttle", 1f)], [KeyCodes.E], []),
        new("ThrottleDown", "Helicopter throttle down", [Axis("Throttle", -1f)], [KeyCodes.Q], []),
        new("Handbrake", "Brake", [Key("Brake")], [], [PadButtons.X]),
        new("Confirm", "Confirm", [Key("Submit")], [KeyCodes.Enter, KeyCodes.KpEnter], [PadButtons.A]) { Group = "menu" },
        new("Back", "Pause, back", [Key("Escape")], [KeyCodes.Escape], [PadButtons.B, PadButtons.Start]),
        new("QuickPause", "Quick pause", [Key("Pause")], [KeyCodes.P], []),
        new("Help", "Help", [Key("Help")], [KeyCodes.H, KeyCodes.F1], [PadButtons.Y, PadButtons.Back]),
        new("Retry", "Retry", [Key("Retry")], [KeyCodes.R], []),
        new("Next", "Next level", [Key("Next")], [KeyCodes.N], []),
    ];
}
