using Kelvora.Game.Platform;

namespace Kelvora.Tests.Fakes;

/// <summary>
/// A game-services provider that signs in as told and answers everything else with nothing:
/// tests derive from it and keep what they look at.
/// </summary>
internal abstract class StubGameServices : IGameServices, ISavedGamesClient, IEventsClient
{
    public bool IsSignedIn { get; set; }
    public bool DebugLogEnabled { get; set; }

    /// <summary>
    /// Worked out on each read, so a change to IsSignedIn shows at once.
    /// </summary>
    public virtual ServicesUser LocalUser =>
        IsSignedIn ? new ServicesUser("Tester", "tester-1", UserState.Online, false, true) : ServicesUser.SignedOut;

    public ISavedGamesClient SavedGames => this;
    public IEventsClient Events => this;

    public virtual void Initialize(ServicesClientConfig config) { }
    public virtual void Activate() { }
    public virtual void Authenticate(SignInPrompt prompt, Action<SignInStatus> done) =>
        done(IsSignedIn ? SignInStatus.Success : SignInStatus.Canceled);
    public virtual void SignOut() => IsSignedIn = false;
    public abstract void ReportScore(string leaderboardId, long score, Action<bool> done);
    public virtual void ReportSoloResult(string leaderboardId, long score, int left, int right, byte[] replay, Action<bool> done) =>
        ReportScore(leaderboardId, score, done);
    public virtual void LoadScores(string leaderboardId, Action<IReadOnlyList<LeaderboardScore>> done) => done([]);
    public virtual void LoadScores(string leaderboardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection,
        LeaderboardTimeSpan span, Action<LeaderboardScoreData> done) =>
        done(new LeaderboardScoreData(leaderboardId, ResponseStatus.Success, leaderboardId, [], null, 0));
    public virtual void ShowLeaderboardUI(string? leaderboardId) { }
    public virtual void ShowAchievementsUI() { }
    public virtual void ReportProgress(string achievementId, double percent, Action<bool> done) => done(false);
    public virtual void IncrementAchievement(string achievementId, int steps, Action<bool> done) => done(false);

    /// <summary>
    /// Fails even while IsSignedIn is true; a test that needs saved games to open overrides it.
    /// </summary>
    public virtual void OpenWithAutomaticConflictResolution(string fileName, DataSource source, ConflictResolutionStrategy strategy,
        Action<SavedGameRequestStatus, SavedGameMetadata?> done) => done(SavedGameRequestStatus.AuthenticationError, null);
    public virtual void CommitUpdate(SavedGameMetadata game, SavedGameMetadataUpdate update, byte[] data,
        Action<SavedGameRequestStatus, SavedGameMetadata?> done) => done(SavedGameRequestStatus.AuthenticationError, null);
    public virtual void ReadBinaryData(SavedGameMetadata game, Action<SavedGameRequestStatus, byte[]?> done) =>
        done(SavedGameRequestStatus.AuthenticationError, null);
    public virtual void Delete(SavedGameMetadata game) { }

    public virtual void IncrementEvent(string eventId, uint steps) { }
    public virtual void FetchEvent(DataSource source, string eventId, Action<ResponseStatus, GameEvent?> done) =>
        done(ResponseStatus.NotAuthorized, null);
    public virtual void FetchAllEvents(DataSource source, Action<ResponseStatus, IReadOnlyList<GameEvent>> done) =>
        done(ResponseStatus.NotAuthorized, []);
}
