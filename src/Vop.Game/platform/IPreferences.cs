namespace Vop.Game.Platform;

/// <summary>
/// The platform's key-value store for small settings: string keys, integer or string values. A write is seen by
/// later reads at once; <see cref="Save"/> writes the whole store to the device.
/// </summary>
public interface IPreferences
{
    /// <summary>The integer under the key, or the default when the key holds nothing or holds a string.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>The string under the key, or the default when the key holds nothing or holds an integer.</summary>
    string? GetString(string key, string? defaultValue = null);

    bool HasKey(string key);
    void SetInt(string key, int value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void Save();
}

/// <summary>A preferences store kept in memory only: for tests and headless runs.</summary>
public class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    /// <summary>How many times the store was saved.</summary>
    public int SaveCount { get; private set; }

    /// <summary>The stored entries, each an int or a string.</summary>
    public IReadOnlyDictionary<string, object> Values => values;

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public string? GetString(string key, string? defaultValue = null) => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value) => values[key] = value;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        values[key] = value;
    }

    public void DeleteKey(string key) => values.Remove(key);

    public void Save()
    {
        SaveCount++;
        Persist();
    }

    /// <summary>Where a store that lives on the device writes its entries.</summary>
    protected virtual void Persist() { }
}
