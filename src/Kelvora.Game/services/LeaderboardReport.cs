using Kelvora.Engine.Core;
using Kelvora.Game.Match;

namespace Kelvora.Game.Services;

/// <summary>
/// Puts a result on the leaderboards when the record has counted it, while signed in. The solo
/// board keeps each player's best rating, and a loss or a draw moves the rating too (it gives back
/// the start's charge, and lifts a rating of 0), so every solo result is reported and the board
/// keeps it when it is the player's best. Online, a long win's score goes on the online board (a
/// quick one is not reported). Nothing the computer played for the player (--bot) is reported.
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
        var binder = Binder;
        if (!binder.Connected || GameOptions.Of(Runtime).Bot) return;
        // a solo result goes with its replay, which the match writes now, at its whistle
        if (!result.Online && GameObject.Get<Replay.MatchRecorder>()?.SaveNow() is { } replay)
        {
            var o = replay.File.Info.Outcome;
            binder.ReportSoloResult(GameServicesIds.leaderboard_rank_single, record.Score1, o.Left, o.Right, replay.Bytes, _ => { });
        }
        else if (!result.Online) binder.ReportLeaderboard(GameServicesIds.leaderboard_rank_single, record.Score1, _ => { });
        else if (result.Outcome == MatchOutcome.Win && result.SecondsLeft < PlayerRecord.QuickWinSeconds)
            binder.ReportLeaderboard(GameServicesIds.leaderboard_rank_online, record.Score3, _ => { });
    }

}
