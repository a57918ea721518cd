using System.Security.Cryptography;
using Kelvora.Engine.Diagnostics;
using Kelvora.Engine.Storage;
using Kelvora.Services.Api;

namespace Kelvora.Providers.Services;

/// <summary>
/// What this install keeps about its game-services accounts: the profile last signed in at each
/// place (so it signs in without asking), and the random install secret that proves a shared
/// account is ours, sealed in the encrypted store. A file of its own, so the game's own settings
/// file is never written over from a second copy in memory.
/// </summary>
internal sealed class InstallAccount
{
    public const string FileName = "services-account.json";
    private const string SecretKey = "services.secret";

    private readonly PlainSettingsStore _plain;
    private readonly EncryptedSettingsStore _sealed;

    public InstallAccount(string dataDir, ILog log)
    {
        _plain = new PlainSettingsStore(Path.Combine(dataDir, FileName), log);
        _sealed = new EncryptedSettingsStore(_plain, Path.Combine(dataDir, Stores.KeyFileName), log);
    }

    private static string ProfileKey(string realm) => "services.profile." + realm;

    public string? RememberedName(string realm) => _plain.HasKey(ProfileKey(realm)) ? _plain.GetString(ProfileKey(realm)) : null;

    public void Remember(string realm, string name)
    {
        if (RememberedName(realm) == name) return;
        _plain.SetString(ProfileKey(realm), name);
        _plain.Save();
    }

    public void Forget(string realm)
    {
        if (!_plain.HasKey(ProfileKey(realm))) return;
        _plain.DeleteKey(ProfileKey(realm));
        _plain.Save();
    }

    /// <summary>This install's secret, made on first use.</summary>
    public string Secret()
    {
        string secret = _sealed.GetString(SecretKey);
        if (secret.Length > 0) return secret;
        secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(ServicesApiContract.SecretBytes));
        _sealed.SetString(SecretKey, secret);
        _sealed.Save();
        return secret;
    }
}
