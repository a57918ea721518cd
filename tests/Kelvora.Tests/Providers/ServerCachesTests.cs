extern alias server;
using System.Net;
using System.Text.RegularExpressions;
using Kelvora.Game.Services;
using Kelvora.Tests.Databases;

namespace Kelvora.Tests.Providers;

/// <summary>What the API server keeps in memory instead of asking its store each time, and when it asks again.</summary>
public class ServerCachesTests : IDisposable
{
    private const string Solo = GameServicesIds.leaderboard_rank_single;
    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        foreach (var owned in Enumerable.Reverse(_owned)) owned.Dispose();
    }

    private T Own<T>(T thing) where T : IDisposable
    {
        _owned.Add(thing);
        return thing;
    }

    /// <summary>How often the server has called that store operation, from its own figures.</summary>
    private static async Task<long> StoreCalls(RawClient raw, string operation)
    {
        string figures = await raw.Http.GetStringAsync("/metrics");
        var count = Regex.Match(figures, $"kelvora_store_seconds_count\\{{operation=\"{operation}\"\\}} (\\d+)");
        return count.Success ? long.Parse(count.Groups[1].Value) : 0;
    }

    [Fact]
    public async Task HealthRoutesNeverTouchTheSessionsAndTheStoreIsProbedOnceASecond()
    {
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        var server = Own(new SharedServer(configure: o => o with { Clock = clock }));
        var raw = Own(new RawClient(server.Address));
        var ann = await raw.SignIn("Ann");
        foreach (string? token in new[] { null, "not-a-token", ann.Token })
            for (int i = 0; i < 5; i++)
            {
                Assert.Equal(HttpStatusCode.OK, (await raw.Send(HttpMethod.Get, "/healthz", token)).Status);
                Assert.Equal(HttpStatusCode.OK, (await raw.Send(HttpMethod.Get, "/readyz", token)).Status);
                Assert.Equal(HttpStatusCode.OK, (await raw.Send(HttpMethod.Get, "/metrics", token)).Status);
            }
        Assert.Equal((0L, 1L), (await StoreCalls(raw, "FindSession"), await StoreCalls(raw, "Probe")));

        clock.Now += TimeSpan.FromSeconds(1);
        Assert.Equal(HttpStatusCode.OK, (await raw.Send(HttpMethod.Get, "/readyz", ann.Token)).Status);
        Assert.Equal(2, await StoreCalls(raw, "Probe"));
        // The API itself still checks every token.
        Assert.Equal(HttpStatusCode.Unauthorized, (await raw.Report(Solo, 1, "not-a-token")).Status);
        Assert.Equal(1, await StoreCalls(raw, "FindSession"));
    }

    [Fact]
    public async Task ASessionIsLookedUpOnceAndASessionPushedOutEndsAtOnce()
    {
        var server = Own(new SharedServer(configure: o => o with { SessionsRemembered = TimeSpan.FromHours(1) }));
        var raw = Own(new RawClient(server.Address));
        string secret = RawClient.NewSecret();
        var first = await raw.SignIn("Ann", secret);
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.NoContent, (await raw.Report(Solo, i, first.Token)).Status);
        Assert.Equal(1, await StoreCalls(raw, "FindSession"));

        // Four newer devices: the first one's session makes room, and this server forgets it with the store.
        for (int i = 0; i < 4; i++) await raw.SignIn("Ann", secret);
        var (status, error) = await raw.Report(Solo, 9, first.Token);
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Contains("Sign in first", error);
    }

    [SkippableFact]
    public async Task ASessionClosedOnOneServerEndsOnEveryServerOfTheDatabase()
    {
        Skip.IfNot(TestPostgres.Available, TestPostgres.Missing);
        string database = TestPostgres.NewDatabase();
        // Remembered for an hour: only the close heard from the database can end it within the test.
        SharedServer Server() => Own(new SharedServer(store: database, configure: o => o with { SessionsRemembered = TimeSpan.FromHours(1) }));
        var a = Own(new RawClient(Server().Address));
        var b = Own(new RawClient(Server().Address));
        string secret = RawClient.NewSecret();
        var first = await a.SignIn("Ann", secret);
        Assert.Equal(HttpStatusCode.NoContent, (await b.Report(Solo, 1, first.Token)).Status);
        Assert.Equal(HttpStatusCode.NoContent, (await b.Report(Solo, 2, first.Token)).Status);
        Assert.Equal(1, await StoreCalls(b, "FindSession"));

        for (int i = 0; i < 4; i++) await a.SignIn("Ann", secret);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        HttpStatusCode status;
        while ((status = (await b.Report(Solo, 3, first.Token)).Status) == HttpStatusCode.NoContent && DateTime.UtcNow < deadline)
            await Task.Delay(20);
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await a.Report(Solo, 3, first.Token)).Status);
    }

    [SkippableFact]
    public async Task AWriteLimitKeptInRedisHoldsAcrossServers()
    {
        Skip.IfNot(TestPostgres.Available, TestPostgres.Missing);
        Skip.IfNot(TestPostgres.RedisAvailable, TestPostgres.RedisMissing);
        string database = TestPostgres.NewDatabase();
        var writes = new server::Kelvora.Server.Services.RateOptions(3, 1, TimeSpan.FromHours(1));
        SharedServer Server() => Own(new SharedServer(writes, o => o with { Redis = TestPostgres.Redis }, store: database));
        var a = Own(new RawClient(Server().Address));
        var b = Own(new RawClient(Server().Address));
        var ann = await a.SignIn("Ann");
        Assert.Equal(HttpStatusCode.NoContent, (await a.Report(Solo, 1, ann.Token)).Status);
        Assert.Equal(HttpStatusCode.NoContent, (await b.Report(Solo, 2, ann.Token)).Status);
        Assert.Equal(HttpStatusCode.NoContent, (await a.Report(Solo, 3, ann.Token)).Status);
        var (status, error) = await b.Report(Solo, 4, ann.Token);
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.Contains("Too many writes", error);
    }
}
