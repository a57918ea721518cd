using Kelvora.Game.Online;

namespace Kelvora.Tests.Online;

/// <summary>Two games share one process: each reads its own match, its own room and its own record.</summary>
public sealed class OneProcessMatchTests
{
    [Fact]
    public void Two_games_in_one_process_play_a_match_and_see_the_same_score()
    {
        using var games = new OneProcessGames();
        var master = games.Start("master", Level.Pro, matchSeconds: 40, seed: 3);
        games.Until(() => master.Has("Joining random room failed") && master.Session.InRoom, "the master's room");
        var other = games.Start("other", Level.Pro, matchSeconds: 40, seed: 4);
        // The limit is 5400 rounds of frames; both flags are needed, since the games may finish on
        // different frames.
        games.Until(() => master.Match.gameFinishFlag && other.Match.gameFinishFlag, "the end of the match on both", 60 * 90);

        Assert.True(master.Has("SetPlayerTeam 1") && other.Has("SetPlayerTeam 0"), "the creator plays White, the joiner Black");
        foreach (var g in new[] { master, other })
            Assert.True(g.Index("### BallStart") > g.Index("########Game Start") && g.Index("########Game Start") >= 0, $"{g.Name} kicked off");

        // what each player sees: the same two counts, from each side's own point of view
        int left = int.Parse(master.Hud("HUD-PlayerGoals")), right = int.Parse(master.Hud("HUD-CpuGoals"));
        // Both boards show the counts in the same order, so they must match without swapping.
        Assert.Equal((left, right), (int.Parse(other.Hud("HUD-PlayerGoals")), int.Parse(other.Hud("HUD-CpuGoals"))));
        Assert.True(left + right > 0, "nobody scored in 40 s of bots");
        // At 3-1 the master says "Player1 Wins" and the other "Player2 Wins", because each game
        // calls its own side Player1.
        string MasterSays() => left > right ? "Player1 Wins" : left < right ? "Player2 Wins" : "Draw!";
        string OtherSays() => right > left ? "Player1 Wins" : right < left ? "Player2 Wins" : "Draw!";
        Assert.True(master.Has(MasterSays()), $"master should say {MasterSays()} at {left}-{right}");
        Assert.True(other.Has(OtherSays()), $"other should say {OtherSays()} at {left}-{right}");
        // The last figure is 2 for the winner and 1 otherwise, so a draw leaves both records at 1.
        Assert.Equal($"@:0:100:{(left > right ? 2 : 1)}", master.Stored);
        Assert.Equal($"@:0:100:{(right > left ? 2 : 1)}", other.Stored);
    }

    [Fact]
    public void A_restart_from_one_side_restarts_both_and_quitting_ends_the_match_on_the_other()
    {
        using var games = new OneProcessGames();
        var master = games.Start("master", Level.Regular, matchSeconds: 120, seed: 5);
        games.Until(() => master.Session.InRoom, "the master's room");
        var other = games.Start("other", Level.Regular, matchSeconds: 120, seed: 6);
        games.Until(() => master.Has("### BallStart") && other.Has("### BallStart"), "the kick-off on both");
        games.Until(() => master.Match.ElapsedTime > 2, "two seconds of play");

        games.Press(master, "Button-Pause");
        games.Until(() => master.Runtime.Find("Btn-Restart") != null, "the pause panel");
        games.Press(master, "Btn-Restart");
        games.Until(() => other.Has("Restart asked: match 1"), "the offer on the other device");
        games.Press(other, RestartOffer.AcceptButton);
        games.Until(() => other.Has("######## RPC_Restart"), "the restart on the other device");
        Assert.False(master.Has("######## RPC_Restart"), "the sender restarts itself without the call");
        int restarted = other.Index("######## RPC_Restart");
        // a second kick-off on both: the master's release after the restart reaches the other device
        games.Until(() => master.Count("### BallStart") >= 2 && other.Log.Skip(restarted).Any(l => l.Contains("### BallStart")),
            "the second kick-off on both");

        master.Runtime.Application.Quit();
        Assert.True(master.Has("OnApplicationQuit True"), "quitting while connected disconnects first");
        games.Until(() => other.Has("Online: The other player left the room"), "the other device hearing the master leave");
        int left = other.Index("OnPlayerLeftRoom");
        Assert.True(left > restarted, "the other device never heard the master leave");
        games.Until(() => other.Index("### Disconnected from server for reason DisconnectedByClient") > left, "the other device disconnecting");
    }
}
