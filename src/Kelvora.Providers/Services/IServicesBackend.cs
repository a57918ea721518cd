using Kelvora.Game.Platform;
using Kelvora.Services.Store;
using Kelvora.Services;

namespace Kelvora.Providers.Services;

/// <summary>How a sign-in ended; <see cref="Message"/> says why it failed, in words for the player.</summary>
/// <param name="BoardsKeptByServer">The boards the place signed in to writes itself (a shared server, from the matches it hosted).</param>
public sealed record SignInResult(SignInStatus Status, string? Id, string? Name, string? Message, IReadOnlyList<string>? BoardsKeptByServer = null)
{
    /// <summary>The server turned the sign-in away for now and said when to try again.</summary>
    public TimeSpan? RetryAfter { get; init; }
    /// <summary>Turned away for the sign-ins of this address (a network many players share), not for a busy server.</summary>
    public bool TooManyFromHere { get; init; }

    public static SignInResult Ok(string id, string name, IReadOnlyList<string>? boardsKeptByServer = null) =>
        new(SignInStatus.Success, id, name, null, boardsKeptByServer);
    public static SignInResult Fail(SignInStatus status, string message) => new(status, null, null, message);
}

/// <summary>
/// Where the game-services data lives: the store in this process, or a shared server. Called off the
/// main thread; every request after <see cref="SignIn"/> acts for the profile signed in.
/// </summary>
internal interface IServicesBackend : IDisposable
{
    /// <summary>Names the place profiles belong to, so each place remembers its own.</summary>
    string Realm { get; }

    Task<SignInResult> SignIn(string name);
    void SignOut();

    Task ReportScore(string board, long value);
    /// <summary>A solo result with its replay, to a server that checks solo results.</summary>
    Task<Kelvora.Services.Api.SoloResultAnswer> ReportSoloResult(Kelvora.Services.Api.SoloResultReport report);
    Task<ScorePage> LoadPage(string board, BoardSpan span, PageStart start, int count);

    Task<SaveSlot> OpenSave(string fileName);
    Task<CommitOutcome> CommitSave(string fileName, byte[] data, SavedGameMetadataUpdate update, SaveSlot opened, SaveConflictRule strategy);
    Task<byte[]> ReadSave(string fileName);
    Task DeleteSave(string fileName);

    Task SetAchievementPercent(string achievementId, double percent);
    Task AddAchievementSteps(string achievementId, int steps);
    Task<IReadOnlyList<AchievementRow>> LoadAchievements();

    Task AddEventSteps(string eventId, uint steps);
    Task<IReadOnlyList<EventRow>> LoadEvents();
}
