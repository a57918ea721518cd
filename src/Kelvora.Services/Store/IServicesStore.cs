namespace Kelvora.Services.Store;

/// <summary>
/// Where the game-services data is kept: profiles, best scores per board and span, saved games,
/// achievements and events. Every call is safe from several threads. The checks and bounds on what
/// may be written sit above this, in <see cref="CheckedStore"/>, so every store keeps the same ones.
/// </summary>
public interface IServicesStore : IDisposable
{
    /// <summary>Called with each store operation's name and seconds, for the server's figures.</summary>
    Action<string, double>? OperationTimed { get; set; }

    /// <summary>Throws <see cref="StoreUnavailableException"/> (or the store's own fault) when the store cannot answer now.</summary>
    void Probe();

    /// <summary>
    /// The profile whose name has this <see cref="ProfileName.Key"/>; the one with the
    /// <see cref="ProfileName.TwinKey"/> when there is one, as an older account of a look-alike name.
    /// </summary>
    Profile? FindProfile(string nameKey, string? twinKey = null);

    /// <summary>A new profile, or null when a profile of that name key exists.</summary>
    Profile? CreateProfile(string name, string nameKey, byte[]? secretSalt = null, byte[]? secretHash = null);

    /// <summary>Keeps the score where it beats the player's best of today, of this week and of all time.</summary>
    void ReportScore(string profileId, string board, long value);

    /// <summary>
    /// Up to <paramref name="count"/> rows of a board: from the top, or with the player in the middle
    /// (from the top when the player has no score there). The player's own row comes along either way.
    /// </summary>
    ScorePage LoadPage(string board, BoardSpan span, PageStart start, int count, string? profileId);

    /// <summary>The saved game as stored, or a new empty one (version 0) that the first commit stores.</summary>
    SaveSlot OpenSave(string profileId, string fileName);

    /// <summary>
    /// Writes a saved game opened at <paramref name="openedVersion"/>. When another commit came in
    /// since, the rule settles it: the last known good version stays, or the longer play time wins.
    /// </summary>
    CommitOutcome CommitSave(string profileId, string fileName, byte[] data, string? description, long? playedMs,
        long openedVersion, long openedPlayedMs, SaveConflictRule strategy);

    /// <summary>The bytes of a saved game; an opened game that was never committed reads as empty.</summary>
    byte[] ReadSave(string profileId, string fileName);

    void DeleteSave(string profileId, string fileName);

    /// <summary>How many saved games, and how many bytes of them, the profile keeps besides <paramref name="exceptFileName"/>.</summary>
    SaveUsage SavesOf(string profileId, string exceptFileName);

    void SetAchievementPercent(string profileId, string achievementId, double percent);

    void AddAchievementSteps(string profileId, string achievementId, int steps, int totalSteps);

    IReadOnlyList<AchievementRow> LoadAchievements(string profileId);

    void AddEventSteps(string profileId, string eventId, uint steps);

    IReadOnlyList<EventRow> LoadEvents(string profileId);
}

public static class ServicesStoreProfiles
{
    /// <summary>The local profile of that name (one that passed <see cref="ProfileName.Check"/>), made when missing.</summary>
    public static Profile FindOrCreateProfile(this IServicesStore store, string name)
    {
        string key = ProfileName.Key(name), twin = ProfileName.TwinKey(name);
        return store.FindProfile(key, twin) ?? store.CreateProfile(name, key) ?? store.FindProfile(key, twin)
            ?? throw new InvalidOperationException("profile vanished while being created");
    }
}
