using Kelvora.Game.Platform;
using Kelvora.Providers.Services.Store;

namespace Kelvora.Providers.Services.Local;

/// <summary>
/// The store in this process, in the data folder: nothing to set up, profiles without secrets. The
/// file opens at the first request, so one that cannot be opened fails the sign-in with the reason
/// instead of the game's start.
/// </summary>
internal sealed class LocalBackend(Func<ServicesStore> open, ServicesEntry entry) : IServicesBackend
{
    // Not caching a failure: the next sign-in tries the file again.
    private readonly Lazy<ServicesStore> _store = new(open, LazyThreadSafetyMode.PublicationOnly);
    private volatile string? _profileId;

    private ServicesStore Store => _store.Value;

    public string Realm => "local";

    private string ProfileId => _profileId ?? throw new ServicesRefusedException("Not signed in.", notSignedIn: true);

    public Task<SignInResult> SignIn(string name) => Task.Run(() =>
    {
        var profile = Store.FindOrCreateProfile(name);
        _profileId = profile.Id;
        return SignInResult.Ok(profile.Id, profile.Name);
    });

    public void SignOut() => _profileId = null;

    public Task ReportScore(string board, long value) => Task.Run(() =>
    {
        string me = ProfileId;
        ServicesChecks.Board(entry, board);
        Store.ReportScore(me, board, value);
    });

    public Task<ScorePage> LoadPage(string board, LeaderboardTimeSpan span, LeaderboardStart start, int count) => Task.Run(() =>
    {
        string me = ProfileId;
        ServicesChecks.Board(entry, board);
        return Store.LoadPage(board, span, start, count, me);
    });

    public Task<SaveSlot> OpenSave(string fileName) => Task.Run(() =>
    {
        string me = ProfileId;
        ServicesChecks.FileName(fileName);
        return Store.OpenSave(me, fileName);
    });

    public Task<CommitOutcome> CommitSave(string fileName, byte[] data, SavedGameMetadataUpdate update, SaveSlot opened,
        ConflictResolutionStrategy strategy) => Task.Run(() =>
    {
        string me = ProfileId;
        ServicesChecks.Commit(fileName, data.Length, update.Description);
        return Store.CommitSave(me, fileName, data, update.Description, (long?)update.PlayedTime?.TotalMilliseconds,
            opened.Version, opened.PlayedMs, strategy);
    });

    public Task<byte[]> ReadSave(string fileName) => Task.Run(() =>
    {
        string me = ProfileId;
        ServicesChecks.FileName(fileName);
        return Store.ReadSave(me, fileName);
    });

    public Task DeleteSave(string fileName) => Task.Run(() =>
    {
        string me = ProfileId;
        ServicesChecks.FileName(fileName);
        Store.DeleteSave(me, fileName);
    });

    public Task SetAchievementPercent(string achievementId, double percent) => Task.Run(() =>
    {
        string me = ProfileId;
        ServicesChecks.Achievement(entry, achievementId);
        ServicesChecks.Percent(percent);
        Store.SetAchievementPercent(me, achievementId, percent);
    });

    public Task AddAchievementSteps(string achievementId, int steps) => Task.Run(() =>
    {
        string me = ProfileId;
        var achievement = ServicesChecks.Achievement(entry, achievementId);
        ServicesChecks.Steps(steps);
        Store.AddAchievementSteps(me, achievementId, steps, achievement.TotalSteps);
    });

    public Task<IReadOnlyList<AchievementRow>> LoadAchievements() => Task.Run(() => Store.LoadAchievements(ProfileId));

    public Task AddEventSteps(string eventId, uint steps) => Task.Run(() =>
    {
        string me = ProfileId;
        ServicesChecks.Event(eventId);
        Store.AddEventSteps(me, eventId, steps);
    });

    public Task<IReadOnlyList<EventRow>> LoadEvents() => Task.Run(() => Store.LoadEvents(ProfileId));

    public void Dispose()
    {
        if (_store.IsValueCreated) _store.Value.Dispose();
    }
}
