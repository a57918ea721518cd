using Kelvora.Engine.Diagnostics;
using Kelvora.Engine.Storage;
using Kelvora.Game.Platform;
using Kelvora.Providers.Services.Local;
using Kelvora.Providers.Services.Remote;
using Kelvora.Services.Store;
using Kelvora.Services;

namespace Kelvora.Providers.Services;

/// <summary>
/// How the game's services are set up: the data folder, the shared server (null = the store in this
/// process), a forced profile name (skips the prompt), the screens that draw prompts and boards, and
/// how completions reach the main thread, and the log of the game it serves.
/// </summary>
public sealed record GameServicesOptions(
    string DataDir,
    Uri? ServerAddress,
    string? PlayerName,
    IServicesScreens Screens,
    Action<Action> PostToMainThread,
    ILog Log);

public static class GameServicesProvider
{
    /// <summary>The profile-name rule the provider and the server keep, for the game's name prompt.</summary>
    public static readonly NameRule Names = new(ProfileName.MaxLength, ProfileName.Check);

    /// <summary>The matchmaker of the shared server a provider signs in to; null for the local store (and for any other provider).</summary>
    public static IMatchFinder? MatchmakerOf(IGameServices? services) => (services as GameServicesClient)?.Matchmaker;

    /// <summary>The provider for these options; dispose it when the game ends.</summary>
    public static IGameServices Create(GameServicesOptions options) => Create(options, ServicesEntry.Default);

    internal static GameServicesClient Create(GameServicesOptions options, ServicesEntry entry, TimeSpan? requestTimeout = null)
    {
        DataFolder.Ensure(options.DataDir);
        var log = options.Log;
        var account = new InstallAccount(options.DataDir, log);
        IServicesBackend backend = options.ServerAddress == null
            ? new LocalBackend(() => SqliteServicesStore.InFolder(options.DataDir), entry)
            : new HttpBackend(options.ServerAddress, account.Secret(), requestTimeout ?? HttpBackend.DefaultTimeout);
        return new GameServicesClient(backend, account, entry, options, log);
    }
}
