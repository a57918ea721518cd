using Kelvora.Services.Store;

namespace Kelvora.Services;

/// <summary>
/// The store's requests for a signed-in profile, each checked before the store sees it: one place for
/// the store in this process and the shared server's API, and for every kind of store, so the bounds
/// (score range, saved games per account, names) hold whichever store keeps the data.
/// </summary>
public sealed class CheckedStore(IServicesStore store, ServicesEntry entry)
{
    public IServicesStore Store => store;

    /// <summary>The profile whose name is the same as this one (a name that passed <see cref="ProfileName.Check"/>).</summary>
    public Task<Profile?> FindProfileAsync(string name, CancellationToken cancel = default) =>
        store.FindProfileAsync(ProfileName.Key(name), ProfileName.TwinKey(name), cancel);

    public Task<Profile?> CreateProfileAsync(string name, byte[] secretSalt, byte[] secretHash, CancellationToken cancel = default) =>
        store.CreateProfileAsync(name, ProfileName.Key(name), secretSalt, secretHash, cancel);

    public Task ReportScoreAsync(string me, string board, long value, CancellationToken cancel = default)
    {
        ServicesChecks.Score(ServicesChecks.Board(entry, board), value);
        return store.ReportScoreAsync(me, board, value, cancel);
    }

    public Task<ScorePage> LoadPageAsync(string me, string board, BoardSpan span, PageStart start, int count, CancellationToken cancel = default)
    {
        ServicesChecks.Board(entry, board);
        return store.LoadPageAsync(board, span, start, count, me, cancel);
    }

    public Task<SaveSlot> OpenSaveAsync(string me, string fileName, CancellationToken cancel = default)
    {
        ServicesChecks.FileName(fileName);
        return store.OpenSaveAsync(me, fileName, cancel);
    }

    public async Task<CommitOutcome> CommitSaveAsync(string me, string fileName, byte[] data, string? description, long? playedMs, long openedVersion,
        long openedPlayedMs, SaveConflictRule strategy, CancellationToken cancel = default)
    {
        ServicesChecks.Commit(fileName, data.Length, description);
        ServicesChecks.Quota(await store.SavesOfAsync(me, fileName, cancel), data.Length);
        return await store.CommitSaveAsync(me, fileName, data, description, playedMs, openedVersion, openedPlayedMs, strategy, cancel);
    }

    public Task<byte[]> ReadSaveAsync(string me, string fileName, CancellationToken cancel = default)
    {
        ServicesChecks.FileName(fileName);
        return store.ReadSaveAsync(me, fileName, cancel);
    }

    public Task DeleteSaveAsync(string me, string fileName, CancellationToken cancel = default)
    {
        ServicesChecks.FileName(fileName);
        return store.DeleteSaveAsync(me, fileName, cancel);
    }

    public Task SetAchievementPercentAsync(string me, string achievementId, double percent, CancellationToken cancel = default)
    {
        ServicesChecks.Achievement(entry, achievementId);
        ServicesChecks.Percent(percent);
        return store.SetAchievementPercentAsync(me, achievementId, percent, cancel);
    }

    public Task AddAchievementStepsAsync(string me, string achievementId, int steps, CancellationToken cancel = default)
    {
        var achievement = ServicesChecks.Achievement(entry, achievementId);
        ServicesChecks.Steps(steps);
        return store.AddAchievementStepsAsync(me, achievementId, steps, achievement.TotalSteps, cancel);
    }

    public async Task AddEventStepsAsync(string me, string eventId, uint steps, CancellationToken cancel = default)
    {
        ServicesChecks.Event(eventId);
        var counted = await store.LoadEventsAsync(me, cancel);
        if (counted.Count >= ServicesLimits.MaxEventsPerAccount && counted.All(e => e.Id != eventId))
            throw new ServicesRefusedException($"An account counts at most {ServicesLimits.MaxEventsPerAccount} events.");
        await store.AddEventStepsAsync(me, eventId, steps, cancel);
    }
}
