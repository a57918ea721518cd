using System.Security.Cryptography;
using Kelvora.Game.Platform;
using Kelvora.Rooms;
using Kelvora.Rooms.Server;
using Kelvora.Rooms.Tickets;

namespace Kelvora.Tests.Online;

/// <summary>The online scene finding its match through a matchmaker (a scripted one) and entering a ticketed shard.</summary>
public sealed class MatchmakerSceneTests
{
    private static readonly TicketSigner Signer = new(RandomNumberGenerator.GetBytes(32));

    /// <summary>Answers when the test says, as a matchmaker waiting for an opponent would.</summary>
    private sealed class ScriptedMatchmaker : IMatchFinder
    {
        public readonly TaskCompletionSource<MatchTicket> Answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int? AskedLevel;
        public string Description => "the test's matchmaker";

        public Task<MatchTicket> Find(int level, CancellationToken cancel)
        {
            AskedLevel = level;
            return Answer.Task.WaitAsync(cancel);
        }
    }

    private static (byte[] Ticket, byte[] Key) Ticket(string account, bool master, long lifeMs = 30_000)
    {
        var id = RandomNumberGenerator.GetBytes(RoomTicket.IdBytes);
        var key = TicketProof.KeyFor("token-" + account, id);
        var ticket = new RoomTicket("shard-t", "m-1", account, account, master, OnlineScene.Level,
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
        scene.Frames(30);
        Assert.StartsWith("FindingOpponent", scene.Ui.connectionStatus.Text);
        Assert.Equal(OnlineScene.Level, matchmaker.AskedLevel);

        var (ticket, proof) = Ticket("game", master: true);
        matchmaker.Answer.SetResult(new MatchTicket("127.0.0.1", scene.Server.Port, ticket, proof, "m-1", true));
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
        var (ticket, proof) = Ticket("game", master: true, lifeMs: -1);
        again.Answer.SetResult(new MatchTicket("127.0.0.1", expired.Server.Port, ticket, proof, "m-1", true));
        expired.Until(() => expired.Ui.problemLine!.GameObject.ActiveSelf, "the refusal shown");
        Assert.StartsWith("The room server refused this game's ticket", expired.Ui.problemLine!.Text);
        Assert.False(expired.Session.InRoom);
    }
}
