/*
 * Prints stored analytics events as text: Show reads them all before writing any, then formats
 * each through Line, returning 1 when SQLite fails and 0 otherwise, even with no events.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Motorcade.Engine.Storage;

namespace Motorcade.Platform.Analytics;

/// <summary>`motorcade analytics show [--last N]`: the stored events, newest last, one a line.</summary>
public static class EventReport
{
    public static int Show(string dataFolder, int? last, TextWriter output)
    {
        List<StoredEvent> events;
        try
        {
            events = SqliteEventLog.Read(dataFolder, last);
        }
        catch (SqliteException ex)
        {
            output.WriteLine($"the event store in {dataFolder} cannot be read: {ex.Message}");
            return 1;
        }
        if (events.Count == 0)
        {
            output.WriteLine($"no analytics events are stored in {dataFolder}");
            return 0;
        }
        foreach (var ev in events) output.WriteLine(Line(ev));
        return 0;
    }

    public static string Line(StoredEvent ev)
    {
        // No conversion happens here, so At must already be UTC for the literal Z below to be
        // true; LogEvent stamps events with DateTime.UtcNow.
        string at = ev.At.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        // Right-aligned to six columns: 42 gets four leading spaces, while longer numbers widen
        // the line uncut.
        string line = $"{ev.Number.ToString(CultureInfo.InvariantCulture),6}  {at}Z  {ev.Name}";
        foreach (var p in ev.Parameters) line += $"  {p.Key}={p.Value}";
        return line;
    }
}
