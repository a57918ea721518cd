using Kelvora.Rooms;
using Kelvora.Rooms.Client;
using Kelvora.Rooms.Server;

namespace Kelvora.Tests.Rooms;

[Collection("Rooms")]
public sealed class MatchmakingTests
{
    [Fact]
    public void Levels_never_meet_and_the_second_of_a_level_joins_the_first()
    {
        using var h = new RoomsHarness();
        var beginner1 = h.Connected("b1", level: 0);
        var pro = h.Connected("pro", level: 2);
        var beginner2 = h.Connected("b2", level: 0);
        string? failure = null;
        beginner1.Events.JoinRandomFailed += m => failure = m;
        bool created = false;
        beginner1.Events.RoomCreated += () => created = true;

        h.Matchmake(beginner1, 0);
        h.Matchmake(pro, 2);
        h.Matchmake(beginner2, 0);

        Assert.False(string.IsNullOrEmpty(failure));
        Assert.True(created);
        Assert.NotEqual(beginner1.CurrentRoom!.Name, pro.CurrentRoom!.Name);
        Assert.Equal(beginner1.CurrentRoom.Name, beginner2.CurrentRoom!.Name);
        Assert.Equal(1, pro.CurrentRoom.PlayerCount);
        h.Until(() => beginner1.CurrentRoom.PlayerCount == 2, "first beginner sees the second");
        Assert.Equal(2, beginner2.CurrentRoom.PlayerCount);
        Assert.Equal(beginner2.CurrentRoom.MaxPlayers, beginner2.CurrentRoom.PlayerCount); // the room is full on both sides
    }

    [Fact]
    public void Created_room_carries_its_options_and_the_creator_is_master_actor_one()
    {
        using var h = new RoomsHarness();
        var creator = h.Connected("c", level: 1);
        var joiner = h.Connected("j", level: 1);
        h.Matchmake(creator, 1);
        h.Matchmake(joiner, 1);

        var room = joiner.CurrentRoom!;
        Assert.Equal(2, room.MaxPlayers);
        Assert.True(room.IsVisible);
        Assert.True(room.IsOpen);
        Assert.Equal(new Dictionary<string, int> { ["level"] = 1 }, room.Properties);
        Assert.Equal(["level"], room.LobbyProperties);
        Assert.False(string.IsNullOrEmpty(room.Name));
        Assert.Equal(1, creator.LocalPlayer.ActorNumber);
        // Actor numbers are given in order of entry, so the creator is 1 and the joiner 2, and the
        // first to enter is the master.
        Assert.Equal(2, joiner.LocalPlayer.ActorNumber);
        Assert.True(creator.IsMasterClient);
        Assert.False(joiner.IsMasterClient);
        Assert.Equal([1, 2], joiner.PlayerList.Select(p => p.ActorNumber));
        Assert.Contains(h.ServerLog, line => line.Contains("opened"));
    }

    [Theory]
    [InlineData(3, true, true, 2, false)]   // expected maximum differs
    [InlineData(2, false, true, 2, false)]  // invisible
    [InlineData(2, true, false, 2, false)]  // closed
    [InlineData(1, true, true, 1, false)]   // full
    [InlineData(2, true, true, 2, true)]
    public void Random_join_takes_only_a_visible_open_room_with_a_free_place_and_the_same_maximum(
        int maxPlayers, bool visible, bool open, int expectedMax, bool joins)
    {
        using var h = new RoomsHarness();
        var creator = h.Connected("c");
        creator.CreateRoom(new RoomOptions
        {
            MaxPlayers = maxPlayers, IsVisible = visible, IsOpen = open,
            Properties = new Dictionary<string, int> { ["level"] = 0 }, LobbyProperties = ["level"],
        });
        h.Until(() => creator.InRoom, "room created");
        var seeker = h.Connected("s");
        bool failed = false;
        seeker.Events.JoinRandomFailed += _ => failed = true;
        seeker.JoinRandomRoom(new Dictionary<string, int> { ["level"] = 0 }, expectedMax);
        h.Until(() => failed || seeker.InRoom, "join answered");
        Assert.Equal(joins, seeker.InRoom);
        Assert.Equal(ClientState.Joined == seeker.State, joins);
        if (!joins) Assert.Equal(ClientState.ConnectedToServer, seeker.State);
    }

    [Fact]
    public void A_property_not_listed_for_the_lobby_is_not_matched_on()
    {
        using var h = new RoomsHarness();
        var creator = h.Connected("c");
        creator.CreateRoom(new RoomOptions { MaxPlayers = 2, Properties = new Dictionary<string, int> { ["level"] = 0 } });
        h.Until(() => creator.InRoom, "room created");
        var seeker = h.Connected("s");
        string? failure = null;
        seeker.Events.JoinRandomFailed += m => failure = m;
        seeker.JoinRandomRoom(new Dictionary<string, int> { ["level"] = 0 }, 2);
        h.Until(() => failure is not null, "join refused");
    }

    [Fact]
    public void Creating_a_room_under_a_taken_name_fails_with_a_message()
    {
        using var h = new RoomsHarness();
        var first = h.Connected("a");
        var second = h.Connected("b");
        first.CreateRoom(new RoomOptions { Name = "pitch", MaxPlayers = 2 });
        h.Until(() => first.InRoom, "first room");
        string? failure = null;
        second.Events.CreateRoomFailed += m => failure = m;
        second.CreateRoom(new RoomOptions { Name = "pitch", MaxPlayers = 2 });
        h.Until(() => failure is not null, "creation refused");
        Assert.Contains("pitch", failure);
        Assert.Equal(ClientState.ConnectedToServer, second.State);
    }

    private static void Search(RoomClient client, int level) => client.JoinOrCreateRoom(
        new Dictionary<string, int> { ["level"] = level }, 2,
        new RoomOptions { MaxPlayers = 2, Properties = new Dictionary<string, int> { ["level"] = level }, LobbyProperties = ["level"] });

    [Theory]
    [InlineData(2)]   // two searchers at the same instant
    [InlineData(16)]  // a crowd of one level at once: eight full rooms, nobody left alone
    public void Searchers_at_the_same_instant_are_paired_into_full_rooms(int searchers)
    {
        using var h = new RoomsHarness(new RoomServerOptions { MaxPeersPerAddress = 32 });
        var clients = Enumerable.Range(0, searchers).Select(i => h.Connected($"s{i}", level: 1)).ToList();
        int created = 0;
        foreach (var c in clients) c.Events.RoomCreated += () => created++;
        // every request is in the server's socket before it reads any of them
        foreach (var c in clients) Search(c, 1);
        h.Until(() => clients.All(c => c.InRoom), "everyone in a room");
        h.Until(() => clients.All(c => c.CurrentRoom!.PlayerCount == 2), "every room full");

        Assert.Equal(searchers / 2, created);
        Assert.Equal(searchers / 2, clients.Select(c => c.CurrentRoom!.Name).Distinct().Count());
        Assert.All(clients.GroupBy(c => c.CurrentRoom!.Name), room => Assert.Single(room, c => c.IsMasterClient));
    }

    [Fact]
    public void A_player_waiting_alone_meets_the_next_searcher_of_its_level_only()
    {
        using var h = new RoomsHarness();
        var waiter = h.Connected("w", level: 2);
        Search(waiter, 2);
        h.Until(() => waiter.InRoom, "the waiter in its room");
        // Keeps the waiter alone for a while, so that the next search meets a room that has been
        // standing rather than one from the same instant.
        h.PollFor(200);
        var other = h.Connected("o", level: 0);
        Search(other, 0);
        var next = h.Connected("n", level: 2);
        Search(next, 2);
        h.Until(() => next.InRoom && other.InRoom && waiter.CurrentRoom!.PlayerCount == 2, "the next one joined the waiter");

        Assert.Equal(waiter.CurrentRoom!.Name, next.CurrentRoom!.Name);
        Assert.NotEqual(waiter.CurrentRoom.Name, other.CurrentRoom!.Name);
        Assert.True(waiter.IsMasterClient);
        Assert.False(next.IsMasterClient);
    }
}
