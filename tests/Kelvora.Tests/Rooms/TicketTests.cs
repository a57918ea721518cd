using System.Security.Cryptography;
using Kelvora.Rooms;
using Kelvora.Rooms.Client;
using Kelvora.Rooms.Server;
using Kelvora.Rooms.Tickets;

namespace Kelvora.Tests.Rooms;

/// <summary>A shard behind the matchmaker: who it lets in, and where it puts them.</summary>
[Collection("Rooms")]
public sealed class TicketTests
{
    private static readonly byte[] Key = RandomNumberGenerator.GetBytes(32);
    /// <summary>
    /// Shared by the shards and the tests, so tickets signed here verify there; the "forged" case
    /// signs with another random key.
    /// </summary>
    private static readonly TicketSigner Signer = new(Key);

    private static RoomsHarness Shard(int maxRooms = 100) =>
        new(new RoomServerOptions { Tickets = Signer, ShardName = "shard-a", MaxRooms = maxRooms });

    private static RoomTicket Ticket(string room, string account, bool master, string token, long expiresInMs = 30_000, string shard = "shard-a")
    {
        var id = RandomNumberGenerator.GetBytes(RoomTicket.IdBytes);
        return new(shard, room, account, account.ToUpperInvariant(), master, 1, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + expiresInMs,
            id, TicketProof.KeyFor(token, id));
    }

    /// <summary>The ticket signed, with the key the device of <paramref name="token"/> derives for it.</summary>
    private static (byte[] Ticket, byte[] Key) Held(RoomTicket ticket, string token) => (Signer.Sign(ticket), TicketProof.KeyFor(token, ticket.Id));

    private static RoomClient Enter(RoomsHarness h, string nick, (byte[] Ticket, byte[] Key) held) => h.NewClient(nick, ticket: held.Ticket, ticketKey: held.Key);

    [Fact]
    public void Two_tickets_of_one_match_meet_in_their_room_and_the_ticket_names_the_master_whoever_comes_first()
    {
        using var h = Shard();
        // The other player arrives first; the master, second, is still the master, on both devices.
        var other = Enter(h, "typed-b", Held(Ticket("m1", "bob", master: false, "tb"), "tb"));
        h.Until(() => other.InRoom, "other in the room");
        Assert.False(other.IsMasterClient);
        var master = Enter(h, "typed-a", Held(Ticket("m1", "ann", master: true, "ta"), "ta"));
        h.Until(() => master.InRoom && other.CurrentRoom!.PlayerCount == 2, "both in the room");

        Assert.True(master.IsMasterClient);
        Assert.False(other.IsMasterClient);
        Assert.Equal("m1", master.CurrentRoom!.Name);
        Assert.Equal(1, master.LocalPlayer.ActorNumber);
        // The names are the tickets' (the accounts' names), not what each device typed.
        Assert.Equal("ANN", other.PlayerList.Single(p => !p.IsLocal).NickName);
        Assert.Equal("BOB", master.PlayerList.Single(p => !p.IsLocal).NickName);
        Assert.Equal(1, master.CurrentRoom.Properties["level"]);

        // A ticketed player cannot go looking elsewhere.
        string? refused = null;
        other.Events.JoinRandomFailed += m => refused = m;
        other.LeaveRoom();
        h.Until(() => !other.InRoom, "left");
        other.JoinRandomRoom(new Dictionary<string, int> { ["level"] = 1 }, 2);
        h.Until(() => refused is not null, "search refused");
        Assert.Contains("ticket", refused);
    }

    public static TheoryData<string> Refusals => ["forged", "expired", "reused", "other shard", "other account", "none", "taken place"];

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_ticket_that_is_not_good_here_now_for_this_device_is_refused_with_its_own_cause(string fault)
    {
        using var h = Shard();
        var good = Ticket("m2", "ann", master: true, "ta");
        var proof = TicketProof.KeyFor("ta", good.Id);
        byte[]? signed = fault switch
        {
            "forged" => new TicketSigner(RandomNumberGenerator.GetBytes(32)).Sign(good),
            "expired" => Signer.Sign(good with { ExpiresUnixMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 1 }),
            "other shard" => Signer.Sign(good with { Shard = "shard-b" }),
            "none" => null,
            _ => Signer.Sign(good),
        };
        if (fault == "other account") proof = TicketProof.KeyFor("someone else's token", good.Id);
        if (fault is "reused" or "taken place")
        {
            var first = h.NewClient("a", ticket: Signer.Sign(good), ticketKey: proof);
            h.Until(() => first.InRoom, "first use");
            if (fault == "taken place") (signed, proof) = Held(Ticket("m2", "eve", master: true, "te"), "te");
        }
        var causes = new List<DisconnectCause>();
        var client = h.NewClient("x", ticket: signed, ticketKey: signed is null ? null : proof);
        client.Events.Disconnected += causes.Add;

        h.Until(() => causes.Count == 1, "refusal");

        // its own seat still held: come back once that link is gone, if ever
        Assert.Equal([fault == "reused" ? DisconnectCause.SeatHeld : DisconnectCause.TicketRefused], causes);
        Assert.False(client.InRoom);
        lock (h.ServerLog) Assert.Contains(h.ServerLog, l => l.StartsWith("Refused"));
    }

    [Fact]
    public void A_shard_that_filled_after_the_matchmaker_chose_it_refuses_a_new_match_as_full_and_keeps_its_own()
    {
        using var h = Shard(maxRooms: 1);
        var playing = Enter(h, "a", Held(Ticket("r1", "ann", true, "ta"), "ta"));
        h.Until(() => playing.InRoom, "first match");
        var causes = new List<DisconnectCause>();
        var late = Enter(h, "c", Held(Ticket("r2", "cat", true, "tc"), "tc"));
        late.Events.Disconnected += causes.Add;
        // The second player of the running match still gets in.
        var partner = Enter(h, "b", Held(Ticket("r1", "bob", false, "tb"), "tb"));

        h.Until(() => causes.Count == 1 && partner.InRoom, "refusal and partner");

        Assert.Equal([DisconnectCause.ServerFull], causes);
        Assert.Equal(2, playing.CurrentRoom!.PlayerCount);
    }
}
