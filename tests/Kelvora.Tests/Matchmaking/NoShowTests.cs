using Kelvora.Engine.Hosting;
using Kelvora.Game.Platform;
using Kelvora.Providers.Rooms;
using Kelvora.Rooms;
using Kelvora.Rooms.Client;
using Kelvora.Services.Api;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Matchmaking;

/// <summary>A game let into a matched room whose opponent never comes, through the game's room session, the matchmaker and a shard.</summary>
public sealed class NoShowTests
{
    private sealed class Heard : IRoomListener
    {
        public readonly List<string> Told = [];
        public void OnConnectedToMaster() => Told.Add("connected");
        public void OnJoinRandomFailed(string message) => Told.Add("join failed");
        public void OnCreateRoomFailed(string message) => Told.Add("create failed");
        public void OnCreatedRoom() => Told.Add("created");
        public void OnJoinedRoom() => Told.Add("joined");
        public void OnPlayerEnteredRoom(RoomMember player) => Told.Add("entered " + player.NickName);
        public void OnPlayerLeftRoom(RoomMember player) => Told.Add("left " + player.NickName);
        public void OnDisconnected(DisconnectCause cause) => Told.Add("disconnected " + cause);
        public void OnLeftLobby() => Told.Add("left lobby");
        public void OnLeftRoom() => Told.Add("left room");
        public void OnEvent(byte code, object[] payload) { }
    }

    [Fact]
    public async Task A_player_whose_opponent_never_comes_is_put_back_at_the_front_of_the_queue_with_a_message_and_meets_another()
    {
        using var service = new MatchService(shards: 1);
        Seeker ghost = service.SignIn("Ghost"), dan = service.SignIn("Dan"), ann = service.SignIn("Ann");
        using var dir = new TempFolder();
        using var host = new HeadlessHost(dir.Path, seed: 1, frameTime: 1f / 60f);
        using var session = new RoomSession(host.Runtime, () => new RoomEndpoint(new RoomSettings { TimeoutMs = 2000 }, "the matchmaker", ann.Finder)
        {
            OpponentBound = TimeSpan.FromSeconds(2),
        });
        var heard = new Heard();
        session.AddListener(heard);
        session.NickName = "Ann";

        // The ghost asks and follows its request as a game does, takes its ticket, and never comes to the room.
        var ghostAsked = await ghost.Ask(OnlineLevel);
        Assert.Equal(MatchmakingContract.Waiting, (await ghost.AskAgain(ghostAsked)).Status);
        session.Connect();
        Until(session, () => heard.Told.Contains("connected"), "connected to the matchmaker");
        session.JoinRandomRoom(new Dictionary<string, int> { ["level"] = OnlineLevel }, 2);
        var ghostTicket = Task.Run(() => ghost.Matched(ghostAsked));
        Until(session, () => session.InRoom, "Ann in the room of her match with the ghost");
        await ghostTicket;
        Assert.Equal(1, session.PlayerCount);

        Until(session, () => session.MatchmakingNotice is not null, "Ann put back", timeoutMs: 8000);
        Assert.Equal(MatchSearch.OpponentNeverCame, session.MatchmakingNotice);
        Until(session, () => !session.InRoom, "Ann out of the ghost's room");
        Assert.True(session.IsConnected, "searching again, as far as the game goes");
        // Leaving the ghost's room was the search's own: the game was told nothing of it.
        Assert.DoesNotContain(heard.Told, t => t.StartsWith("disconnected") || t == "left room");

        // Dan comes: he meets Ann.
        var danTicket = Task.Run(() => dan.Find(OnlineLevel));
        Until(session, () => danTicket.IsCompleted, "Dan matched", timeoutMs: 10_000);
        using RoomClient danClient = dan.Enter(await danTicket);
        Until(session, () => session.PlayerCount == 2 && danClient.CurrentRoom?.PlayerCount == 2, "Ann and Dan in one room", extra: danClient);
        Assert.Equal("Dan", session.PlayerList.Single(p => !p.IsLocal).NickName);
        Assert.Null(session.MatchmakingNotice);
        Assert.Equal(2, heard.Told.Count(t => t == "joined"));
    }

    private const int OnlineLevel = 1;

    private static void Until(RoomSession session, Func<bool> condition, string what, int timeoutMs = 8000, RoomClient? extra = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > timeoutMs) Assert.Fail($"Timed out waiting for: {what}");
            session.Poll();
            extra?.Poll();
            Thread.Sleep(5);
        }
    }
}
