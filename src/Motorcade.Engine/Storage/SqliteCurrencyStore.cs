using Microsoft.Data.Sqlite;

namespace Motorcade.Engine.Storage;

/// <summary>
/// The currency store: named int32 balances in an SQLite database file of their own, "currency.db" in the
/// data folder, read into memory at open and written through at every set with the same durability as the
/// preference store (see <see cref="SqliteStoreFile"/>).
/// </summary>
/// <remarks>
/// Its own file rather than a table in "preferences.db": each store then owns its connection and its
/// damaged-file recovery, so a damaged preference file that is moved aside does not take the coin balances
/// with it (nor the other way round), and neither store's writes wait on the other's lock.
/// Starting balances are configuration, never written to the file: a name that was never set reads its
/// starting balance, so changing the configuration changes what a new player starts with.
/// A failed write writes one error line and keeps the balance in memory; every set writes again, so the
/// next successful set of that name saves the newest balance, and closing the store tries once more.
/// </remarks>
public sealed class SqliteCurrencyStore : ICurrencyStore
{
    public const string DefaultFileName = "currency.db";
    private const string StoreName = "currency store";

    private const string UpsertSql =
        "INSERT INTO balances (name, value) VALUES ($name, $value) ON CONFLICT (name) DO UPDATE SET value = excluded.value;";

    // Exactly the rows ReadRow skips.
    private const string UnreadableRowsSql =
        "DELETE FROM balances WHERE NOT IFNULL(name IS NOT NULL AND name <> '' AND typeof(value) = 'integer' " +
        "AND value BETWEEN -2147483648 AND 2147483647, 0);";

    private readonly CurrencyLedger _ledger;
    private readonly SqliteStoreFile _file;
    private SqliteCommand? _upsert;
    private readonly SqliteParameter? _nameParameter, _valueParameter;
    private int _skippedRows;
    private bool _disposed;
    // Names whose last write failed: written once more when the store closes.
    private readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);

    /// <param name="folder">The data folder.</param>
    /// <param name="startingBalances">What a name that was never set reads, such as "currency" -> 0.</param>
    /// <param name="fileName">File name inside the folder.</param>
    public SqliteCurrencyStore(string folder, IReadOnlyDictionary<string, int> startingBalances,
        string fileName = DefaultFileName)
    {
        _ledger = new CurrencyLedger(StoreName, startingBalances);
        _file = new SqliteStoreFile(folder, fileName, StoreName,
            "CREATE TABLE IF NOT EXISTS balances (name TEXT NOT NULL PRIMARY KEY, value INTEGER NOT NULL) WITHOUT ROWID;",
            "SELECT name, value, typeof(value) FROM balances;",
            ReadRow, () => { _ledger.Clear(); _skippedRows = 0; }, UpsertSql);
        if (_skippedRows > 0)
        {
            // Removed once reported: they are never read, and left in place they would be reported at every start.
            int removed = _file.RemoveRows(UnreadableRowsSql);
            Log.Error($"{StoreName}: ignored {_skippedRows} unreadable row(s) in {_file.Path}" +
                      (removed > 0 ? $" and removed {removed}" : ""));
        }
        try
        {
            _upsert = _file.Prepare(UpsertSql, "$name", "$value");
        }
        catch (SqliteException ex)
        {
            Log.Error($"{StoreName}: cannot write to {_file.Path} ({ex.Message}); balances are kept in memory only");
            _file.Dispose();
        }
        if (_upsert is not null)
        {
            _nameParameter = _upsert.Parameters["$name"];
            _valueParameter = _upsert.Parameters["$value"];
        }
    }

    /// <summary>Full path of the database file.</summary>
    public string FilePath => _file.Path;

    private void ReadRow(SqliteDataReader reader)
    {
        if (reader.IsDBNull(0) || reader.GetString(2) != "integer") { _skippedRows++; return; }
        string name = reader.GetString(0);
        long value = reader.GetInt64(1);
        if (name.Length == 0 || value < int.MinValue || value > int.MaxValue) { _skippedRows++; return; }
        _ledger.Load(name, (int)value);
    }

    public int GetBalance(string name) => _ledger.Get(name);

    public void SetBalance(string name, int value)
    {
        if (!_ledger.TrySet(name, value)) return;
        if (TryWrite(name, value, out string? error)) { _unsaved.Remove(name); return; }
        _unsaved.Add(name);
        Log.Error($"{StoreName}: could not save the balance \"{name}\" = {value} ({error}); " +
                  "it is kept in memory for this session");
    }

    private bool TryWrite(string name, int value, out string? error)
    {
        if (_upsert is not null)
        {
            _nameParameter!.Value = name;
            _valueParameter!.Value = value;
        }
        return SqliteStoreFile.TryRun(_upsert, _disposed, out error);
    }

    /// <summary>Closes the database file. Balances stay readable from memory; later sets fail with an error line.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        foreach (string name in _unsaved)
            if (TryWrite(name, _ledger.Get(name), out _)) Log.Info($"{StoreName}: saved the balance \"{name}\" whose earlier write had failed");
        _unsaved.Clear();
        _disposed = true;
        _upsert?.Dispose();
        _upsert = null;
        _file.Dispose();
    }
}
