using System.Security.Cryptography;
using Kelvora.Engine.Diagnostics;

namespace Kelvora.Engine.Storage;

/// <summary>The random AES-128 key of this install, kept in a file of its own (owner-only on Unix).</summary>
internal static class InstallKey
{
    public const int Length = 16;

    public static byte[] LoadOrCreate(string keyFilePath, ILog log)
    {
        // Two games opening a fresh data folder together must end up with one key, or the values
        // one of them sealed would no longer open.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(keyFilePath))!);
        using var held = FileLock.Acquire(keyFilePath);
        if (File.Exists(keyFilePath))
        {
            byte[] key = File.ReadAllBytes(keyFilePath);
            if (key.Length == Length) return key;
            string aside = keyFilePath + ".corrupt";
            log.Error($"EncryptedSettingsStore: key file {keyFilePath} holds {key.Length} bytes, not {Length}; it is kept as {aside} and a new key is made");
            File.Move(keyFilePath, aside, overwrite: true);
        }
        byte[] fresh = RandomNumberGenerator.GetBytes(Length);
        AtomicFile.WriteAllBytes(keyFilePath, fresh, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        log.Info($"EncryptedSettingsStore: created a new install key in {keyFilePath}");
        return fresh;
    }
}
