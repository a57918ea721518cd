using System.Text.Json;
using Kelvora.Engine.Diagnostics;

namespace Kelvora.Engine.Storage;

/// <summary>
/// The unencrypted settings store: typed values in memory, the whole store written as one JSON
/// file on <see cref="Save"/>.
/// </summary>
public sealed class PlainSettingsStore : ISettingsStore
{
    private readonly string _filePath;
    private readonly ILog _log;
    private readonly Dictionary<string, StoredValue> _values;
    // The file on disk could not be read; its bytes go aside before the first save replaces them.
    private bool _keepUnreadableFile;

    public PlainSettingsStore(string filePath, ILog log)
    {
        _filePath = Path.GetFullPath(filePath);
        _log = log;
        _values = Load();
    }

    /// <summary>Where an unreadable store file is kept once a save has replaced it.</summary>
    public string CorruptCopyPath => _filePath + ".corrupt";

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var value) && value.Int is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) =>
        _values.TryGetValue(key, out var value) && value.Float is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var value) && value.Text is string s ? s : defaultValue;

    public bool GetBool(string key, bool defaultValue = false) => GetInt(key, defaultValue ? 1 : 0) != 0;

    public void SetInt(string key, int value) => _values[key] = new StoredValue { Int = value };
    public void SetFloat(string key, float value) => _values[key] = new StoredValue { Float = value };
    public void SetString(string key, string value) => _values[key] = new StoredValue { Text = value };
    public void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);

    public void DeleteKey(string key) => _values.Remove(key);

    /// <summary>Writes the store to disk; a failure is logged, not thrown, and the values stay in memory.</summary>
    public void Save()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_filePath)!);
            if (_keepUnreadableFile && File.Exists(_filePath)) File.Copy(_filePath, CorruptCopyPath, overwrite: true);
            _keepUnreadableFile = false;
            AtomicFile.WriteAllText(_filePath, JsonSerializer.Serialize(_values, StoredValuesJson.Default.DictionaryStringStoredValue));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"PlainSettingsStore: could not save {_filePath}: {e.Message}");
        }
    }

    // A leftover temporary file is never read: it may be torn, and the main file is the last complete save.
    private Dictionary<string, StoredValue> Load()
    {
        if (!File.Exists(_filePath)) return new Dictionary<string, StoredValue>();
        string reason;
        try
        {
            // From bytes, so that invalid UTF-8 is an error rather than silently replaced characters.
            var values = JsonSerializer.Deserialize(File.ReadAllBytes(_filePath), StoredValuesJson.Default.DictionaryStringStoredValue);
            if (values != null && values.Values.All(v => v != null && v.HoldsOneValue())) return values;
            reason = "not a settings file";
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
        }
        _keepUnreadableFile = true;
        _log.Error($"PlainSettingsStore: {_filePath} could not be read ({reason}); starting empty, the file is kept as {CorruptCopyPath} at the next save");
        return new Dictionary<string, StoredValue>();
    }
}
