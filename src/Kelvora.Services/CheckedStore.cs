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
    public Profile? FindProfile(string name) => store.FindProfile(ProfileName.Key(name), ProfileName.TwinKey(name));

    public Profile? CreateProfile(string name, byte[] secretSalt, byte[] secretHash) =>
        store.CreateProfile(name, ProfileName.Key(name), secretSalt, secretHash);

    public void ReportScore(string me, string board, long value)
    {
        ServicesChecks.Score(ServicesChecks.Board(entry, board), value);
        store.ReportScore(me, board, value);
    }

    public ScorePage LoadPage(string me, string board, BoardSpan span, PageStart start, int count)
    {
        ServicesChecks.Board(entry, board);
        return store.LoadPage(board, span, start, count, me);
    }

    public SaveSlot OpenSave(string me, string fileName)
    {
        ServicesChecks.FileName(fileName);
        return store.OpenSave(me, fileName);
    }

    public CommitOutcome CommitSave(string me, string fileName, byte[] data, string? description, long? playedMs, long openedVersion,
        long openedPlayedMs, SaveConflictRule strategy)
    {
        ServicesChecks.Commit(fileName, data.Length, description);
        ServicesChecks.Quota(store.SavesOf(me, fileName), data.Length);
        return store.CommitSave(me, fileName, data, description, playedMs, openedVersion, openedPlayedMs, strategy);
    }

    public byte[] ReadSave(string me, string fileName)
    {
        ServicesChecks.FileName(fileName);
        return store.ReadSave(me, fileName);
    }

    public void DeleteSave(string me, string fileName)
    {
        ServicesChecks.FileName(fileName);
        store.DeleteSave(me, fileName);
    }

    public void SetAchievementPercent(string me, string achievementId, double percent)
    {
        ServicesChecks.Achievement(entry, achievementId);
        ServicesChecks.Percent(percent);
        store.SetAchievementPercent(me, achievementId, percent);
    }

    public void AddAchievementSteps(string me, string achievementId, int steps)
    {
        var achievement = ServicesChecks.Achievement(entry, achievementId);
        ServicesChecks.Steps(steps);
        store.AddAchievementSteps(me, achievementId, steps, achievement.TotalSteps);
    }

    public void AddEventSteps(string me, string eventId, uint steps)
    {
        ServicesChecks.Event(eventId);
        var counted = store.LoadEvents(me);
        if (counted.Count >= ServicesLimits.MaxEventsPerAccount && counted.All(e => e.Id != eventId))
            throw new ServicesRefusedException($"An account counts at most {ServicesLimits.MaxEventsPerAccount} events.");
        store.AddEventSteps(me, eventId, steps);
    }
}
