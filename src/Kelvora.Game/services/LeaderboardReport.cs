using Kelvora.Engine.Core;
using Kelvora.Game.Match;

namespace Kelvora.Game.Services;

/// <summary>
/// Puts a win on the leaderboards when the record has counted it, while signed in: a solo win's
/// rating on the solo board, a long online win's score on the online board (a quick one is not
/// reported).
/// </summary>
public sealed class LeaderboardReport : Behaviour
{
    private GameServicesBinder Binder => GameContext.Of(Runtime).Binder;

    protected override void OnCreate()
    {
        if (GameObject.Get<GameController>() is { } match) match.Record.Credited += Report;
    }

    private void Report(MatchResult result, PlayerRecord record)
    {
        if (result.Outcome != MatchOutcome.Win) return;
        var binder = Binder;
        if (!binder.Connected) return;
        if (!result.Online) binder.ReportLeaderboard(GameServicesIds.leaderboard_rank_single, record.Score1, _ => { });
        else if (result.SecondsLeft < PlayerRecord.QuickWinSeconds)
            binder.ReportLeaderboard(GameServicesIds.leaderboard_rank_online, record.Score3, _ => { });
    }
}
