namespace Motorcade.Engine.Storage;

/// <summary>
/// The key-value preference store: int32, float and string values under case-sensitive keys.
/// A read of an absent key yields the caller's default and creates nothing. Every write is durable
/// when the call returns (no flush call exists). Reads are served from memory.
/// A key holds one value; writing another type under the same key replaces it.
/// </summary>
public interface IPreferenceStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    bool HasKey(string key);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
}

/// <summary>Durable named integer balances (the currency store).</summary>
public interface ICurrencyStore : IDisposable
{
    /// <summary>The stored balance; an unknown or empty name reads 0 and writes an error line.</summary>
    int GetBalance(string name);
    /// <summary>Stores the balance durably before returning.</summary>
    void SetBalance(string name, int value);
}
