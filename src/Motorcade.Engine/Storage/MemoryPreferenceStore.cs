namespace Motorcade.Engine.Storage;

/// <summary>
/// A preference store that keeps its values in memory only, for tests and headless runs that want no disk.
/// It follows the same rules as <see cref="SqlitePreferenceStore"/>; its values end with it.
/// </summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly PreferenceTable _table = new();

    public int GetInt(string key, int defaultValue = 0) => _table.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _table.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _table.GetString(key, defaultValue);
    public bool HasKey(string key) => _table.HasKey(key);

    public void SetInt(string key, int value) => _table.Set(key, PreferenceValue.OfInt(value));
    public void SetFloat(string key, float value) => _table.Set(key, PreferenceValue.OfFloat(value));
    public void SetString(string key, string value) => _table.Set(key, PreferenceValue.OfString(value));

    public void Dispose() { }
}
