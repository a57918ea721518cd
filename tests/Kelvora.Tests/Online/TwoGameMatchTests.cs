using System.Globalization;
using Xunit.Abstractions;

namespace Kelvora.Tests.Online;

/// <summary>Two game processes, each with its own data folder, play each other through a real room server.</summary>
[Collection("TwoGames")]
public sealed class TwoGameMatchTests(ITestOutputHelper output)
{
    /// <summary>One network per row, each way: delay, jitter (both ms) and the share of datagrams lost.</summary>
    private static readonly (string Name, double Delay, double Jitter, double Loss)[] Networks =
    [
        ("loopback", 0, 0, 0),
        ("50 ± 10 ms, 2 % loss", 50, 10, 0.02),
        ("150 ± 30 ms, 5 % loss", 150, 30, 0.05),
        ("300 ± 20 ms, 3 % loss", 300, 20, 0.03),
    ];

    private const int MatchSeconds = 25;

    /// <summary>One row: its own server and relay, two games started at the same instant (the server pairs them).</summary>
    private sealed class Row : IDisposable
    {
        public readonly string Name;
        public readonly TwoGames Games;
        public readonly UdpRelay? Relay;
        public readonly GameProcess A, B;
        public readonly string TraceA, TraceB;

        public Row((string Name, double Delay, double Jitter, double Loss) network, int index)
        {
            Name = network.Name;
            Games = new TwoGames(seed: 10 * index + 1);
            Relay = network.Delay > 0 || network.Loss > 0 ? new UdpRelay(Games.Server.Port, network.Delay, network.Jitter, network.Loss, seed: index) : null;
            TraceA = Path.Combine(Path.GetTempPath(), $"kelvora-trace-{Environment.ProcessId}-{index}-a.txt");
            TraceB = Path.Combine(Path.GetTempPath(), $"kelvora-trace-{Environment.ProcessId}-{index}-b.txt");
            A = Games.Start("alba", "Pro", seconds: MatchSeconds + 40, MatchSeconds, Relay?.Port, "--trace", TraceA);
            B = Games.Start("bruno", "Pro", seconds: MatchSeconds + 40, MatchSeconds, Relay?.Port, "--trace", TraceB);
        }

        public void Dispose()
        {
            Relay?.Dispose();
            Games.Dispose();
            File.Delete(TraceA);
            File.Delete(TraceB);
        }
    }

    [Fact]
    public void Over_four_networks_side_by_side_both_games_agree_on_every_goal_and_mirror_the_result_on_the_clock()
    {
        var rows = Networks.Select((n, i) => new Row(n, i)).ToList();
        try
        {
            foreach (var row in rows) { row.A.WaitForExit(); row.B.WaitForExit(); }
            foreach (var row in rows) CheckRow(row);
        }
        finally
        {
            foreach (var row in rows) row.Dispose();
        }
    }

    private void CheckRow(Row row)
    {
        string at = row.Name;
        // searching at the same instant, the two met in one room: one master (White, left), one joiner
        var master = row.A.Has("### team True") ? row.A : row.B;
        var other = ReferenceEquals(master, row.A) ? row.B : row.A;
        Assert.True(master.Has("### team True") && other.Has("### team False"),
            $"{at}: one master and one joiner\n{row.A.Name}:\n{string.Join('\n', row.A.Lines.TakeLast(25))}\n{row.B.Name}:\n{string.Join('\n', row.B.Lines.TakeLast(25))}");
        Assert.True(master.Has("SetPlayerTeam 1") && master.Has("CreateMultiplayer 1 True"), at);
        Assert.True(other.Has("SetPlayerTeam 0") && other.Has("CreateMultiplayer 0"), at);
        foreach (var g in new[] { master, other })
        {
            int start = g.Index("########Game Start");
            Assert.True(start >= 0, $"{at}: {g.Name} never started");
            Assert.True(g.Index("### BallStart") > start, $"{at}: {g.Name} released the ball before the start call");
            Assert.True(g.Index($"#### Nick {master.Name} 0") >= 0 && g.Index($"#### Nick {other.Name} 0") > g.Index($"#### Nick {master.Name} 0"),
                $"{at}: {g.Name} lists the names in actor order");
            Assert.False(g.Has("OnPlayerLeftRoom") && !g.Has("Wins") && !g.Has("Draw!"), $"{at}: {g.Name} lost its opponent before the whistle");
        }

        // every landing judged once, the same goals in the same order on both, one goal a line
        var goalsMaster = TwoGames.Goals(master);
        var goalsOther = TwoGames.Goals(other);
        output.WriteLine($"{at}: {goalsMaster.Count} goals\n  " + string.Join("\n  ", goalsMaster));
        Assert.Equal(goalsMaster, goalsOther);
        int previous = 0;
        foreach (var line in goalsMaster)
        {
            var counts = line[(line.IndexOf(':') + 2)..].Split(" - ").Select(int.Parse).ToArray();
            Assert.Equal(previous + 1, counts[0] + counts[1]);
            previous = counts[0] + counts[1];
        }

        // the clock ended the match on both, and each side reads the one result from its own side
        int left = 0, right = 0;
        if (goalsMaster.Count > 0)
        {
            var final = goalsMaster[^1][(goalsMaster[^1].IndexOf(':') + 2)..].Split(" - ").Select(int.Parse).ToArray();
            (left, right) = (final[0], final[1]);
        }
        string masterSays = left > right ? "Player1 Wins" : left < right ? "Player2 Wins" : "Draw!";
        string otherSays = right > left ? "Player1 Wins" : right < left ? "Player2 Wins" : "Draw!";
        Assert.True(master.Has(masterSays), $"{at}: the master should say {masterSays} at {left}-{right}");
        Assert.True(other.Has(otherSays), $"{at}: the joiner should say {otherSays} at {left}-{right}");
        // 0 at the start stays 0 after the charge; the win of a match the clock ended is worth 2, else 1
        Assert.Equal($"@:0:100:{(left > right ? 2 : 1)}", TwoGames.StoredRecord(master));
        Assert.Equal($"@:0:100:{(right > left ? 2 : 1)}", TwoGames.StoredRecord(other));

        output.WriteLine(Drift.Report(row.TraceA, row.TraceB));
        if (row.Relay != null) output.WriteLine($"{at}: relay forwarded {row.Relay.Forwarded}, dropped {row.Relay.Dropped}");
    }

    [Fact]
    public void Games_at_different_levels_searching_at_once_never_meet()
    {
        using var games = new TwoGames();
        var beginner = games.Start("beginner", "Beginner", seconds: 60, matchSeconds: 30);
        var pro = games.Start("pro", "Pro", seconds: 60, matchSeconds: 30);
        // once each sits in a room of its own, neither can find the other any more
        games.WaitForRooms(2);
        beginner.WaitFor("Creating new one with player level Beginner");
        pro.WaitFor("Creating new one with player level Pro");
        foreach (var g in new[] { beginner, pro })
        {
            Assert.False(g.Has("########Game Start"), $"{g.Name} met someone");
            Assert.False(g.Has("### team"), $"{g.Name} chose a team without an opponent");
        }
        Assert.True(beginner.Has("Creating new one with player level Beginner"));
        Assert.True(pro.Has("Creating new one with player level Pro"));
    }

    [Fact]
    public void A_restart_from_one_side_restarts_both_and_quitting_ends_the_match_on_the_other()
    {
        using var games = new TwoGames();
        // a second after the kick-off the presser pauses and restarts; it leaves once its second kick-off is done
        var presser = games.Start("presser", "Regular", seconds: 60, matchSeconds: 120, null,
            "--click", "Button-Pause@### BallStart+1", "--click", "Btn-Restart@### BallStart+1.5",
            "--quit-after", "Scripted press of 'Btn-Restart'+6");
        var other = games.Start("other", "Regular", seconds: 60, matchSeconds: 120);
        presser.WaitForExit();
        other.WaitForExit();

        Assert.True(presser.Has("Scripted press of 'Btn-Restart'"), string.Join('\n', presser.Lines.TakeLast(30)));
        Assert.True(presser.Has("OnApplicationQuit True"), "quitting while connected disconnects first");
        Assert.False(presser.Has("######## RPC_Restart"), "the sender restarts itself without the call");
        int restarted = other.Index("######## RPC_Restart");
        Assert.True(restarted >= 0, "the other device never restarted");
        // a second kick-off on both: the master's release after the restart reaches both devices
        Assert.True(presser.Lines.Count(l => l.Contains("### BallStart")) >= 2, "the presser never kicked off again");
        Assert.Contains(other.Lines.Skip(restarted), l => l.Contains("### BallStart"));

        int left = other.Index("OnPlayerLeftRoom");
        Assert.True(left > restarted, "the other device never heard the presser leave");
        Assert.True(other.Index("### Disconnected from server for reason DisconnectedByClient") > left, "the other device stayed connected");
        Assert.True(other.Has("Online: The other player left the room"));
    }

    [Fact]
    public void A_server_that_is_not_there_or_refuses_the_version_gives_a_message_not_a_hang()
    {
        using var games = new TwoGames();
        using var silent = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        int silentPort = ((System.Net.IPEndPoint)silent.Client.LocalEndPoint!).Port;
        var nobody = games.Start("nobody", "Beginner", seconds: 600, matchSeconds: 30, silentPort);
        var old = games.Start("old", dir => File.WriteAllText(Path.Combine(dir, "rooms.json"), "{ \"gameVersion\": \"0.9\" }"),
            "Beginner", seconds: 600, matchSeconds: 30, null);

        // the default timeout: about three seconds of connection attempts
        nobody.WaitFor("Online: Cannot reach the room server", 20_000);
        old.WaitFor("Online: The room server refused this version of the game", 20_000);
        Assert.True(nobody.Has("### Disconnected from server for reason ServerUnreachable"));
        Assert.Contains(nobody.Lines, l => l.StartsWith("Online: Cannot reach", StringComparison.Ordinal) && l.EndsWith("Cancel, then Connect to try again.", StringComparison.Ordinal));
        Assert.True(old.Has("### Disconnected from server for reason RefusedVersion"));
    }

    [Fact]
    public void A_network_gone_silent_in_a_match_is_told_at_once_and_ends_it_within_the_timeout()
    {
        using var games = new TwoGames();
        using var relay = new UdpRelay(games.Server.Port, 0, 0, 0);
        var a = games.Start("alba", "Beginner", seconds: 40, matchSeconds: 60, relay.Port);
        var b = games.Start("bruno", "Beginner", seconds: 40, matchSeconds: 60, relay.Port);
        a.WaitFor("### BallStart");
        b.WaitFor("### BallStart");
        relay.Cut = true;
        foreach (var g in new[] { a, b })
        {
            g.WaitFor("Online: Connection lost… waiting for the room server to answer", 10_000);
            g.WaitFor("### Disconnected from server for reason TimedOut", 15_000);
            Assert.True(g.Index("Online: Connection lost") < g.Index("reason TimedOut"), $"{g.Name}: told before the timeout");
            // in a match the game-over panel is what the screen offers
            Assert.True(g.Lines.Any(l => l.StartsWith("Online: The connection to the room server was lost", StringComparison.Ordinal)
                && l.EndsWith("MENU, then PLAY ONLINE to play again.", StringComparison.Ordinal)),
                $"{g.Name}: " + string.Join('\n', g.Lines.Where(l => l.StartsWith("Online:", StringComparison.Ordinal) || l.Contains("Disconnected"))));
        }
    }
}
