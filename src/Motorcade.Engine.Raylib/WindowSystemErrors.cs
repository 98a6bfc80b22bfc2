using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Motorcade.Engine.Raylib;

/// <summary>
/// Errors the X server reports about the window. The X library's own handler prints the error and ends the
/// process on the spot, so a window destroyed from outside (a window manager's forced close, xkill) would end the
/// game without closing its stores. This handler only counts the error; the host sees the count, logs one line and
/// ends the run the ordinary way.
/// </summary>
internal static unsafe partial class WindowSystemErrors
{
    private static int _count;
    private static int _lastCode;
    private static bool _installed;

    /// <summary>How many errors the X server reported since the handler was installed.</summary>
    public static int Count => Volatile.Read(ref _count);

    /// <summary>The error code of the last one.</summary>
    public static int LastCode => Volatile.Read(ref _lastCode);

    /// <summary>Installs the handler (Linux only; once per process).</summary>
    public static void Install()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        try
        {
            XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnError);
            _installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { /* no X library: nothing to catch */ }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(IntPtr display, IntPtr error)
    {
        // XErrorEvent: type (int), display, resourceid, serial (three pointer-sized fields), then the error code byte.
        if (error != IntPtr.Zero) Volatile.Write(ref _lastCode, Marshal.ReadByte(error, 4 * IntPtr.Size));
        Interlocked.Increment(ref _count);
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);
}
