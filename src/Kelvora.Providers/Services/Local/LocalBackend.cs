using Kelvora.Game.Platform;
using Kelvora.Providers.Services.Store;

namespace Kelvora.Providers.Services.Local;

/// <summary>The store in this process, in the data folder: nothing to set up, profiles without secrets.</summary>
internal sealed class LocalBackend(ServicesStore store, ServicesEntry entry) : IServicesBackend
{
    private volatile string? _profileId;

    public string Realm => "local";

    private string ProfileId => _profileId ?? throw new ServicesRefusedException("Not signed in.", notSignedIn: true);

    public Task<SignInResult> SignIn(string name) => Task.Run(() =>
    {
        var profile = store.FindOrCreateProfile(name);
        _profileId = profile.Id;
        return SignInResult.Ok(profile.Id, profile.Name);
    });

    public void SignOut() => _profileId = null;

    public Task ReportScore(string board, long value) => Task.Run(() =>
    {
        string me = ProfileId;
        ServicesChecks.Board(entry, board);
        store.ReportScore(me, board, value);
    });

    public Task<ScorePage> LoadPage(string board, LeaderboardTimeSpan span, LeaderboardStart start, int count) => Task.Run(() =>
    {
        string me = ProfileId;
        ServicesChecks.Board(entry, board);
        return store.LoadPage(board, span, start, count, me);
    });

    public Task<SaveSlot> OpenSave(string fileName) => Task.Run(() =>
    {
        string me = ProfileId;
        ServicesChecks.FileName(fileName);
        return store.OpenSave(me, fileName);
    });

    public Task<CommitOutcome> CommitSave(string fileName, byte[] data, SavedGameMetadataUpdate update, SaveSlot opened,
        ConflictResolutionStrategy strategy) => Task.Run(() =>
    {
        string me = ProfileId;
        ServicesChecks.Commit(fileName, data.Length, update.Description);
        return store.CommitSave(me, fileName, data, update.Description, (long?)update.PlayedTime?.TotalMilliseconds,
            opened.Version, opened.PlayedMs, strategy);
    });

    public Task<byte[]> ReadSave(string fileName) => Task.Run(() =>
    {
        string me = ProfileId;
        ServicesChecks.FileName(fileName);
        return store.ReadSave(me, fileName);
    });

    public Task DeleteSave(string fileName) => Task.Run(() =>
    {
        string me = ProfileId;
        ServicesChecks.FileName(fileName);
        store.DeleteSave(me, fileName);
    });

    public Task SetAchievementPercent(string achievementId, double percent) => Task.Run(() =>
    {
        string me = ProfileId;
        ServicesChecks.Achievement(entry, achievementId);
        ServicesChecks.Percent(percent);
        store.SetAchievementPercent(me, achievementId, percent);
    });

    public Task AddAchievementSteps(string achievementId, int steps) => Task.Run(() =>
    {
        string me = ProfileId;
        var achievement = ServicesChecks.Achievement(entry, achievementId);
        ServicesChecks.Steps(steps);
        store.AddAchievementSteps(me, achievementId, steps, achievement.TotalSteps);
    });

    public Task<IReadOnlyList<AchievementRow>> LoadAchievements() => Task.Run(() => store.LoadAchievements(ProfileId));

    public Task AddEventSteps(string eventId, uint steps) => Task.Run(() =>
    {
        string me = ProfileId;
        ServicesChecks.Event(eventId);
        store.AddEventSteps(me, eventId, steps);
    });

    public Task<IReadOnlyList<EventRow>> LoadEvents() => Task.Run(() => store.LoadEvents(ProfileId));

    public void Dispose() => store.Dispose();
}
