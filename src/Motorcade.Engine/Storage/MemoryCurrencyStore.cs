namespace Motorcade.Engine.Storage;

/// <summary>
/// A currency store that keeps its balances in memory only, for tests and headless runs that want no disk.
/// Same rules as <see cref="SqliteCurrencyStore"/>.
/// </summary>
public sealed class MemoryCurrencyStore : ICurrencyStore
{
    private readonly CurrencyLedger _ledger;

    /// <param name="startingBalances">What a name that was never set reads, such as "currency" -> 0.</param>
    public MemoryCurrencyStore(IReadOnlyDictionary<string, int>? startingBalances = null)
    {
        _ledger = new CurrencyLedger("currency store", startingBalances);
    }

    public int GetBalance(string name) => _ledger.Get(name);
    public void SetBalance(string name, int value) => _ledger.TrySet(name, value);
    public void Dispose() { }
}
