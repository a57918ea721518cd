using Kelvora.Rooms;
using Kelvora.Rooms.Client;
using Kelvora.Rooms.Server;

namespace Kelvora.Tests.Rooms;

/// <summary>A private room entered by its name, as a friend enters with the code it was given.</summary>
[Collection("Rooms")]
public sealed class NamedJoinTests
{
    private static (JoinRefusal Why, string Message)? TryJoin(RoomsHarness h, RoomClient client, string name)
    {
        (JoinRefusal, string)? refused = null;
        void Refused(JoinRefusal why, string message) => refused = (why, message);
        client.Events.JoinRoomFailed += Refused;
        client.JoinRoom(name);
        h.Until(() => client.InRoom || refused is not null, $"{client.NickName}'s join of '{name}' answered");
        client.Events.JoinRoomFailed -= Refused;
        return refused;
    }

    [Fact]
    public void A_private_room_takes_the_one_who_names_it_then_says_full_then_closed_once_its_players_left()
    {
        using var h = new RoomsHarness();
        var maker = h.Connected("maker");
        maker.CreateRoom(new RoomOptions { Name = "friend-KM7RXA", MaxPlayers = 2, IsVisible = false });
        h.Until(() => maker.InRoom, "the maker in its room");
        var stranger = h.Connected("stranger");
        h.Matchmake(stranger, 0); // searching never finds it
        Assert.NotEqual("friend-KM7RXA", stranger.CurrentRoom!.Name);

        var friend = h.Connected("friend");
        Assert.Null(TryJoin(h, friend, "friend-KM7RXA"));
        h.Until(() => maker.CurrentRoom!.PlayerCount == 2, "the maker sees its friend");
        Assert.Equal(maker.CurrentRoom!.Name, friend.CurrentRoom!.Name);
        Assert.False(friend.IsMasterClient);

        // a public match of two is offered to spectators; the friends' is not
        h.Matchmake(h.Connected("stranger's opponent"), 0);
        h.Until(() => h.Server.LiveMatches.Count > 0, "the strangers' match listed", timeoutMs: 8000);
        Assert.Equal([stranger.CurrentRoom.Name], h.Server.LiveMatches.Select(m => m.Room));

        var third = h.Connected("third");
        Assert.Equal(JoinRefusal.Full, TryJoin(h, third, "friend-KM7RXA")?.Why);
        Assert.Equal(JoinRefusal.NoSuchRoom, TryJoin(h, third, "friend-KM7RXB")?.Why);
        maker.LeaveRoom();
        friend.LeaveRoom();
        h.Until(() => !maker.InRoom && !friend.InRoom && h.Server.RoomCount == 1, "the friends gone and their room closed");
        Assert.Equal(JoinRefusal.Closed, TryJoin(h, third, "friend-KM7RXA")?.Why);
    }

    [Fact]
    public void Names_that_lead_nowhere_are_bounded_per_address_and_then_even_a_right_one_waits()
    {
        using var h = new RoomsHarness(new RoomServerOptions { WrongRoomNamesBurst = 3, WrongRoomNameRefill = TimeSpan.FromHours(1) });
        var maker = h.Connected("maker");
        maker.CreateRoom(new RoomOptions { Name = "friend-KM7RXA", MaxPlayers = 2, IsVisible = false });
        h.Until(() => maker.InRoom, "the maker in its room");
        var guesser = h.Connected("guesser");
        foreach (var name in new[] { "friend-AAAAAA", "friend-AAAAAC", "friend-AAAAAD" })
            Assert.Equal(JoinRefusal.NoSuchRoom, TryJoin(h, guesser, name)?.Why);
        Assert.Equal(JoinRefusal.TooManyTries, TryJoin(h, guesser, "friend-AAAAAE")?.Why);
        // the address is what counts, not the session: a new one from it is still over
        var again = h.Connected("again");
        var refused = TryJoin(h, again, "friend-KM7RXA");
        Assert.Equal(JoinRefusal.TooManyTries, refused?.Why);
        Assert.Contains("3600 s", refused?.Message);
        Assert.Equal(1, maker.CurrentRoom!.PlayerCount);
    }
}
