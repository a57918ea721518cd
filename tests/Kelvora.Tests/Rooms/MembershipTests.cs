using System.Numerics;
using Kelvora.Rooms;
using Kelvora.Rooms.Client;

namespace Kelvora.Tests.Rooms;

[Collection("Rooms")]
public sealed class MembershipTests
{
    /// <summary>
    /// A maxPlayers of 0 stands for count, which makes the room exactly full; a larger value leaves
    /// places for a later joiner. Clients enter one after another in array order, so the client at
    /// index i has actor number i + 1. The caller owns the returned harness and must dispose it.
    /// </summary>
    private static (RoomsHarness, RoomClient[]) RoomOf(int count, int maxPlayers = 0)
    {
        var h = new RoomsHarness();
        var clients = Enumerable.Range(1, count).Select(i => h.Connected($"p{i}")).ToArray();
        foreach (var client in clients) h.Matchmake(client, 0, maxPlayers: maxPlayers == 0 ? count : maxPlayers);
        h.Until(() => clients.All(c => c.CurrentRoom!.PlayerCount == count), "everyone sees everyone");
        return (h, clients);
    }

    [Fact]
    public void Nick_names_and_properties_are_seen_on_both_sides_and_changes_announced()
    {
        var (h, c) = RoomOf(2);
        using var _ = h;
        var changes = new List<(int Actor, string Key, int Value)>();
        c[1].Events.PlayerPropertiesChanged += (p, ch) => changes.AddRange(ch.Select(kv => (p.ActorNumber, kv.Key, kv.Value)));
        var roomChanges = new List<string>();
        c[1].Events.RoomPropertiesChanged += ch => roomChanges.AddRange(ch.Keys);

        c[0].NickName = "@Tolvane2";
        c[0].SetPlayerProperties(new Dictionary<string, int> { ["team"] = 1, ["score"] = 40 });
        c[0].SetRoomProperties(new Dictionary<string, int> { ["round"] = 2 });
        h.Until(() => changes.Count == 2 && roomChanges.Count == 1, "changes announced");

        var seen = c[1].CurrentRoom!.GetPlayer(1)!;
        Assert.Equal("@Tolvane2", seen.NickName);
        Assert.Equal("#01 '@Tolvane2'", seen.ToString());
        Assert.Equal(new Dictionary<string, int> { ["level"] = 0, ["team"] = 1, ["score"] = 40 }, seen.Properties);
        Assert.Equal([(1, "team", 1), (1, "score", 40)], changes);
        Assert.Equal(2, c[1].CurrentRoom!.Properties["round"]);
        Assert.Equal("p2", c[0].PlayerList[1].NickName); // set before connecting, seen on entry
    }

    [Fact]
    public void When_the_master_leaves_the_lowest_remaining_actor_becomes_master_and_its_objects_go()
    {
        var (h, c) = RoomOf(3);
        using var _ = h;
        int ball = c[0].Instantiate("Ball", Vector3.Zero, Quaternion.Identity);
        h.Until(() => c[2].Objects.ContainsKey(ball), "ball everywhere");
        var left = new List<string>();
        var masters = new List<int>();
        var destroyed = new List<int>();
        foreach (var client in c[1..])
        {
            client.Events.PlayerLeft += p => left.Add(p.ToString());
            client.Events.MasterChanged += p => masters.Add(p.ActorNumber);
            client.Events.ObjectDestroyed += o => destroyed.Add(o.ViewId);
        }
        bool leftRoom = false;
        c[0].Events.LeftRoom += () => leftRoom = true;

        c[0].LeaveRoom();
        h.Until(() => leftRoom && masters.Count == 2 && destroyed.Count == 2, "master handed over");

        Assert.Equal(["#01 'p1'", "#01 'p1'"], left);
        Assert.Equal([2, 2], masters);
        Assert.True(c[1].IsMasterClient);
        Assert.False(c[2].IsMasterClient);
        Assert.Equal([2, 3], c[2].PlayerList.Select(p => p.ActorNumber));
        Assert.Equal(ClientState.ConnectedToServer, c[0].State);
        Assert.Contains(h.ServerLog, l => l.Contains("#01 'p1' left"));
    }

    [Fact]
    public void A_later_joiner_builds_the_existing_objects_in_creation_order_with_their_owners()
    {
        var (h, c) = RoomOf(2, maxPlayers: 3);
        using var _ = h;
        int ball = c[0].Instantiate("Ball", new Vector3(3, 5, 0), Quaternion.Identity, OwnershipTransfer.Takeover);
        int p1 = c[0].Instantiate("Player1", new Vector3(-5, 0.5f, 0), Quaternion.Identity);
        int p2 = c[1].Instantiate("Player2", new Vector3(5, 0.5f, 0), Quaternion.Identity);
        h.Until(() => c[0].Objects.ContainsKey(p2) && c[1].Objects.ContainsKey(p1), "objects exchanged");
        c[1].RequestOwnership(ball);
        h.Until(() => c[0].Objects[ball].OwnerActorNumber == 2, "ball moved");

        var late = h.Connected("late");
        var built = new List<ReplicatedObject>();
        late.Events.ObjectCreated += built.Add;
        h.Matchmake(late, 0, maxPlayers: 3);

        Assert.Equal([(ball, 2), (p1, 1), (p2, 2)], built.Select(o => (o.ViewId, o.OwnerActorNumber)));
        Assert.Equal(new Vector3(3, 5, 0), built[0].Position);
        Assert.All(built, o => Assert.False(o.IsMine));
        Assert.Equal(3, late.LocalPlayer.ActorNumber);
    }

    [Fact]
    public void A_player_that_disconnects_is_announced_as_leaving_and_names_its_own_cause()
    {
        var (h, c) = RoomOf(2);
        using var _ = h;
        string? leaver = null;
        c[0].Events.PlayerLeft += p => leaver = p.ToString();
        var causes = new List<DisconnectCause>();
        c[1].Events.Disconnected += causes.Add;
        bool leftRoom = false;
        c[1].Events.LeftRoom += () => leftRoom = true;

        c[1].Disconnect();
        h.Until(() => leaver is not null && causes.Count == 1, "leave seen on both sides");

        Assert.Equal("#02 'p2'", leaver);
        Assert.Equal([DisconnectCause.DisconnectedByClient], causes);
        Assert.True(leftRoom);
        Assert.Equal(ClientState.Disconnected, c[1].State);
        Assert.False(c[0].IsConnected && c[0].CurrentRoom!.PlayerCount != 1);
    }

    [Fact]
    public void Disconnecting_inside_a_callback_tells_of_it_from_the_next_poll_not_inside_the_call()
    {
        var (h, c) = RoomOf(3);
        using var _ = h;
        var told = new List<string>();
        c[1].Events.PlayerLeft += p =>
        {
            told.Add($"left {p}");
            c[1].Disconnect();
            told.Add($"handler done, {c[1].State}");
        };
        c[1].Events.LeftRoom += () => told.Add("left room");
        c[1].Events.Disconnected += cause => told.Add($"disconnected {cause}");
        string? seenOnThird = null;
        c[2].Events.PlayerLeft += p => seenOnThird ??= p.ToString();

        c[0].Disconnect();
        h.Until(() => told.Count == 4 && c[2].CurrentRoom!.PlayerCount == 1, "both gone");

        Assert.Equal(["left #01 'p1'", "handler done, Disconnecting", "left room", "disconnected DisconnectedByClient"], told);
        Assert.Equal(ClientState.Disconnected, c[1].State);
        Assert.Equal("#01 'p1'", seenOnThird);
    }

    [Fact]
    public void A_long_lived_room_refuses_joiners_before_their_view_ids_would_overflow()
    {
        // Two million joins cannot go through sockets in a test; the room's own count is driven instead.
        var room = new Kelvora.Rooms.Server.ServerRoom("old", 2, true, true, [], []);
        int actor = 0;
        // Nobody enters the room, so IsFull turns true from used-up actor numbers alone. The loop
        // bound ends the test if it never does.
        for (int i = 0; i < int.MaxValue / Kelvora.Rooms.Wire.Limits.ViewIdBlock && !room.IsFull; i++) actor = room.NextActorNumber();
        Assert.True(room.IsFull);

        Assert.Equal(Kelvora.Rooms.Wire.Limits.MaxActorNumber, actor);
        Assert.False(room.Matches(2, new Dictionary<string, int>()));
        // An actor's last id is one below the next actor's block: with a block of 1000, actor 3
        // would end at 3999. The cast to long keeps the sum from wrapping, which would hide the
        // very overflow being tested.
        long lastViewId = (long)actor * Kelvora.Rooms.Wire.Limits.ViewIdBlock + Kelvora.Rooms.Wire.Limits.ViewIdBlock - 1;
        Assert.True(lastViewId <= int.MaxValue);
        Assert.True(Kelvora.Rooms.Server.ServerRoom.OwnsViewId(actor, (int)lastViewId));
        Assert.False(Kelvora.Rooms.Server.ServerRoom.OwnsViewId(actor - 1, (int)lastViewId));
    }
}
