using Kelvora.Services;
using Kelvora.Services.Store;
using Kelvora.ServicesLoad;
using Kelvora.Tests.Databases;
using StackExchange.Redis;

namespace Kelvora.Tests.Providers;

/// <summary>Ranks kept in Redis sorted sets beside PostgreSQL: the same pages as counting gives, mended where a write missed them.</summary>
public class RankIndexTests : IDisposable
{
    private const string Board = "board";
    private readonly List<IDisposable> _owned = [];
    private StorePlace? _placeMade;

    // Made in the test, not the constructor, so a machine without PostgreSQL or Redis skips it.
    private StorePlace _place => _placeMade ??= new StorePlace(StoreKind.PostgresRedis);

    public void Dispose()
    {
        foreach (var owned in Enumerable.Reverse(_owned)) owned.Dispose();
        _placeMade?.Dispose();
    }

    private T Own<T>(T thing) where T : IDisposable
    {
        _owned.Add(thing);
        return thing;
    }

    /// <summary>The same database without the index: a rank is a count there.</summary>
    private IServicesStore Counting() => Own(ServicesStores.Open(_place.Address, _place.DataDir));

    private static (int, string, long)[] Shown(ScorePage page) => [.. page.Rows.Select(r => (r.Rank, r.Name, r.Value)).Prepend((page.Own?.Rank ?? 0, page.Own?.Name ?? "", page.Count))];

    [SkippableFact]
    public async Task PagesFromTheIndexAreThePagesCountingGives()
    {
        var indexed = Own(_place.Open());
        var counting = Counting();
        // Ties on purpose: every value is shared by three players, who rank by the time they made it.
        var ids = new List<string>();
        for (int i = 0; i < 60; i++)
        {
            ids.Add((await indexed.FindOrCreateProfileAsync("P" + i)).Id);
            await indexed.ReportScoreAsync(ids[^1], Board, i / 3);
        }
        await indexed.ReportScoreAsync(ids[5], Board, 100);

        foreach (var id in ids.Where((_, i) => i % 7 == 0).Append(ids[5]))
            foreach (var start in new[] { PageStart.TopScores, PageStart.PlayerCentered })
                Assert.Equal(Shown(await counting.LoadPageAsync(Board, BoardSpan.AllTime, start, 9, id)), Shown(await indexed.LoadPageAsync(Board, BoardSpan.AllTime, start, 9, id)));

        using var redis = ConnectionMultiplexer.Connect(_place.Redis!);
        var server = redis.GetServer(redis.GetEndPoints()[0]);
        Assert.NotEmpty(server.Keys(pattern: "kelvora:*:complete:*"));
    }

    [SkippableFact]
    public async Task ABestTheIndexMissedIsMendedByThePlayersNextReport()
    {
        var indexed = Own(_place.Open());
        string ann = (await indexed.FindOrCreateProfileAsync("Ann")).Id, bob = (await indexed.FindOrCreateProfileAsync("Bob")).Id;
        await indexed.ReportScoreAsync(ann, Board, 10);
        await indexed.ReportScoreAsync(bob, Board, 20);
        Assert.Equal(2, (await indexed.LoadPageAsync(Board, BoardSpan.AllTime, PageStart.TopScores, 5, ann)).Own!.Rank);

        // A server that stopped between the database and the index: Ann's new best is only in the database,
        // until her next report, which is no best but puts her bests as they stand.
        await Counting().ReportScoreAsync(ann, Board, 30);
        Assert.Equal(2, (await indexed.LoadPageAsync(Board, BoardSpan.AllTime, PageStart.TopScores, 5, ann)).Own!.Rank);
        await indexed.ReportScoreAsync(ann, Board, 1);
        var page = await indexed.LoadPageAsync(Board, BoardSpan.AllTime, PageStart.TopScores, 5, ann);
        Assert.Equal((1, 30L), (page.Own!.Rank, page.Own.Value));
        Assert.Equal(["Ann", "Bob"], page.Rows.Select(r => r.Name));
    }

    [SkippableFact]
    public async Task WithoutItsRedisTheStoreRanksByCountingAndLosesNoWrite()
    {
        var redis = PrivateRedis.Start();
        var store = Own(ServicesStores.Open(_place.Address, _place.DataDir, redis: redis.Configuration));
        string ann = (await store.FindOrCreateProfileAsync("Ann")).Id;
        await store.ReportScoreAsync(ann, Board, 5);
        Assert.Equal(1, (await store.LoadPageAsync(Board, BoardSpan.AllTime, PageStart.TopScores, 5, ann)).Own!.Rank);
        redis.Dispose();

        string bob = (await store.FindOrCreateProfileAsync("Bob")).Id;
        await store.ReportScoreAsync(bob, Board, 9);
        var page = await store.LoadPageAsync(Board, BoardSpan.AllTime, PageStart.PlayerCentered, 5, ann);
        Assert.Equal([(1, "Bob", 9L), (2, "Ann", 5L)], page.Rows.Select(r => (r.Rank, r.Name, r.Value)));
    }

    [SkippableFact]
    public async Task ReportsArrivingTogetherEachKeepTheirBestAndABadOneFailsAlone()
    {
        var indexed = Own(_place.Open());
        var counting = Counting();
        var ids = new List<string>();
        for (int i = 0; i < 40; i++) ids.Add((await indexed.FindOrCreateProfileAsync("P" + i)).Id);
        // Each player reports five times at once (some the same score twice), so statements carry several players and the
        // same player more than once; one report is for an account the database does not know.
        var random = new Random(7);
        var reports = ids.SelectMany(id => Enumerable.Range(0, 5).Select(_ => (Id: id, Value: (long)random.Next(1, 20)))).ToList();
        var sent = reports.Select(r => indexed.ReportScoreAsync(r.Id, Board, r.Value)).ToList();
        // Behind the first few, which leave at once: it waits with others for a statement.
        var unknown = indexed.ReportScoreAsync("ffffffffffffffffffffffff", Board, 99);
        sent.AddRange(reports.Take(20).Select(r => indexed.ReportScoreAsync(r.Id, Board, r.Value)));
        await Task.WhenAll(sent);
        await Assert.ThrowsAnyAsync<Exception>(() => unknown);

        foreach (var id in ids)
        {
            var page = await indexed.LoadPageAsync(Board, BoardSpan.AllTime, PageStart.PlayerCentered, 5, id);
            Assert.Equal(reports.Where(r => r.Id == id).Max(r => r.Value), page.Own!.Value);
            Assert.Equal(40, page.Count);
            Assert.Equal(Shown(await counting.LoadPageAsync(Board, BoardSpan.AllTime, PageStart.PlayerCentered, 5, id)), Shown(page));
            Assert.Equal(40, (await counting.LoadPageAsync(Board, BoardSpan.Daily, PageStart.TopScores, 5, id)).Count);
        }
    }
}
