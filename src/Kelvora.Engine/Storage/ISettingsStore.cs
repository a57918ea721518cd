namespace Kelvora.Engine.Storage;

/// <summary>
/// A persistent key-value store of integers, floats and text. Changes live in memory until
/// <see cref="Save"/>. Reading a key that holds another type gives the default.
/// </summary>
public interface ISettingsStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0);
    string GetString(string key, string defaultValue = "");

    /// <summary>True when the key holds an integer other than 0.</summary>
    bool GetBool(string key, bool defaultValue = false);

    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);

    /// <summary>Stores the integer 1 or 0.</summary>
    void SetBool(string key, bool value);

    void DeleteKey(string key);
    void Save();
}
