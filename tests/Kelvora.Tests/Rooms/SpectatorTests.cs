using System.Numerics;
using System.Security.Cryptography;
using Kelvora.Rooms;
using Kelvora.Rooms.Client;
using Kelvora.Rooms.Server;
using Kelvora.Rooms.Tickets;

namespace Kelvora.Tests.Rooms;

/// <summary>A third device watching a match: what it is sent, what it may not do, and what the players never notice.</summary>
[Collection("Rooms")]
public sealed class SpectatorTests
{
    private static readonly string[] Calls = ["Move", "Goal"];

    /// <summary>Two players in a room of level 1, the master's ball (which may change hands) and both players streaming a position.</summary>
    private sealed class Match : IDisposable
    {
        public readonly RoomsHarness H;
        public readonly RoomClient Master, Other;
        public readonly int Ball, Player1, Player2;
        public Vector3 MasterAt = new(-5, 0.5f, 0), OtherAt = new(5, 0.5f, 0);
        public readonly List<string> PlayersHeard = [];

        public Match(RoomServerOptions? options = null)
        {
            H = new RoomsHarness(options);
            Master = H.Connected("ann", level: 1);
            Other = H.Connected("bob", level: 1);
            H.Matchmake(Master, 1);
            H.Matchmake(Other, 1);
            H.Until(() => Master.CurrentRoom!.PlayerCount == 2, "both in the room");
            foreach (var (who, client) in new[] { ("ann", Master), ("bob", Other) })
            {
                client.Events.PlayerEntered += p => PlayersHeard.Add($"{who}: entered {p.NickName}");
                client.Events.PlayerLeft += p => PlayersHeard.Add($"{who}: left {p.NickName}");
                client.Events.ObjectCreated += o => { if (o.CreatorActorNumber == 0) PlayersHeard.Add($"{who}: object {o.ViewId}"); };
                client.Events.RemoteCallReceived += c => { if (c.SenderActorNumber == 0) PlayersHeard.Add($"{who}: call {c.Method}"); };
                client.Events.OwnershipChanged += (o, _) => { if (o.OwnerActorNumber == 0) PlayersHeard.Add($"{who}: owner 0"); };
                client.Events.EventReceived += e => { if (e.SenderActorNumber == 0) PlayersHeard.Add($"{who}: event {e.Code}"); };
            }
            Other.Events.ObjectCreated += o => Other.RegisterStream(o.ViewId, w => w.Write(OtherAt), _ => { });
            Master.Events.ObjectCreated += o => Master.RegisterStream(o.ViewId, w => w.Write(MasterAt), _ => { });
            Ball = Master.Instantiate("Ball", new Vector3(3, 5, 0), Quaternion.Identity, OwnershipTransfer.Takeover, Calls);
            Player1 = Master.Instantiate("Player1", new Vector3(-5, 0.5f, 0), Quaternion.Identity, calls: Calls);
            H.Until(() => Other.Objects.Count == 2, "the master's objects on the other device");
            Player2 = Other.Instantiate("Player2", new Vector3(5, 0.5f, 0), Quaternion.Identity, calls: Calls);
            H.Until(() => Master.Objects.Count == 3, "all three objects on the master");
        }

        /// <summary>A marker event of the master's, back at the other device: whatever the server relayed to it before has arrived.</summary>
        public void Settle()
        {
            bool back = false;
            void See(RoomEvent e) => back |= e.Code == 201;
            Other.Events.EventReceived += See;
            Master.RaiseEvent(201, [], Receivers.Others);
            H.Until(() => back, "the master's marker at the other device");
            Other.Events.EventReceived -= See;
        }

        public void Dispose() => H.Dispose();
    }

    /// <summary>A spectator client that records the latest state it read for each object.</summary>
    private static RoomClient Spectator(RoomsHarness h, Dictionary<int, Vector3> states, byte[]? ticket = null, byte[]? key = null)
    {
        var client = new RoomClient(new ClientEvents()) { NickName = "cat" };
        client.Events.ObjectCreated += o => client.RegisterStream(o.ViewId, _ => { }, r => states[o.ViewId] = r.ReadVector());
        h.AddPoller(client.Poll);
        client.Connect(h.Settings, ticket, key, spectator: ticket is not null);
        return client;
    }

    [Fact]
    public void A_late_spectator_finds_the_match_as_it_is_then_follows_its_calls_and_stream()
    {
        using var m = new Match();
        // The players have streamed: the ball went over to the other device, which moved everything it owns.
        m.Other.RequestOwnership(m.Ball);
        m.H.Until(() => m.Master.Objects[m.Ball].OwnerActorNumber == 2, "the ball with the other device");
        m.OtherAt = new Vector3(4, 2, 0);
        m.MasterAt = new Vector3(-3, 1, 0);
        var atServer = new Dictionary<int, Vector3>();
        m.Master.RegisterStream(m.Player2, _ => { }, r => atServer[m.Player2] = r.ReadVector());
        m.H.Until(() => atServer.GetValueOrDefault(m.Player2) == m.OtherAt, "the other device's stream heard");

        List<LiveMatch>? listed = null;
        var states = new Dictionary<int, Vector3>();
        using var watcher = Spectator(m.H, states);
        watcher.Events.MatchesListed += l => listed = [.. l];
        m.H.Until(() => watcher.State == ClientState.ConnectedToServer, "spectator connected");
        watcher.ListMatches(1);
        m.H.Until(() => listed is not null, "the list");
        var match = Assert.Single(listed!);
        Assert.Equal(("ann", "bob", 1, 0), (match.Master, match.Other, match.Level, match.Spectators));
        watcher.ListMatches(2);
        m.H.Until(() => listed!.Count == 0, "no match at another level");

        // Watching: everything is there with its owner and its latest state, before any new tick is needed.
        var created = new List<int>();
        watcher.Events.ObjectCreated += o => created.Add(o.ViewId);
        bool joined = false;
        watcher.Events.JoinedRoom += () => joined = true;
        watcher.Watch(match.Room);
        m.H.Until(() => joined, "watching");
        Assert.True(watcher.IsSpectator);
        Assert.False(watcher.IsMasterClient);
        Assert.Equal([m.Ball, m.Player1, m.Player2], created);
        Assert.Equal(["ann", "bob"], watcher.PlayerList.Select(p => p.NickName));
        Assert.Equal(2, watcher.Objects[m.Ball].OwnerActorNumber);
        Assert.Equal(m.OtherAt, states[m.Ball]);
        Assert.Equal(m.OtherAt, states[m.Player2]);
        Assert.All(watcher.Objects.Values, o => Assert.False(o.IsMine));

        // Then it follows: a call, an ownership change and the stream.
        var calls = new List<(string, object[], int)>();
        watcher.Events.RemoteCallReceived += c => calls.Add((c.Method, c.Args, c.SenderActorNumber));
        m.Master.Rpc(m.Ball, "Goal", Receivers.Others, new Vector3(-2, 0, 0), 1, 0);
        m.Master.RequestOwnership(m.Ball);
        m.MasterAt = new Vector3(-1, 3, 0);
        m.H.Until(() => calls.Count == 1 && watcher.Objects[m.Ball].OwnerActorNumber == 1 && states[m.Ball] == m.MasterAt, "call, owner and stream");
        Assert.Equal(("Goal", 1), (calls[0].Item1, calls[0].Item3));
        Assert.Equal(2, m.Master.CurrentRoom!.PlayerCount);
        Assert.Equal(2, m.Master.CurrentRoom.MaxPlayers);

        watcher.LeaveRoom();
        m.H.Until(() => !watcher.InRoom, "left");
        m.Settle();
        Assert.Empty(m.PlayersHeard);
    }

    [Fact]
    public void Whatever_a_spectator_sends_but_its_leave_reaches_nobody_is_counted_and_a_spectator_that_keeps_on_is_dropped()
    {
        using var m = new Match();
        var states = new Dictionary<int, Vector3>();
        using var watcher = Spectator(m.H, states);
        m.H.Until(() => watcher.State == ClientState.ConnectedToServer, "spectator connected");
        watcher.Watch(m.Master.CurrentRoom!.Name);
        m.H.Until(() => watcher.InRoom, "watching");

        // A forged move of a player, a grab of the ball, a goal call, an object and an event of its own.
        watcher.Rpc(m.Player1, "Move", Receivers.All);
        watcher.Rpc(m.Ball, "Goal", Receivers.Others, new Vector3(3, 0, 0), 0, 9);
        watcher.RequestOwnership(m.Ball);
        watcher.Instantiate("Ball", Vector3.Zero, Quaternion.Identity, OwnershipTransfer.Takeover, Calls);
        watcher.RaiseEvent(7, [1], Receivers.All);
        watcher.LeaveRoom();
        m.H.Until(() => !watcher.InRoom, "the leave, after the forgeries");
        m.Settle();

        Assert.Empty(m.PlayersHeard);
        Assert.Equal(1, m.Master.Objects[m.Ball].OwnerActorNumber);
        Assert.Equal(3, m.Other.Objects.Count);
        Assert.Equal(5, m.H.Server.SpectatorRefusals);
        lock (m.H.ServerLog) Assert.Single(m.H.ServerLog, l => l.StartsWith("Refused Rpc from spectator"));

        // Past the bound on refusals it goes; the match plays on.
        var causes = new List<DisconnectCause>();
        watcher.Events.Disconnected += causes.Add;
        watcher.Watch(m.Master.CurrentRoom!.Name);
        m.H.Until(() => watcher.InRoom, "watching again");
        for (int i = 0; i < 11; i++) watcher.Rpc(m.Player2, "Move", Receivers.All);
        m.H.Until(() => causes.Count == 1, "dropped");
        Assert.Equal([DisconnectCause.RefusedCalls], causes);
        m.Settle();
        Assert.Empty(m.PlayersHeard);
        Assert.Equal(2, m.Other.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void A_room_takes_spectators_up_to_its_bound_only_while_its_match_is_in_progress_and_tells_them_when_it_closes()
    {
        using var m = new Match(new RoomServerOptions { MaxSpectatorsPerRoom = 1 });
        string room = m.Master.CurrentRoom!.Name;
        var first = Spectator(m.H, []);
        var second = Spectator(m.H, []);
        var failures = new List<string>();
        second.Events.WatchFailed += failures.Add;
        m.H.Until(() => first.State == ClientState.ConnectedToServer && second.State == ClientState.ConnectedToServer, "both connected");
        first.Watch(room);
        m.H.Until(() => first.InRoom, "first watching");
        second.Watch(room);
        m.H.Until(() => failures.Count == 1, "refused: full");
        second.Watch("no-such-room");
        m.H.Until(() => failures.Count == 2, "refused: unknown");
        Assert.Contains("as many spectators", failures[0]);
        Assert.Equal("No such match", failures[1]);

        // A player leaving ends the match: the spectator is told like a member; the last one closes the room under it.
        var left = new List<string>();
        first.Events.PlayerLeft += p => left.Add(p.NickName);
        bool out_ = false;
        first.Events.LeftRoom += () => out_ = true;
        m.Other.LeaveRoom();
        m.H.Until(() => left.Count == 1, "the spectator sees bob leave");
        second.Watch(room);
        m.H.Until(() => failures.Count == 3, "refused: not in progress");
        Assert.Equal("that match is not in progress", failures[2]);
        m.Master.LeaveRoom();
        m.H.Until(() => out_, "the spectator out of the closed room");
        Assert.Equal(0, m.H.Server.RoomCount);
    }

    // ---- behind the matchmaker -----------------------------------------------------------------

    private static readonly TicketSigner Signer = new(RandomNumberGenerator.GetBytes(32));

    private static (byte[] Ticket, byte[] Key) Held(string room, string account, string token, bool master = false, bool spectator = false)
    {
        var id = RandomNumberGenerator.GetBytes(RoomTicket.IdBytes);
        var ticket = new RoomTicket("shard-a", room, account, account.ToUpperInvariant(), master, 1,
            DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 30_000, id, TicketProof.KeyFor(token, id), spectator);
        return (Signer.Sign(ticket), TicketProof.KeyFor(token, id));
    }

    private sealed class Told : IRoomWatcher
    {
        public readonly List<string> Lines = [];
        public IReadOnlyCollection<string> WatchedCalls => ["Goal"];
        public void Entered(string room, int actor, RoomTicket? ticket) { lock (Lines) Lines.Add($"entered {actor}"); }
        public void Called(string room, int actor, string method, object[] args) { lock (Lines) Lines.Add($"called {actor} {method}"); }
        public void Left(string room, int actor, bool roomClosed) { lock (Lines) Lines.Add($"left {actor}"); }
    }

    [Fact]
    public void A_shard_admits_a_spectator_by_its_ticket_and_proof_into_a_match_in_progress_without_telling_the_match()
    {
        var told = new Told();
        using var h = new RoomsHarness(new RoomServerOptions { Tickets = Signer, ShardName = "shard-a", Watcher = told });
        var (mt, mk) = Held("m1", "ann", "ta", master: true);
        var master = h.NewClient("a", ticket: mt, ticketKey: mk);
        var causes = new List<DisconnectCause>();
        // Too early: the match is not in progress with one player in it.
        h.Until(() => master.InRoom, "master in");
        var (st, sk) = Held("m1", "cat", "tc", spectator: true);
        var tooSoon = Spectator(h, [], st, sk);
        tooSoon.Events.Disconnected += causes.Add;
        h.Until(() => causes.Count == 1, "refused while one player waits");
        Assert.Equal(DisconnectCause.ServerFull, causes[0]);

        var (ot, ok) = Held("m1", "bob", "tb");
        var other = h.NewClient("b", ticket: ot, ticketKey: ok);
        h.Until(() => master.CurrentRoom!.PlayerCount == 2, "both in");

        // Another's answer to the challenge, or a ticket for a match that is not there, gets nobody in.
        var refused = new List<DisconnectCause>();
        var (ft, _) = Held("m1", "eve", "te", spectator: true);
        Spectator(h, [], ft, TicketProof.KeyFor("someone else", new byte[16])).Events.Disconnected += refused.Add;
        var (gt, gk) = Held("m9", "eve", "te", spectator: true);
        Spectator(h, [], gt, gk).Events.Disconnected += refused.Add;
        h.Until(() => refused.Count == 2, "both refused");
        Assert.Equal([DisconnectCause.TicketRefused, DisconnectCause.TicketRefused], refused);

        var (wt, wk) = Held("m1", "cat", "tc2", spectator: true);
        var watcher = Spectator(h, [], wt, wk);
        h.Until(() => watcher.InRoom, "watching by ticket");
        Assert.True(watcher.IsSpectator);
        Assert.Equal(2, watcher.PlayerList.Count);
        master.Rpc(master.Instantiate("Ball", Vector3.Zero, Quaternion.Identity, calls: Calls), "Goal", Receivers.All, 1);
        h.Until(() => watcher.Objects.Count == 1, "the ball at the spectator");
        // The directory's list, published once a second, has the match with its spectator.
        h.Until(() => h.Server.LiveMatches.Any(l => l is { Room: "m1", Master: "ANN", Other: "BOB", Spectators: 1 }), "listed", timeoutMs: 5000);
        watcher.Disconnect();
        h.Until(() => h.Server.PeerCount == 2, "spectator gone");
        Assert.Equal(2, master.CurrentRoom!.PlayerCount);
        lock (told.Lines) Assert.Equal(["entered 1", "entered 2", "called 1 Goal"], told.Lines);
    }
    [Fact]
    public void Spectators_have_places_of_their_own_so_a_full_house_of_watchers_keeps_no_player_of_a_new_match_out()
    {
        // Places for two matches' players; one spectator on the whole shard.
        using var h = new RoomsHarness(new RoomServerOptions { Tickets = Signer, ShardName = "shard-a", MaxPeers = 4, MaxSpectators = 1 });
        var first = new[] { Held("m1", "ann", "ta", master: true), Held("m1", "bob", "tb") }.Select(t => h.NewClient("p", ticket: t.Ticket, ticketKey: t.Key)).ToArray();
        h.Until(() => first.All(c => c.CurrentRoom?.PlayerCount == 2), "the first match");
        var (wt, wk) = Held("m1", "cat", "tc", spectator: true);
        var watcher = Spectator(h, [], wt, wk);
        h.Until(() => watcher.InRoom, "its spectator");

        var second = new[] { Held("m2", "dan", "td", master: true), Held("m2", "eve", "te") }.Select(t => h.NewClient("p", ticket: t.Ticket, ticketKey: t.Key)).ToArray();
        var causes = new List<DisconnectCause>();
        var (xt, xk) = Held("m1", "fay", "tf", spectator: true);
        Spectator(h, [], xt, xk).Events.Disconnected += causes.Add;
        h.Until(() => second.All(c => c.CurrentRoom?.PlayerCount == 2) && causes.Count == 1, "the second match in, a second spectator out");
        Assert.Equal([DisconnectCause.ServerFull], causes);
        Assert.True(watcher.InRoom);
    }
}
