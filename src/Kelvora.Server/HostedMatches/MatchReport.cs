namespace Kelvora.Server.HostedMatches;

/// <summary>One device's end of its match, as it sent it in "RPC_MatchResult": its own goals, the other side's, and the seconds left.</summary>
public readonly record struct MatchReport(int OwnGoals, int OtherGoals, int SecondsLeft)
{
    public const string Call = "RPC_MatchResult";

    /// <summary>The report in a call's arguments, or null when they are not three whole numbers in bounds.</summary>
    public static MatchReport? From(object[] args) =>
        args is [int own, int other, int left] && own is >= 0 and <= MaxGoals && other is >= 0 and <= MaxGoals && left is >= 0 and <= MaxSeconds
            ? new MatchReport(own, other, left)
            : null;

    // Far above what a match reaches (20 goals, 600 s), only to keep nonsense out of the log and the store.
    private const int MaxGoals = 1000;
    private const int MaxSeconds = 86_400;

    /// <summary>The two devices saw the same match: each one's own goals are the other's other goals, and the same clock.</summary>
    public bool Mirrors(MatchReport other) => OwnGoals == other.OtherGoals && OtherGoals == other.OwnGoals && SecondsLeft == other.SecondsLeft;

    public MatchOutcome Outcome => OnlineScoreRule.Of(OwnGoals, OtherGoals);

    public override string ToString() => $"{OwnGoals}-{OtherGoals} with {SecondsLeft} s left";
}
