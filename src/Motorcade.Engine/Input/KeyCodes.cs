namespace Motorcade.Engine.Input;

/// <summary>
/// Keyboard key codes as the window library numbers them (printable keys by their ASCII code, the rest from
/// 256 up), with the names the help panel and the settings show. The engine names keys by these numbers so
/// that bindings can be kept and shown without the window library.
/// </summary>
public static class KeyCodes
{
    public const int Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47;
    public const int D0 = 48, Semicolon = 59, Equal = 61;
    public const int A = 65, B = 66, C = 67, D = 68, E = 69, F = 70, G = 71, H = 72, I = 73, J = 74, K = 75, L = 76, M = 77;
    public const int N = 78, O = 79, P = 80, Q = 81, R = 82, S = 83, T = 84, U = 85, V = 86, W = 87, X = 88, Y = 89, Z = 90;
    public const int LeftBracket = 91, Backslash = 92, RightBracket = 93, Grave = 96;
    public const int Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261;
    public const int Right = 262, Left = 263, Down = 264, Up = 265, PageUp = 266, PageDown = 267, Home = 268, End = 269;
    public const int CapsLock = 280, F1 = 290, F12 = 301;
    public const int Kp0 = 320, Kp9 = 329, KpDecimal = 330, KpDivide = 331, KpMultiply = 332, KpSubtract = 333, KpAdd = 334, KpEnter = 335;
    public const int LeftShift = 340, LeftControl = 341, LeftAlt = 342, RightShift = 344, RightControl = 345, RightAlt = 346;

    /// <summary>Whether the code names a key a binding may use (F11, F12 and the Alt keys stay with the window).</summary>
    public static bool IsValid(int code) =>
        (code >= 32 && code <= 96 && Name(code).Length > 0 && !Name(code).StartsWith('#'))
        || (code >= Escape && code <= End) || code == CapsLock
        || (code >= F1 && code <= F1 + 9)
        || (code >= Kp0 && code <= KpEnter)
        || code == LeftShift || code == LeftControl || code == RightShift || code == RightControl;

    /// <summary>The key's name as a player reads it ("W", "Up", "Enter", "Num 4"); "#code" for a code without one.</summary>
    public static string Name(int code) => code switch
    {
        Space => "Space",
        Apostrophe => "'",
        Comma => ",",
        Minus => "-",
        Period => ".",
        Slash => "/",
        >= D0 and <= D0 + 9 => ((char)code).ToString(),
        Semicolon => ";",
        Equal => "=",
        >= A and <= Z => ((char)code).ToString(),
        LeftBracket => "[",
        Backslash => "\\",
        RightBracket => "]",
        Grave => "`",
        Escape => "Escape",
        Enter => "Enter",
        Tab => "Tab",
        Backspace => "Backspace",
        Insert => "Insert",
        Delete => "Delete",
        Right => "Right",
        Left => "Left",
        Down => "Down",
        Up => "Up",
        PageUp => "Page Up",
        PageDown => "Page Down",
        Home => "Home",
        End => "End",
        CapsLock => "Caps Lock",
        >= F1 and <= F12 => "F" + (code - F1 + 1),
        >= Kp0 and <= Kp9 => "Num " + (code - Kp0),
        KpDecimal => "Num .",
        KpDivide => "Num /",
        KpMultiply => "Num *",
        KpSubtract => "Num -",
        KpAdd => "Num +",
        KpEnter => "Num Enter",
        LeftShift => "Left Shift",
        LeftControl => "Left Ctrl",
        LeftAlt => "Left Alt",
        RightShift => "Right Shift",
        RightControl => "Right Ctrl",
        RightAlt => "Right Alt",
        _ => "#" + code,
    };
}

/// <summary>Gamepad button codes as the window library numbers them, with the names a player reads (Xbox layout).</summary>
public static class PadButtons
{
    public const int DpadUp = 1, DpadRight = 2, DpadDown = 3, DpadLeft = 4;
    public const int Y = 5, B = 6, A = 7, X = 8;
    public const int LeftBumper = 9, LeftTrigger = 10, RightBumper = 11, RightTrigger = 12;
    public const int Back = 13, Guide = 14, Start = 15, LeftStick = 16, RightStick = 17;

    public static bool IsValid(int code) => code >= DpadUp && code <= RightStick && code != Guide;

    public static string Name(int code) => code switch
    {
        DpadUp => "D-pad up",
        DpadRight => "D-pad right",
        DpadDown => "D-pad down",
        DpadLeft => "D-pad left",
        Y => "Y",
        B => "B",
        A => "A",
        X => "X",
        LeftBumper => "LB",
        LeftTrigger => "LT",
        RightBumper => "RB",
        RightTrigger => "RT",
        Back => "Back",
        Guide => "Guide",
        Start => "Start",
        LeftStick => "Left stick press",
        RightStick => "Right stick press",
        _ => "#" + code,
    };
}
