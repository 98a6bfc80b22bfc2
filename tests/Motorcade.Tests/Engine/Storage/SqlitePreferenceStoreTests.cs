/*
 * Checks how the SQLite stores cope with trouble at their file: garbage, bad rows, foreign entries
 * in its place, a full disk and a killed process. Most tests write through one store, dispose it
 * and open another on the same folder to see what reached the disk, while raw connections plant
 * rows or look past the store. The captured log matters as much as the values, since trouble must
 * give a set number of error lines; _log.Clear() starts the count anew. OpenStore, Write and Read
 * let one test body serve both the preference and the currency store.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Motorcade.Engine.Storage;

namespace Motorcade.Tests.Engine.Storage;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Without pooling, Dispose really closes the file. A pooled connection would keep it open, and
    /// the write-ahead log with it.
    /// </summary>
    private SqliteConnection OpenRaw(string fileName = SqlitePreferenceStore.DefaultFileName)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = _dir.File(fileName),
            Pooling = false,
        }.ToString());
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Also runs statements that return no row; ExecuteScalar then gives null, which becomes "".
    /// </summary>
    private static string Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }

    [Theory]
    [InlineData(SqlitePreferenceStore.DefaultFileName)]
    [InlineData(SqliteCurrencyStore.DefaultFileName)]
    public void Open_FileOfGarbage_KeepsItAsDamagedLogsOneLineAndStartsEmpty(string fileName)
    {
        byte[] garbage = new byte[3000];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(garbage);
        File.WriteAllBytes(_dir.File(fileName), garbage);

        using (IDisposable store = fileName == SqliteCurrencyStore.DefaultFileName
                   ? new SqliteCurrencyStore(_dir.Path, new Dictionary<string, int>())
                   : new SqlitePreferenceStore(_dir.Path))
        {
            var error = Assert.Single(_log.Errors);
            Assert.Contains(fileName + ".damaged", error);
            Assert.Equal(garbage, File.ReadAllBytes(_dir.File(fileName + ".damaged")));
            if (store is SqlitePreferenceStore prefs)
            {
                Assert.False(prefs.HasKey("k"));
                prefs.SetInt("k", 3);
            }
            else
            {
                ((ICurrencyStore)store).SetBalance("k", 3);
            }
        }

        // Drops the expected line, so the check at the end covers only the reopening.
        _log.Clear();
        using (var raw = OpenRaw(fileName)) Assert.Equal("ok", Scalar(raw, "PRAGMA integrity_check;"));
        if (fileName == SqliteCurrencyStore.DefaultFileName)
        {
            using var currency = new SqliteCurrencyStore(_dir.Path, new Dictionary<string, int>());
            Assert.Equal(3, currency.GetBalance("k"));
        }
        else
        {
            using var prefs = new SqlitePreferenceStore(_dir.Path);
            Assert.Equal(3, prefs.GetInt("k"));
        }
        Assert.Empty(_log.Errors);
        // The second open must leave the copy set aside by the first untouched.
        Assert.Equal(garbage, File.ReadAllBytes(_dir.File(fileName + ".damaged")));
    }

    [Fact]
    public void Set_WhenTheDiskIsFull_LogsOneLineKeepsTheValueAndSavesItAfterTheNextGoodWrite()
    {
        // At SQLite's default page size of 4096 bytes this needs about 13 pages, far more than the
        // free room in a new database.
        string big = new('x', 50_000);
        using (var store = new SqlitePreferenceStore(_dir.Path))
        {
            store.SetInt("TotalScore", 10);
            // The database may grow by no page: the next write that needs new pages fails as on a full disk.
            using (var limit = store.Connection!.CreateCommand())
            {
                // SQLite does not lower this limit below the current size, so 1 means "no page
                // more than now". It has to be set on the store's own connection, because it does
                // not apply to others.
                limit.CommandText = "PRAGMA max_page_count = 1;";
                limit.ExecuteNonQuery();
            }

            store.SetString("big", big);

            var error = Assert.Single(_log.Errors);
            Assert.Contains("\"big\"", error);
            // The value is served from memory although the write failed.
            Assert.Equal(big, store.GetString("big"));
            Assert.Equal(10, store.GetInt("TotalScore"));
        }

        _log.Clear();
        using (var store = new SqlitePreferenceStore(_dir.Path))
        {
            // The limit still held when the first store closed, so the value could not be saved
            // then either.
            Assert.False(store.HasKey("big"));
            Assert.Equal(10, store.GetInt("TotalScore"));

            using (var limit = store.Connection!.CreateCommand())
            {
                limit.CommandText = "PRAGMA max_page_count = 1;";
                limit.ExecuteNonQuery();
            }
            store.SetString("big", big);
            // The same value again is not skipped as unchanged: it never reached the disk.
            store.SetString("big", big);
            // Two failed writes of the same value give two lines, which shows that the second was
            // really tried.
            Assert.Equal(2, _log.Errors.Count);

            using (var room = store.Connection!.CreateCommand())
            {
                room.CommandText = "PRAGMA max_page_count = 100000;";
                room.ExecuteNonQuery();
            }
            // A good write of another key is enough to bring the pending "big" to disk.
            store.SetInt("TotalScore", 11);
            // Saved by that good write already, not only by the last try when the store closes.
            using var raw = OpenRaw();
            Assert.Equal("1", Scalar(raw, "SELECT count(*) FROM preferences WHERE key = 'big';"));
        }

        using (var store = new SqlitePreferenceStore(_dir.Path))
        {
            Assert.Equal(big, store.GetString("big"));
            Assert.Equal(11, store.GetInt("TotalScore"));
        }
        // Still the two lines from the failed writes: neither the late save nor the reopening adds
        // one.
        Assert.Equal(2, _log.Errors.Count);
    }

    [Fact]
    public void AValueWhoseWriteFailed_GetsALastTryWhenTheStoreCloses()
    {
        string big = new('x', 20000);
        using (var store = new SqlitePreferenceStore(_dir.Path))
        {
            using (var limit = store.Connection!.CreateCommand())
            {
                limit.CommandText = "PRAGMA max_page_count = 1;";
                limit.ExecuteNonQuery();
            }
            store.SetString("big", big);
            Assert.Single(_log.Errors);
            // There is room again, but no further write follows, so only closing the store can
            // save the value. This command is disposed at the end of the block, before the store.
            using var room = store.Connection!.CreateCommand();
            room.CommandText = "PRAGMA max_page_count = 100000;";
            room.ExecuteNonQuery();
        }

        using (var store = new SqlitePreferenceStore(_dir.Path))
            Assert.Equal(big, store.GetString("big"));
    }

    [Fact]
    public void Get_AfterTheFileChangedUnderneath_ServesTheValuesReadAtOpen()
    {
        using var store = new SqlitePreferenceStore(_dir.Path);
        store.SetInt("TotalScore", 10);
        using (var raw = OpenRaw())
            Scalar(raw, "UPDATE preferences SET value = 99 WHERE key = 'TotalScore';");

        // The file now says 99, but reads are answered from memory and do not look at it again.
        Assert.Equal(10, store.GetInt("TotalScore"));
    }

    [Fact]
    public void Open_RowsOfAnUnknownShape_AreSkippedWithOneLine()
    {
        using (var store = new SqlitePreferenceStore(_dir.Path)) store.SetInt("good", 1);
        using (var raw = OpenRaw())
        {
            // Four ways to be unreadable: a type number that is not known, text under the int
            // type, 5000000000 above int.MaxValue (2147483647), and a number under the string
            // type.
            Scalar(raw, "INSERT INTO preferences (key, type, value) VALUES ('unknown type', 9, 1), " +
                        "('int as text', 1, 'abc'), ('too big', 1, 5000000000), ('string as int', 3, 4);");
        }

        using (var reopened = new SqlitePreferenceStore(_dir.Path))
        {
            Assert.Equal(1, reopened.GetInt("good"));
            foreach (string key in new[] { "unknown type", "int as text", "too big", "string as int" })
                Assert.False(reopened.HasKey(key), key);
            var error = Assert.Single(_log.Errors);
            // The single line must give the number of skipped rows, not one line for each.
            Assert.Contains("4", error);
        }

        // Reported once: the next start has nothing more to say, and the good value is still there.
        _log.Clear();
        using var third = new SqlitePreferenceStore(_dir.Path);
        Assert.Empty(_log.Errors);
        Assert.Equal(1, third.GetInt("good"));
    }

    [Fact]
    public void Open_CurrencyRowsOfAnUnknownShape_AreReportedOnce()
    {
        using (var store = new SqliteCurrencyStore(_dir.Path, new Dictionary<string, int>())) store.SetBalance("good", 5);
        // Three bad rows: text as a balance, an empty name, and a number too big for an int. The
        // empty name is refused here, while the preference stores accept an empty key.
        using (var raw = OpenRaw(SqliteCurrencyStore.DefaultFileName))
            Scalar(raw, "INSERT INTO balances (name, value) VALUES ('text', 'abc'), ('', 3), ('too big', 5000000000);");

        using (new SqliteCurrencyStore(_dir.Path, new Dictionary<string, int>())) Assert.Contains("3", Assert.Single(_log.Errors));
        _log.Clear();
        using var third = new SqliteCurrencyStore(_dir.Path, new Dictionary<string, int>());
        Assert.Empty(_log.Errors);
        Assert.Equal(5, third.GetBalance("good"));
    }

    public static TheoryData<string, string, string> HostileFiles()
    {
        var rows = new TheoryData<string, string, string>();
        foreach (string file in new[] { SqlitePreferenceStore.DefaultFileName, SqliteCurrencyStore.DefaultFileName })
        {
            // Another schema makes sense only for the database itself, so it has no side file
            // rows. Each file gets 1 + 3 × 3 = 10 rows, 20 in all.
            rows.Add(file, "", "another schema");
            foreach (string suffix in new[] { "", "-wal", "-shm" })
                foreach (string kind in new[] { "folder", "dangling link", "null device" })
                    rows.Add(file, suffix, kind);
        }
        return rows;
    }

    /// <summary>Puts something the store cannot serve at the database's path, or at one of its side files.</summary>
    private void PlaceHostile(string file, string suffix, string kind)
    {
        string path = _dir.File(file + suffix);
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(path);
                // The content lets the test prove that the folder was moved whole, not deleted or
                // replaced.
                File.WriteAllText(Path.Combine(path, "inside"), "x");
                break;
            case "dangling link": File.CreateSymbolicLink(path, path + ".nowhere"); break;
            // Reads from it give nothing and writes to it vanish, so a store that accepted it
            // would look empty and lose its data.
            case "null device": File.CreateSymbolicLink(path, "/dev/null"); break;
            case "another schema":
                // A sound database with both table names but the wrong columns, so the same file
                // is unusable for either store.
                using (var raw = OpenRaw(file))
                    Scalar(raw, "CREATE TABLE preferences (a, b); CREATE TABLE balances (a, b); INSERT INTO preferences VALUES (1, 2);");
                break;
        }
    }

    private IDisposable OpenStore(string file) => file == SqliteCurrencyStore.DefaultFileName
        ? new SqliteCurrencyStore(_dir.Path, new Dictionary<string, int>())
        : new SqlitePreferenceStore(_dir.Path);

    private static void Write(IDisposable store, int value)
    {
        if (store is SqlitePreferenceStore prefs) prefs.SetInt("k", value);
        else ((ICurrencyStore)store).SetBalance("k", value);
    }

    /// <summary>
    /// The default -1 keeps a missing preference apart from a stored value.
    /// </summary>
    private static int Read(IDisposable store) =>
        store is SqlitePreferenceStore prefs ? prefs.GetInt("k", -1) : ((ICurrencyStore)store).GetBalance("k");

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void Open_AFileThatCannotServe_IsSetAsideWithItsSideFiles_AndWritesGoOn(string file, string suffix, string kind)
    {
        // Elsewhere the test ends here without checking anything; it depends on symbolic links and
        // /dev/null.
        if (!OperatingSystem.IsLinux()) return;
        PlaceHostile(file, suffix, kind);

        using (var store = OpenStore(file))
        {
            string error = Assert.Single(_log.Errors);
            Assert.Contains("kept it as", error);
            Write(store, 7);
        }
        // The side file's suffix goes after the new name: "preferences.db-wal" becomes
        // "preferences.db.damaged-wal". EntryExists is used because the entry may be a link
        // without a target.
        Assert.True(RegularFile.EntryExists(_dir.File(file + ".damaged" + suffix)), $"{file}{suffix} ({kind}) was not set aside");
        if (kind == "folder") Assert.Equal("x", File.ReadAllText(Path.Combine(_dir.File(file + ".damaged" + suffix), "inside")));

        _log.Clear();
        using var reopened = OpenStore(file);
        Assert.Empty(_log.Errors);
        Assert.Equal(7, Read(reopened));
    }

    [Fact]
    public void Open_SyncsTheWriteAheadLogAtEveryCommit()
    {
        // A kill of the process cannot tell these settings apart from weaker ones; a power cut could.
        using var store = new SqlitePreferenceStore(_dir.Path);
        // Asked on the store's own connection, because synchronous is set per connection and a raw
        // one would report its own value.
        Assert.Equal("wal", Scalar(store.Connection!, "PRAGMA journal_mode;"));
        Assert.Equal("2", Scalar(store.Connection!, "PRAGMA synchronous;")); // FULL
    }

    [Fact]
    public void Dispose_ClosesTheFile()
    {
        var store = new SqlitePreferenceStore(_dir.Path);
        store.SetInt("a", 1);
        // Proves that the log file exists while the store is open; otherwise its absence after
        // Dispose would show nothing.
        Assert.True(File.Exists(_dir.File("preferences.db-wal")));

        store.Dispose();

        // Closing the last connection folds the write-ahead log into the file and removes it.
        Assert.False(File.Exists(_dir.File("preferences.db-wal")));
        // On Windows the rename would fail if a handle were still open.
        File.Move(_dir.File("preferences.db"), _dir.File("moved.db"));
        // Reads still work after Dispose, since they need no connection.
        Assert.Equal(1, store.GetInt("a"));
    }

    /// <summary>
    /// Starts the probe as a child process that prints one line "k0", "k1" and so on for each key.
    /// After 200 lines it is killed, and each key it had printed must then be found in the
    /// database.
    /// </summary>
    [Fact]
    public void Set_AcknowledgedBeforeTheProcessIsKilled_SurvivesTheKill()
    {
        string program = FindProgram();
        // The dotnet command sets DOTNET_HOST_PATH for the processes it starts; without it,
        // "dotnet" is looked up on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(program);
        start.ArgumentList.Add(StorageCrashProbe.Command);
        start.ArgumentList.Add(_dir.Path);

        var acknowledged = new List<long>();
        using (var child = Process.Start(start)!)
        {
            // Guards against a hang only: a probe that stalls is killed, its output ends, and the test fails.
            using var stall = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            using var stallKill = stall.Token.Register(() => child.Kill(entireProcessTree: true));
            try
            {
                while (acknowledged.Count < 200)
                {
                    string? line = child.StandardOutput.ReadLine();
                    if (line is null)
                        Assert.Fail($"the probe ended after {acknowledged.Count} keys: {child.StandardError.ReadToEnd()}");
                    acknowledged.Add(ParseKey(line));
                }
            }
            finally
            {
                // In a finally block so that no child outlives a failed test. The wait is needed
                // before ExitCode can be read and before the database is opened.
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }
            // Shows that the probe was cut off and did not end normally by itself.
            Assert.NotEqual(0, child.ExitCode);
            // Lines printed before the kill landed are acknowledged too; a line cut short by it is not.
            string rest = child.StandardOutput.ReadToEnd();
            // For "k200\nk201\nk2" the last line break is at index 9, so k200 and k201 count and
            // the cut "k2" is dropped. Without a line break the index is -1 and nothing is added.
            int end = rest.LastIndexOf('\n');
            if (end >= 0)
                foreach (string line in rest[..end].Split('\n'))
                    acknowledged.Add(ParseKey(line));
        }

        // A log left behind shows that the store was not closed in order, so the next open has to
        // recover from it.
        Assert.True(File.Exists(_dir.File("preferences.db-wal")), "the kill should leave the write-ahead log behind");
        using (var store = new SqlitePreferenceStore(_dir.Path))
        {
            Assert.Empty(_log.Errors);
            for (int i = 0; i < acknowledged.Count; i++)
            {
                // The keys must run from 0 without a gap, so a lost or repeated line also fails
                // the test.
                Assert.Equal(i, acknowledged[i]);
                Assert.True(StorageCrashProbe.HoldsProbeValue(store, i), $"k{i} was acknowledged but is missing or wrong");
            }
        }
        using var raw = OpenRaw();
        Assert.Equal("ok", Scalar(raw, "PRAGMA integrity_check;"));
        // Recovering after a kill must not be mistaken for damage, which would set the file aside.
        Assert.False(File.Exists(_dir.File("preferences.db.damaged")));
    }

    /// <summary>
    /// The program's assembly: beside the tests when the build copied it there, else in the program project's
    /// own output folder of the same configuration. (The build leaves it out of the tests' folder while the
    /// game's assembly "Motorcade.dll" has the same name but for case.)
    /// </summary>
    private static string FindProgram()
    {
        // With a trailing separator GetFileName would return "". The last two folder names are
        // then read as configuration and framework.
        string here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        string beside = Path.Combine(here, "motorcade.dll");
        if (File.Exists(beside)) return beside;
        string framework = Path.GetFileName(here);
        string configuration = Path.GetFileName(Path.GetDirectoryName(here)!);
        // Walks up to the folder that holds Motorcade.slnx; Parent is null at the root, which ends
        // the search.
        for (var dir = new DirectoryInfo(here); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Motorcade.slnx"))) continue;
            string own = Path.Combine(dir.FullName, "src", "Motorcade.Desktop", "bin", configuration, framework, "motorcade.dll");
            Assert.True(File.Exists(own), $"the program was not built: neither {beside} nor {own} exists");
            return own;
        }
        Assert.Fail($"the program was not built: {beside} does not exist and no Motorcade.slnx is above the tests");
        // Not reached, because Assert.Fail throws, but the compiler asks for a return value.
        return "";
    }

    private static long ParseKey(string line)
    {
        Assert.StartsWith("k", line);
        // A '\r' left over from splitting at '\n' does no harm, as long.Parse allows trailing
        // white space.
        return long.Parse(line.AsSpan(1), System.Globalization.CultureInfo.InvariantCulture);
    }
}
