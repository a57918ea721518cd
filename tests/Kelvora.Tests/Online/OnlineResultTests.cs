using Kelvora.Engine.Input;
using Kelvora.Engine.Rendering;
using Kelvora.Game;
using Kelvora.Game.Match;
using Kelvora.Game.Online;

namespace Kelvora.Tests.Online;

/// <summary>
/// Two real games in one process: the end of a match, a restart and a leave come out the same on both
/// devices, as the record's table says for the result each side reached.
/// </summary>
public sealed class OnlineResultTests
{
    private static (OneProcessGames.Game Master, OneProcessGames.Game Other) Started(OneProcessGames games, int matchSeconds)
    {
        var master = games.Start("master", Level.Pro, matchSeconds, seed: 3);
        games.Until(() => master.Session.InRoom, "the master's room");
        var other = games.Start("other", Level.Pro, matchSeconds, seed: 4);
        games.Until(() => master.Has("### BallStart") && other.Has("### BallStart"), "the kick-off on both");
        return (master, other);
    }

    private static Texture2D? Picture(OneProcessGames.Game g) => g.Match.gameFinishStatusImage.Require<SpriteRenderer>().Material.MainTexture;

    private static string Note(OneProcessGames.Game g) => g.Match.finishNote!.Text;

    [Theory]
    [InlineData(true)]  // 20 goals with most of the match left
    [InlineData(false)] // the clock run out
    public void Early_and_full_time_wins_are_credited_the_same_on_both_devices(bool early)
    {
        using var games = new OneProcessGames();
        var (master, other) = Started(games, matchSeconds: 600);
        var credited = new Dictionary<string, MatchResult>();
        foreach (var g in new[] { master, other })
        {
            string name = g.Name;
            g.Match.Record.Credited += (result, _) => credited[name] = result;
        }

        // the master judges the counts: the right side, the other device, wins
        var counts = GameContext.Of(master.Runtime).Match;
        counts.playerGoals = 3;
        counts.cpuGoals = early ? 20 : 5;
        if (!early) master.Match.Clock.Timer = 600 - 0.2f;
        games.Until(() => master.Match.gameFinishFlag && other.Match.gameFinishFlag, "the end on both");

        Assert.Equal((MatchOutcome.Loss, MatchOutcome.Win), (credited["master"].Outcome, credited["other"].Outcome));
        Assert.Equal(credited["master"].SecondsLeft, credited["other"].SecondsLeft);
        Assert.Equal(early, credited["other"].SecondsLeft >= PlayerRecord.QuickWinSeconds);
        Assert.Equal("@:0:100:1", master.Stored);
        Assert.Equal(early ? "@:0:100:1" : "@:0:100:2", other.Stored); // a win by 20 with 7 minutes left gives 1
        Assert.Equal((other.Hud("HUD-PlayerGoals"), other.Hud("HUD-CpuGoals")), (master.Hud("HUD-PlayerGoals"), master.Hud("HUD-CpuGoals")));
    }

    [Fact]
    public void A_leave_after_the_whistle_keeps_the_result_with_a_line_and_credits_nothing_more()
    {
        using var games = new OneProcessGames();
        var (master, other) = Started(games, matchSeconds: 600);
        var counts = GameContext.Of(master.Runtime).Match;
        counts.playerGoals = 2;
        counts.cpuGoals = 1;
        master.Match.Clock.Timer = 600 - 0.2f;
        games.Until(() => master.Match.gameFinishFlag && other.Match.gameFinishFlag, "the end on both");
        string stored = master.Stored;
        Assert.Equal("@:0:100:2", stored);
        var win = Picture(master);

        other.Runtime.Application.Quit();
        games.Until(() => master.Has("Online: The other player left the room"), "the leave heard");
        games.Step();

        Assert.True(master.Match.GameFinishPlane!.ActiveSelf, "the finish panel went");
        Assert.False(master.Match.GameoverPlane!.ActiveSelf);
        Assert.Same(win, Picture(master));
        Assert.Same(master.Match.statusImages[0], win);
        Assert.Equal(GameController.OpponentLeftNote, Note(master));
        Assert.Equal(stored, master.Stored);
        Assert.Single(master.Log, l => l == "Player1 Wins");
    }

    [Fact]
    public void A_leave_during_play_credits_the_player_who_stayed_a_win_shown_large_with_the_reason()
    {
        using var games = new OneProcessGames();
        var (master, other) = Started(games, matchSeconds: 120);
        // the stayer trails: the walk-out is its win whatever the counts
        var counts = GameContext.Of(master.Runtime).Match;
        counts.playerGoals = 0;
        counts.cpuGoals = 6;
        games.Until(() => master.Hud("HUD-CpuGoals") == "6", "the counts shown");

        other.Runtime.Application.Quit();
        games.Until(() => master.Match.gameFinishFlag, "the end on the master");

        Assert.True(master.Match.GameFinishPlane!.ActiveSelf);
        Assert.False(master.Match.GameoverPlane!.ActiveSelf);
        Assert.Same(master.Match.statusImages[0], Picture(master));
        Assert.Equal(GameController.OpponentLeftNote, Note(master));
        Assert.Contains("Player1 Wins", master.Log);
        Assert.Equal("@:0:100:2", master.Stored); // a win with under 7 minutes left gives 2
    }

    [Fact]
    public void An_online_restart_needs_the_other_players_consent_and_then_restarts_both()
    {
        using var games = new OneProcessGames();
        var (master, other) = Started(games, matchSeconds: 600);
        var counts = GameContext.Of(master.Runtime).Match;
        counts.cpuGoals = 9;
        counts.playerGoals = 10;
        games.Until(() => other.Hud("HUD-PlayerGoals") == "10" || other.Log.Any(l => l.StartsWith("Goal judged", StringComparison.Ordinal)), "the lead");

        // the player behind asks; nobody answers for ten seconds
        other.Host.Input.Press(Key.R);
        games.Until(() => master.Has("Restart asked: match 1"), "the offer on the master");
        Assert.Equal(RestartOffer.QuestionText + "  10", master.Runtime.Find("RestartOfferLine")!.Require<TextMesh>().Text);
        games.Until(() => other.Has("Restart offer unanswered: match 1"), "the offer lapsed", 60 * 20);
        games.Step();
        // asked again and declined
        other.Host.Input.Press(Key.R);
        games.Until(() => master.Count("Restart asked: match 1") == 2, "the second offer");
        master.Host.Input.Press(Key.N);
        games.Until(() => other.Has("Restart declined by the other player: match 1"), "the decline heard");
        Assert.False(master.Has("######## RPC_Restart") || other.Has("######## RPC_Restart"));
        Assert.Equal((0, 0), (master.Match.restartNumber, other.Match.restartNumber));
        Assert.False(master.Match.isFirstRun || other.Match.isFirstRun);
        Assert.True(GameContext.Of(master.Runtime).Match.playerGoals >= 10, "the lead was wiped without consent");

        // asked a third time and accepted: both restart as match 1
        other.Host.Input.Press(Key.R);
        games.Until(() => master.Count("Restart asked: match 1") == 3, "the third offer");
        master.Host.Input.Press(Key.Y);
        games.Until(() => master.Has("######## RPC_Restart"), "the restart on the master");
        Assert.Equal((1, 1), (master.Match.restartNumber, other.Match.restartNumber));
        Assert.True(master.Match.isFirstRun && other.Match.isFirstRun);
        Assert.Equal(("0", "0"), (master.Hud("HUD-PlayerGoals"), master.Hud("HUD-CpuGoals")));
        Assert.Equal(("0", "0"), (other.Hud("HUD-PlayerGoals"), other.Hud("HUD-CpuGoals")));
        int restarted = master.Index("######## RPC_Restart");
        games.Until(() => master.Log.Skip(restarted).Any(l => l.Contains("### BallStart")) && other.Count("### BallStart") >= 2, "the new kick-off on both");
    }

    [Fact]
    public void Two_offers_at_once_restart_both_devices_once()
    {
        using var games = new OneProcessGames();
        var (master, other) = Started(games, matchSeconds: 600);
        master.Host.Input.Press(Key.R);
        other.Host.Input.Press(Key.R);
        games.Until(() => master.Has("Restart asked: match 1") && other.Has("Restart asked: match 1"), "each offer on the other device");

        other.Host.Input.Press(Key.Y);
        games.Until(() => master.Match.restartNumber == 1 && other.Match.restartNumber == 1, "the restart on both");
        games.Until(() => master.Match.isFirstRun == false && other.Match.isFirstRun == false, "the new countdown over on both");
        // the offer that was not taken is moot: answering it now, or letting it lapse, restarts nothing a second time
        master.Host.Input.Press(Key.Y);
        for (int i = 0; i < 30; i++) games.Step();
        Assert.False(master.Match.isFirstRun || other.Match.isFirstRun, "a second restart");
        for (int i = 0; i < 60 * 12; i++) games.Step();
        Assert.Equal((1, 1), (master.Match.restartNumber, other.Match.restartNumber));
        Assert.Equal(1, master.Count("Restart accepted: match 1") + other.Count("Restart accepted: match 1"));
        Assert.False(master.Runtime.FindObjectOfType<RestartOffer>()!.panel.ActiveSelf || other.Runtime.FindObjectOfType<RestartOffer>()!.panel.ActiveSelf);
    }
}
