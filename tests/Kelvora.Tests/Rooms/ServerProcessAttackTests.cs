using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Kelvora.Rooms;
using Kelvora.Rooms.Client;
using Kelvora.Rooms.Wire;
using Kelvora.Tests.Matchmaking;
using Kelvora.Tests.Online;

namespace Kelvora.Tests.Rooms;

/// <summary>Attacks by players who stay under every per-message limit, on the server as a process of its own, beside a player who must play on.</summary>
public sealed class ServerProcessAttackTests
{
    private static RoomSettings Via(int port) => new() { ServerAddress = "127.0.0.1", Port = port, TimeoutMs = 3000 };

    /// <summary>Two players in one room: by a search on a plain server, by the matchmaker's tickets on a shard.</summary>
    private static (RoomClient Player, RoomClient Other) Pair(ServerProcess server, bool shard, int playerPort, string player, string other)
    {
        RoomClient a = new(new ClientEvents()) { NickName = other }, b = new(new ClientEvents()) { NickName = player };
        if (shard)
        {
            var (otherTicket, otherKey) = server.Ticket("m-1", other, master: true, "token-" + other);
            var (playerTicket, playerKey) = server.Ticket("m-1", player, master: false, "token-" + player);
            a.Connect(Via(server.Port), otherTicket, otherKey);
            b.Connect(Via(playerPort), playerTicket, playerKey);
        }
        else
        {
            foreach (var (client, port) in new[] { (a, server.Port), (b, playerPort) })
            {
                client.Connect(Via(port));
                Poll.Until(() => client.State == ClientState.ConnectedToServer, $"{client.NickName} connected", [a, b]);
                var level = new Dictionary<string, int> { ["level"] = 1 };
                client.JoinOrCreateRoom(level, 2, new RoomOptions { MaxPlayers = 2, Properties = level, LobbyProperties = ["level"] });
                Poll.Until(() => client.InRoom, $"{client.NickName} in a room", [a, b]);
            }
        }
        Poll.Until(() => a.CurrentRoom?.PlayerCount == 2 && b.CurrentRoom?.PlayerCount == 2, "both in the room", [a, b], timeoutMs: 15_000);
        return (b, a);
    }

    private static string Log(ServerProcess server) => string.Join("\n", server.Lines.TakeLast(30));

    /// <summary>Polls the clients until the server has printed such a line: its output comes through a pipe, after what it sent them.</summary>
    private static void WaitForLine(ServerProcess server, Func<string, bool> line, string what, RoomClient[] clients)
    {
        var waited = Stopwatch.StartNew();
        while (!server.Lines.Any(line))
        {
            if (waited.ElapsedMilliseconds > 10_000) Assert.Fail($"The server never printed it: {what}\n{Log(server)}");
            foreach (var c in clients) c.Poll();
            Thread.Sleep(2);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_opponent_flooding_reliable_events_is_dropped_by_name_and_the_player_100_ms_away_plays_on(bool shard)
    {
        using var server = new ServerProcess(shard);
        using var far = new UdpRelay(server.Port, oneWayDelayMs: 100, jitterMs: 0, lossRate: 0);
        var (victim, mallory) = Pair(server, shard, far.Port, "victim", "mallory");
        using var v = victim;
        using var m = mallory;
        var causes = new List<DisconnectCause>();
        victim.Events.Disconnected += causes.Add;
        var left = new List<int>();
        victim.Events.PlayerLeft += p => left.Add(p.ActorNumber);

        // 300 events a second of 3.5 KB each, to the others: every message and datagram under its limit.
        var payload = Enumerable.Range(0, 7).Select(_ => (object)new string('x', 500)).ToArray();
        var clock = Stopwatch.StartNew();
        int sent = 0;
        while (sent < 900 && mallory.InRoom && causes.Count == 0)
        {
            while (sent < 900 && sent < clock.ElapsedMilliseconds * 300 / 1000 && mallory.InRoom) { mallory.RaiseEvent(1, payload, Receivers.Others); sent++; }
            mallory.Poll();
            victim.Poll();
            Thread.Sleep(1);
        }
        Poll.Until(() => left.Count > 0 || causes.Count > 0, "one of the two gone", [victim, mallory]);

        Assert.True(causes.Count == 0, $"the player was dropped ({string.Join(", ", causes)}) after {sent} events\n{Log(server)}");
        Assert.True(victim.IsConnected && victim.InRoom);
        // the server's output can trail the leave its drop caused
        WaitForLine(server, l => l.Contains("Dropping") && l.Contains("'mallory'"), "the flooder dropped by name", [victim, mallory]);
        Assert.DoesNotContain(server.Lines, l => l.Contains("Dropping") && l.Contains("'victim'"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Datagrams_forged_with_a_players_address_cost_that_player_nothing(bool shard)
    {
        using var server = new ServerProcess(shard);
        using var path = new UdpRelay(server.Port, oneWayDelayMs: 0, jitterMs: 0, lossRate: 0);
        var (victim, partner) = Pair(server, shard, path.Port, "victim", "partner");
        using var v = victim;
        using var p = partner;
        var causes = new List<DisconnectCause>();
        victim.Events.Disconnected += causes.Add;
        int ball = partner.Instantiate("Ball", Vector3.Zero, Quaternion.Identity, calls: ["AfterTheForgery"]);
        Poll.Until(() => victim.Objects.ContainsKey(ball), "the ball on the player's side", [victim, partner]);

        // From a raw socket with the player's address and port as their source: pings at 20 a second for three
        // seconds, then a burst of acknowledgements for nothing, past the datagram rate.
        ushort sequence = 0;
        for (int i = 0; i < 60 && causes.Count == 0; i++)
        {
            sequence++;
            path.SendAsClients([4, (byte)sequence, (byte)(sequence >> 8)]);
            var paced = Stopwatch.StartNew();
            while (paced.ElapsedMilliseconds < 50) { victim.Poll(); partner.Poll(); Thread.Sleep(1); }
        }
        for (int i = 0; i < 3000; i++) path.SendAsClients([3, 0, 0, 0]);
        var calls = new List<string>();
        victim.Events.RemoteCallReceived += c => calls.Add(c.Method);
        if (partner.InRoom) partner.Rpc(ball, "AfterTheForgery", Receivers.Others);
        Poll.Until(() => calls.Contains("AfterTheForgery") || causes.Count > 0, "the partner's call, or the player dropped", [victim, partner]);

        Assert.True(causes.Count == 0, $"the player was dropped ({string.Join(", ", causes)})\n{Log(server)}");
        Assert.DoesNotContain(server.Lines, l => l.Contains("Dropping"));
    }

    [Fact]
    public void Idle_sessions_of_a_few_addresses_cannot_keep_an_honest_player_off_a_full_server_and_go_in_time()
    {
        using var server = new ServerProcess(shard: false, "--max-sessions", "48");
        using var holders = new SlotHolders(server.Port, ["127.0.0.2", "127.0.0.3", "127.0.0.4"], perAddress: 16);
        void Until(Func<bool> condition, string what, RoomClient[] clients, int timeoutMs = 15_000)
        {
            var waited = Stopwatch.StartNew();
            while (!condition())
            {
                if (waited.ElapsedMilliseconds > timeoutMs) Assert.Fail($"Timed out waiting for: {what}\n{Log(server)}");
                holders.Poll();
                foreach (var c in clients) c.Poll();
                Thread.Sleep(2);
            }
        }
        Until(() => holders.Connected == 48, "the idle sessions hold every slot", []);

        var honest = new List<RoomClient>();
        for (int i = 0; i < 3; i++)
        {
            // Long enough for the holders to retake what they lost, and for their sessions to count as idle.
            var paced = Stopwatch.StartNew();
            while (paced.ElapsedMilliseconds < 2500) { holders.Poll(); foreach (var c in honest) c.Poll(); Thread.Sleep(2); }
            var player = new RoomClient(new ClientEvents()) { NickName = $"honest{i}" };
            honest.Add(player);
            player.Connect(Via(server.Port));
            Until(() => player.State is ClientState.ConnectedToServer or ClientState.Disconnected, $"honest {i} answered", [.. honest]);
            Assert.True(player.State == ClientState.ConnectedToServer, $"honest player {i} refused: {player.LastDisconnectCause}\n{Log(server)}");
            var level = new Dictionary<string, int> { ["level"] = i };
            player.JoinOrCreateRoom(level, 2, new RoomOptions { MaxPlayers = 2, Properties = level, LobbyProperties = ["level"] });
            Until(() => player.InRoom, $"honest {i} in a room", [.. honest]);
        }
        WaitForLine(server, l => l.Contains("the most idle sessions"), "an idle session replaced", [.. honest]);

        // And a session that joins no room goes well before the old five minutes.
        Until(() => server.Lines.Any(l => l.Contains("joined no room in time")), "an idle session dropped for it", [.. honest], timeoutMs: 60_000);
        Assert.All(honest, p => Assert.True(p.InRoom, $"{p.NickName} lost its room"));
        foreach (var p in honest) p.Dispose();
    }

    [Fact]
    public void A_ticket_copied_off_the_wire_lets_nobody_else_in_and_its_holder_still_enters_as_itself()
    {
        using var server = new ServerProcess(shard: true);
        // Someone on the player's path sees its datagrams, and they arrive 300 ms late.
        using var path = new UdpRelay(server.Port, oneWayDelayMs: 300, jitterMs: 0, lossRate: 0);
        var seen = new ConcurrentQueue<byte[]>();
        path.Sniffed = seen.Enqueue;
        var (opponentTicket, opponentKey) = server.Ticket("m-1", "opponent", master: true, "token-opponent");
        var (ticket, key) = server.Ticket("m-1", "victim", master: false, "token-victim");
        using RoomClient opponent = new(new ClientEvents()) { NickName = "typed-o" }, victim = new(new ClientEvents()) { NickName = "typed-v" };
        var entered = new List<string>();
        opponent.Events.PlayerEntered += p => entered.Add(p.NickName);
        opponent.Connect(Via(server.Port), opponentTicket, opponentKey);
        Poll.Until(() => opponent.InRoom, "the opponent in its room", [opponent]);
        victim.Connect(Via(path.Port), ticket, key);

        // The thief takes the first request that carries the ticket and sends it on at once from its own address:
        // as it was, and with the cookie the server gives that address.
        Handshake stolen = default;
        byte[]? request = null;
        Poll.Until(() =>
        {
            while (request is null && seen.TryDequeue(out var d))
                if ((d[0] & 0x1F) == RawUdp.ConnectRequest && d.Length > 18 && Handshake.Read(d.AsSpan(18 + d[17])) is { Ticket: not null } h)
                    (stolen, request) = (h, d);
            return request is not null;
        }, "the ticket on the wire", [victim, opponent]);
        using var thief = new RawUdp(server.Port);
        byte[] Answer(string what)
        {
            byte[]? got = null;
            Poll.Until(() =>
            {
                got = thief.Drain().FirstOrDefault(d => (d[0] & 0x1F) is RawUdp.Disconnect or RawUdp.ConnectAccept);
                return got is not null;
            }, what, [victim, opponent]);
            return got!;
        }
        thief.Send(request!);
        var replayed = Answer("the answer to the copy");
        Assert.Equal(RawUdp.Disconnect, replayed[0] & 0x1F);
        Assert.Equal(Handshake.CookieReply, replayed[9]); // the cookie was the victim's address's
        var w = new WireWriter();
        // What followed the ticket in the request, whatever it was, goes with the thief's own cookie.
        new Handshake(Handshake.CurrentProtocol, stolen.AppId, stolen.GameVersion, replayed[10..], stolen.Ticket,
            request![^Kelvora.Rooms.Tickets.TicketProof.Bytes..]).Write(w);
        thief.SendConnectRequest(w.Written.ToArray());
        var refusal = Answer("the answer to the thief's own request");

        Assert.True((refusal[0] & 0x1F) == RawUdp.Disconnect && refusal[9] == (byte)DisconnectCause.TicketRefused,
            $"the thief was not refused (packet kind {refusal[0] & 0x1F})\n{Log(server)}");
        Poll.Until(() => victim.InRoom || victim.State == ClientState.Disconnected, "the player let in or refused", [victim, opponent], timeoutMs: 15_000);
        Assert.True(victim.InRoom, $"the player was refused: {victim.LastDisconnectCause}\n{Log(server)}");
        Poll.Until(() => opponent.CurrentRoom!.PlayerCount == 2, "the opponent sees the player", [victim, opponent]);
        Assert.Equal(["victim"], entered);
        Assert.Equal("victim", opponent.PlayerList.Single(p => !p.IsLocal).NickName);
    }
}
