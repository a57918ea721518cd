namespace Kelvora.Tests.Online;

/// <summary>Game processes finding, missing and losing each other on a real room server.</summary>
public sealed class TwoGameSetUpTests
{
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
        // a second after the kick-off the presser pauses and asks for a restart, which the other accepts;
        // the presser leaves once its second kick-off is done
        var presser = games.Start("presser", "Regular", seconds: 60, matchSeconds: 120, null,
            "--click", "Button-Pause@### BallStart+1", "--click", "Btn-Restart@### BallStart+1.5",
            "--quit-after", "Scripted press of 'Btn-Restart'+6");
        var other = games.Start("other", "Regular", seconds: 60, matchSeconds: 120, null,
            "--click", $"{Kelvora.Game.Online.RestartOffer.AcceptButton}@Restart asked: match 1+0.5");
        presser.WaitForExit();
        other.WaitForExit();

        Assert.True(presser.Has("Scripted press of 'Btn-Restart'"), string.Join('\n', presser.Lines.TakeLast(30)));
        Assert.True(other.Has("Restart accepted: match 1"), string.Join('\n', other.Lines.TakeLast(30)));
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
    public void A_network_gone_silent_in_a_match_is_told_at_once_and_the_match_ends_once_the_room_holds_neither_seat()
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
            g.WaitFor("Online: this device's connection dropped; reconnecting", 15_000);
            Assert.True(g.Index("Online: Connection lost") < g.Index("reconnecting"), $"{g.Name}: told before the timeout");
        }
        // both gone quiet, nobody is left in the room to wait for them: it closes, and the seats with it
        games.WaitForRooms(0);
        relay.Cut = false;
        foreach (var g in new[] { a, b })
        {
            g.WaitFor("### Disconnected from server for reason SeatLost", 15_000);
            // in a match the game-over panel is what the screen offers (its line may reach the pipe just after the loss's)
            g.WaitFor("Online: The connection came back too late", 5_000);
            Assert.True(g.Lines.Any(l => l.StartsWith("Online: The connection came back too late", StringComparison.Ordinal)
                && l.EndsWith("MENU, then PLAY ONLINE to play again.", StringComparison.Ordinal)),
                $"{g.Name}: " + string.Join('\n', g.Lines.Where(l => l.StartsWith("Online:", StringComparison.Ordinal) || l.Contains("Disconnected"))));
            Assert.True(g.Has(Kelvora.Game.Online.NetworkManager.MatchLostLine), g.Name);
        }
    }
}
