namespace Kelvora.Services.Store;

/// <summary>A player of the store; shared accounts carry the salted hash of their install secret.</summary>
public sealed record Profile(string Id, string Name, byte[]? SecretSalt, byte[]? SecretHash)
{
    /// <summary>A new account under a fresh random id, the same form in every store.</summary>
    public static Profile New(string name, byte[]? secretSalt, byte[]? secretHash) =>
        new(Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(12)), name, secretSalt, secretHash);
}

/// <summary>One ranked row of a board.</summary>
public sealed record ScoreRow(int Rank, string ProfileId, string Name, long Value, DateTimeOffset At);

/// <summary>A page of a board over one span, the asking player's own row (wherever it ranks) and how many rows the board has.</summary>
public sealed record ScorePage(IReadOnlyList<ScoreRow> Rows, ScoreRow? Own, long Count);

/// <summary>A saved game as stored: <see cref="Version"/> 0 means it has never been committed.</summary>
public sealed record SaveSlot(string FileName, string Description, long PlayedMs, DateTimeOffset Modified, long Length, long Version);

/// <summary>What a commit wrote: the slot as it now stands, and whether the incoming data won.</summary>
public sealed record CommitOutcome(SaveSlot Slot, bool Written);

public sealed record AchievementRow(string Id, double Percent, int Steps);

public sealed record EventRow(string Id, ulong Count);

/// <summary>The periods a score counts in: today, this week (Monday to Sunday, UTC) and all time.</summary>
public static class ScoreSpans
{
    public static readonly BoardSpan[] All = [BoardSpan.Daily, BoardSpan.Weekly, BoardSpan.AllTime];

    public static long PeriodOf(BoardSpan span, DateTimeOffset at)
    {
        long day = (long)Math.Floor(at.ToUnixTimeMilliseconds() / 86_400_000.0);
        return span switch
        {
            BoardSpan.Daily => day,
            // The epoch was a Thursday: shifting by three days makes weeks start on Mondays.
            BoardSpan.Weekly => (long)Math.Floor((day + 3) / 7.0),
            _ => 0,
        };
    }
}
