using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Motorcade.Engine.Storage;

/// <summary>One stored event: its number in the log, when it was recorded (UTC), its name and its parameters.</summary>
public readonly record struct StoredEvent(long Number, DateTime At, string Name, IReadOnlyList<KeyValuePair<string, string>> Parameters);

/// <summary>
/// An append-only log of named events with string parameters in an SQLite file of its own (such as
/// "analytics.db" in the data folder), with the same durability as the other stores: every append is synced
/// before it returns. When the file cannot be used, appends fail with an error line and nothing is kept.
/// </summary>
public sealed class SqliteEventLog : IDisposable
{
    public const string DefaultFileName = "analytics.db";
    private const string StoreName = "event store";
    private const string Schema =
        "CREATE TABLE IF NOT EXISTS events (number INTEGER PRIMARY KEY AUTOINCREMENT, at TEXT NOT NULL, name TEXT NOT NULL);" +
        "CREATE TABLE IF NOT EXISTS event_parameters (event INTEGER NOT NULL, position INTEGER NOT NULL, name TEXT NOT NULL, value TEXT NOT NULL, " +
        "PRIMARY KEY (event, position)) WITHOUT ROWID;";

    private readonly SqliteStoreFile _file;
    private bool _disposed;

    public SqliteEventLog(string folder, string fileName = DefaultFileName)
    {
        // Nothing is read into memory at open: the log is only appended to here.
        _file = new SqliteStoreFile(folder, fileName, StoreName, Schema, "SELECT 1 WHERE 0;", _ => { }, () => { });
    }

    public string FilePath => _file.Path;

    /// <summary>True when the file is open for appends.</summary>
    public bool IsOpen => _file.Connection is not null && !_disposed;

    /// <summary>Appends one event in one transaction; false (and an error line) when it could not be stored.</summary>
    public bool Append(string name, DateTime atUtc, IReadOnlyList<KeyValuePair<string, string>>? parameters = null)
    {
        var connection = _disposed ? null : _file.Connection;
        if (connection is null)
        {
            Log.Error($"{StoreName}: could not store the event \"{name}\" ({(_disposed ? "the store is closed" : "the database file is not open")})");
            return false;
        }
        try
        {
            using var tx = connection.BeginTransaction();
            using var insert = connection.CreateCommand();
            insert.Transaction = tx;
            insert.CommandText = "INSERT INTO events (at, name) VALUES ($at, $name); SELECT last_insert_rowid();";
            insert.Parameters.AddWithValue("$at", atUtc.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            insert.Parameters.AddWithValue("$name", name);
            long number = (long)insert.ExecuteScalar()!;
            if (parameters is not null)
            {
                using var p = connection.CreateCommand();
                p.Transaction = tx;
                p.CommandText = "INSERT INTO event_parameters (event, position, name, value) VALUES ($event, $position, $name, $value);";
                var ev = p.Parameters.Add("$event", SqliteType.Integer);
                var pos = p.Parameters.Add("$position", SqliteType.Integer);
                var pn = p.Parameters.Add("$name", SqliteType.Text);
                var pv = p.Parameters.Add("$value", SqliteType.Text);
                for (int i = 0; i < parameters.Count; i++)
                {
                    ev.Value = number; pos.Value = i; pn.Value = parameters[i].Key; pv.Value = parameters[i].Value;
                    p.ExecuteNonQuery();
                }
            }
            tx.Commit();
            return true;
        }
        catch (SqliteException ex)
        {
            Log.Error($"{StoreName}: could not store the event \"{name}\" ({ex.Message})");
            return false;
        }
    }

    /// <summary>
    /// Reads the newest <paramref name="last"/> events (all when none), oldest first, from the file in
    /// <paramref name="folder"/> without creating it; an empty list when there is no file.
    /// </summary>
    public static List<StoredEvent> Read(string folder, int? last = null, string fileName = DefaultFileName)
    {
        var result = new List<StoredEvent>();
        string path = System.IO.Path.Combine(folder, fileName);
        if (!File.Exists(path)) return result;
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        using var connection = new SqliteConnection(cs);
        connection.Open();
        using (var check = connection.CreateCommand())
        {
            check.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'events';";
            if ((long)check.ExecuteScalar()! == 0) return result;
        }
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT number, at, name FROM (SELECT number, at, name FROM events ORDER BY number DESC LIMIT $limit) ORDER BY number;";
        select.Parameters.AddWithValue("$limit", last is { } n ? Math.Max(0, n) : -1);
        var rows = new List<(long Number, string At, string Name)>();
        using (var reader = select.ExecuteReader())
            while (reader.Read()) rows.Add((reader.GetInt64(0), reader.GetString(1), reader.GetString(2)));
        using var parameters = connection.CreateCommand();
        parameters.CommandText = "SELECT name, value FROM event_parameters WHERE event = $event ORDER BY position;";
        var ev = parameters.Parameters.Add("$event", SqliteType.Integer);
        foreach (var row in rows)
        {
            ev.Value = row.Number;
            var list = new List<KeyValuePair<string, string>>();
            using (var reader = parameters.ExecuteReader())
                while (reader.Read()) list.Add(new(reader.GetString(0), reader.GetString(1)));
            DateTime.TryParse(row.At, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at);
            result.Add(new StoredEvent(row.Number, at, row.Name, list));
        }
        return result;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _file.Dispose();
    }
}
