using System.Runtime.InteropServices;
using Motorcade.Engine;

namespace Motorcade.Desktop;

/// <summary>
/// Turns SIGTERM and SIGINT (Ctrl+C) into a request to stop after the current frame, so that the run ends
/// the ordinary way: stores closed, "Motorcade stopped" logged, the data folder let go. A second signal
/// while the first is still being served ends the process at once, for a stop that hangs.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private static volatile string? _received;
    private readonly PosixSignalRegistration[] _registrations;

    private StopSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
        ];
    }

    /// <summary>The name of the signal that asked for the stop, or none.</summary>
    public static string? Received => _received;

    public static bool StopAsked => _received is not null;

    public static StopSignals Listen() => new();

    private static void OnSignal(PosixSignalContext context)
    {
        if (_received is not null) return; // the second one: the default action ends the process
        _received = context.Signal == PosixSignal.SIGTERM ? "SIGTERM" : "SIGINT";
        context.Cancel = true;
    }

    /// <summary>Writes the line that says why the run ends, once, from the frame thread.</summary>
    public static void LogStop(long frames)
    {
        if (_received is { } name) Log.Info($"{name} received: stopping after {frames} frames");
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
