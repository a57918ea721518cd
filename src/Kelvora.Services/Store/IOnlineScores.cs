namespace Kelvora.Services.Store;

/// <summary>What one account gets from a match the server hosted: the points after the match's start charge.</summary>
public sealed record OnlineCredit(string ProfileId, int Points);

/// <summary>
/// Each account's online score as the server keeps it, from the matches its room shards hosted (never from a
/// game's report). A match is credited once, under its id, however often it is handed in.
/// </summary>
public interface IOnlineScores
{
    /// <summary>
    /// Charges each account the start of the match (−1 while above 0) and credits its points, in one transaction.
    /// Returns the new scores in the order of <paramref name="credits"/>, or null when that match was credited already.
    /// </summary>
    Task<IReadOnlyList<long>?> CreditMatchAsync(string matchId, IReadOnlyList<OnlineCredit> credits, CancellationToken cancel = default);

    /// <summary>The account's online score; 0 before its first credited match.</summary>
    Task<long> OnlineScoreAsync(string profileId, CancellationToken cancel = default);
}
