using Motorcade.Core;
using Motorcade.Engine;

namespace Motorcade.Progress;

/// <summary>
/// The player-data facade: a coin balance kept in the currency store under "currency", and getters and setters
/// for three index keys of the preference store. All its data is class-level; the operations need no instance.
/// </summary>
public sealed class PlayerData : Behaviour
{
    /// <summary>The instance that most recently ran its first frame.</summary>
    public static PlayerData? ins;
    /// <summary>Balance that <see cref="ClearData"/> restores.</summary>
    public static int startingCurrency;
    /// <summary>Cached coin balance: the value last read from or written to the currency store.</summary>
    public static int currency;

    protected override void OnFirstFrame() => ins = this;

    private static GameEngine E => GameEngine.Current;

    public static void ClearData()
    {
        currency = startingCurrency;
        SaveCurrency();
    }

    public static void SaveCurrency() => E.Currency.SetBalance(CurrencyNames.Currency, currency);

    /// <summary>Starts from the store's balance, so a change made in the store since the last read is kept; the sum stops at the storable range.</summary>
    public static void AddCurrency(int amount)
    {
        currency = Coins.Add(E.Currency.GetBalance(CurrencyNames.Currency), amount);
        SaveCurrency();
    }

    /// <summary>Starts from the cached balance; only a cached balance of at least 1 is lowered (it may go below 0).</summary>
    public static void DeductCurrency(int amount)
    {
        if (currency >= 1) currency = unchecked(currency - amount);
        SaveCurrency();
    }

    public static void LoadCurrency() => currency = E.Currency.GetBalance(CurrencyNames.Currency);

    public static void Unlock(string name) => E.Preferences.SetInt(name, 1);

    public static int GetCurrency()
    {
        currency = E.Currency.GetBalance(CurrencyNames.Currency);
        return currency;
    }

    public static int GetPlayerIndex() => E.Preferences.GetInt(PrefKeys.CurrentVehicle, 0);
    public static void SetPlayerIndex(int index) => E.Preferences.SetInt(PrefKeys.CurrentVehicle, index);
    public static int GetLevelIndex() => E.Preferences.GetInt(PrefKeys.LevelIndex, 0);
    public static void SetLevelIndex(int index) => E.Preferences.SetInt(PrefKeys.LevelIndex, index);
    public static int GetChrecterIndex() => E.Preferences.GetInt(PrefKeys.ChrecterIndex, 0);
    public static void SetChrecterIndex(int index) => E.Preferences.SetInt(PrefKeys.ChrecterIndex, index);

    /// <summary>Forgets the class-level state (a new engine, a test).</summary>
    internal static void ResetStatics() { ins = null; startingCurrency = 0; currency = 0; }
}
