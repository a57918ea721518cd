using System.Globalization;
using Xunit.Abstractions;

namespace Kelvora.Tests.Online;

/// <summary>Two game processes, each with its own data folder, play each other through a real room server.</summary>
[Collection("TwoGames")]
public sealed class TwoGameMatchTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // 100 ms round trip to the server, ±15 ms jitter, 2 % loss each way
    public void Two_games_at_one_level_play_a_match_and_agree_on_every_goal(bool overARealNetwork)
    {
        using var games = new TwoGames();
        using var relay = overARealNetwork ? new UdpRelay(games.Server.Port, 50, 15, 0.02) : null;
        int? port = relay?.Port;
        var master = games.Start("master", "Pro", seconds: 52, matchSeconds: 40, port, "--trace", TracePath("master", overARealNetwork));
        master.WaitFor("Joining random room failed");
        var other = games.Start("other", "Pro", seconds: 52, matchSeconds: 40, port, "--trace", TracePath("other", overARealNetwork));
        master.WaitForExit();
        other.WaitForExit();

        // roles: the room's creator is White with the left half, the joiner Black with the right
        Assert.True(master.Has("### team True master"), "the creator is the master, signed in by --player");
        foreach (var g in new[] { master, other })
            Assert.True(g.Index("#### Nick master 0") >= 0 && g.Index("#### Nick other 0") > g.Index("#### Nick master 0"), $"{g.Name}: the names in actor order");
        Assert.True(master.Has("SetPlayerTeam 1") && master.Has("CreateMultiplayer 1 True"));
        Assert.True(other.Has("### team False") && other.Has("SetPlayerTeam 0") && other.Has("CreateMultiplayer 0"));
        Assert.False(master.Has("RPC_GameStart not") || other.Has("No template"));

        // both kick off after the start call, and the master's release reaches both
        foreach (var g in new[] { master, other })
        {
            int start = g.Index("########Game Start");
            Assert.True(start >= 0, $"{g.Name} never started");
            Assert.True(g.Index("### BallStart") > start, $"{g.Name} released the ball before the start call");
        }

        // every landing judged once and the same on both: same places, same counts, one goal a line
        var goalsMaster = TwoGames.Goals(master);
        var goalsOther = TwoGames.Goals(other);
        output.WriteLine(string.Join('\n', goalsMaster));
        Assert.NotEmpty(goalsMaster);
        Assert.Equal(goalsMaster, goalsOther);
        int previous = 0;
        foreach (var line in goalsMaster)
        {
            var counts = line[(line.IndexOf(':') + 2)..].Split(" - ").Select(int.Parse).ToArray();
            Assert.Equal(previous + 1, counts[0] + counts[1]);
            previous = counts[0] + counts[1];
        }

        // the result from each side's point of view, and the online score it earned
        var final = goalsMaster[^1][(goalsMaster[^1].IndexOf(':') + 2)..].Split(" - ").Select(int.Parse).ToArray();
        int left = final[0], right = final[1];
        string MasterSays() => left > right ? "Player1 Wins" : left < right ? "Player2 Wins" : "Draw!";
        string OtherSays() => right > left ? "Player1 Wins" : right < left ? "Player2 Wins" : "Draw!";
        Assert.True(master.Has(MasterSays()), $"master should say {MasterSays()} at {left}-{right}");
        Assert.True(other.Has(OtherSays()), $"other should say {OtherSays()} at {left}-{right}");
        // 0 at the start stays 0 after the charge; a win after the seventh minute... here the clock ran out: +2, else +1
        Assert.Equal($"@:0:100:{(left > right ? 2 : 1)}", TwoGames.StoredRecord(master));
        Assert.Equal($"@:0:100:{(right > left ? 2 : 1)}", TwoGames.StoredRecord(other));

        foreach (var g in new[] { master, other })
            output.WriteLine(g.Lines.FirstOrDefault(l => l.StartsWith("Room traffic", StringComparison.Ordinal)) ?? $"{g.Name}: no traffic line");
        output.WriteLine(Drift.Report(TracePath("master", overARealNetwork), TracePath("other", overARealNetwork)));
        if (relay != null) output.WriteLine($"relay forwarded {relay.Forwarded}, dropped {relay.Dropped}");
    }

    private static string TracePath(string who, bool relayed) =>
        Path.Combine(Path.GetTempPath(), $"kelvora-trace-{who}-{(relayed ? "relay" : "loopback")}.txt");

    [Fact]
    public void Games_at_different_levels_never_meet()
    {
        using var games = new TwoGames();
        var beginner = games.Start("beginner", "Beginner", seconds: 60, matchSeconds: 30);
        beginner.WaitFor("Joining random room failed");
        var pro = games.Start("pro", "Pro", seconds: 60, matchSeconds: 30);
        // once each sits in a room of its own, neither can find the other any more
        games.WaitForRooms(2);
        pro.WaitFor("Creating new one with player level Pro");
        foreach (var g in new[] { beginner, pro })
        {
            Assert.True(g.Has("Creating new one with player level"), $"{g.Name} should have made its own room");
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
        // menu 1 s, connect ~1 s, kick-off ~4 s: the master pauses and restarts at 11 s and leaves at 19 s
        var master = games.Start("master", "Regular", seconds: 19, matchSeconds: 120, null,
            "--click", "Button-Pause@11", "--click", "Btn-Restart@11.5");
        master.WaitFor("Joining random room failed");
        var other = games.Start("other", "Regular", seconds: 27, matchSeconds: 120);
        master.WaitForExit();
        other.WaitForExit();

        Assert.True(master.Has("Scripted press of 'Btn-Restart'"), string.Join('\n', master.Lines.TakeLast(30)));
        Assert.True(master.Has("OnApplicationQuit True"), "quitting while connected disconnects first");
        Assert.False(master.Has("######## RPC_Restart"), "the sender restarts itself without the call");
        int restarted = other.Index("######## RPC_Restart");
        Assert.True(restarted >= 0, "the other device never restarted");
        // a second kick-off on both: the master's release after the restart reaches the other device
        Assert.True(master.Lines.Count(l => l.Contains("### BallStart")) >= 2, "the master never kicked off again");
        Assert.Contains(other.Lines.Skip(restarted), l => l.Contains("### BallStart"));

        int left = other.Index("OnPlayerLeftRoom");
        Assert.True(left > restarted, "the other device never heard the master leave");
        Assert.True(other.Index("### Disconnected from server for reason DisconnectedByClient") > left, "the other device stayed connected");
        Assert.True(other.Has("Online: The other player left the room"));
    }

    [Fact]
    public void A_server_that_is_not_there_or_refuses_the_version_gives_a_message_not_a_hang()
    {
        using var games = new TwoGames();
        using var silent = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        int silentPort = ((System.Net.IPEndPoint)silent.Client.LocalEndPoint!).Port;
        var nobody = games.Start("nobody", dir => File.WriteAllText(Path.Combine(dir, "rooms.json"), "{ \"timeoutMs\": 2000 }"),
            "Beginner", seconds: 600, matchSeconds: 30, silentPort);
        var old = games.Start("old", dir => File.WriteAllText(Path.Combine(dir, "rooms.json"), "{ \"gameVersion\": \"0.9\" }"),
            "Beginner", seconds: 600, matchSeconds: 30, null);

        nobody.WaitFor("Online: Cannot reach the room server", 30_000);
        old.WaitFor("Online: The room server refused this version of the game", 30_000);
        Assert.True(nobody.Has("### Disconnected from server for reason ServerUnreachable"));
        Assert.True(old.Has("### Disconnected from server for reason RefusedVersion"));
    }
}
