extern alias server;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Kelvora.ServicesLoad;
using Kelvora.Tests.Matchmaking;
using server::Kelvora.Server;
using server::Kelvora.Server.Matchmaking;
using StackExchange.Redis;

namespace Kelvora.Tests.Online;

/// <summary>Two game processes that find each other through a server's matchmaker, without naming a room server.</summary>
public sealed class MatchedGamesTests
{
    internal static void AssertPlayedOneMatch(GameProcess master, GameProcess other)
    {
        Assert.True(master.Has("### team True " + master.Name), "the first to ask waited, and its ticket made it the master\n" + Logs(master, other));
        Assert.True(other.Has("### team False"), Logs(master, other));
        foreach (var g in new[] { master, other })
            Assert.True(g.Index("### BallStart") > g.Index("########Game Start") && g.Index("########Game Start") >= 0, $"{g.Name} never kicked off\n" + Logs(master, other));
        // bots may score nothing in a short match; what must hold is that both played it to the whistle and agree
        foreach (var g in new[] { master, other })
            Assert.True(g.Has("Wins") || g.Has("Draw!"), $"{g.Name} never reached the final whistle\n" + Logs(master, other));
        Assert.Equal(TwoGames.Goals(master), TwoGames.Goals(other));
    }

    private static string Logs(params GameProcess[] games) =>
        string.Join("\n", games.Select(g => $"{g.Name}'s log:\n{string.Join('\n', g.Lines.TakeLast(40))}"));

    /// <summary>The online score a game's record holds (the third number of "@:S1:S2:S3").</summary>
    internal static long RecordedOnlineScore(GameProcess game) => long.Parse(TwoGames.StoredRecord(game).Split(':')[3]);

    [Fact]
    public async Task Two_games_through_a_shard_end_with_both_online_boards_written_by_the_server_as_their_records_say()
    {
        using var service = new MatchService(shards: 1);
        int credited = 0;
        service.Results.Credited += _ => Interlocked.Increment(ref credited);
        using var games = new TwoGames();
        string[] via = ["--services", service.Api.Address.GetLeftPart(UriPartial.Authority)];
        var master = games.StartVia("master", null, "Pro", seconds: 90, matchSeconds: 20, via);
        master.WaitFor("Looking for random room");
        var other = games.StartVia("other", null, "Pro", seconds: 90, matchSeconds: 20, via);
        master.WaitForExit();
        other.WaitForExit();
        AssertPlayedOneMatch(master, other);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Volatile.Read(ref credited) == 0)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) Assert.Fail("the shard credited no match:\n" + string.Join('\n', service.Log.TakeLast(20)));
            Thread.Sleep(20);
        }
        Assert.Equal(new Dictionary<string, long> { ["master"] = RecordedOnlineScore(master), ["other"] = RecordedOnlineScore(other) },
            await OnlineBoard(service.Api.Store!));
        // Neither game reported to it: the server's answer told them it keeps that board itself.
        foreach (var g in new[] { master, other }) Assert.DoesNotContain(g.Lines, l => l.Contains("score report failed"));
        Assert.True(service.Logged(l => l.Contains("results: match '") && l.Contains("agreed")), string.Join('\n', service.Log));
    }

    /// <summary>The online board's all-time rows of a store, by name.</summary>
    internal static async Task<Dictionary<string, long>> OnlineBoard(Kelvora.Services.Store.IServicesStore store) =>
        (await store.LoadPageAsync(Kelvora.Services.ServicesEntry.OnlineBoard, Kelvora.Services.BoardSpan.AllTime, Kelvora.Services.PageStart.TopScores, 10, null))
            .Rows.ToDictionary(r => r.Name, r => r.Value);

    [SkippableFact]
    public async Task A_shard_process_of_its_own_credits_its_matches_to_the_database_the_api_servers_share()
    {
        Skip.If(PrivateRedis.FindServer() is null, "redis-server is not installed (bash .ci/run installs it)");
        Skip.If(!Kelvora.Tests.Databases.TestPostgres.Available, Kelvora.Tests.Databases.TestPostgres.Missing);
        using var redis = PrivateRedis.Start();
        string database = Kelvora.Tests.Databases.TestPostgres.NewDatabase();
        string key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        using var matchmaker = new MatchService(redis: redis.Configuration, ticketKey: key, role: ServerRole.Matchmaker, store: database);
        using var shard = new ShardProcess(redis.Configuration, key, "--store", database);
        using var mux = ConnectionMultiplexer.Connect(redis.Configuration);
        var directory = new RedisShardDirectory(mux.GetDatabase());
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (directory.Live().GetAwaiter().GetResult().Count < 1)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) Assert.Fail("the shard process never registered: " + string.Join(" | ", shard.Lines));
            Thread.Sleep(100);
        }
        using var games = new TwoGames();
        string[] via = ["--services", matchmaker.Api.Address.GetLeftPart(UriPartial.Authority)];
        var master = games.StartVia("master", null, "Beginner", seconds: 90, matchSeconds: 20, via);
        master.WaitFor("Looking for random room");
        var other = games.StartVia("other", null, "Beginner", seconds: 90, matchSeconds: 20, via);
        master.WaitForExit();
        other.WaitForExit();
        AssertPlayedOneMatch(master, other);

        clock.Restart();
        while ((await OnlineBoard(matchmaker.Api.Store!)).Count < 2)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(15)) Assert.Fail("the shard credited no match: " + string.Join('\n', shard.Lines.TakeLast(20)));
            Thread.Sleep(50);
        }
        Assert.Equal(new Dictionary<string, long> { ["master"] = RecordedOnlineScore(master), ["other"] = RecordedOnlineScore(other) },
            await OnlineBoard(matchmaker.Api.Store!));
        Assert.Contains(shard.Lines, l => l.Contains("results: the matches these shards host are credited to"));
    }

    [SkippableFact]
    public void Two_games_meet_through_a_matchmaker_and_play_on_one_of_three_shard_processes()
    {
        Skip.If(PrivateRedis.FindServer() is null, "redis-server is not installed (bash .ci/run installs it)");
        using var redis = PrivateRedis.Start();
        string key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        using var matchmaker = new MatchService(redis: redis.Configuration, ticketKey: key, role: ServerRole.Matchmaker);
        var shards = Enumerable.Range(0, 3).Select(_ => new ShardProcess(redis.Configuration, key)).ToList();
        try
        {
            using var mux = ConnectionMultiplexer.Connect(redis.Configuration);
            var directory = new RedisShardDirectory(mux.GetDatabase());
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (directory.Live().GetAwaiter().GetResult().Count < 3)
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(30)) Assert.Fail("the three shard processes never registered: " + string.Join(" | ", shards.SelectMany(s => s.Lines)));
                Thread.Sleep(100);
            }
            using var games = new TwoGames();
            string[] via = ["--services", matchmaker.Api.Address.GetLeftPart(UriPartial.Authority)];
            var master = games.StartVia("master", null, "Regular", seconds: 90, matchSeconds: 25, via);
            master.WaitFor("Looking for random room");
            // the second asks only once the first waits in the level's line, so the first is the master
            var line = mux.GetDatabase();
            clock.Restart();
            while (line.ListLength("kelvora:wait:1") < 1)
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(30)) Assert.Fail("the first game never waited in the queue\n" + Logs(master));
                Thread.Sleep(50);
            }
            var other = games.StartVia("other", null, "Regular", seconds: 90, matchSeconds: 25, via);
            master.WaitForExit();
            other.WaitForExit();

            AssertPlayedOneMatch(master, other);
            Assert.Single(matchmaker.Log, l => l.Contains("matchmaker: level 1 match"));
            Assert.Single(shards, s => s.Lines.Any(l => l.Contains("opened by ticket")));
        }
        finally
        {
            foreach (var s in shards) s.Dispose();
        }
    }
}
