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

    /// <param name="folder">Folder of the file; created when missing.</param>
    /// <param name="fileName">File name inside the folder, such as "preferences.db".</param>
    /// <param name="storeName">Name used in log lines, such as "preference store".</param>
    /// <param name="schemaSql">Statement that creates the store's table when it does not exist.</param>
    /// <param name="selectSql">Statement that reads every row at open.</param>
    /// <param name="readRow">Called once per row of <paramref name="selectSql"/>.</param>
    /// <param name="forgetRows">Called when rows read so far must be dropped because the file turned out damaged.</param>
    public SqliteStoreFile(string folder, string fileName, string storeName, string schemaSql, string selectSql,
        Action<SqliteDataReader> readRow, Action forgetRows)
    {
        Path = System.IO.Path.Combine(folder, fileName);
        try
        {
            Directory.CreateDirectory(folder);
            Connection = OpenAndRead(schemaSql, selectSql, readRow);
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is NotADatabase or Corrupt)
        {
            forgetRows();
            Connection = null;
            string damaged = Path + ".damaged";
            try
            {
                MoveAside(damaged);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                // The damaged file stays where it is and is not overwritten: nothing is saved this session.
                Log.Error($"{storeName}: {Path} is damaged ({ex.Message}) and could not be moved aside " +
                          $"({moveError.Message}); values are kept in memory only");
                return;
            }
            Log.Error($"{storeName}: {Path} is not a readable database ({ex.Message}); " +
                      $"kept it as {damaged} and started empty");
            try
            {
                Connection = OpenAndRead(schemaSql, selectSql, readRow);
            }
            catch (Exception again) when (again is SqliteException or IOException or UnauthorizedAccessException)
            {
                forgetRows();
                Log.Error($"{storeName}: cannot create {Path} ({again.Message}); values are kept in memory only");
            }
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            forgetRows();
            Connection = null;
            Log.Error($"{storeName}: cannot open {Path} ({ex.Message}); values are kept in memory only");
        }
    }

    private SqliteConnection OpenAndRead(string schemaSql, string selectSql, Action<SqliteDataReader> readRow)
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

    /// <summary>
    /// Renames the damaged file to <paramref name="damaged"/>. Its write-ahead log goes with it under the
    /// name SQLite expects beside the renamed file: left in place, a log of the old file could be replayed
    /// into the new empty one. The shared-memory index is derived data and is deleted.
    /// </summary>
    private void MoveAside(string damaged)
    {
        File.Move(Path, damaged, overwrite: true);
        if (File.Exists(Path + "-wal")) File.Move(Path + "-wal", damaged + "-wal", overwrite: true);
        if (File.Exists(Path + "-shm")) File.Delete(Path + "-shm");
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
