using Kelvora.Engine.Ui;
using Kelvora.Game.Online;

namespace Kelvora.Tests.Online;

/// <summary>A spectator's game that arrives in the middle of a match: it must see the match as it is, then follow it.</summary>
public sealed class LateSpectatorTests
{
    private static void Press(OneProcessGames.Game game, string button) => game.Runtime.Find(button)!.Require<UiButton>().Click();

    private static (int, int) Counts(OneProcessGames.Game g) => (int.Parse(g.Hud("HUD-PlayerGoals")), int.Parse(g.Hud("HUD-CpuGoals")));

    [Fact]
    public void A_late_spectator_sees_the_score_clock_and_names_as_they_are_follows_a_restart_it_is_not_asked_about_and_credits_nothing()
    {
        using var games = new OneProcessGames();
        var master = games.Start("master", Level.Pro, matchSeconds: 50, seed: 3);
        games.Until(() => master.Session.InRoom, "the master's room");
        var other = games.Start("other", Level.Pro, matchSeconds: 50, seed: 4);
        games.Until(() => master.Match.ElapsedTime > 6 && !master.Match.isGoalTransition, "six seconds of play", 60 * 60);

        // WATCH LIVE on a game of its own (its own match length is the default, not the players'), then the first match listed.
        var watcher = games.StartIdle("watcher", Level.Pro, seed: 5);
        string storedBefore = watcher.Stored;
        games.Until(() => watcher.Runtime.Find("Btn-WatchLive") != null, "the watcher's connect screen");
        Press(watcher, "Btn-WatchLive");
        games.Until(() => watcher.Has("Live matches at Pro: 1"), "the list");
        Assert.Equal(LiveMatchesScreen.Label(watcher.Session.LiveMatches!.Matches[0]), watcher.Runtime.Find(LiveMatchesScreen.MatchButtonPrefix + "1")!.Require<UiButton>().Label);
        Press(watcher, LiveMatchesScreen.MatchButtonPrefix + "1");
        games.Until(() => watcher.Has("Watching a match under way"), "the watcher taking up the match");

        // As it is: the counts, the clock (within a second or so of the master's), the names, the WATCHING mark.
        games.Until(() => !master.Match.isGoalTransition && Counts(watcher) == Counts(master)
            && Math.Abs(watcher.Match.RemainingTime - master.Match.RemainingTime) <= 1, "the watcher's board at the master's");
        Assert.True(watcher.Runtime.Find("WatchingMark")!.ActiveInHierarchy);
        // the players' names and published scores, with no "@" of this device's own
        var players = master.Session.PlayerList;
        Assert.Equal($"{players[0].NickName} ({players[0].Properties.GetValueOrDefault("score")})", watcher.Hud("UserName1"));
        Assert.Equal($"{players[1].NickName} ({players[1].Properties.GetValueOrDefault("score")})", watcher.Hud("UserName2"));
        Assert.Equal(0, master.Session.CallsRefused + other.Session.CallsRefused);

        // The players restart; nobody asks the watcher, which starts the new match with them.
        games.Press(master, "Button-Pause");
        games.Until(() => master.Runtime.Find("Btn-Restart") != null, "the pause panel");
        games.Press(master, "Btn-Restart");
        games.Until(() => other.Has("Restart asked: match 1"), "the offer on the other device");
        games.Press(other, RestartOffer.AcceptButton);
        games.Until(() => watcher.Match.restartNumber == 1 && watcher.Match.ElapsedTime > 1, "the watcher in the restarted match");
        Assert.False(watcher.Has("Restart asked"));

        games.Until(() => master.Match.gameFinishFlag && other.Match.gameFinishFlag && watcher.Match.gameFinishFlag, "the end on all three", 60 * 120);
        Assert.Equal(Counts(master), Counts(watcher));
        var (left, right) = Counts(master);
        string result = left > right ? players[0].NickName + " WINS" : right > left ? players[1].NickName + " WINS" : "DRAW";
        Assert.True(watcher.Has("Watched match ended: " + result), string.Join('\n', watcher.Log.TakeLast(20)));
        // Nothing of it was the watcher's: no record charged or credited, and the players' rooms held two all along.
        Assert.Equal(storedBefore, watcher.Stored);
        Assert.Equal(2, master.Session.PlayerCount);
    }
}
