using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Motorcade.Tests.Support;

/// <summary>
/// An X display for the tests that open the real window: the session's own when DISPLAY is set, otherwise an
/// Xvfb server started for the test run (the test project installs Xvfb when it is missing and it may).
/// One server is shared by the whole run and stopped when the process exits.
/// </summary>
public static class VirtualDisplay
{
    private static readonly object Gate = new();
    private static string? _display;
    private static string? _problem;
    private static Process? _server;

    /// <summary>The DISPLAY value to give a child process, or null with <see cref="Problem"/> saying why.</summary>
    public static string? Display
    {
        get { Ensure(); return _display; }
    }

    public static string? Problem
    {
        get { Ensure(); return _problem; }
    }

    /// <summary>
    /// Makes this test process able to open windows: when DISPLAY is unset, starts the shared virtual display and
    /// sets DISPLAY both for .NET and in the native environment the window library reads. Returns the problem
    /// when no display can be had.
    /// </summary>
    public static string? EnsureForThisProcess()
    {
        var d = Display;
        if (d is null) return Problem;
        if (Environment.GetEnvironmentVariable("DISPLAY") != d)
        {
            Environment.SetEnvironmentVariable("DISPLAY", d);
            if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) _ = setenv("DISPLAY", d, 1);
        }
        return null;
    }

    /// <summary>Fails the calling window test, with the reason, when no window can open; a window test never passes without one.</summary>
    public static void Require()
    {
        string? problem = EnsureForThisProcess() ?? Motorcade.Engine.Raylib.RaylibHost.DisplayProblem();
        Xunit.Assert.True(problem is null,
            $"the window test needs a display ({problem}); install xvfb and xauth, or run the tests under xvfb-run");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    private static void Ensure()
    {
        lock (Gate)
        {
            if (_display is not null || _problem is not null) return;
            string? own = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(own)) { _display = own; return; }
            if (!OperatingSystem.IsLinux()) { _problem = "no DISPLAY and no virtual display on this platform"; return; }
            string? xvfb = FindOnPath("Xvfb");
            if (xvfb is null) { _problem = "no DISPLAY and Xvfb is not installed (apt-get install xvfb xauth)"; return; }
            var started = StartServer(xvfb, Environment.ProcessId, out string? display, out _);
            if (started is null)
            {
                _problem = "Xvfb did not start within 20 s";
                return;
            }
            _server = started;
            _display = display;
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try { _server?.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            };
        }
    }

    /// <summary>
    /// Starts Xvfb under a small watcher that ends it as soon as the process <paramref name="hostPid"/> is gone,
    /// however that process ended: a test host killed for a time-out runs no exit handler, and its Xvfb would
    /// otherwise stay behind. Returns the watcher, with the display name and the server's process number, or
    /// none when the server did not answer within 20 s.
    /// </summary>
    internal static Process? StartServer(string xvfb, int hostPid, out string? display, out int serverPid)
    {
        display = null;
        serverPid = 0;
        var psi = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The server writes its display number to the watcher's standard output (-displayfd 1); the watcher
        // writes the server's process number to standard error, then looks for the host once a second.
        const string Watch =
            "\"$0\" -displayfd 1 -screen 0 1280x720x24 -nolisten tcp -noreset 2>/dev/null & x=$!; echo $x >&2; " +
            "while kill -0 \"$1\" 2>/dev/null && kill -0 $x 2>/dev/null; do sleep 1; done; kill $x 2>/dev/null";
        foreach (var a in new[] { "-c", Watch, xvfb, hostPid.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        string? pidLine = p.StandardError.ReadLine();
        _ = int.TryParse(pidLine, out serverPid);
        _ = p.StandardError.ReadToEndAsync();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            return null;
        }
        display = ":" + line.Result.Trim();
        return p;
    }

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            if (dir.Length == 0) continue;
            string p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
