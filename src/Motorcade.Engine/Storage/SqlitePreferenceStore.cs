using Microsoft.Data.Sqlite;

namespace Motorcade.Engine.Storage;

/// <summary>
/// The preference store kept in an SQLite database file ("preferences.db" in the data folder).
/// Every value is read into memory when the store opens, so reads never touch the disk; every write goes to
/// memory and then to the file in its own synced transaction before the call returns.
/// </summary>
/// <remarks>
/// Table layout: one row per key with its type (1 int32, 2 float, 3 string) and its value. A float is stored
/// as the integer of its bit pattern: SQLite turns a NaN into NULL and this keeps -0 and NaN exact.
/// A write that fails (disk full, read-only file, lock held elsewhere) writes one error line and keeps the
/// value in memory; the store tries again to save every such value after its next successful write, so a
/// passing disk-full condition loses nothing. Nothing here throws into the game except a null key or value.
/// </remarks>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    public const string DefaultFileName = "preferences.db";
    private const string StoreName = "preference store";

    private const string UpsertSql =
        "INSERT INTO preferences (key, type, value) VALUES ($key, $type, $value) " +
        "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value;";

    // Exactly the rows ReadRow skips.
    private const string UnreadableRowsSql =
        "DELETE FROM preferences WHERE NOT IFNULL(key IS NOT NULL AND value IS NOT NULL AND " +
        "((type IN (1, 2) AND typeof(value) = 'integer' AND value BETWEEN -2147483648 AND 2147483647) " +
        "OR (type = 3 AND typeof(value) = 'text')), 0);";

    private readonly PreferenceTable _table = new();
    private readonly SqliteStoreFile _file;
    private SqliteCommand? _upsert;
    private readonly SqliteParameter? _keyParameter, _typeParameter, _valueParameter;

    // Keys whose last write failed; saved again after the next write that succeeds.
    private readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);
    private readonly List<string> _retryBuffer = new();
    private int _skippedRows;
    private bool _disposed;

    /// <summary>Opens or creates <paramref name="fileName"/> in <paramref name="folder"/> and reads all values.</summary>
    public SqlitePreferenceStore(string folder, string fileName = DefaultFileName)
    {
        _file = new SqliteStoreFile(folder, fileName, StoreName,
            "CREATE TABLE IF NOT EXISTS preferences (key TEXT NOT NULL PRIMARY KEY, type INTEGER NOT NULL, " +
            "value BLOB NOT NULL) WITHOUT ROWID;",
            "SELECT key, type, value, typeof(value) FROM preferences;",
            ReadRow, () => { _table.Clear(); _skippedRows = 0; }, UpsertSql);
        if (_skippedRows > 0)
        {
            // Removed once reported: they are never read, and left in place they would be reported at every start.
            int removed = _file.RemoveRows(UnreadableRowsSql);
            Log.Error($"{StoreName}: ignored {_skippedRows} unreadable row(s) in {_file.Path}" +
                      (removed > 0 ? $" and removed {removed}" : ""));
        }
        try
        {
            _upsert = _file.Prepare(UpsertSql, "$key", "$type", "$value");
        }
        catch (SqliteException ex)
        {
            Log.Error($"{StoreName}: cannot write to {_file.Path} ({ex.Message}); values are kept in memory only");
            _file.Dispose();
        }
        if (_upsert is not null)
        {
            _keyParameter = _upsert.Parameters["$key"];
            _typeParameter = _upsert.Parameters["$type"];
            _valueParameter = _upsert.Parameters["$value"];
        }
    }

    /// <summary>Full path of the database file.</summary>
    public string FilePath => _file.Path;

    /// <summary>The open connection (null when running from memory only); tests use it to make writes fail.</summary>
    internal SqliteConnection? Connection => _file.Connection;

    private void ReadRow(SqliteDataReader reader)
    {
        // A row that a later version or a hand edit left in another shape is skipped, not fatal.
        if (reader.IsDBNull(0) || reader.IsDBNull(1) || reader.IsDBNull(2)) { _skippedRows++; return; }
        string key = reader.GetString(0);
        long type = reader.GetInt64(1);
        string storage = reader.GetString(3);
        PreferenceValue value;
        if ((type == (long)PreferenceType.Int || type == (long)PreferenceType.Float) && storage == "integer")
        {
            long number = reader.GetInt64(2);
            if (number < int.MinValue || number > int.MaxValue) { _skippedRows++; return; }
            value = new PreferenceValue((PreferenceType)type, (int)number, null);
        }
        else if (type == (long)PreferenceType.String && storage == "text")
        {
            value = PreferenceValue.OfString(reader.GetString(2));
        }
        else
        {
            _skippedRows++;
            return;
        }
        _table.Set(key, value);
    }

    public int GetInt(string key, int defaultValue = 0) => _table.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _table.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _table.GetString(key, defaultValue);
    public bool HasKey(string key) => _table.HasKey(key);

    public void SetInt(string key, int value) => Set(key, PreferenceValue.OfInt(value));
    public void SetFloat(string key, float value) => Set(key, PreferenceValue.OfFloat(value));
    public void SetString(string key, string value) => Set(key, PreferenceValue.OfString(value));

    private void Set(string key, PreferenceValue value)
    {
        // An unchanged value is already on disk, unless its last write failed.
        if (!_table.Set(key, value) && !_unsaved.Contains(key)) return;
        if (!TryWrite(key, value, out string? error))
        {
            _unsaved.Add(key);
            Log.Error($"{StoreName}: could not save \"{key}\" ({error}); the value is kept in memory for this session");
            return;
        }
        _unsaved.Remove(key);
        if (_unsaved.Count > 0) RetryUnsaved();
    }

    private void RetryUnsaved()
    {
        _retryBuffer.Clear();
        _retryBuffer.AddRange(_unsaved);
        foreach (string key in _retryBuffer)
        {
            if (!_table.TryGet(key, out var value) || !TryWrite(key, value, out _)) return;
            _unsaved.Remove(key);
        }
        Log.Info($"{StoreName}: saved the value(s) whose earlier writes had failed");
    }

    private bool TryWrite(string key, PreferenceValue value, out string? error)
    {
        if (_upsert is not null)
        {
            _keyParameter!.Value = key;
            _typeParameter!.Value = (int)value.Type;
            _valueParameter!.Value = value.Type == PreferenceType.String ? value.Text! : value.Number;
        }
        return SqliteStoreFile.TryRun(_upsert, _disposed, out error);
    }

    /// <summary>Closes the database file. Values stay readable from memory; later writes fail with an error line.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        // Values whose writes failed get a last try before the file closes.
        if (_unsaved.Count > 0 && _upsert is not null) RetryUnsaved();
        _disposed = true;
        _upsert?.Dispose();
        _upsert = null;
        _file.Dispose();
    }
}
