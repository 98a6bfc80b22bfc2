/*
 * Holds MemoryCurrencyStore and SqliteCurrencyStore to one set of rules for unknown, empty,
 * configured and newly set names, then tests what concerns the file: reopening it and meeting a
 * lock. Open picks the store by name, so the shared theories run once per kind. The errors
 * gathered in _log are part of what is checked. A store is closed before its file is opened again,
 * since closing may still write.
 */
using Microsoft.Data.Sqlite;
using Motorcade.Engine.Storage;

namespace Motorcade.Tests.Engine.Storage;

/// <summary>The currency store's rules, against the memory store and the SQLite store.</summary>
public sealed class CurrencyStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has its own folder and
    /// log and no balance carries over.
    /// </summary>
    private readonly TempFolder _dir = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    private static readonly Dictionary<string, int> Starting = new() { ["currency"] = 250 };

    private ICurrencyStore Open(string store, IReadOnlyDictionary<string, int>? starting = null) =>
        store == "memory"
            ? new MemoryCurrencyStore(starting ?? Starting)
            : new SqliteCurrencyStore(_dir.Path, starting ?? Starting);

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void GetBalance_UnknownName_ReadsZeroWithOneErrorLine(string store)
    {
        using var s = Open(store);

        Assert.Equal(0, s.GetBalance("gems"));

        var error = Assert.Single(_log.Errors);
        Assert.Contains("\"gems\"", error);
        Assert.Equal(0, s.GetBalance("Currency")); // names are case-sensitive: not the configured "currency"
        Assert.Equal(2, _log.Errors.Count);
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void EmptyName_ReadsZeroAndCannotBeSet_WithAnErrorLineEach(string store)
    {
        using var s = Open(store, new Dictionary<string, int> { ["currency"] = 1 });

        Assert.Equal(0, s.GetBalance(""));
        Assert.Single(_log.Errors);
        // The set is refused, not kept: the next read gives 0 again and logs a third line.
        s.SetBalance("", 40);
        Assert.Equal(2, _log.Errors.Count);
        Assert.Equal(0, s.GetBalance(""));
        Assert.Equal(3, _log.Errors.Count);
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void ConfiguredName_NeverSet_ReadsItsStartingBalanceWithoutErrorUntilSet(string store)
    {
        using var s = Open(store);

        Assert.Equal(250, s.GetBalance("currency"));
        s.SetBalance("currency", 40);
        Assert.Equal(40, s.GetBalance("currency"));
        // A name missing from the configuration becomes known by being set, so the read after it
        // logs nothing. Negative balances are kept as given.
        s.SetBalance("gems", -3);
        Assert.Equal(-3, s.GetBalance("gems"));

        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void SqliteStore_Reopened_KeepsSetBalancesOverTheStartingOnes()
    {
        using (var s = Open("sqlite"))
        {
            s.SetBalance("currency", 40);
            s.SetBalance("gems", int.MinValue);
            s.SetBalance("Currency", int.MaxValue);
        }

        // The stored 40 must win over the new starting value of 999, while stars, never stored,
        // starts at 5. gems is not configured here and reads without an error because it was
        // saved.
        using var reopened = Open("sqlite", new Dictionary<string, int> { ["currency"] = 999, ["stars"] = 5 });

        Assert.Equal(40, reopened.GetBalance("currency"));
        Assert.Equal(int.MinValue, reopened.GetBalance("gems"));
        Assert.Equal(int.MaxValue, reopened.GetBalance("Currency"));
        Assert.Equal(5, reopened.GetBalance("stars"));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void SqliteStore_SetWhileAnotherProcessHoldsTheLock_LogsOneLineAndSavesOnTheNextSet()
    {
        using (var s = new SqliteCurrencyStore(_dir.Path, Starting))
        {
            s.SetBalance("currency", 1);
            // A second connection plays the other process. Without pooling, disposing it closes
            // the file and drops the lock; a pooled one could stay open.
            using (var other = new SqliteConnection(new SqliteConnectionStringBuilder
                   { DataSource = _dir.File(SqliteCurrencyStore.DefaultFileName), Pooling = false }.ToString()))
            {
                other.Open();
                using var begin = other.CreateCommand();
                // IMMEDIATE takes the write lock right away; a plain BEGIN would wait for its
                // first write and block nothing.
                begin.CommandText = "BEGIN IMMEDIATE;";
                begin.ExecuteNonQuery();

                s.SetBalance("currency", 2); // waits for the lock, then gives up

                var error = Assert.Single(_log.Errors);
                Assert.Contains("\"currency\"", error);
                // The failed write leaves only the file behind: the store goes on answering with
                // the new value.
                Assert.Equal(2, s.GetBalance("currency"));
            }
            s.SetBalance("currency", 3);
        }

        using var reopened = new SqliteCurrencyStore(_dir.Path, Starting);
        Assert.Equal(3, reopened.GetBalance("currency"));
        // Still the one line from the locked write: the later set and the reopening added none.
        Assert.Single(_log.Errors);
    }

    [Fact]
    public void SqliteStore_ABalanceWhoseWriteFailed_GetsALastTryWhenTheStoreCloses()
    {
        using (var s = new SqliteCurrencyStore(_dir.Path, Starting))
        {
            s.SetBalance("currency", 1);
            using (var other = new SqliteConnection(new SqliteConnectionStringBuilder
                   { DataSource = _dir.File(SqliteCurrencyStore.DefaultFileName), Pooling = false }.ToString()))
            {
                other.Open();
                using var begin = other.CreateCommand();
                begin.CommandText = "BEGIN IMMEDIATE;";
                begin.ExecuteNonQuery();
                s.SetBalance("currency", 2); // waits for the lock, then gives up
            }
            // The lock is gone by now and no further SetBalance follows, so closing the store is
            // the only chance left to write the 2.
            Assert.Single(_log.Errors);
        }

        using var reopened = new SqliteCurrencyStore(_dir.Path, Starting);
        Assert.Equal(2, reopened.GetBalance("currency"));
    }
}
