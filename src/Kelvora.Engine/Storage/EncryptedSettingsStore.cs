using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Kelvora.Engine.Diagnostics;

namespace Kelvora.Engine.Storage;

/// <summary>
/// AES-128-GCM over another settings store. Each value is sealed with its type, under a fresh
/// nonce, bound to its entry name, and kept as base64 text under a hashed name. A value that does
/// not open (other key, tampered, not base64) reads as absent and is logged once.
/// </summary>
public sealed class EncryptedSettingsStore : ISettingsStore
{
    private const int NonceLength = 12;
    private const int TagLength = 16;
    private const byte IntTag = (byte)'i';
    private const byte FloatTag = (byte)'f';
    private const byte TextTag = (byte)'s';

    private readonly ISettingsStore _inner;
    private readonly string _keyFilePath;
    private readonly ILog _log;
    private readonly HashSet<string> _reported = new();
    private byte[]? _key;

    public EncryptedSettingsStore(ISettingsStore inner, string keyFilePath, ILog log)
    {
        _inner = inner;
        _keyFilePath = keyFilePath;
        _log = log;
    }

    private byte[] Key => _key ??= InstallKey.LoadOrCreate(_keyFilePath, _log);

    public bool HasKey(string key) => Open(key) != null;

    public int GetInt(string key, int defaultValue = 0) =>
        Open(key) is [IntTag, .. var payload] && payload.Length == 4 ? BinaryPrimitives.ReadInt32LittleEndian(payload) : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) =>
        Open(key) is [FloatTag, .. var payload] && payload.Length == 4 ? BinaryPrimitives.ReadSingleLittleEndian(payload) : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Open(key) is [TextTag, .. var payload] ? Encoding.UTF8.GetString(payload) : defaultValue;

    public bool GetBool(string key, bool defaultValue = false) => GetInt(key, defaultValue ? 1 : 0) != 0;

    public void SetInt(string key, int value)
    {
        Span<byte> payload = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(payload, value);
        Seal(key, [IntTag, .. payload]);
    }

    public void SetFloat(string key, float value)
    {
        Span<byte> payload = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(payload, value);
        Seal(key, [FloatTag, .. payload]);
    }

    public void SetString(string key, string value) => Seal(key, [TextTag, .. Encoding.UTF8.GetBytes(value)]);
    public void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);

    public void DeleteKey(string key)
    {
        _inner.DeleteKey(EntryName(key));
        _reported.Remove(key);
    }

    public void Save() => _inner.Save();

    // Hashed without the install key on purpose: a value sealed under another key is still found,
    // so it is reported as undecryptable instead of being silently shadowed by a new entry.
    internal static string EntryName(string key) =>
        "enc." + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("kelvora.settings.entry:" + key)));

    private void Seal(string key, byte[] plaintext)
    {
        string entry = EntryName(key);
        byte[] sealedValue = new byte[NonceLength + plaintext.Length + TagLength];
        Span<byte> nonce = sealedValue.AsSpan(0, NonceLength);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(Key, TagLength))
            aes.Encrypt(nonce, plaintext, sealedValue.AsSpan(NonceLength, plaintext.Length),
                sealedValue.AsSpan(NonceLength + plaintext.Length), Encoding.UTF8.GetBytes(entry));
        _inner.SetString(entry, Convert.ToBase64String(sealedValue));
        _reported.Remove(key);
    }

    /// <summary>The plaintext (type tag first) of the key's value, or null when absent or undecryptable.</summary>
    private byte[]? Open(string key)
    {
        string entry = EntryName(key);
        if (!_inner.HasKey(entry)) return null;
        byte[]? plaintext = TryDecrypt(entry, _inner.GetString(entry));
        if (plaintext == null && _reported.Add(key))
            _log.Error($"EncryptedSettingsStore: value for key '{key}' could not be decrypted; treated as absent");
        return plaintext;
    }

    private byte[]? TryDecrypt(string entry, string stored)
    {
        byte[] sealedValue;
        try { sealedValue = Convert.FromBase64String(stored); }
        catch (FormatException) { return null; }
        if (sealedValue.Length < NonceLength + TagLength) return null;

        byte[] plaintext = new byte[sealedValue.Length - NonceLength - TagLength];
        try
        {
            using var aes = new AesGcm(Key, TagLength);
            aes.Decrypt(sealedValue.AsSpan(0, NonceLength), sealedValue.AsSpan(NonceLength, plaintext.Length),
                sealedValue.AsSpan(NonceLength + plaintext.Length), plaintext, Encoding.UTF8.GetBytes(entry));
        }
        catch (CryptographicException)
        {
            return null;
        }
        return plaintext;
    }
}
