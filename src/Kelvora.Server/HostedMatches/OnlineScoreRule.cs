namespace Kelvora.Server.HostedMatches;

public enum MatchOutcome { Win, Loss, Draw }

/// <summary>
/// The player record's rule for an online match, as the server applies it to an account: each match charges 1
/// while the score is above 0 (the store does that), then a loss or a draw gives 1 back, a win 2, and a win with
/// at least <see cref="QuickWinSeconds"/> left on the clock (only 20 goals can end a match that early) 1.
/// </summary>
public static class OnlineScoreRule
{
    public const int QuickWinSeconds = 420;
    /// <summary>A full match: what the server counts a match's clock from when no device said what was left.</summary>
    public const int MatchSeconds = 600;

    public static int Points(MatchOutcome outcome, int secondsLeft) =>
        outcome == MatchOutcome.Win && secondsLeft < QuickWinSeconds ? 2 : 1;

    public static MatchOutcome Of(int own, int other) => own > other ? MatchOutcome.Win : own < other ? MatchOutcome.Loss : MatchOutcome.Draw;
}
