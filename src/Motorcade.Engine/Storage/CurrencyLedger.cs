namespace Motorcade.Engine.Storage;

/// <summary>
/// The in-memory balances of a currency store and the rules both stores share: names compare ordinally;
/// a name never set reads its configured starting balance; an empty or unknown name reads 0 and writes an
/// error line; an empty name cannot be set.
/// </summary>
internal sealed class CurrencyLedger
{
    private readonly string _storeName;
    private readonly Dictionary<string, int> _balances = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _starting = new(StringComparer.Ordinal);

    public CurrencyLedger(string storeName, IReadOnlyDictionary<string, int>? startingBalances)
    {
        _storeName = storeName;
        if (startingBalances is null) return;
        foreach (var pair in startingBalances)
        {
            if (string.IsNullOrEmpty(pair.Key))
                Log.Error($"{storeName}: a starting balance with an empty name is ignored");
            else
                _starting[pair.Key] = pair.Value;
        }
    }

    public int Get(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Error($"{_storeName}: a balance was read with an empty name; it reads 0");
            return 0;
        }
        if (_balances.TryGetValue(name, out int balance)) return balance;
        if (_starting.TryGetValue(name, out int starting)) return starting;
        Log.Error($"{_storeName}: there is no balance named \"{name}\"; it reads 0");
        return 0;
    }

    /// <summary>Stores the balance in memory; false (with an error line) for an empty name.</summary>
    public bool TrySet(string name, int value)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Error($"{_storeName}: a balance cannot be stored under an empty name; {value} was not stored");
            return false;
        }
        _balances[name] = value;
        return true;
    }

    /// <summary>Puts a balance read from disk, without the checks of <see cref="TrySet"/>.</summary>
    public void Load(string name, int value) => _balances[name] = value;

    public void Clear() => _balances.Clear();
}
