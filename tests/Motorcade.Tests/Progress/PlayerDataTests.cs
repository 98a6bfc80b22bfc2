/*
 * Runs the `PlayerData` statics against SQLite stores in a temporary folder of their own. Each
 * test calls `Open`, which clears the statics, builds an engine over that folder and loads a scene
 * holding a `PlayerData` component; the static calls then work on that engine's stores. The tests
 * compare what `PlayerData` reports with what the stores hold, since currency lives both in a
 * static cache and on disk. An engine is disposed before the folder is opened again or deleted.
 */
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Storage;
using Motorcade.Progress;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Progress;

/// <summary>The player-data facade against the real stores on disk.</summary>
public sealed class PlayerDataTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the Guid gives every case,
    /// each theory row included, an empty folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mc-playerdata-" + Guid.NewGuid().ToString("N"));

    private GameEngine Open()
    {
        Log.WriteToStandardError = false;
        // Statics outlive an engine, so without this a balance cached by an earlier test or engine
        // could pass for one read from disk.
        PlayerData.ResetStatics();
        var e = new GameEngine(new SqlitePreferenceStore(_dir),
            new SqliteCurrencyStore(_dir, new Dictionary<string, int> { [CurrencyNames.Currency] = 0 }), _dir);
        e.Scenes.Register("Test", en => en.CreateObject("player data").Add<PlayerData>());
        e.LoadSceneNow("Test");
        return e;
    }

    public void Dispose()
    {
        PlayerData.ResetStatics();
        // A file still held open raises IOException, which is swallowed so that cleanup cannot
        // fail a test; the folder then stays behind in the temp directory.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void FirstLaunch_EmptyStore_ReadsEveryDefault()
    {
        using var e = Open();
        var p = e.Preferences;
        Assert.Equal(0, p.GetInt(PrefKeys.TotalScore));
        Assert.Equal(PrefKeys.PolicyDefault, p.GetInt(PrefKeys.Policy, PrefKeys.PolicyDefault));
        Assert.Equal(0.4f, p.GetFloat(PrefKeys.Sound, PrefKeys.SoundDefault));
        for (int car = 0; car < 3; car++)
        {
            Assert.Equal(0f, p.GetFloat(PrefKeys.RampCarSpeed(car)));
            Assert.Equal(0f, p.GetFloat(PrefKeys.RampCarPower(car)));
            Assert.Equal(0f, p.GetFloat(PrefKeys.RampCarFuel(car)));
        }
        Assert.Equal(0, PlayerData.GetLevelIndex());
        // Without a default the missing key reads as 0, so taking 1 away gives -1.
        Assert.Equal(-1, p.GetInt(PrefKeys.CurrentLevel) - 1);
        Assert.Equal(0, PlayerData.GetCurrency());
        Assert.False(p.HasKey(PrefKeys.TotalScore)); // reads created nothing
    }

    [Theory]
    [InlineData(0, 8, 0)]
    [InlineData(5, 8, -3)]
    [InlineData(1, 1, 0)]
    [InlineData(20, 5, 15)]
    public void DeductCurrency_StartsFromTheCache_OnlyWhenAtLeastOne_AndAlwaysStores(int cached, int amount, int stored)
    {
        using var e = Open();
        e.Currency.SetBalance(CurrencyNames.Currency, cached);
        // Copies the balance into the cache, so that cache and store can then be set apart. With 5
        // cached, the store is moved to 999 and 8 deducted: 5 - 8 = -3 is stored, not 991. With 0
        // cached nothing is deducted, yet 0 still replaces the 999.
        PlayerData.LoadCurrency();
        e.Currency.SetBalance(CurrencyNames.Currency, 999); // changed behind the cache: deduct ignores it
        PlayerData.DeductCurrency(amount);
        Assert.Equal(stored, e.Currency.GetBalance(CurrencyNames.Currency));
        Assert.Equal(stored, PlayerData.currency);
    }

    [Fact]
    public void AddCurrency_StartsFromTheStore_SoAChangeMadeThereIsKept()
    {
        using var e = Open();
        PlayerData.AddCurrency(10);
        // Changes the store behind the cached 10. Adding 5 must give 50 + 5 = 55; starting from
        // the cache would give 15.
        e.Currency.SetBalance(CurrencyNames.Currency, 50);
        PlayerData.AddCurrency(5);
        Assert.Equal(55, PlayerData.GetCurrency());
    }

    [Theory]
    [InlineData(int.MaxValue - 10, 70, int.MaxValue)]
    [InlineData(int.MinValue + 5, -70, int.MinValue)]
    public void AddCurrency_OnABalanceAtTheEdge_StopsThereInsteadOfWrapping(int balance, int amount, int expected)
    {
        using var e = Open();
        e.Currency.SetBalance(CurrencyNames.Currency, balance);
        PlayerData.AddCurrency(amount);
        Assert.Equal(expected, PlayerData.GetCurrency());
    }

    [Fact]
    public void Values_SurviveARestartOfTheStores()
    {
        // The block disposes the first engine before the second opens the same folder, and `Open`
        // clears the statics, so the values checked below can only come from disk.
        using (var e = Open())
        {
            e.Step(TestEngines.Frame);
            Assert.NotNull(PlayerData.ins);
            PlayerData.AddCurrency(42);
            PlayerData.SetLevelIndex(3);
            PlayerData.SetPlayerIndex(6);
            PlayerData.SetChrecterIndex(2);
            PlayerData.Unlock("Limo_Black");
        }
        using (var e = Open())
        {
            Assert.Equal(42, PlayerData.GetCurrency());
            Assert.Equal(3, PlayerData.GetLevelIndex());
            Assert.Equal(6, PlayerData.GetPlayerIndex());
            Assert.Equal(2, PlayerData.GetChrecterIndex());
            Assert.Equal(1, e.Preferences.GetInt("Limo_Black"));
        }
    }

    [Fact]
    public void ClearData_RestoresTheStartingBalance()
    {
        using var e = Open();
        PlayerData.AddCurrency(70);
        // The store was created with a starting balance of 0, so ending on 5 shows that
        // `ClearData` takes its value from this field.
        PlayerData.startingCurrency = 5;
        PlayerData.ClearData();
        Assert.Equal(5, e.Currency.GetBalance(CurrencyNames.Currency));
    }
}
