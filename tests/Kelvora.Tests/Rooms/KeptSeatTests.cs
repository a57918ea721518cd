using System.Numerics;
using System.Security.Cryptography;
using Kelvora.Rooms;
using Kelvora.Rooms.Client;
using Kelvora.Rooms.Server;
using Kelvora.Rooms.Tickets;
using Kelvora.Rooms.Wire;
using Kelvora.Tests.Online;

namespace Kelvora.Tests.Rooms;

/// <summary>A member whose link goes quiet keeps its seat a while, and only it may take the seat back.</summary>
[Collection("Rooms")]
public sealed class KeptSeatTests
{
    /// <summary>What one client was told, in order.</summary>
    private sealed class Told
    {
        public readonly List<string> Lines = [];
        public readonly List<DisconnectCause> Causes = [];

        public Told(RoomClient c)
        {
            c.Events.PlayerDropped += p => Lines.Add($"dropped {p.ActorNumber}");
            c.Events.PlayerReturned += p => Lines.Add($"returned {p.ActorNumber}");
            c.Events.PlayerLeft += p => Lines.Add($"left {p.ActorNumber}");
            c.Events.MasterChanged += p => Lines.Add($"master {p.ActorNumber}");
            c.Events.ConnectionDropped += () => Lines.Add("reconnecting");
            c.Events.Rejoined += () => Lines.Add("rejoined");
            c.Events.LeftRoom += () => Lines.Add("left room");
            c.Events.ObjectDestroyed += o => Lines.Add($"destroyed {o.ViewId}");
            c.Events.Disconnected += Causes.Add;
        }
    }

    /// <summary>Two clients that come back after a drop, in one room, both through the relay (the first is the master).</summary>
    private static (RoomClient Master, RoomClient Other) Pair(RoomsHarness h, UdpRelay relay, Func<RoomsHarness, string, RoomClient>? enter = null)
    {
        enter ??= (hh, nick) =>
        {
            var c = hh.Connected(nick, settings: hh.Settings with { Port = relay.Port });
            hh.Matchmake(c, 0);
            return c;
        };
        var master = enter(h, "a");
        h.Until(() => master.InRoom, "the master in its room");
        var other = enter(h, "b");
        h.Until(() => master.CurrentRoom!.PlayerCount == 2 && other.InRoom, "both in the room");
        master.Rejoins = other.Rejoins = true;
        return (master, other);
    }

    [Fact]
    public void A_joiner_whose_link_drops_keeps_its_seat_nobody_else_can_take_and_comes_back_to_its_objects()
    {
        using var h = new RoomsHarness(new RoomServerOptions { TimeoutMs = 1000 });
        using var relay = new UdpRelay(h.Server.Port, 0, 0, 0);
        var (a, b) = Pair(h, relay);
        int ball = a.Instantiate("Ball", Vector3.Zero, Quaternion.Identity, OwnershipTransfer.Takeover);
        int own = b.Instantiate("Player2", new Vector3(5, 0.5f, 0), Quaternion.Identity, calls: ["Hello"]);
        h.Until(() => a.Objects.ContainsKey(own) && b.Objects.ContainsKey(ball), "objects exchanged");
        var toldA = new Told(a);
        var toldB = new Told(b);
        string room = a.CurrentRoom!.Name;

        relay.BlackOut(1);
        h.Until(() => toldA.Lines.Contains("dropped 2") && b.State == ClientState.Reconnecting, "the drop seen on both sides", 10_000);
        Assert.Equal(1, h.Server.KeptSeats);
        Assert.Equal(2, a.CurrentRoom!.PlayerCount);
        Assert.True(b.InRoom); // its room, objects and all, wait with it

        // the kept seat is no free place: a player of the same level gets a room of its own
        var c = h.Connected("c");
        h.Matchmake(c, 0);
        Assert.NotEqual(room, c.CurrentRoom!.Name);
        // and a seat is not taken back by naming it: without its token, it stays kept
        using var thief = new RawPeer(h);
        thief.Send(MessageType.RejoinRoom, w => { w.Text(room); w.Int(2); w.Raw(new byte[RoomServer.SeatTokenBytes]); });
        h.Until(() => thief.Received.Any(m => m[0] == (byte)MessageType.RejoinFailed), "the thief refused");
        Assert.Equal(1, h.Server.KeptSeats);

        relay.EndBlackout();
        h.Until(() => toldA.Lines.Contains("returned 2") && b.State == ClientState.Joined, "back in the seat", 10_000);
        Assert.Equal(["dropped 2", "returned 2"], toldA.Lines);
        Assert.Equal(["reconnecting", "rejoined"], toldB.Lines);
        Assert.Empty(toldB.Causes);
        Assert.Equal(0, h.Server.KeptSeats);
        Assert.Equal((2, room, false), (b.LocalPlayer.ActorNumber, b.CurrentRoom!.Name, b.IsMasterClient));
        Assert.True(b.Objects[own].IsMine);
        Assert.True(b.Objects.ContainsKey(ball));
        Assert.Contains(h.ServerLog, l => l.Contains("#02 'b'") && l.Contains("came back to its seat"));

        // its calls reach the room again
        var heard = new List<string>();
        a.Events.RemoteCallReceived += call => heard.Add(call.Method);
        b.Rpc(own, "Hello", Receivers.Others);
        h.Until(() => heard.Contains("Hello"), "the returned player heard");
    }

    [Fact]
    public void A_master_whose_link_drops_keeps_the_master_seat_until_the_wait_ends_then_leaves_as_a_leaver_does()
    {
        using var h = new RoomsHarness(new RoomServerOptions { TimeoutMs = 1000, SeatKeptMs = 1500 });
        using var relay = new UdpRelay(h.Server.Port, 0, 0, 0);
        var (a, b) = Pair(h, relay);
        int ball = a.Instantiate("Ball", Vector3.Zero, Quaternion.Identity, OwnershipTransfer.Takeover);
        h.Until(() => b.Objects.ContainsKey(ball), "the ball on b");
        var toldA = new Told(a);
        var toldB = new Told(b);

        relay.BlackOut(0);
        h.Until(() => toldB.Lines.Contains("dropped 1"), "the master's drop seen", 10_000);
        Assert.False(b.IsMasterClient); // the seat keeps the master role
        h.Until(() => toldB.Lines.Contains("left 1"), "the seat given up", 10_000);
        Assert.Equal(["dropped 1", "left 1", "master 2", $"destroyed {ball}"], toldB.Lines);
        Assert.True(b.IsMasterClient);
        Assert.Contains(h.ServerLog, l => l.Contains("did not come back within 1 s"));

        // back too late: the room no longer holds its seat, and it is told so
        relay.EndBlackout();
        h.Until(() => toldA.Causes.Count == 1, "the late one told", 10_000);
        Assert.Equal([DisconnectCause.SeatLost], toldA.Causes);
        Assert.Equal(["reconnecting", "left room"], toldA.Lines);
        Assert.Equal(1, b.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void A_device_that_hears_silence_before_the_server_does_tries_again_until_its_seat_is_kept_then_takes_it()
    {
        // the server's timeout outlasts the client's: the device is back before its old link is given up
        using var h = new RoomsHarness(new RoomServerOptions { TimeoutMs = 3000 });
        using var relay = new UdpRelay(h.Server.Port, 0, 0, 0);
        var (a, b) = Pair(h, relay);
        var toldA = new Told(a);
        var toldB = new Told(b);

        relay.Deafen(1);
        h.Until(() => toldB.Lines.Contains("rejoined"), "back in the seat", 15_000);
        Assert.Contains(h.ServerLog, l => l.Contains("its old link still holds it"));
        Assert.Equal(["dropped 2", "returned 2"], toldA.Lines);
        Assert.Equal(["reconnecting", "rejoined"], toldB.Lines);
        Assert.Empty(toldB.Causes);
    }

    [Fact]
    public void A_room_whose_players_all_drop_closes_and_keeps_no_seat()
    {
        using var h = new RoomsHarness(new RoomServerOptions { TimeoutMs = 1000 });
        using var relay = new UdpRelay(h.Server.Port, 0, 0, 0);
        Pair(h, relay);

        relay.Cut = true;
        h.Until(() => h.Server.RoomCount == 0, "the room closed", 10_000);
        Assert.Equal(0, h.Server.KeptSeats);
    }

    private static readonly byte[] Key = RandomNumberGenerator.GetBytes(32);
    private static readonly TicketSigner Signer = new(Key);

    private static (byte[] Ticket, byte[] Key) Ticket(string room, string account, bool master, long expiresInMs)
    {
        var id = RandomNumberGenerator.GetBytes(RoomTicket.IdBytes);
        var ticket = new RoomTicket("shard-a", room, account, account, master, 1, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + expiresInMs,
            id, TicketProof.KeyFor(account + "-token", id));
        return (Signer.Sign(ticket), TicketProof.KeyFor(account + "-token", id));
    }

    [Fact]
    public void On_a_shard_the_ticket_takes_its_own_seat_back_after_it_expired_and_no_other_ticket_takes_it()
    {
        using var h = new RoomsHarness(new RoomServerOptions { Tickets = Signer, ShardName = "shard-a", TimeoutMs = 1000 });
        using var relay = new UdpRelay(h.Server.Port, 0, 0, 0);
        var tickets = new Dictionary<string, (byte[] Ticket, byte[] Key)>
        {
            ["a"] = Ticket("m1", "ann", master: true, expiresInMs: 1500),
            ["b"] = Ticket("m1", "bob", master: false, expiresInMs: 30_000),
        };
        var (a, b) = Pair(h, relay, (hh, nick) => hh.NewClient(nick, hh.Settings with { Port = relay.Port }, tickets[nick].Ticket, tickets[nick].Key));
        var toldA = new Told(a);
        var toldB = new Told(b);

        relay.BlackOut(0);
        h.Until(() => toldB.Lines.Contains("dropped 1"), "the master's drop seen", 10_000);
        // another ticket for that seat (signed, but not the one that entered it) is refused
        var (other, otherKey) = Ticket("m1", "mallory", master: true, expiresInMs: 30_000);
        var intruder = h.NewClient("m", ticket: other, ticketKey: otherKey);
        var refused = new List<DisconnectCause>();
        intruder.Events.Disconnected += refused.Add;
        h.Until(() => refused.Count == 1, "the intruder refused");
        Assert.Equal([DisconnectCause.TicketRefused], refused);
        Assert.Contains(h.ServerLog, l => l.Contains("that place in the room is taken"));
        // by now the master's own ticket has expired; it still takes its seat back
        h.Until(() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() > RoomTicketExpiry(tickets["a"].Ticket), "the ticket expired");

        relay.EndBlackout();
        h.Until(() => toldB.Lines.Contains("returned 1") && a.State == ClientState.Joined, "the master back", 10_000);
        Assert.Equal(["reconnecting", "rejoined"], toldA.Lines);
        Assert.True(a.IsMasterClient);
        Assert.Equal(["dropped 1", "returned 1"], toldB.Lines);
    }

    private static long RoomTicketExpiry(byte[] signed) => Signer.Read(signed)!.ExpiresUnixMs;
}
