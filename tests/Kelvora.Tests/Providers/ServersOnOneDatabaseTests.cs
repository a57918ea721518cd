extern alias server;
using System.Net;
using Kelvora.Game.Services;
using Kelvora.Services;
using Kelvora.Services.Api;
using Kelvora.Services.Store;
using Kelvora.ServicesLoad;
using Kelvora.Tests.Databases;
using Kelvora.Tests.Engine.Storage;
using server::Kelvora.Server.Services;

namespace Kelvora.Tests.Providers;

/// <summary>Several API servers on one PostgreSQL database, as players behind a proxy would meet them.</summary>
public class ServersOnOneDatabaseTests : IDisposable
{
    private const string Solo = GameServicesIds.leaderboard_rank_single;
    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        foreach (var owned in Enumerable.Reverse(_owned)) owned.Dispose();
    }

    /// <summary>
    /// Returns its argument so that creations can nest: in Own(new RawClient(Own(new
    /// SharedServer(...)).Address)) the inner call runs first, so the server is registered before
    /// the client and disposed after it.
    /// </summary>
    private T Own<T>(T thing) where T : IDisposable
    {
        _owned.Add(thing);
        return thing;
    }

    /// <summary>
    /// The skip works by throwing, so a caller has to be a SkippableFact or SkippableTheory; under
    /// a plain Fact it would count as a failure.
    /// </summary>
    private static string SharedDatabase()
    {
        Skip.IfNot(TestPostgres.Available, TestPostgres.Missing);
        return TestPostgres.NewDatabase();
    }

    // Two sign-ins hashed at once and sixteen queued, whatever this machine's cores: the bursts below fit.
    /// <summary>"/readyz" keeps the store's answer for a second: asked again until it says ready, or for 20 s.</summary>
    private static async Task<HttpStatusCode> ReadyOnceBack(RawClient raw)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        HttpStatusCode status;
        while ((status = (await raw.Send(HttpMethod.Get, "/readyz", null)).Status) != HttpStatusCode.OK && DateTime.UtcNow < deadline)
            await Task.Delay(100);
        return status;
    }

    // Two sign-ins hashed at once and sixteen queued, whatever this machine's cores: the bursts below fit.
    private RawClient Server(string database, RateOptions? signIns = null) =>
        Own(new RawClient(Own(new SharedServer(store: database,
            configure: o => (signIns == null ? o : o with { SignIns = signIns }) with { ConcurrentSignIns = 2 })).Address));

    [SkippableFact]
    public async Task APlayerSignedInOnOneServerIsServedByTheOther()
    {
        string database = SharedDatabase();
        var a = Server(database);
        var b = Server(database);

        // Kept so that the last step can prove it is the same player; a fresh secret would make
        // the name a conflict.
        string secret = RawClient.NewSecret();
        var ann = await a.SignIn("Ann", secret);
        Assert.Equal(HttpStatusCode.NoContent, (await b.Report(Solo, 42, ann.Token)).Status);
        var page = await a.Page(Solo, ann.Token);
        Assert.Equal([("Ann", 42L)], page.Rows.Select(r => (r.Name, r.Value)));
        // Signing in again on the other server resumes the same account.
        Assert.Equal(ann.Id, (await b.SignIn("Ann", secret)).Id);
    }

    [SkippableFact]
    public async Task ServersStartingAtOnceOnANewDatabaseAllOpenIt()
    {
        // Each round a fresh database, eight stores opening it at the same moment: one makes the tables, none fails.
        for (int round = 0; round < 4; round++)
        {
            string database = SharedDatabase();
            using var start = new Barrier(8);
            var opened = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Task.Run(async () =>
            {
                start.SignalAndWait();
                try
                {
                    using var store = ServicesStores.Open(database, Own(new TempFolder()).Path);
                    await store.ProbeAsync();
                    return (string?)null;
                }
                catch (Exception e) { return $"{e.GetType().Name}: {e.Message}"; }
            })));
            Assert.All(opened, Assert.Null);
        }
    }

    [SkippableTheory, MemberData(nameof(StoreTests.Stores), MemberType = typeof(StoreTests))]
    public async Task ARestartedServerStillKnowsItsSessions(StoreKind kind)
    {
        // Holds the storage outside both servers, so disposing the first one leaves the data for
        // the second to open.
        var place = Own(new StorePlace(kind));
        SignInResponse ann;
        // The block ends the first server before the next opens the same place, which makes this a
        // restart and not two servers side by side.
        using (var first = new SharedServer(store: place.Address, dataDir: place.DataDir))
        using (var raw = new RawClient(first.Address))
            ann = await raw.SignIn("Ann");
        using var again = new SharedServer(store: place.Address, dataDir: place.DataDir);
        using var client = new RawClient(again.Address);
        Assert.Equal(HttpStatusCode.NoContent, (await client.Report(Solo, 7, ann.Token)).Status);
    }

    [SkippableFact]
    public async Task TheSameNewNameTakenOnBothServersAtOnceGivesOneAccount()
    {
        string database = SharedDatabase();
        var signIns = new RateOptions(100, 100, TimeSpan.FromSeconds(1));
        var servers = new[] { Server(database, signIns), Server(database, signIns) };
        var names = Enumerable.Range(0, 12).Select(i => "Twin" + i).ToList();
        var outcomes = await Task.WhenAll(names.SelectMany(name => servers.Select(server => Task.Run(() => server.TrySignIn(name)))));

        foreach (var pair in outcomes.Chunk(2))
            Assert.Equal([HttpStatusCode.OK, HttpStatusCode.Conflict], pair.Select(o => o.Status).Order());
        using var store = ServicesStores.Open(database, Own(new TempFolder()).Path);
        foreach (var name in names) Assert.NotNull(await store.FindProfileAsync(ProfileName.Key(name)));
        Assert.Equal(names.Count, outcomes.Where(o => o.Account != null).Select(o => o.Account!.Id).Distinct().Count());
    }

    [SkippableFact]
    public async Task LimitsOnWritesAndSignInsHoldAcrossServers()
    {
        string database = SharedDatabase();
        // Three at once with an hour's refill, used for score writes and for sign-ins alike.
        var strict = new RateOptions(3, 1, TimeSpan.FromHours(1));
        var a = Own(new RawClient(Own(new SharedServer(strict, o => o with { SignIns = strict }, store: database)).Address));
        var b = Own(new RawClient(Own(new SharedServer(strict, o => o with { SignIns = strict }, store: database)).Address));

        // Spends the first of the three sign-ins; Bob and Cy below take the other two, and Di is
        // refused.
        var ann = await a.SignIn("Ann");
        Assert.Equal(HttpStatusCode.NoContent, (await a.Report(Solo, 1, ann.Token)).Status);
        Assert.Equal(HttpStatusCode.NoContent, (await b.Report(Solo, 2, ann.Token)).Status);
        Assert.Equal(HttpStatusCode.NoContent, (await a.Report(Solo, 3, ann.Token)).Status);
        // Server b has accepted just one write itself. The refusal shows that the two writes made
        // through a were counted as well.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await b.Report(Solo, 4, ann.Token)).Status);

        // Three sign-ins from this address in all, wherever they land.
        Assert.Equal(HttpStatusCode.OK, (await b.TrySignIn("Bob")).Status);
        Assert.Equal(HttpStatusCode.OK, (await a.TrySignIn("Cy")).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await b.TrySignIn("Di")).Status);
    }

    [SkippableFact]
    public async Task KillingOneServerMidLoadLosesNoAcknowledgedWrite()
    {
        string database = SharedDatabase();
        var dirs = new[] { Own(new TempFolder()), Own(new TempFolder()) };
        foreach (var dir in dirs) File.WriteAllText(dir.File(ServicesSettings.FileName), """{ "writes": { "burst": 1000, "perSecond": 1000 } }""");
        using var doomed = ApiServerProcess.Start(dirs[0].Path, ["--store", database]);
        using var survivor = ApiServerProcess.Start(dirs[1].Path, ["--store", database]);
        var clients = new[] { Own(new RawClient(doomed.Address)), Own(new RawClient(survivor.Address)) };
        var players = new List<(string Id, string Token)>();
        for (int i = 0; i < 6; i++)
        {
            var account = await clients[i % 2].SignIn("P" + i);
            players.Add((account.Id, account.Token));
        }

        // Half the players write through the doomed server; once it is gone they go on through the other, as a proxy would send them.
        bool killed = false;
        await using (var load = new RisingScores(Solo, players, i => clients[Volatile.Read(ref killed) ? 1 : i % 2]).Start())
        {
            await load.Await(150);
            doomed.Kill();
            Volatile.Write(ref killed, true);
            await load.Await(150);
            await load.DisposeAsync();

            using var store = ServicesStores.Open(database, dirs[0].Path);
            for (int i = 0; i < players.Count; i++)
            {
                long acknowledged = load.AcknowledgedOf(i);
                var own = (await store.LoadPageAsync(Solo, BoardSpan.AllTime, PageStart.TopScores, 10, players[i].Id)).Own;
                Assert.True(acknowledged > 0 && own != null && own.Value >= acknowledged, $"P{i}: {acknowledged} was acknowledged, {own?.Value} is stored");
            }
        }
        survivor.Kill();
    }

    [SkippableFact]
    public async Task WhilePostgresRestartsRequestsAreAnswered503WithAMessageAndNothingAcknowledgedIsLost()
    {
        Skip.IfNot(TestPostgres.Available, TestPostgres.Missing);
        // A cluster of its own: this test stops it.
        var cluster = Own(PrivatePostgres.Start());
        var server = Own(new SharedServer(new RateOptions(100_000, 100_000, TimeSpan.FromSeconds(1)), store: cluster.Url()));
        var raw = Own(new RawClient(server.Address));
        var players = new List<(string Id, string Token)>();
        for (int i = 0; i < 4; i++)
        {
            var account = await raw.SignIn("P" + i);
            players.Add((account.Id, account.Token));
        }

        await using var load = new RisingScores(Solo, players, _ => raw).Start();
        await load.Await(100);
        cluster.Stop();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!load.Failures.Any(f => f.Status == HttpStatusCode.ServiceUnavailable) && DateTime.UtcNow < deadline) await Task.Delay(20);
        var outage = load.Failures.FirstOrDefault(f => f.Status == HttpStatusCode.ServiceUnavailable);
        Assert.Contains("not answering", outage.Error);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await raw.Send(HttpMethod.Get, "/readyz", null)).Status);
        // Nothing but 503s and their message while the database is away.
        Assert.All(load.Failures, f => Assert.Equal(HttpStatusCode.ServiceUnavailable, f.Status));

        cluster.StartServer();
        await load.Await(100);
        await load.DisposeAsync();
        Assert.Equal(HttpStatusCode.OK, await ReadyOnceBack(raw));
        using var store = ServicesStores.Open(cluster.Url(), server.Dir.Path);
        for (int i = 0; i < players.Count; i++)
        {
            var own = (await store.LoadPageAsync(Solo, BoardSpan.AllTime, PageStart.TopScores, 10, players[i].Id)).Own;
            Assert.True(own != null && own.Value >= load.AcknowledgedOf(i), $"P{i}: {load.AcknowledgedOf(i)} was acknowledged, {own?.Value} is stored");
        }
        Assert.NotEmpty(server.Lines("not answering"));
    }

    [SkippableFact]
    public async Task AServerStartedWhileItsDatabaseIsDownServesOnceItIsBack()
    {
        Skip.IfNot(TestPostgres.Available, TestPostgres.Missing);
        var cluster = Own(PrivatePostgres.Start());
        cluster.Stop();
        var raw = Own(new RawClient(Own(new SharedServer(store: cluster.Url())).Address));
        var (status, error) = await raw.Send(HttpMethod.Get, "/readyz", null);
        Assert.Equal((HttpStatusCode.ServiceUnavailable, true), (status, error?.Contains("not answering")));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await raw.TrySignIn("Ann")).Status);

        cluster.StartServer();
        Assert.Equal(HttpStatusCode.OK, await ReadyOnceBack(raw));
        var ann = await raw.SignIn("Ann");
        Assert.Equal(HttpStatusCode.NoContent, (await raw.Report(Solo, 3, ann.Token)).Status);
    }
}
