namespace Kelvora.Game.Platform;

/// <summary>How the provider's client is set up before sign-in.</summary>
public sealed record ServicesClientConfig(bool EnableSavedGames);

public enum SignInPrompt { Never, CanPrompt, Always }

public enum SignInStatus { Success, Canceled, Unreachable, Refused, InternalError }

public enum UserState { Offline, Online, Playing }

/// <summary>The local user: <c>userName</c> and <c>id</c> are empty while signed out.</summary>
public sealed record ServicesUser(string userName, string id, UserState state, bool underage, bool Authenticated)
{
    public static readonly ServicesUser SignedOut = new("", "", UserState.Offline, false, false);
}

public enum LeaderboardStart { TopScores, PlayerCentered }

public enum LeaderboardCollection { Public, Social }

public enum LeaderboardTimeSpan { Daily, Weekly, AllTime }

public enum ResponseStatus { Success, NotAuthorized, Timeout, NetworkError, InternalError }

/// <summary>One row of a board: 1-based rank, the player's id and name, the best score and when it was made.</summary>
public sealed record LeaderboardScore(string leaderboardID, int rank, string userID, string userName, long value, DateTimeOffset date);

/// <summary>A page of a board, with the player's own row even when it is not on the page.</summary>
public sealed record LeaderboardScoreData(
    string Id,
    ResponseStatus Status,
    string Title,
    IReadOnlyList<LeaderboardScore> Scores,
    LeaderboardScore? PlayerScore,
    long ApproximateCount)
{
    public bool Valid => Status == ResponseStatus.Success;
}

public enum DataSource { ReadCacheOrNetwork, ReadNetworkOnly }

public enum ConflictResolutionStrategy { UseLastKnownGood, UseLongestPlaytime }

public enum SavedGameRequestStatus { Success, AuthenticationError, BadInputError, InternalError, TimeoutError }

/// <summary>
/// An opened saved game. <paramref name="Version"/> is the stored version it was opened at (0 = not yet
/// stored) and <paramref name="Resolution"/> settles a commit that meets a newer version.
/// </summary>
public sealed record SavedGameMetadata(string Filename, string Description, TimeSpan TotalTimePlayed, DateTimeOffset LastModified, long Length,
    long Version = 0, ConflictResolutionStrategy Resolution = ConflictResolutionStrategy.UseLastKnownGood);

/// <summary>What a commit changes besides the data; all null changes nothing.</summary>
public sealed record SavedGameMetadataUpdate(string? Description = null, byte[]? CoverImage = null, TimeSpan? PlayedTime = null);

public sealed record GameEvent(string Id, string Name, string Description, ulong CurrentCount);

/// <summary>An achievement and how far the local user has come (0 to 100 percent).</summary>
public sealed record AchievementState(string Id, string Title, string Description, double PercentCompleted, bool Completed);
