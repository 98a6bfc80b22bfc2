namespace Motorcade.Engine.Storage;

/// <summary>The type of value a preference key holds; the numbers are the ones stored on disk.</summary>
internal enum PreferenceType : byte
{
    Int = 1,
    Float = 2,
    String = 3,
}

/// <summary>One stored preference: its type and its value (a float keeps its exact bit pattern).</summary>
internal readonly record struct PreferenceValue(PreferenceType Type, int Number, string? Text)
{
    public static PreferenceValue OfInt(int value) => new(PreferenceType.Int, value, null);
    public static PreferenceValue OfFloat(float value) => new(PreferenceType.Float, BitConverter.SingleToInt32Bits(value), null);
    public static PreferenceValue OfString(string value) => new(PreferenceType.String, 0, value);

    public float Float => BitConverter.Int32BitsToSingle(Number);
}

/// <summary>
/// The in-memory table of preferences that both stores read from. Keys compare ordinally (case-sensitive);
/// a read of another type than the key holds yields the caller's default, as for an absent key.
/// </summary>
internal sealed class PreferenceTable
{
    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);

    public int Count => _values.Count;

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var v) && v.Type == PreferenceType.Int ? v.Number : defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var v) && v.Type == PreferenceType.Float ? v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var v) && v.Type == PreferenceType.String ? v.Text! : defaultValue;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public bool TryGet(string key, out PreferenceValue value) => _values.TryGetValue(key, out value);

    /// <summary>Stores the value; false when the key already held exactly this type and value.</summary>
    public bool Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (value.Type == PreferenceType.String) ArgumentNullException.ThrowIfNull(value.Text, "value");
        if (_values.TryGetValue(key, out var old) && old == value) return false;
        _values[key] = value;
        return true;
    }

    public void Clear() => _values.Clear();
}
