using Kelvora.Game.Platform;
using Kelvora.Services.Store;
using Kelvora.Services;

namespace Kelvora.Providers.Services.Local;

/// <summary>
/// The store in this process, in the data folder: nothing to set up, profiles without secrets. The
/// file opens at the first request, so one that cannot be opened fails the sign-in with the reason
/// instead of the game's start.
/// </summary>
internal sealed class LocalBackend(Func<IServicesStore> open, ServicesEntry entry) : IServicesBackend
{
    // Not caching a failure: the next sign-in tries the file again.
    private readonly Lazy<CheckedStore> _store = new(() => new CheckedStore(open(), entry), LazyThreadSafetyMode.PublicationOnly);
    private volatile string? _profileId;

    private IServicesStore Store => _store.Value.Store;

    public string Realm => "local";

    private string ProfileId => _profileId ?? throw new ServicesRefusedException("Not signed in.", notSignedIn: true);

    // Every call leaves the caller's thread at once: the file store does its work where it is called,
    // and the game calls from its frame.
    public Task<SignInResult> SignIn(string name) => Task.Run(async () =>
    {
        var profile = await Store.FindOrCreateProfileAsync(name);
        _profileId = profile.Id;
        return SignInResult.Ok(profile.Id, profile.Name);
    });

    public void SignOut() => _profileId = null;

    // Not signed in is told before the store is touched.
    private Task For(Func<CheckedStore, string, Task> work) => Task.Run(() =>
    {
        string me = ProfileId;
        return work(_store.Value, me);
    });

    private Task<T> For<T>(Func<CheckedStore, string, Task<T>> work) => Task.Run(() =>
    {
        string me = ProfileId;
        return work(_store.Value, me);
    });

    public Task ReportScore(string board, long value) => For((s, me) => s.ReportScoreAsync(me, board, value));

    // This computer's own board has no server to check it: the rating goes on it as reported.
    public async Task<Kelvora.Services.Api.SoloResultAnswer> ReportSoloResult(Kelvora.Services.Api.SoloResultReport report)
    {
        await ReportScore(ServicesEntry.SoloBoard, report.Score);
        return new Kelvora.Services.Api.SoloResultAnswer(report.Score);
    }

    public Task<ScorePage> LoadPage(string board, BoardSpan span, PageStart start, int count) =>
        For((s, me) => s.LoadPageAsync(me, board, span, start, count));

    public Task<SaveSlot> OpenSave(string fileName) => For((s, me) => s.OpenSaveAsync(me, fileName));

    public Task<CommitOutcome> CommitSave(string fileName, byte[] data, SavedGameMetadataUpdate update, SaveSlot opened,
        SaveConflictRule strategy) => For((s, me) => s.CommitSaveAsync(me, fileName, data, update.Description,
        (long?)update.PlayedTime?.TotalMilliseconds, opened.Version, opened.PlayedMs, strategy));

    public Task<byte[]> ReadSave(string fileName) => For((s, me) => s.ReadSaveAsync(me, fileName));

    public Task DeleteSave(string fileName) => For((s, me) => s.DeleteSaveAsync(me, fileName));

    public Task SetAchievementPercent(string achievementId, double percent) =>
        For((s, me) => s.SetAchievementPercentAsync(me, achievementId, percent));

    public Task AddAchievementSteps(string achievementId, int steps) => For((s, me) => s.AddAchievementStepsAsync(me, achievementId, steps));

    public Task<IReadOnlyList<AchievementRow>> LoadAchievements() => For((s, me) => s.Store.LoadAchievementsAsync(me));

    public Task AddEventSteps(string eventId, uint steps) => For((s, me) => s.AddEventStepsAsync(me, eventId, steps));

    public Task<IReadOnlyList<EventRow>> LoadEvents() => For((s, me) => s.Store.LoadEventsAsync(me));

    public void Dispose()
    {
        if (_store.IsValueCreated) Store.Dispose();
    }
}
