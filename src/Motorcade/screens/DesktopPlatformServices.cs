using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Motorcade.Engine;

namespace Motorcade.Screens;

/// <summary>
/// The desktop around the game: opens web addresses in the user's browser, holds off the screen saver and
/// display sleep while the game runs, and quits through the engine.
/// <para>
/// An address is opened only when it is an absolute http or https address, and it reaches the opener
/// (xdg-open, open, or the Windows shell) as one argument, never through a command line a shell would
/// read, so no part of it can run as a command.
/// </para>
/// <para>
/// Keeping the screen awake: on Linux an idle inhibitor held by <c>systemd-inhibit</c> for as long as the
/// game runs, and <c>xdg-screensaver reset</c> every 30 seconds for X screen savers that do not listen to
/// logind; on macOS <c>caffeinate -d</c> tied to this process; on Windows the thread's execution state.
/// Where none of these exists, one line says so and the call answers false.
/// </para>
/// </summary>
public sealed class DesktopPlatformServices : IPlatformServices, IDisposable
{
    /// <summary>Seconds between two screen-saver resets.</summary>
    public const int ResetSeconds = 30;

    private readonly Action _quit;
    private readonly Func<ProcessStartInfo, Process?> _start;
    private readonly Func<string, string?> _findTool;
    private readonly OSPlatform _os;
    private readonly object _gate = new();
    private Process? _inhibitor;
    private Timer? _resetTimer;
    private bool _awake;

    /// <summary>The services for this machine; <paramref name="quit"/> ends the game at the end of the frame.</summary>
    public DesktopPlatformServices(Action quit) : this(quit, StartProcess, FindOnPath, CurrentOs()) { }

    /// <summary>With a process starter, a tool finder and an operating system of the caller's (tests record instead of launching).</summary>
    public DesktopPlatformServices(Action quit, Func<ProcessStartInfo, Process?> start, Func<string, string?> findTool, OSPlatform os)
    {
        _quit = quit; _start = start; _findTool = findTool; _os = os;
    }

    /// <summary>Whether the screen is being held awake now.</summary>
    public bool ScreenHeldAwake { get { lock (_gate) return _awake; } }

    /// <summary>Whether an address may leave the game: absolute, http or https, with a host.</summary>
    public static bool IsOpenableAddress(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address) || address.Length > 2048) return false;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    public void OpenAddress(string address) => TryOpenAddress(address);

    /// <summary>Puts text on the clipboard (the window host provides it; none before the window opens).</summary>
    public Func<string, bool>? Clipboard { get; set; }

    public bool CopyToClipboard(string text) => Clipboard?.Invoke(text) ?? false;

    /// <summary>Shows a folder in the file manager (xdg-open, open, or Explorer), the path given as one argument.</summary>
    public bool OpenFolder(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || !Directory.Exists(path))
        {
            Log.Error($"cannot show the folder '{path}': it does not exist");
            return false;
        }
        string full = Path.GetFullPath(path);
        ProcessStartInfo psi;
        if (_os == OSPlatform.Windows)
        {
            psi = new ProcessStartInfo { FileName = "explorer.exe", UseShellExecute = false };
        }
        else
        {
            string tool = _os == OSPlatform.OSX ? "open" : "xdg-open";
            string? found = _findTool(tool);
            if (found is null)
            {
                Log.Error($"cannot show {full}: '{tool}' was not found");
                return false;
            }
            psi = new ProcessStartInfo { FileName = found, UseShellExecute = false };
        }
        psi.ArgumentList.Add(full);
        if (Launch(psi) is not { } p) return false;
        p.Dispose();
        Log.Info($"showed {full} in the file manager");
        return true;
    }

    public bool TryOpenAddress(string address)
    {
        if (!IsOpenableAddress(address, out var uri))
        {
            Log.Error($"not opened: '{address}' is not an http or https address");
            return false;
        }
        string target = uri!.AbsoluteUri;
        ProcessStartInfo psi;
        if (_os == OSPlatform.Windows)
        {
            // The shell's own association opens the browser; the address is the file to open, not a command line.
            psi = new ProcessStartInfo { FileName = target, UseShellExecute = true };
        }
        else
        {
            string tool = _os == OSPlatform.OSX ? "open" : "xdg-open";
            string? path = _findTool(tool);
            if (path is null)
            {
                Log.Error($"cannot open {target}: '{tool}' was not found; open it in a browser yourself");
                return false;
            }
            psi = new ProcessStartInfo { FileName = path, UseShellExecute = false };
            psi.ArgumentList.Add(target);
        }
        if (Launch(psi) is not { } p) return false;
        p.Dispose();
        Log.Info($"opened {target} in the browser");
        return true;
    }

    public bool KeepScreenAwake(bool keepAwake)
    {
        lock (_gate)
        {
            if (keepAwake == _awake) return true;
            if (!keepAwake) { Release(); return true; }
            _awake = Hold();
            return _awake;
        }
    }

    public void Quit() => _quit();

    private bool Hold()
    {
        if (_os == OSPlatform.Windows) return HoldWindows(true);
        bool held = false;
        if (_os == OSPlatform.OSX)
        {
            if (_findTool("caffeinate") is { } caffeinate)
            {
                var psi = Quiet(caffeinate);
                psi.ArgumentList.Add("-d");
                psi.ArgumentList.Add("-w");
                psi.ArgumentList.Add(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
                _inhibitor = Launch(psi);
                held = _inhibitor is not null;
            }
        }
        else
        {
            if (_findTool("systemd-inhibit") is { } inhibit && _findTool("sleep") is { } sleep)
            {
                var psi = Quiet(inhibit);
                foreach (var a in new[] { "--what=idle", "--who=Motorcade", "--why=The game is running", "--mode=block", sleep, "infinity" })
                    psi.ArgumentList.Add(a);
                _inhibitor = Launch(psi);
                held = _inhibitor is not null;
            }
            if (_findTool("xdg-screensaver") is { } xdg)
            {
                _resetTimer = new Timer(_ => ResetScreenSaver(xdg), null, TimeSpan.Zero, TimeSpan.FromSeconds(ResetSeconds));
                held = true;
            }
        }
        if (!held) Log.Info("the screen saver cannot be held off here (no systemd-inhibit, xdg-screensaver or caffeinate)");
        return held;
    }

    private void ResetScreenSaver(string tool)
    {
        var psi = Quiet(tool);
        psi.ArgumentList.Add("reset");
        Launch(psi)?.Dispose();
    }

    private void Release()
    {
        _awake = false;
        _resetTimer?.Dispose();
        _resetTimer = null;
        if (_os == OSPlatform.Windows) HoldWindows(false);
        var p = _inhibitor;
        _inhibitor = null;
        if (p is null) return;
        try { if (!p.HasExited) p.Kill(); }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException) { }
        p.Dispose();
    }

    private static ProcessStartInfo Quiet(string file) => new()
    {
        FileName = file, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, CreateNoWindow = true,
    };

    private Process? Launch(ProcessStartInfo psi)
    {
        try { return _start(psi); }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            Log.Error($"could not start {psi.FileName}: {e.Message}");
            return null;
        }
    }

    private static Process? StartProcess(ProcessStartInfo psi) => Process.Start(psi);

    /// <summary>The full path of a program on PATH, or none.</summary>
    public static string? FindOnPath(string tool)
    {
        string? path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                string candidate = Path.Combine(dir, tool);
                if (File.Exists(candidate)) return candidate;
            }
            catch (ArgumentException) { }
        }
        return null;
    }

    private static OSPlatform CurrentOs() =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.OSX : OSPlatform.Linux;

    private static bool HoldWindows(bool hold)
    {
        if (!OperatingSystem.IsWindows()) return false;
        const uint Continuous = 0x80000000, SystemRequired = 0x00000001, DisplayRequired = 0x00000002;
        uint flags = hold ? Continuous | SystemRequired | DisplayRequired : Continuous;
        return SetThreadExecutionState(flags) != 0;
    }

    [DllImport("kernel32.dll")]
    private static extern uint SetThreadExecutionState(uint flags);

    public void Dispose()
    {
        lock (_gate) Release();
    }
}
