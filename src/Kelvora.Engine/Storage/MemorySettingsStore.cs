namespace Kelvora.Engine.Storage;

/// <summary>A settings store that lives in memory only: saving keeps nothing beyond the run (a replay's own settings).</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, StoredValue> _values = new();

    public bool HasKey(string key) => _values.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v.Int is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0) => _values.TryGetValue(key, out var v) && v.Float is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v.Text is { } t ? t : defaultValue;
    public bool GetBool(string key, bool defaultValue = false) => _values.TryGetValue(key, out var v) && v.Int is int i ? i != 0 : defaultValue;
    public void SetInt(string key, int value) => _values[key] = new StoredValue { Int = value };
    public void SetFloat(string key, float value) => _values[key] = new StoredValue { Float = value };
    public void SetString(string key, string value) => _values[key] = new StoredValue { Text = value };
    public void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);
    public void DeleteKey(string key) => _values.Remove(key);
    public void Save() { }
}
