using System.Numerics;
using System.Security.Cryptography;
using Kelvora.Engine.Ui;
using Kelvora.Game.Online;
using Kelvora.Game.Platform;
using Kelvora.Game.Scenes;
using Kelvora.Rooms;
using Kelvora.Rooms.Client;
using Kelvora.Rooms.Server;
using Kelvora.Rooms.Tickets;
using Kelvora.Tests.Rooms;

namespace Kelvora.Tests.Online;

/// <summary>The online scene watching a match through a matchmaker: its list, its spectator's ticket, a ticketed shard.</summary>
public sealed class SpectatorSceneTests
{
    private static readonly TicketSigner Signer = new(RandomNumberGenerator.GetBytes(32));

    private static (byte[] Ticket, byte[] Key) Ticket(string account, bool master, bool spectator = false)
    {
        var id = RandomNumberGenerator.GetBytes(RoomTicket.IdBytes);
        var key = TicketProof.KeyFor("token-" + account, id);
        var ticket = new RoomTicket("shard-t", "m-1", account, account, master, OnlineScene.Level,
            DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 30_000, id, key, spectator);
        return (Signer.Sign(ticket), key);
    }

    /// <summary>Lists the one match and hands this device a spectator's ticket to it.</summary>
    private sealed class Lister(Func<int> port) : IMatchFinder
    {
        public static readonly LiveMatchListing Match = new("shard-t", "m-1", OnlineScene.Level, "ann", "bob", 0);
        public int? ListedLevel;
        public LiveMatchListing? Chosen;
        public string Description => "the test's matchmaker";
        public Task<MatchTicket> Find(int level, CancellationToken cancel, MatchTicket? unmet = null) => throw new InvalidOperationException("no search here");
        public Task<MatchTicket> MakeFriendMatch(int level, Action<string, DateTimeOffset> codeReady, CancellationToken cancel) => throw new InvalidOperationException("no friends here");
        public Task<MatchTicket> JoinFriendMatch(string code, CancellationToken cancel) => throw new InvalidOperationException("no friends here");

        public Task<IReadOnlyList<LiveMatchListing>> Live(int level, CancellationToken cancel)
        {
            ListedLevel = level;
            return Task.FromResult<IReadOnlyList<LiveMatchListing>>([Match]);
        }

        public Task<MatchTicket> Watch(LiveMatchListing match, CancellationToken cancel)
        {
            Chosen = match;
            var (ticket, key) = Ticket("cat", master: false, spectator: true);
            return Task.FromResult(new MatchTicket("127.0.0.1", port(), ticket, key, match.Room, false));
        }
    }

    [Fact]
    public void Watch_live_lists_the_matchmakers_matches_and_the_one_chosen_opens_as_a_spectator_that_sends_nothing()
    {
        OnlineScene? made = null;
        var lister = new Lister(() => made!.Server.Port);
        var serverLog = new List<string>();
        using var scene = made = new OnlineScene(shard: new RoomServerOptions { Tickets = Signer, ShardName = "shard-t", Log = l => { lock (serverLog) serverLog.Add(l); } },
            matchmaker: lister);
        // The match: two players with their tickets, the master's ball and player and the other's player.
        var (mt, mk) = Ticket("ann", master: true);
        scene.Peer.Connect(new RoomSettings { ServerAddress = "127.0.0.1", Port = scene.Server.Port, TimeoutMs = 3000 }, mt, mk);
        using var other = new RoomClient(new ClientEvents()) { NickName = "bob" };
        var (ot, ok) = Ticket("bob", master: false);
        other.Connect(new RoomSettings { ServerAddress = "127.0.0.1", Port = scene.Server.Port, TimeoutMs = 3000 }, ot, ok);
        scene.Until(() => { other.Poll(); return scene.Peer.CurrentRoom?.PlayerCount == 2; }, "the match's two players");
        int ball = scene.Peer.Instantiate(GameInitializer.BallTemplate, GameInitializer.BallStart, GameInitializer.BallRotation,
            OwnershipTransfer.Takeover, OnlineMatchScene.BallCalls.Names);
        scene.Peer.Instantiate(OnlineMatchScene.Player1Template, GameInitializer.Player1Start, GameInitializer.Player1Rotation, calls: OnlineMatchScene.PlayerCalls.Names);
        scene.Until(() => { other.Poll(); return other.Objects.Count == 2; }, "the master's objects at the other device");
        other.Instantiate(OnlineMatchScene.Player2Template, GameInitializer.Player2Start, GameInitializer.Player2Rotation, calls: OnlineMatchScene.PlayerCalls.Names);

        scene.Ui.gameLevelSelection.Value = OnlineScene.Level;
        scene.Runtime.Find("Btn-WatchLive")!.Require<UiButton>().Click();
        var first = scene.Ui.liveMatches!.matchButtons[0].GameObject;
        scene.Until(() => first.ActiveSelf, "the list");
        Assert.Equal(LiveMatchesScreen.MatchButtonPrefix + "1", first.Name);
        Assert.Equal(OnlineScene.Level, lister.ListedLevel);
        Assert.Equal("ann  vs  bob", first.Require<UiButton>().Label);
        Assert.True(scene.Ui.CoversPitch);
        first.Require<UiButton>().Click();

        scene.Until(() => { other.Poll(); return scene.Session.InRoom && scene.Runtime.FindWithTag("Player2") != null; }, "watching, with the players built");
        Assert.Equal(Lister.Match, lister.Chosen);
        Assert.True(scene.Session.IsSpectator);
        Assert.True(scene.Match.IsWatching);
        Assert.True(scene.Ui.GameScreen.ActiveSelf && scene.Runtime.Find("WatchingMark")!.ActiveInHierarchy);
        Assert.False(scene.Ui.CoversPitch);
        Assert.Equal(2, scene.Peer.CurrentRoom!.PlayerCount);

        // The players kick off and the master judges a goal: the spectator shows it, from the master's side.
        scene.Peer.Rpc(other.Objects.Values.Single(o => o.TemplateName == OnlineMatchScene.Player2Template).ViewId, "RPC_GameStart", Receivers.All);
        scene.Until(() => { other.Poll(); return !scene.Match.isFirstRun; }, "the spectator's kick-off");
        scene.Peer.Rpc(ball, "BallStart", Receivers.All, 1, 3f, 0);
        scene.Peer.Rpc(ball, "RPC_Goal", Receivers.All, new Vector3(4, 0, 0), 1, 0, 1, 0);
        scene.Until(() => { other.Poll(); return scene.Host.LogTexts.Any(l => l.StartsWith("Goal judged at x 4.00: 1 - 0")); }, "the goal shown");
        scene.Frames(60);
        // Its game sent the room nothing in all that (the ball went to x > 0, which a player's device would have asked for).
        lock (serverLog) Assert.True(scene.Server.SpectatorRefusals == 0, string.Join('\n', serverLog.Where(l => l.StartsWith("Refused"))));
    }
}
