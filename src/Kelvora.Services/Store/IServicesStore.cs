namespace Kelvora.Services.Store;

/// <summary>
/// Where the game-services data is kept: profiles, best scores per board and span, saved games,
/// achievements and events. Every call is asynchronous, takes a cancellation token and is safe from
/// several threads. The checks and bounds on what may be written sit above this, in
/// <see cref="CheckedStore"/>, so every store keeps the same ones.
/// </summary>
public interface IServicesStore : IDisposable
{
    /// <summary>Called with each store operation's name and seconds, for the server's figures.</summary>
    Action<string, double>? OperationTimed { get; set; }

    /// <summary>Throws <see cref="StoreUnavailableException"/> (or the store's own fault) when the store cannot answer now.</summary>
    Task ProbeAsync(CancellationToken cancel = default);

    /// <summary>
    /// The profile whose name has this <see cref="ProfileName.Key"/>; the one with the
    /// <see cref="ProfileName.TwinKey"/> when there is one, as an older account of a look-alike name.
    /// </summary>
    Task<Profile?> FindProfileAsync(string nameKey, string? twinKey = null, CancellationToken cancel = default);

    /// <summary>A new profile, or null when a profile of that name key exists.</summary>
    Task<Profile?> CreateProfileAsync(string name, string nameKey, byte[]? secretSalt = null, byte[]? secretHash = null,
        CancellationToken cancel = default);

    /// <summary>Keeps the score where it beats the player's best of today, of this week and of all time.</summary>
    Task ReportScoreAsync(string profileId, string board, long value, CancellationToken cancel = default);

    /// <summary>
    /// Up to <paramref name="count"/> rows of a board: from the top, or with the player in the middle
    /// (from the top when the player has no score there). The player's own row comes along either way.
    /// </summary>
    Task<ScorePage> LoadPageAsync(string board, BoardSpan span, PageStart start, int count, string? profileId, CancellationToken cancel = default);

    /// <summary>The saved game as stored, or a new empty one (version 0) that the first commit stores.</summary>
    Task<SaveSlot> OpenSaveAsync(string profileId, string fileName, CancellationToken cancel = default);

    /// <summary>
    /// Writes a saved game opened at <paramref name="openedVersion"/>. When another commit came in
    /// since, the rule settles it: the last known good version stays, or the longer play time wins.
    /// </summary>
    Task<CommitOutcome> CommitSaveAsync(string profileId, string fileName, byte[] data, string? description, long? playedMs,
        long openedVersion, long openedPlayedMs, SaveConflictRule strategy, CancellationToken cancel = default);

    /// <summary>The bytes of a saved game; an opened game that was never committed reads as empty.</summary>
    Task<byte[]> ReadSaveAsync(string profileId, string fileName, CancellationToken cancel = default);

    Task DeleteSaveAsync(string profileId, string fileName, CancellationToken cancel = default);

    /// <summary>How many saved games, and how many bytes of them, the profile keeps besides <paramref name="exceptFileName"/>.</summary>
    Task<SaveUsage> SavesOfAsync(string profileId, string exceptFileName, CancellationToken cancel = default);

    Task SetAchievementPercentAsync(string profileId, string achievementId, double percent, CancellationToken cancel = default);

    Task AddAchievementStepsAsync(string profileId, string achievementId, int steps, int totalSteps, CancellationToken cancel = default);

    Task<IReadOnlyList<AchievementRow>> LoadAchievementsAsync(string profileId, CancellationToken cancel = default);

    Task AddEventStepsAsync(string profileId, string eventId, uint steps, CancellationToken cancel = default);

    Task<IReadOnlyList<EventRow>> LoadEventsAsync(string profileId, CancellationToken cancel = default);
}

public static class ServicesStoreProfiles
{
    /// <summary>The local profile of that name (one that passed <see cref="ProfileName.Check"/>), made when missing.</summary>
    public static async Task<Profile> FindOrCreateProfileAsync(this IServicesStore store, string name, CancellationToken cancel = default)
    {
        string key = ProfileName.Key(name), twin = ProfileName.TwinKey(name);
        return await store.FindProfileAsync(key, twin, cancel) ?? await store.CreateProfileAsync(name, key, cancel: cancel)
            ?? await store.FindProfileAsync(key, twin, cancel) ?? throw new InvalidOperationException("profile vanished while being created");
    }
}
