using Microsoft.Data.Sqlite;

namespace Motorcade.Engine.Storage;

/// <summary>
/// One SQLite database file behind a durable store: it opens (or creates) the file with settings that make
/// every committed statement survive a crash of the process and a loss of power, creates the store's table,
/// reads every row once, and moves a damaged file aside.
/// </summary>
/// <remarks>
/// Durability: write-ahead log with synchronous=FULL, so each statement outside an explicit transaction is
/// one transaction whose log is synced to the disk before the call returns; a torn write leaves an
/// incomplete log frame that SQLite ignores on the next open, so earlier values are never lost.
/// If the file system cannot hold a write-ahead log, SQLite keeps its rollback journal, which synchronous=FULL
/// makes just as durable. fullfsync asks macOS to flush the drive's own cache too (a no-op elsewhere).
/// When the file cannot be opened at all (no permission, a folder in the way), the store runs from memory
/// only: <see cref="Connection"/> is null and every write reports a failure.
/// </remarks>
internal sealed class SqliteStoreFile : IDisposable
{
    private const int NotADatabase = 26; // SQLITE_NOTADB
    private const int Corrupt = 11;      // SQLITE_CORRUPT

    /// <summary>The open connection, or null when the store runs from memory only (or after Dispose).</summary>
    public SqliteConnection? Connection { get; private set; }

    public string Path { get; }

    /// <summary>The side files SQLite keeps beside a database; a database set aside takes them along.</summary>
    public static readonly string[] SideSuffixes = ["-wal", "-shm", "-journal"];

    /// <param name="folder">Folder of the file; created when missing.</param>
    /// <param name="fileName">File name inside the folder, such as "preferences.db".</param>
    /// <param name="storeName">Name used in log lines, such as "preference store".</param>
    /// <param name="schemaSql">Statement that creates the store's table when it does not exist.</param>
    /// <param name="selectSql">Statement that reads every row at open.</param>
    /// <param name="readRow">Called once per row of <paramref name="selectSql"/>.</param>
    /// <param name="forgetRows">Called when rows read so far must be dropped because the file turned out damaged.</param>
    /// <param name="writeSql">The store's write, compiled once at open to make sure the file's table can take it.</param>
    public SqliteStoreFile(string folder, string fileName, string storeName, string schemaSql, string selectSql,
        Action<SqliteDataReader> readRow, Action forgetRows, string? writeSql = null)
    {
        Path = System.IO.Path.Combine(folder, fileName);
        _storeName = storeName;
        try
        {
            Directory.CreateDirectory(folder);
            // A folder, a pipe, a device or a dangling link in place of the file or of a side file: SQLite could
            // never serve it, and a plain open may even block or fail at every start. Set it all aside at once.
            if (OddEntry() is { } odd)
            {
                forgetRows();
                StartFresh(odd, schemaSql, selectSql, readRow, forgetRows, writeSql);
                return;
            }
            Connection = OpenAndRead(schemaSql, selectSql, readRow, writeSql);
        }
        catch (SqliteException ex) when (CannotServe(ex))
        {
            forgetRows();
            Connection = null;
            StartFresh($"not a database this store can use: {ex.Message}", schemaSql, selectSql, readRow, forgetRows, writeSql);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            forgetRows();
            Connection = null;
            Log.Error($"{storeName}: cannot open {Path} ({ex.Message}); values are kept in memory only");
        }
    }

    private readonly string _storeName;

    /// <summary>
    /// Errors that say the file itself is unfit (not a database, damaged, or holding tables of another shape),
    /// as opposed to the folder or the moment (no permission, full disk, a lock held by another program),
    /// which setting the file aside would not mend.
    /// </summary>
    private static bool CannotServe(SqliteException ex) => ex.SqliteErrorCode is NotADatabase or Corrupt or GenericError or Mismatch;

    private const int GenericError = 1; // SQLITE_ERROR: no such column or table, a view where a table should be
    private const int Mismatch = 20;    // SQLITE_MISMATCH

    /// <summary>Describes the first of the file and its side files that is there but is not a plain file.</summary>
    private string? OddEntry()
    {
        foreach (string suffix in (ReadOnlySpan<string>)["", .. SideSuffixes])
        {
            string path = Path + suffix;
            if (!RegularFile.EntryExists(path)) continue;
            var kind = RegularFile.KindOf(path);
            if (kind != EntryKind.Regular) return $"{path} is {RegularFile.Describe(kind)}";
        }
        return null;
    }

    /// <summary>Sets the file and its side files aside under "damaged" names, then makes a fresh file; one error line.</summary>
    private void StartFresh(string reason, string schemaSql, string selectSql, Action<SqliteDataReader> readRow,
        Action forgetRows, string? writeSql)
    {
        string? kept = SetAside.Move(Path, ".damaged", SideSuffixes, out string? moveError);
        if (kept is null)
        {
            // The unusable file stays where it is and is not overwritten: nothing is saved this session.
            Log.Error($"{_storeName}: {Path} cannot be used ({reason}) and could not be moved aside " +
                      $"({moveError}); values are kept in memory only");
            return;
        }
        try
        {
            Connection = OpenAndRead(schemaSql, selectSql, readRow, writeSql);
            Log.Error($"{_storeName}: {Path} cannot be used ({reason}); kept it as {kept} and started empty");
        }
        catch (Exception again) when (again is SqliteException or IOException or UnauthorizedAccessException)
        {
            forgetRows();
            Connection = null;
            Log.Error($"{_storeName}: {Path} cannot be used ({reason}); kept it as {kept}, but cannot create a " +
                      $"new one ({again.Message}); values are kept in memory only");
        }
    }

    /// <summary>Deletes the rows that <paramref name="deleteSql"/> picks (rows the store could not read), so they are reported once, not at every start.</summary>
    public int RemoveRows(string deleteSql)
    {
        if (Connection is null) return 0;
        try
        {
            using var command = Connection.CreateCommand();
            command.CommandText = deleteSql;
            return command.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            return 0;
        }
    }

    private SqliteConnection OpenAndRead(string schemaSql, string selectSql, Action<SqliteDataReader> readRow, string? writeSql)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without pooling, Dispose really closes the file (and checkpoints the write-ahead log).
            Pooling = false,
            // Seconds a write waits for a lock held by another process before it counts as failed;
            // short so that a second running copy of the game cannot freeze this one for long.
            DefaultTimeout = 2,
        }.ToString();
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA journal_mode=WAL;");
            Execute(connection, "PRAGMA synchronous=FULL;");
            Execute(connection, "PRAGMA fullfsync=ON;");
            Execute(connection, schemaSql);
            using var select = connection.CreateCommand();
            select.CommandText = selectSql;
            using var reader = select.ExecuteReader();
            while (reader.Read()) readRow(reader);
            if (writeSql is not null)
            {
                using var write = connection.CreateCommand();
                write.CommandText = writeSql;
                write.Prepare();
            }
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Creates a prepared command with the named parameters, or null when there is no connection.</summary>
    /// <summary>Runs a prepared write; false with the reason when the file is closed, not open, or the write fails.</summary>
    internal static bool TryRun(SqliteCommand? command, bool storeClosed, out string? error)
    {
        if (command is null)
        {
            error = storeClosed ? "the store is closed" : "the database file is not open";
            return false;
        }
        try
        {
            command.ExecuteNonQuery();
            error = null;
            return true;
        }
        catch (SqliteException ex)
        {
            error = ex.Message;
            return false;
        }
    }

    public SqliteCommand? Prepare(string sql, params string[] parameterNames)
    {
        if (Connection is null) return null;
        var command = Connection.CreateCommand();
        command.CommandText = sql;
        foreach (string name in parameterNames) command.Parameters.Add(new SqliteParameter(name, null));
        try
        {
            command.Prepare();
        }
        catch
        {
            command.Dispose();
            throw;
        }
        return command;
    }

    public void Dispose()
    {
        Connection?.Dispose();
        Connection = null;
    }
}
