/*
 * Checks how the desktop services open addresses and folders, keep the screen awake and quit, by
 * looking at the process start requests they make. Services passes in a quit callback, a starter
 * that records each request, a tool lookup that knows only the named tools, and the platform to
 * act for, so each platform's path can be tested on any machine. The last test passes only a quit
 * callback and accepts whatever the machine can do. xUnit creates a new instance for each case, so
 * the recorded list starts empty.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Motorcade.Engine;
using Motorcade.Screens;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Screens;

/// <summary>The desktop services with a recording process starter: nothing is launched.</summary>
public sealed class DesktopPlatformServicesTests
{
    /// <summary>
    /// The starter adds to this list under a lock because the screen saver reset calls it from a
    /// timer thread.
    /// </summary>
    private readonly List<ProcessStartInfo> _started = new();
    private bool _quit;

    public DesktopPlatformServicesTests() { Log.WriteToStandardError = false; }

    /// <summary>
    /// A tool not named in tools is looked up as null, which stands for not installed. The starter
    /// returns null too, so the services never get a process to hold.
    /// </summary>
    private DesktopPlatformServices Services(OSPlatform os, params string[] tools) =>
        new(() => _quit = true, psi => { lock (_started) _started.Add(psi); return null; }, t => Array.IndexOf(tools, t) >= 0 ? "/usr/bin/" + t : null, os);

    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org/a?b=c&d=e", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    public void OnlyHttpAndHttpsAddresses_AreOpenable(string address, bool openable)
    {
        // The static check and the real opening path must agree: a refused address may not reach
        // the starter even though an opener is installed. The scheme is matched without regard to
        // case, and a bare host name does not count as an address.
        Assert.Equal(openable, DesktopPlatformServices.IsOpenableAddress(address, out _));
        using var s = Services(OSPlatform.Linux, "xdg-open");
        s.OpenAddress(address);
        Assert.Equal(openable ? 1 : 0, _started.Count);
    }

    [Fact]
    public void OpenFolder_GivesTheFileManagerTheFolderAsOneArgument_AndRefusesWhatIsNoFolder()
    {
        // The name holds a space, a semicolon and a command substitution, which a shell would
        // split or run. It must arrive unchanged as a single ArgumentList entry.
        string folder = Path.Combine(Path.GetTempPath(), "mc folder; $(id) " + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using (var s = Services(OSPlatform.Linux, "xdg-open")) s.OpenFolder(folder);
            var psi = Assert.Single(_started);
            Assert.Equal("/usr/bin/xdg-open", psi.FileName);
            Assert.False(psi.UseShellExecute);
            Assert.Equal([Path.GetFullPath(folder)], psi.ArgumentList);

            // Two separate reasons to refuse: no file manager tool, and a folder that does not
            // exist. The list still has one entry afterwards, so neither call started anything.
            using (var none = Services(OSPlatform.Linux)) Assert.False(none.OpenFolder(folder));
            using (var s = Services(OSPlatform.Linux, "xdg-open")) Assert.False(s.OpenFolder(folder + "-missing"));
            Assert.Single(_started);
        }
        finally { Directory.Delete(folder); }
    }

    [Fact]
    public void TryOpenAddress_WithoutABrowserOpener_SaysSo()
    {
        using var s = Services(OSPlatform.Linux);
        Assert.False(s.TryOpenAddress("https://example.org/"));
        Assert.Empty(_started);
        // Without a Clipboard delegate copying reports false; once one is set, its answer is
        // returned.
        Assert.False(s.CopyToClipboard("x"));
        s.Clipboard = _ => true;
        Assert.True(s.CopyToClipboard("x"));
    }

    [Fact]
    public void OpenAddress_OnLinux_GivesXdgOpenTheAddressAsOneArgument_WithoutAShell()
    {
        using var s = Services(OSPlatform.Linux, "xdg-open");
        s.OpenAddress("https://example.org/a b;rm -rf ~|$(id)`id`&x=1");
        var psi = Assert.Single(_started);
        Assert.Equal("/usr/bin/xdg-open", psi.FileName);
        Assert.False(psi.UseShellExecute);
        // Arguments stays empty because ArgumentList carries the address, which keeps it in one
        // piece without quoting.
        Assert.Equal("", psi.Arguments);
        var arg = Assert.Single(psi.ArgumentList);
        Assert.StartsWith("https://example.org/", arg, StringComparison.Ordinal);
        // The raw space must be gone from the argument; the exact escaped form is left open.
        Assert.DoesNotContain(' ', arg);
    }

    [Fact]
    public void OpenAddress_OnMacOs_UsesOpen_AndOnWindowsTheShellAssociation()
    {
        using (var mac = Services(OSPlatform.OSX, "open")) mac.OpenAddress("https://example.org/");
        // Windows gets no tools here and still opens the address: the address itself becomes the
        // file name, and shell execution picks the registered browser.
        using (var win = Services(OSPlatform.Windows)) win.OpenAddress("https://example.org/");
        Assert.Equal("/usr/bin/open", _started[0].FileName);
        Assert.Equal(["https://example.org/"], _started[0].ArgumentList);
        Assert.Equal("https://example.org/", _started[1].FileName);
        Assert.True(_started[1].UseShellExecute);
    }

    [Fact]
    public void OpenAddress_WithoutAnOpener_SaysSoAndStartsNothing()
    {
        // The capture must begin before the call, since it is the logged line that is checked.
        using var log = new TestEngines.LogCapture();
        using var s = Services(OSPlatform.Linux);
        s.OpenAddress("https://example.org/");
        Assert.Empty(_started);
        Assert.True(log.Any("'xdg-open' was not found"));
    }

    [Fact]
    public void KeepScreenAwake_OnLinux_HoldsAnIdleInhibitor()
    {
        using var s = Services(OSPlatform.Linux, "systemd-inhibit", "sleep");
        // The recording starter returns no process, so the inhibitor counts as not held.
        Assert.False(s.KeepScreenAwake(true));
        var psi = Assert.Single(_started);
        Assert.Equal("/usr/bin/systemd-inhibit", psi.FileName);
        Assert.Contains("--what=idle", psi.ArgumentList);
        // The last two arguments are the command that systemd-inhibit runs. It holds its lock as
        // long as that command lives, and sleep infinity does not end by itself.
        Assert.Equal(["/usr/bin/sleep", "infinity"], psi.ArgumentList.Skip(psi.ArgumentList.Count - 2));
    }

    [Fact]
    public void KeepScreenAwake_OnLinux_ResetsTheScreenSaverPeriodically()
    {
        using var s = Services(OSPlatform.Linux, "xdg-screensaver");
        // With only xdg-screensaver installed the services fall back to repeated resets. This
        // counts as held although the starter returned no process, unlike the inhibitor.
        Assert.True(s.KeepScreenAwake(true));
        Assert.True(s.ScreenHeldAwake);
        // The first reset runs at once on the timer's thread.
        SpinWait.SpinUntil(() => { lock (_started) return _started.Count > 0; }, TimeSpan.FromSeconds(10));
        ProcessStartInfo first;
        lock (_started) first = _started[0];
        Assert.Equal("/usr/bin/xdg-screensaver", first.FileName);
        Assert.Equal(["reset"], first.ArgumentList);
        Assert.True(s.KeepScreenAwake(false));
        Assert.False(s.ScreenHeldAwake);
    }

    [Fact]
    public void KeepScreenAwake_WithNoWayToHoldTheScreen_AnswersFalseWithALine()
    {
        using var log = new TestEngines.LogCapture();
        using var s = Services(OSPlatform.Linux);
        Assert.False(s.KeepScreenAwake(true));
        Assert.True(log.Any("cannot be held off"));
    }

    [Fact]
    public void Quit_EndsTheGameThroughTheEngine()
    {
        using var s = Services(OSPlatform.Linux);
        s.Quit();
        Assert.True(_quit);
    }

    [Fact]
    public void KeepScreenAwake_OnThisMachine_HoldsAndReleasesWithoutLeavingAProcess()
    {
        using var s = new DesktopPlatformServices(() => { });
        // Whether the screen can be held depends on the machine, so the answer is only compared
        // with ScreenHeldAwake. Releasing must return true even when nothing was held.
        bool held = s.KeepScreenAwake(true);
        Assert.Equal(held, s.ScreenHeldAwake);
        Assert.True(s.KeepScreenAwake(false));
        Assert.False(s.ScreenHeldAwake);
    }
}
