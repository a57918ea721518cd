extern alias server;
using System.Diagnostics;
using System.Numerics;
using System.Security.Cryptography;
using Kelvora.Game.Platform;
using Kelvora.Rooms;
using Kelvora.Rooms.Client;
using Kelvora.ServicesLoad;
using Kelvora.Tests.Rooms;
using server::Kelvora.Server;

namespace Kelvora.Tests.Matchmaking;

/// <summary>Watching a match through the matchmaker: its list of matches in progress, and the spectator's ticket to one.</summary>
public sealed class SpectatorMatchmakingTests
{
    /// <summary>
    /// Ann and Bob play at level 1 on <paramref name="players"/>; Cat, signed in on <paramref name="watchers"/>, finds the
    /// match in the list (the shards tell the directory once a second or so), takes a ticket and watches it.
    /// </summary>
    private static async Task Watched(MatchService players, MatchService watchers)
    {
        Seeker ann = players.SignIn("Ann"), bob = players.SignIn("Bob"), cat = watchers.SignIn("Cat");
        var (a, b) = await Seeker.Pair(ann, bob, level: 1);
        using RoomClient ca = ann.Enter(a), cb = bob.Enter(b);
        Poll.Until(() => ca.CurrentRoom?.PlayerCount == 2 && cb.CurrentRoom?.PlayerCount == 2, "both in the room", [ca, cb]);

        IReadOnlyList<LiveMatchListing> listed = [];
        var clock = Stopwatch.StartNew();
        while (listed.Count == 0)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) Assert.Fail("the match was never listed");
            Poll.Until(() => true, "", [ca, cb]);
            listed = await cat.Finder.Live(1, CancellationToken.None);
            // a few asks a second: the list is one of an account's reads, which the API bounds
            if (listed.Count == 0) await Task.Delay(300);
        }
        var match = Assert.Single(listed);
        Assert.Equal((a.Room, "Ann", "Bob", 1), (match.Room, match.Master, match.Other, match.Level));
        Assert.Empty(await cat.Finder.Live(0, CancellationToken.None));

        var ticket = await cat.Finder.Watch(match, CancellationToken.None);
        Assert.False(ticket.Master);
        Assert.Equal((a.Host, a.Port), (ticket.Host, ticket.Port));
        // A ticket seen on the wire is no use without the key only Cat's session derives.
        var causes = new List<DisconnectCause>();
        using var thief = new RoomClient(new Kelvora.Tests.Rooms.ClientEvents());
        thief.Events.Disconnected += causes.Add;
        thief.Connect(new RoomSettings { ServerAddress = ticket.Host, Port = ticket.Port, TimeoutMs = 2000 }, ticket.Ticket,
            RandomNumberGenerator.GetBytes(ticket.Key.Length), spectator: true);
        using var cc = new RoomClient(new Kelvora.Tests.Rooms.ClientEvents());
        cc.Connect(new RoomSettings { ServerAddress = ticket.Host, Port = ticket.Port, TimeoutMs = 2000 }, ticket.Ticket, ticket.Key, spectator: true);
        Poll.Until(() => cc.InRoom && causes.Count == 1, "Cat watching, the thief refused", [ca, cb, cc, thief]);
        Assert.Equal([DisconnectCause.TicketRefused], causes);
        Assert.True(cc.IsSpectator);
        Assert.Equal(["Ann", "Bob"], cc.PlayerList.Select(p => p.NickName));

        // Cat follows the match and takes no place in it.
        int view = ca.Instantiate("Ball", Vector3.Zero, Quaternion.Identity, calls: ["BallStart"]);
        var calls = new List<string>();
        cc.Events.RemoteCallReceived += c => calls.Add(c.Method);
        Poll.Until(() => cc.Objects.ContainsKey(view), "the ball at the spectator", [ca, cb, cc]);
        ca.Rpc(view, "BallStart", Receivers.All);
        Poll.Until(() => calls.Contains("BallStart"), "the call at the spectator", [ca, cb, cc]);
        Assert.Equal(2, ca.CurrentRoom!.PlayerCount);

        // A match that is not listed gets no ticket.
        await Assert.ThrowsAsync<MatchNotFoundException>(() => cat.Finder.Watch(match with { Room = "m-none" }, CancellationToken.None));
    }

    [Fact]
    public async Task A_signed_in_player_lists_the_matches_in_progress_of_its_level_and_watches_one_with_a_ticket_of_its_own()
    {
        using var service = new MatchService(shards: 2);
        await Watched(service, service);
    }

    [SkippableFact]
    public async Task Through_redis_a_matchmaker_lists_the_matches_of_shards_it_never_sent_anyone_to()
    {
        Skip.If(PrivateRedis.FindServer() is null, "redis-server is not installed (bash .ci/run installs it)");
        using var redis = PrivateRedis.Start();
        string key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        using var shards = new MatchService(shards: 2, redis: redis.Configuration, ticketKey: key, registrationLife: TimeSpan.FromSeconds(2));
        using var other = new MatchService(redis: redis.Configuration, ticketKey: key, role: ServerRole.Matchmaker);
        await Watched(shards, other);
    }
}
