using System.Security.Cryptography;
using Kelvora.Game.Platform;
using Kelvora.Providers.Rooms;
using Kelvora.Rooms;
using Kelvora.Rooms.Server;
using Kelvora.Rooms.Tickets;

namespace Kelvora.Tests.Online;

/// <summary>The online scene finding its match through a matchmaker (a scripted one) and entering a ticketed shard.</summary>
public sealed class MatchmakerSceneTests
{
    /// <summary>
    /// Shared by Ticket and by the shard in Scene, so that the shard can verify what the tests
    /// sign.
    /// </summary>
    private static readonly TicketSigner Signer = new(RandomNumberGenerator.GetBytes(32));

    /// <summary>Answers when the test says, as a matchmaker waiting for an opponent would.</summary>
    private sealed class ScriptedMatchmaker : IMatchFinder
    {
        /// <summary>
        /// Asynchronous continuations keep the scene's code from running inside the test's own
        /// SetResult or SetException call.
        /// </summary>
        public readonly TaskCompletionSource<MatchTicket> Answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Null until Find is called, so comparing it with a level also proves that the search was
        /// made.
        /// </summary>
        public int? AskedLevel;
        public string Description => "the test's matchmaker";

        public Task<MatchTicket> Find(int level, CancellationToken cancel, MatchTicket? unmet = null)
        {
            AskedLevel = level;
            return Answer.Task.WaitAsync(cancel);
        }

        public Task<MatchTicket> MakeFriendMatch(int level, Action<string, DateTimeOffset> codeReady, CancellationToken cancel) =>
            throw new NotSupportedException("these tests find strangers");

        public Task<MatchTicket> JoinFriendMatch(string code, CancellationToken cancel) => throw new NotSupportedException("these tests find strangers");
    }

    /// <summary>Each search its own answer, as the test gives it, with the ticket it was asked with.</summary>
    private sealed class Searches : IMatchFinder
    {
        public readonly List<(TaskCompletionSource<MatchTicket> Answer, MatchTicket? Unmet)> Asked = [];
        public string Description => "the test's matchmaker";

        public Task<MatchTicket> Find(int level, CancellationToken cancel, MatchTicket? unmet = null)
        {
            var answer = new TaskCompletionSource<MatchTicket>(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (Asked) Asked.Add((answer, unmet));
            return answer.Task.WaitAsync(cancel);
        }

        public Task<MatchTicket> MakeFriendMatch(int level, Action<string, DateTimeOffset> codeReady, CancellationToken cancel) =>
            throw new NotSupportedException("these tests find strangers");

        public Task<MatchTicket> JoinFriendMatch(string code, CancellationToken cancel) => throw new NotSupportedException("these tests find strangers");

        public int Count { get { lock (Asked) return Asked.Count; } }
    }

    private static (byte[] Ticket, byte[] Key) Ticket(string account, bool master, long lifeMs = 30_000, string room = "m-1")
    {
        var id = RandomNumberGenerator.GetBytes(RoomTicket.IdBytes);
        var key = TicketProof.KeyFor("token-" + account, id);
        var ticket = new RoomTicket("shard-t", room, account, account, master, OnlineScene.Level,
            DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + lifeMs, id, key);
        return (Signer.Sign(ticket), key);
    }

    private static OnlineScene Scene(ScriptedMatchmaker matchmaker) =>
        new(shard: new RoomServerOptions { Tickets = Signer, ShardName = "shard-t" }, matchmaker: matchmaker);

    [Fact]
    public void The_connect_screen_shows_the_search_then_the_join_and_the_ticket_makes_this_device_the_master()
    {
        var matchmaker = new ScriptedMatchmaker();
        using var scene = Scene(matchmaker);
        scene.Connect();
        scene.Until(() => scene.Ui.connectionStatus.Text.StartsWith("FindingOpponent"), "the search on the connect screen");
        // With no answer given, thirty more frames must leave the search on screen.
        scene.Frames(30);
        Assert.StartsWith("FindingOpponent", scene.Ui.connectionStatus.Text);
        Assert.Equal(OnlineScene.Level, matchmaker.AskedLevel);

        var (ticket, proof) = Ticket("game", master: true);
        matchmaker.Answer.SetResult(new MatchTicket("127.0.0.1", scene.Server.Port, ticket, proof, "m-1", true));
        // The join can be over before the condition is looked at again, so being in the room
        // counts as well.
        scene.Until(() => scene.Ui.connectionStatus.Text.StartsWith("JoiningRoom") || scene.Session.InRoom, "the join step");
        scene.Until(() => scene.Session.InRoom, "in the match's room");
        // The other device comes with its own ticket; the match starts with this device as the master.
        var (other, otherProof) = Ticket("peer", master: false);
        scene.Peer.Connect(new RoomSettings { ServerAddress = "127.0.0.1", Port = scene.Server.Port, TimeoutMs = 3000 }, other, otherProof);
        scene.Until(() => scene.Runtime.FindWithTag("Player1") != null && scene.Runtime.FindWithTag("Ball") != null, "the master's objects");
        Assert.True(scene.Session.IsMasterClient);
        Assert.False(scene.Peer.IsMasterClient);
    }

    [Fact]
    public void A_search_that_fails_says_why_and_a_refused_ticket_says_so()
    {
        var matchmaker = new ScriptedMatchmaker();
        using var scene = Scene(matchmaker);
        scene.Connect();
        scene.Until(() => scene.Ui.connectionStatus.Text.StartsWith("FindingOpponent"), "the search");
        matchmaker.Answer.SetException(new MatchNotFoundException("No room server is running; try again in a moment."));
        scene.Until(() => scene.Ui.problemLine!.GameObject.ActiveSelf, "the problem shown");
        Assert.StartsWith("No room server is running; try again in a moment.", scene.Ui.problemLine!.Text);

        var again = new ScriptedMatchmaker();
        using var expired = Scene(again);
        expired.Connect();
        expired.Until(() => expired.Ui.connectionStatus.Text.StartsWith("FindingOpponent"), "the search");
        // A life of -1 puts the expiry a millisecond before now; signature, shard and proof are
        // otherwise as in the accepted case, so only the time can cause the refusal.
        var (ticket, proof) = Ticket("game", master: true, lifeMs: -1);
        again.Answer.SetResult(new MatchTicket("127.0.0.1", expired.Server.Port, ticket, proof, "m-1", true));
        expired.Until(() => expired.Ui.problemLine!.GameObject.ActiveSelf, "the refusal shown");
        Assert.StartsWith("The room server refused this game's ticket", expired.Ui.problemLine!.Text);
        Assert.False(expired.Session.InRoom);
    }

    [Fact]
    public void A_game_whose_opponent_never_comes_says_so_asks_again_with_its_ticket_and_plays_the_next_one()
    {
        var matchmaker = new Searches();
        using var scene = new OnlineScene(shard: new RoomServerOptions { Tickets = Signer, ShardName = "shard-t" }, matchmaker: matchmaker,
            opponentBound: TimeSpan.FromSeconds(1));
        scene.Connect();
        scene.Until(() => matchmaker.Count == 1, "the search");
        var (ticket, proof) = Ticket("game", master: true);
        var first = new MatchTicket("127.0.0.1", scene.Server.Port, ticket, proof, "m-1", true);
        matchmaker.Asked[0].Answer.SetResult(first);
        scene.Until(() => scene.Session.InRoom, "in the first match's room");

        // Nobody comes: the game says so and asks again, with the ticket of the match not met.
        scene.Until(() => matchmaker.Count == 2, "asked again");
        Assert.Same(first, matchmaker.Asked[1].Unmet);
        scene.Until(() => scene.Ui.problemLine!.GameObject.ActiveSelf && scene.Ui.connectionStatus.Text.StartsWith("FindingOpponent"), "the notice");
        Assert.Equal(MatchSearch.OpponentNeverCame, scene.Ui.problemLine!.Text);
        Assert.True(scene.Ui.TeamSelectionScreen.ActiveSelf, "still waiting for an opponent, not sent back to the connect screen");

        var (again, againProof) = Ticket("game", master: true, room: "m-2");
        matchmaker.Asked[1].Answer.SetResult(new MatchTicket("127.0.0.1", scene.Server.Port, again, againProof, "m-2", true));
        scene.Until(() => scene.Session.InRoom, "in the second match's room");
        var (other, otherProof) = Ticket("peer", master: false, room: "m-2");
        scene.Peer.Connect(new RoomSettings { ServerAddress = "127.0.0.1", Port = scene.Server.Port, TimeoutMs = 3000 }, other, otherProof);
        scene.Until(() => scene.Runtime.FindWithTag("Player1") != null && scene.Runtime.FindWithTag("Ball") != null, "the match under way");
        Assert.False(scene.Ui.problemLine!.GameObject.ActiveSelf && scene.Ui.problemLine.Text == MatchSearch.OpponentNeverCame);
    }
}
