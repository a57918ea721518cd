using System.Text.Json;
using Kelvora.Engine.Diagnostics;

namespace Kelvora.Engine.Storage;

/// <summary>
/// The unencrypted settings store: typed values in memory, kept as one JSON file. Games sharing a
/// data folder share the file: <see cref="Save"/> re-reads it under a lock and writes back only the
/// keys this store set or deleted since its last save, so no process overwrites another's keys.
/// </summary>
public sealed class PlainSettingsStore : ISettingsStore
{
    private readonly string _filePath;
    private readonly ILog _log;
    private Dictionary<string, StoredValue> _values;
    // Set or deleted (null) since the last save that reached the disk.
    private readonly Dictionary<string, StoredValue?> _changes = new();
    // The file could not be read when the store opened; that was logged then.
    private bool _unreadableReported;

    public PlainSettingsStore(string filePath, ILog log)
    {
        _filePath = Path.GetFullPath(filePath);
        _log = log;
        var (values, reason) = Read();
        if (reason != null)
        {
            _unreadableReported = true;
            _log.Error($"PlainSettingsStore: {_filePath} could not be read ({reason}); starting empty, the file is kept as {CorruptCopyPath} at the next save");
        }
        _values = values ?? new Dictionary<string, StoredValue>();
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

    public void SetInt(string key, int value) => Set(key, new StoredValue { Int = value });
    public void SetFloat(string key, float value) => Set(key, new StoredValue { Float = value });
    public void SetString(string key, string value) => Set(key, new StoredValue { Text = value });
    public void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);

    public void DeleteKey(string key)
    {
        _values.Remove(key);
        _changes[key] = null;
    }

    private void Set(string key, StoredValue value)
    {
        _values[key] = value;
        _changes[key] = value;
    }

    /// <summary>
    /// Merges this store's changes into the file and picks up what others saved meanwhile. A failure
    /// is logged, not thrown; the values stay in memory and the changes go out with the next save.
    /// </summary>
    public void Save()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_filePath)!);
            using var held = FileLock.Acquire(_filePath);
            var (onDisk, reason) = Read();
            if (reason != null)
            {
                // Whatever this store knows replaces the unreadable file; its bytes are kept aside.
                if (!_unreadableReported)
                    _log.Error($"PlainSettingsStore: {_filePath} could not be read ({reason}); it is kept as {CorruptCopyPath} and replaced by this game's values");
                File.Copy(_filePath, CorruptCopyPath, overwrite: true);
                onDisk = new Dictionary<string, StoredValue>(_values);
            }
            var merged = onDisk ?? new Dictionary<string, StoredValue>();
            foreach (var (key, value) in _changes)
            {
                if (value == null) merged.Remove(key);
                else merged[key] = value;
            }
            AtomicFile.WriteAllText(_filePath, JsonSerializer.Serialize(merged, StoredValuesJson.Default.DictionaryStringStoredValue));
            _values = merged;
            _changes.Clear();
            _unreadableReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"PlainSettingsStore: could not save {_filePath}: {e.Message}");
        }
    }

    /// <summary>The file's values (null when there is no file), or why it could not be read.</summary>
    // A leftover temporary file is never read: it may be torn, and the main file is the last complete save.
    private (Dictionary<string, StoredValue>? Values, string? Reason) Read()
    {
        if (!File.Exists(_filePath)) return (null, null);
        try
        {
            // From bytes, so that invalid UTF-8 is an error rather than silently replaced characters.
            var values = JsonSerializer.Deserialize(File.ReadAllBytes(_filePath), StoredValuesJson.Default.DictionaryStringStoredValue);
            if (values != null && values.Values.All(v => v != null && v.HoldsOneValue())) return (values, null);
            return (null, "not a settings file");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return (null, e.Message);
        }
    }
}
