using System.Runtime.InteropServices;

namespace Motorcade.Engine.Raylib;

/// <summary>
/// Finds out, before the window library is touched, whether a window can open at all. On Linux the window
/// library kills the process (a segmentation fault nothing can catch) when it finds no X display, so the
/// display is opened once here through libX11 and closed again.
/// </summary>
internal static partial class DisplayCheck
{
    /// <summary>
    /// Why no window can open here, in one line; none when a display is there. A display that answered this
    /// process a moment ago is taken as still there: the game checks before it starts its other work and the
    /// window checks again as it opens, and a second connection made while the game's start work runs on other
    /// threads took tens of milliseconds.
    /// </summary>
    public static string? Problem()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        lock (Gate)
        {
            if (display is not null && display == _answered && Environment.TickCount64 - _answeredAt < StillThereMs) return null;
        }
        string? problem = Problem(Environment.GetEnvironmentVariable);
        lock (Gate)
        {
            _answered = problem is null ? display : null;
            _answeredAt = Environment.TickCount64;
        }
        return problem;
    }

    /// <summary>How long a display that answered is taken as still there without asking it again.</summary>
    internal const long StillThereMs = 2_000;

    private static readonly object Gate = new();
    private static string? _answered;
    private static long _answeredAt;

    /// <summary>The same, with the environment variables read through <paramref name="environment"/>.</summary>
    public static string? Problem(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // The bundled window library speaks X11 only: a Wayland session needs its X server (XWayland).
            return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
                ? "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (start the game in a desktop session, or under xvfb-run for a virtual screen)"
                : "no X display: WAYLAND_DISPLAY is set but DISPLAY is not, and the window needs X11 (enable XWayland)";
        }
        try
        {
            // A connection attempt now and then fails for no lasting reason in a process that opened and
            // closed the sound device before: only a display that refuses three times in a row is missing.
            for (int attempt = 0; attempt < 3; attempt++)
            {
                IntPtr connection = XOpenDisplay(display);
                if (connection == IntPtr.Zero) continue;
                try
                {
                    int screen = XDefaultScreen(connection);
                    int w = XDisplayWidth(connection, screen), h = XDisplayHeight(connection, screen);
                    _screen = w > 0 && h > 0 ? (w, h) : null;
                }
                finally { XCloseDisplay(connection); }
                return null;
            }
            return $"cannot open the X display '{display}' (is the X server running, and may this user use it?)";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "cannot load libX11.so.6, which the window needs (install the X11 client library, e.g. libx11-6)";
        }
    }

    private static (int Width, int Height)? _screen;

    /// <summary>
    /// The size of the default screen of the X display in pixels, as the last <see cref="Problem()"/> that found a
    /// display saw it; none before that, or off Linux. Learned on the display check's own connection: a further
    /// connection opened and closed right before the window library opens its own made that one fail now and then
    /// (and the window library then ended the process). Wanted before the window opens: a window far larger than
    /// the screen would cost gigabytes of framebuffer before the window library noticed.
    /// </summary>
    public static (int Width, int Height)? ScreenSize() => _screen;

    /// <summary>Whether OpenGL will be drawn in software here: on Linux no GPU render node, or software asked for.</summary>
    public static bool DrawsInSoftware()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } forced && forced != "0") return true;
        try
        {
            return !Directory.Exists("/dev/dri") || Directory.GetFiles("/dev/dri", "renderD*").Length == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(IntPtr display, int screen);
}
