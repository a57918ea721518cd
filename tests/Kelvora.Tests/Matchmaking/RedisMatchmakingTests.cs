extern alias server;
using System.Net;
using System.Security.Cryptography;
using Kelvora.Game.Platform;
using Kelvora.Rooms.Client;
using Kelvora.Rooms.Tickets;
using Kelvora.Rooms;
using Kelvora.ServicesLoad;
using Kelvora.Tests.Rooms;
using StackExchange.Redis;
using server::Kelvora.Server.Matchmaking;
using server::Kelvora.Server;

namespace Kelvora.Tests.Matchmaking;

/// <summary>Matchmakers and shards that meet only through Redis (a redis-server of each test's own).</summary>
public sealed class RedisMatchmakingTests
{
    /// <summary>
    /// One key for all the services in a test, because a ticket signed by one matchmaker must be
    /// accepted by shards that another service runs.
    /// </summary>
    private static readonly string Key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

    private static PrivateRedis Redis()
    {
        Skip.If(PrivateRedis.FindServer() is null, "redis-server is not installed (bash .ci/run installs it)");
        return PrivateRedis.Start();
    }

    [SkippableFact]
    public async Task Two_matchmakers_on_one_redis_pair_many_players_at_once_and_nobody_twice()
    {
        using var redis = Redis();
        using var a = new MatchService(shards: 2, redis: redis.Configuration, ticketKey: Key);
        // Runs as a matchmaker only, so the tickets it gives out have to name shards that the
        // first service registered.
        using var b = new MatchService(redis: redis.Configuration, ticketKey: Key, role: ServerRole.Matchmaker);
        // Even numbers sign in at a and odd ones at b, twelve each, so pairs can form across the
        // two matchmakers.
        var players = Enumerable.Range(0, 24).Select(i => (i % 2 == 0 ? a : b).SignIn($"P{i}")).ToArray();

        var tickets = await Task.WhenAll(players.Select(p => p.Find(1)).ToArray()).WaitAsync(TimeSpan.FromSeconds(20));

        var rooms = tickets.GroupBy(t => t.Room).ToList();
        Assert.Equal(12, rooms.Count);
        // False sorts before true, so this demands exactly two tickets per room, one of them the
        // master's. With 24 players in 12 rooms, nobody is left over or placed twice.
        Assert.All(rooms, r => Assert.Equal([false, true], r.Select(t => t.Master).Order()));
        // Both matchmakers send players to the shards they found in the directory, and those shards take their tickets.
        Assert.All(tickets, t => Assert.Contains(t.Port, a.Rooms.Shards!.Shards.Select(s => s.Server.Port)));
        // P1 has an odd number and so signed in at b. WhenAll keeps the order of its tasks, which
        // is why the index that finds a player also finds its ticket.
        var fromB = players.Select((p, i) => (p, t: tickets[i])).First(x => x.p.Name == "P1");
        var partner = players.Select((p, i) => (p, t: tickets[i])).Single(x => x.t.Room == fromB.t.Room && x.p != fromB.p);
        using RoomClient c1 = fromB.p.Enter(fromB.t), c2 = partner.p.Enter(partner.t);
        Poll.Until(() => c1.CurrentRoom?.PlayerCount == 2 && c2.CurrentRoom?.PlayerCount == 2, "the pair in its room", [c1, c2]);
    }

    [SkippableFact]
    public async Task A_matchmaker_that_dies_loses_no_match_it_handed_out_another_answers_the_waiter()
    {
        using var redis = Redis();
        using var mux = ConnectionMultiplexer.Connect(redis.Configuration);
        var directory = new RedisShardDirectory(mux.GetDatabase());
        await directory.Register(new ShardEntry("s1", "127.0.0.1", 40000, 0, 10), TimeSpan.FromSeconds(30));
        Matchmaker New() => new(new RedisMatchQueue(mux.GetDatabase()), directory, TicketSigner.FromSetting(Key), new MatchmakerOptions(), _ => { });

        var waiting = await New().Ask("ann", "Ann", "token-a", 0);              // asked at the first matchmaker
        var bobAsked = await New().Ask("bob", "Bob", "token-b", 0);
        var stillWaiting = await New().Poll("ann", waiting.RequestId, "");      // asks again at another
        var matched = await New().Poll("bob", bobAsked.RequestId, "");          // matched by another, which then dies
        var answer = await New().Poll("ann", waiting.RequestId, "");            // Ann's next ask reaches another again

        Assert.Equal(("waiting", "waiting"), (waiting.Status, stillWaiting!.Status));
        Assert.Equal("matched", matched!.Status);
        Assert.Equal("matched", answer!.Status);
        Assert.Equal(matched.Room, answer.Room);
        Assert.True(answer.Master);
        var ticket = TicketSigner.FromSetting(Key).Read(Convert.FromBase64String(answer.Ticket!))!;
        Assert.Equal(("ann", "Ann", "s1"), (ticket.Account, ticket.Name, ticket.Shard));
        Assert.Equal(TicketProof.KeyFor("token-a", ticket.Id), ticket.Key);
        // Nobody else can follow Ann's request.
        Assert.Null(await New().Poll("bob", waiting.RequestId, ""));
    }

    [SkippableFact]
    public async Task A_shard_killed_mid_match_is_forgotten_in_seconds_its_players_are_told_and_the_others_play_on()
    {
        using var redis = Redis();
        using var service = new MatchService(shards: 2, redis: redis.Configuration, ticketKey: Key, registrationLife: TimeSpan.FromSeconds(1.5));
        var shards = service.Rooms.Shards!.Shards;
        // Two matches, on the two shards (each match goes to the one with more room).
        var seekers = Enumerable.Range(0, 4).Select(i => service.SignIn($"P{i}")).ToArray();
        var first = await Seeker.Pair(seekers[0], seekers[1], 0);
        var second = await Seeker.Pair(seekers[2], seekers[3], 0);
        Assert.NotEqual(first.A.Port, second.A.Port);
        var clients = new[] { seekers[0].Enter(first.A), seekers[1].Enter(first.B), seekers[2].Enter(second.A), seekers[3].Enter(second.B) };
        Poll.Until(() => clients.All(c => c.CurrentRoom?.PlayerCount == 2), "both matches playing", clients);
        var causes = new List<DisconnectCause>();
        clients[0].Events.Disconnected += causes.Add;
        clients[1].Events.Disconnected += causes.Add;

        var dead = shards.Single(s => s.Server.Port == first.A.Port);
        dead.Server.Halt();
        Assert.False(dead.Server.IsRunning);

        Poll.Until(() => causes.Count == 2, "the dead shard's players told", clients, timeoutMs: 6000);
        Assert.Equal([DisconnectCause.TimedOut, DisconnectCause.TimedOut], causes);
        using var mux = ConnectionMultiplexer.Connect(redis.Configuration);
        var directory = new RedisShardDirectory(mux.GetDatabase());
        Poll.Until(() => !directory.Live().GetAwaiter().GetResult().Any(s => s.Name == dead.Name), "the directory forgets the dead shard", clients[2..], timeoutMs: 3000);
        Assert.Contains(await directory.Live(), s => s.Port == second.A.Port);
        // The other match plays on.
        int view = clients[2].Instantiate("Ball", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        Poll.Until(() => clients[3].Objects.ContainsKey(view), "the other match still relays", clients[2..]);
        Assert.All(clients[2..], c => Assert.True(c.InRoom));
        foreach (var c in clients) c.Dispose();
    }

    [SkippableFact]
    public async Task With_redis_gone_a_new_match_fails_with_a_clear_message_and_a_running_one_plays_on()
    {
        using var redis = Redis();
        using var service = new MatchService(shards: 1, redis: redis.Configuration, ticketKey: Key);
        Seeker ann = service.SignIn("Ann"), bob = service.SignIn("Bob"), cat = service.SignIn("Cat");
        var match = await Seeker.Pair(ann, bob, 2);
        using RoomClient ca = ann.Enter(match.A), cb = bob.Enter(match.B);
        Poll.Until(() => ca.CurrentRoom?.PlayerCount == 2 && cb.CurrentRoom?.PlayerCount == 2, "playing", [ca, cb]);

        redis.Dispose(); // killed, as a lost Redis machine would go

        var failure = await Assert.ThrowsAsync<MatchNotFoundException>(() => cat.Find(2).WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Contains("Matchmaking is unavailable", failure.Message);
        int view = ca.Instantiate("Ball", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        Poll.Until(() => cb.Objects.ContainsKey(view), "the running match still relays", [ca, cb]);
    }
}
