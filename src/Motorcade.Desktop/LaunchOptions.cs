/*
 * Turns the argument list into one LaunchOptions, or throws a UsageException that carries the text
 * to print. Parse first lets ParseCommand take a leading command word with its operands, then
 * reads options from the index it left behind. The command must be known first, because several
 * options are accepted only under a particular one. Small helpers check single values, and rules
 * between options are checked after the loop. Autoplay's course and level stay as text, since
 * their upper limits are only known to the code that plays them.
 */
using System.Globalization;

namespace Motorcade.Desktop;

/// <summary>A command-line mistake: printed in one line, exit code 2.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>What the command line asked for.</summary>
public sealed class LaunchOptions
{
    public string? DataDir;
    public bool Headless;
    public long? Frames;
    public string? Scene;
    /// <summary>
    /// Each value is a boxed int or float and nothing else: GameSession tests for int and casts the
    /// rest to float, so a third type would throw there. A repeated key is kept and written again,
    /// in command-line order.
    /// </summary>
    public readonly List<(string Key, object Value)> Prefs = new();
    public string? Screenshot;
    public long ScreenshotFrame = 30;
    public int Width = 1280;
    public int Height = 720;
    /// <summary>bench mission --level N (counted from 1) and --vehicle V (a vehicle index).</summary>
    public int? Level, Vehicle;
    /// <summary>--quality: the picture quality for this run (0 low, 1 medium, 2 high), not stored.</summary>
    public int? Quality;
    /// <summary>Whether --width or --height was given (else the window opens at its remembered size).</summary>
    public bool SizeGiven;
    /// <summary>--consent-geography: "eea" or "other"; none leaves it to the machine's region.</summary>
    public string? ConsentGeography;
    /// <summary>autoplay: "mission" or "ramp"; the course ("N" or "all") and the car of the stunt demo.</summary>
    public string? AutoplayMode;
    public string? AutoplayCourse;
    public int AutoplayCar;
    /// <summary>autoplay --level: the mission levels of the demo ("N" or "all").</summary>
    public string? AutoplayLevel;
    /// <summary>autoplay --shots DIR: in the window, a picture of every screen and of each level's briefing, start and finish.</summary>
    public string? AutoplayShots;
    /// <summary>"bench render", "bench sim", "save show", "autoplay" and the hidden child-process probes.</summary>
    public string[]? Command;

    public const string Usage =
        "usage: motorcade [--data-dir DIR] [--headless] [--frames N] [--scene NAME] [--pref KEY=VALUE]...\n" +
        "                 [--screenshot FILE.png [--screenshot-frame N]] [--width W --height H] [--quality low|medium|high]\n" +
        "       motorcade bench render|sim|menus [--width W --height H] [--quality Q]\n" +
        "       motorcade bench mission [--level N] [--vehicle V] [--width W --height H] [--quality Q] [--frames N]\n" +
        "                               [--screenshot FILE.png --screenshot-frame N]\n" +
        "       motorcade bench startup [--width W --height H] [--frames RUNS]\n" +
        "       motorcade bench sceneload [--width W --height H] [--frames RUNS]\n" +
        "       motorcade save show [FILE]\n" +
        "       motorcade autoplay [--mode mission] --level N|all [--headless | --shots DIR] [--data-dir DIR]\n" +
        "       motorcade autoplay --mode ramp --course N|all [--car 0|1|2] [--headless] [--data-dir DIR]\n" +
        "       motorcade analytics show [--last N]\n" +
        "       (also: --consent-geography eea|other)";

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        int i = 0;
        if (args.Count > 0 && !args[0].StartsWith("--", StringComparison.Ordinal))
        {
            // Moves i past the words the command used, so the loop below starts at the first
            // option.
            o.Command = ParseCommand(args, ref i);
        }
        // Value moves i onto the option's value and the loop's own i++ then steps past it: for
        // "--width 800" at 0, i becomes 1, then 2.
        for (; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--data-dir": o.DataDir = Value(args, ref i, a); break;
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = PositiveLong(Value(args, ref i, a), a); break;
                case "--scene": o.Scene = Value(args, ref i, a); break;
                case "--pref": o.Prefs.Add(ParsePref(Value(args, ref i, a))); break;
                case "--screenshot": o.Screenshot = Value(args, ref i, a); break;
                case "--screenshot-frame": o.ScreenshotFrame = PositiveLong(Value(args, ref i, a), a); break;
                // Out-of-range sizes are pulled to the nearest limit, not refused: 100 becomes
                // 160. The clamp works on the long, before the cast, so a huge number cannot wrap
                // round.
                case "--width": o.SizeGiven = true; o.Width = (int)Math.Clamp(PositiveLong(Value(args, ref i, a), a), 160, 16384); break;
                case "--height": o.SizeGiven = true; o.Height = (int)Math.Clamp(PositiveLong(Value(args, ref i, a), a), 120, 16384); break;
                // The same option has a second case further down for autoplay; the guard on
                // Command picks between them. Under any other command neither matches and the
                // default reports an unknown option. Here 0 becomes 1.
                case "--level" when o.Command is ["bench", "mission"]: o.Level = (int)Math.Clamp(PositiveLong(Value(args, ref i, a), a), 1, 1000); break;
                case "--vehicle" when o.Command is ["bench", "mission"]: o.Vehicle = (int)Math.Clamp(PositiveLong(Value(args, ref i, a), a), 0, 1000); break;
                case "--quality": o.Quality = ParseQuality(Value(args, ref i, a)); break;
                case "--consent-geography":
                    o.ConsentGeography = Value(args, ref i, a);
                    if (o.ConsentGeography is not ("eea" or "other")) throw new UsageException($"--consent-geography takes 'eea' or 'other', not '{o.ConsentGeography}'");
                    break;
                case "--level" when o.IsAutoplay: o.AutoplayLevel = Value(args, ref i, a); break;
                case "--shots" when o.IsAutoplay: o.AutoplayShots = Value(args, ref i, a); break;
                case "--mode" when o.Command is ["autoplay", ..]: o.AutoplayMode = Value(args, ref i, a); break;
                case "--course" when o.Command is ["autoplay", ..]: o.AutoplayCourse = Value(args, ref i, a); break;
                case "--car" when o.Command is ["autoplay", ..]: o.AutoplayCar = (int)Math.Min(PositiveLong(Value(args, ref i, a), a), 3); break;
                // Help leaves by the same route as a mistake: the exception ends parsing and its
                // message is the usage text.
                case "--help" or "-h": throw new UsageException(Usage);
                default: throw new UsageException($"unknown option '{a}' (try --help)");
            }
        }
        // These checks wait until the loop is done because the options may come in any order.
        if (o.Screenshot is not null && o.Headless) throw new UsageException("--screenshot needs the window; drop --headless");
        if (o.Screenshot is not null && !o.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new UsageException("--screenshot writes a PNG: give a FILE.png");
        return o;
    }

    /// <summary>
    /// Needs at least one argument, which Parse has checked. On return i is the index of the first
    /// argument not consumed, and the array holds the command word followed by its operands.
    /// </summary>
    private static string[] ParseCommand(IReadOnlyList<string> args, ref int i)
    {
        string first = args[0];
        if (first.StartsWith("__", StringComparison.Ordinal))
        {
            // Hidden child-process entries of the crash and determinism tests take the rest verbatim.
            i = args.Count;
            // With i already at the end, the option loop does not run, so arguments of these
            // entries that look like options are not parsed.
            return args.ToArray();
        }
        switch (first)
        {
            case "bench":
                if (args.Count < 2 || args[1] is not ("render" or "sim" or "mission" or "menus" or "startup" or "sceneload")) throw new UsageException("bench takes 'render', 'sim', 'mission', 'menus', 'startup' or 'sceneload'");
                i = 2;
                return ["bench", args[1]];
            case "save":
                if (args.Count < 2 || args[1] != "show") throw new UsageException("save takes 'show [FILE]'");
                i = 2;
                // The file is optional; a third word starting with "--" is left for the option
                // loop instead.
                if (args.Count > 2 && !args[2].StartsWith("--", StringComparison.Ordinal)) { i = 3; return ["save", "show", args[2]]; }
                return ["save", "show"];
            case "analytics":
                if (args.Count < 2 || args[1] != "show") throw new UsageException("analytics takes 'show [--last N]'");
                i = 2;
                // Recognised only directly after "show"; it is not one of the options the loop
                // knows.
                if (args.Count > 2 && args[2] == "--last")
                {
                    if (args.Count < 4) throw new UsageException("--last needs a value");
                    // Capped so that the text handed on fits an int: 3000000000 becomes
                    // 2147483647. Formatting the parsed number also normalises it, so "007" is
                    // passed on as "7".
                    long n = Math.Min(PositiveLong(args[3], "--last"), int.MaxValue);
                    i = 4;
                    return ["analytics", "show", n.ToString(CultureInfo.InvariantCulture)];
                }
                return ["analytics", "show"];
            case "autoplay":
                i = 1;
                return ["autoplay"];
            default:
                throw new UsageException($"unknown command '{first}' (try --help)");
        }
    }

    /// <summary>
    /// The list pattern does not match null, so this is false when no command was given.
    /// </summary>
    public bool IsAutoplay => Command is ["autoplay", ..];

    /// <summary>The mission levels the demo plays, counted from 1: "all" is 1 to <paramref name="count"/>.</summary>
    public int[] AutoplayLevels(int count)
    {
        // The caller passes the number of levels because it is not known while parsing. As only
        // bare digits are accepted, "+3" and "-1" end in the last message, as 0 and anything above
        // count do.
        string? s = AutoplayLevel;
        if (s is null) throw new UsageException($"autoplay needs --level N (1 to {count}) or --level all");
        if (s == "all") return Enumerable.Range(1, count).ToArray();
        if (int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= count) return [n];
        throw new UsageException($"--level takes a level from 1 to {count} or 'all', not '{s}'");
    }

    private static int ParseQuality(string s) =>
        Motorcade.Engine.Rendering.RenderQuality.TryParse(s, out int level) ? level
            : throw new UsageException($"--quality takes low, medium or high, not '{s}'");

    /// <summary>
    /// Returns the argument after the option and advances i onto it. A following word that starts
    /// with "--" counts as a missing value, so "--data-dir --headless" is an error and does not
    /// name a folder "--headless". A single dash passes: "--frames -5" gets through here and is
    /// refused by PositiveLong.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new UsageException($"{option} needs a value");
        return args[++i];
    }

    /// <summary>
    /// Zero is accepted, despite the name; callers that need at least 1 clamp the result. A number
    /// too large for a long fails to parse and gives the same message.
    /// </summary>
    private static long PositiveLong(string s, string option)
    {
        if (!long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) || v < 0)
            throw new UsageException($"{option} takes a whole number of 0 or more, not '{s}'");
        return v;
    }

    /// <summary>KEY=VALUE: an int32, or a float when the value has a decimal point.</summary>
    public static (string, object) ParsePref(string s)
    {
        // Splits at the first '='. A position of 0 means an empty key and -1 means no '=', and
        // both are refused.
        int eq = s.IndexOf('=');
        if (eq <= 0) throw new UsageException($"--pref takes KEY=VALUE, not '{s}'");
        string key = s[..eq], value = s[(eq + 1)..];
        // The decimal point alone chooses the type: "3" is stored as an int and "3.0" as a float,
        // while "1e3" has no point and is refused. IsFinite turns away values too large for a
        // float, such as "1.0e99".
        if (value.Contains('.'))
        {
            if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)) return (key, f);
        }
        else if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return (key, n);
        throw new UsageException($"--pref {key}: '{value}' is neither a 32-bit integer nor a decimal number");
    }
}
