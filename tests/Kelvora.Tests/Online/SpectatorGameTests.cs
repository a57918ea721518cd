using System.Diagnostics;
using System.Numerics;
using Kelvora.Rooms;
using Kelvora.Rooms.Client;
using Kelvora.Tests.Rooms;
using Xunit.Abstractions;

namespace Kelvora.Tests.Online;

/// <summary>A third game process watching a match between two real ones, and a forger among the spectators.</summary>
public sealed class SpectatorGameTests(ITestOutputHelper output)
{
    private const int MatchSeconds = 30;

    /// <summary>The counts after the last goal line, 0 - 0 without one.</summary>
    private static (int, int) Final(List<string> goals) => goals.Count == 0 ? (0, 0)
        : goals[^1][(goals[^1].IndexOf(':') + 2)..].Split(" - ").Select(int.Parse).ToArray() switch { var c => (c[0], c[1]) };

    [Fact]
    public void A_spectator_sees_every_goal_of_a_match_between_two_processes_from_the_masters_side_and_a_forger_moves_nothing()
    {
        using var games = new TwoGames(seed: 41);
        var alba = games.Start("alba", "Pro", seconds: MatchSeconds + 40, MatchSeconds);
        var bruno = games.Start("bruno", "Pro", seconds: MatchSeconds + 40, MatchSeconds);
        // Once the match is in progress (both in its room), a game that chooses WATCH LIVE finds it.
        var clock = Stopwatch.StartNew();
        while (games.Server.LiveMatches.Count == 0)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(40)) Assert.Fail("the match never went live:\n" + string.Join('\n', alba.Lines.TakeLast(20)));
            Thread.Sleep(20);
        }
        var cyd = games.StartWatcher("cyd", "Pro", seconds: MatchSeconds + 40);

        // A forger watches too, and once the ball is in play tries what a spectator may not: a forged goal, the end of
        // the match, a push of a player, the ball's owner and a hit that sets its velocity.
        var master = alba.Has("### team True") || !bruno.Has("### team True") ? alba : bruno;
        master.WaitFor("### BallStart", 40_000);
        var room = games.Server.LiveMatches.Single().Room;
        using var forger = new RoomClient(new ClientEvents()) { NickName = "mallory" };
        forger.Connect(new RoomSettings { ServerAddress = "127.0.0.1", Port = games.Server.Port, TimeoutMs = 3000 });
        PollUntil(forger, () => forger.State == ClientState.ConnectedToServer, "forger connected");
        forger.Watch(room);
        PollUntil(forger, () => forger.InRoom && forger.Objects.Count == 3, "forger watching");
        int ball = forger.Objects.Values.Single(o => o.TemplateName == "Ball").ViewId;
        int player1 = forger.Objects.Values.Single(o => o.TemplateName == Kelvora.Game.Scenes.OnlineMatchScene.Player1Template).ViewId;
        forger.Rpc(ball, "RPC_Goal", Receivers.Others, new Vector3(-3, 0, 0), 9, 9, 1, 0);
        forger.Rpc(ball, "RPC_MatchEnd", Receivers.Others, 20, 0, 0, 0);
        forger.Rpc(player1, "RPC_moveLeft", Receivers.Others);
        forger.RequestOwnership(ball);
        forger.Rpc(ball, "RPC_HitGfx", Receivers.Others, new Vector3(0, 8, 0), new Vector3(0, 30, 0), 1f);
        forger.LeaveRoom();
        PollUntil(forger, () => !forger.InRoom, "forger's leave, after its forgeries");
        Assert.Equal(5, games.Server.SpectatorRefusals);

        foreach (var g in new[] { alba, bruno, cyd }) g.WaitForExit();
        var goals = TwoGames.Goals(master);
        var seen = TwoGames.Goals(cyd);
        output.WriteLine($"master {goals.Count} goals, spectator {seen.Count}:\n  " + string.Join("\n  ", seen));

        // The spectator joined before the kick-off was over, so it saw every goal, as the master judged it, and the end.
        Assert.True(cyd.Has("Watching a match of level Pro: alba vs bruno") || cyd.Has("Watching a match of level Pro: bruno vs alba"),
            string.Join('\n', cyd.Lines.TakeLast(30)));
        Assert.Equal(goals, seen);
        var (left, right) = Final(goals);
        var other = master == alba ? bruno : alba;
        string result = left > right ? master.Name + " WINS" : right > left ? other.Name + " WINS" : "DRAW";
        Assert.True(cyd.Has("Watched match ended: " + result), $"the spectator should say {result}:\n" + string.Join('\n', cyd.Lines.TakeLast(30)));
        // It was credited nothing (its online score is the 0 it started with); neither player heard of it, and the
        // match ran to its clock.
        Assert.EndsWith(":0", TwoGames.StoredRecord(cyd));
        foreach (var player in new[] { alba, bruno })
        {
            Assert.DoesNotContain(player.Lines, l => l.Contains("9 - 9") || l.Contains("mallory") || l.Contains("cyd"));
            int ended = player.Lines.FindIndex(l => l is "Player1 Wins" or "Player2 Wins" or "Draw!");
            int leftAt = player.Index("OnPlayerLeftRoom");
            Assert.True(ended >= 0 && (leftAt == -1 || leftAt > ended), $"{player.Name} lost its opponent before the whistle");
        }
        Assert.Equal(goals, TwoGames.Goals(master == alba ? bruno : alba));
    }

    private static void PollUntil(RoomClient client, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) Assert.Fail("Timed out waiting for: " + what);
            client.Poll();
            Thread.Sleep(2);
        }
    }
}
