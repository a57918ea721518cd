/*
 * Makes sure a runtime's data folder exists, then gives the runtime its two settings stores, the
 * encrypted one built over the plain one.
 */
using Kelvora.Engine.Core;

namespace Kelvora.Engine.Storage;

/// <summary>Opens the plain and encrypted settings stores of a runtime's data folder.</summary>
public static class Stores
{
    public const string PlainFileName = "settings.json";
    public const string KeyFileName = "store.key";

    public static void Open(Runtime runtime)
    {
        // An existing folder is left as it is, so this also works on later starts.
        Directory.CreateDirectory(runtime.DataDir);
        var plain = new PlainSettingsStore(Path.Combine(runtime.DataDir, PlainFileName), runtime.Log);
        runtime.Settings = plain;
        // Takes the same instance that Settings holds, so the plain store has to be built first.
        runtime.SecureSettings = new EncryptedSettingsStore(plain, Path.Combine(runtime.DataDir, KeyFileName), runtime.Log);
    }
}
