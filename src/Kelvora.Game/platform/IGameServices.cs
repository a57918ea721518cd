namespace Kelvora.Game.Platform;

/// <summary>
/// The game-services provider's SDK as the game sees it: sign-in and the local user, leaderboards
/// and their screens, achievements, saved games and events. Every completion callback is called on
/// the main thread, between frames.
/// </summary>
public interface IGameServices
{
    /// <summary>Sets the client up; called before every sign-in.</summary>
    void Initialize(ServicesClientConfig config);

    /// <summary>Whether the provider writes its own diagnostic lines to the log.</summary>
    bool DebugLogEnabled { get; set; }

    /// <summary>Makes this provider the one the social-platform calls (<see cref="LoadScores(string, Action{IReadOnlyList{LeaderboardScore}})"/>) reach.</summary>
    void Activate();

    /// <summary>The local user; a signed-out user has <see cref="ServicesUser.Authenticated"/> false.</summary>
    ServicesUser LocalUser { get; }

    /// <summary>Signs in: a remembered profile at once, otherwise through the name prompt when allowed.</summary>
    void Authenticate(SignInPrompt prompt, Action<SignInStatus> done);

    void SignOut();

    void ReportScore(string leaderboardId, long score, Action<bool> done);

    /// <summary>
    /// A solo result with the match's replay: a server that checks solo results plays the replay and writes the
    /// solo board from it; elsewhere the rating goes on the board as a plain report.
    /// </summary>
    void ReportSoloResult(string leaderboardId, long score, int left, int right, byte[] replay, Action<bool> done);

    /// <summary>The social-platform read: the top page of a board, all time.</summary>
    void LoadScores(string leaderboardId, Action<IReadOnlyList<LeaderboardScore>> done);

    /// <summary>A page of a board: the top rows or the rows around the player, over a time span.</summary>
    void LoadScores(string leaderboardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection,
        LeaderboardTimeSpan span, Action<LeaderboardScoreData> done);

    /// <summary>The leaderboard screen over the current scene: one board, or every board when the id is null.</summary>
    void ShowLeaderboardUI(string? leaderboardId);

    void ShowAchievementsUI();

    /// <summary>Progress of an achievement in percent; 100 unlocks it.</summary>
    void ReportProgress(string achievementId, double percent, Action<bool> done);

    void IncrementAchievement(string achievementId, int steps, Action<bool> done);

    ISavedGamesClient SavedGames { get; }

    IEventsClient Events { get; }
}

/// <summary>Saved games by file name, kept by the provider for the signed-in user.</summary>
public interface ISavedGamesClient
{
    void OpenWithAutomaticConflictResolution(string fileName, DataSource source, ConflictResolutionStrategy strategy,
        Action<SavedGameRequestStatus, SavedGameMetadata?> done);

    void CommitUpdate(SavedGameMetadata game, SavedGameMetadataUpdate update, byte[] data,
        Action<SavedGameRequestStatus, SavedGameMetadata?> done);

    void ReadBinaryData(SavedGameMetadata game, Action<SavedGameRequestStatus, byte[]?> done);

    /// <summary>Deletes an opened saved game; nothing is reported back.</summary>
    void Delete(SavedGameMetadata game);
}

/// <summary>Counted events of the signed-in user.</summary>
public interface IEventsClient
{
    void IncrementEvent(string eventId, uint steps);

    void FetchEvent(DataSource source, string eventId, Action<ResponseStatus, GameEvent?> done);

    void FetchAllEvents(DataSource source, Action<ResponseStatus, IReadOnlyList<GameEvent>> done);
}
