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
    public void PagesFromTheIndexAreThePagesCountingGives()
    {
        var indexed = Own(_place.Open());
        var counting = Counting();
        // Ties on purpose: every value is shared by three players, who rank by the time they made it.
        var ids = Enumerable.Range(0, 60).Select(i =>
        {
            string id = indexed.FindOrCreateProfile("P" + i).Id;
            indexed.ReportScore(id, Board, i / 3);
            return id;
        }).ToList();
        indexed.ReportScore(ids[5], Board, 100);

        foreach (var id in ids.Where((_, i) => i % 7 == 0).Append(ids[5]))
            foreach (var start in new[] { PageStart.TopScores, PageStart.PlayerCentered })
                Assert.Equal(Shown(counting.LoadPage(Board, BoardSpan.AllTime, start, 9, id)), Shown(indexed.LoadPage(Board, BoardSpan.AllTime, start, 9, id)));

        using var redis = ConnectionMultiplexer.Connect(_place.Redis!);
        var server = redis.GetServer(redis.GetEndPoints()[0]);
        Assert.NotEmpty(server.Keys(pattern: "kelvora:*:complete:*"));
    }

    [SkippableFact]
    public void ABestTheIndexMissedIsMendedWhenThePlayerReads()
    {
        var indexed = Own(_place.Open());
        string ann = indexed.FindOrCreateProfile("Ann").Id, bob = indexed.FindOrCreateProfile("Bob").Id;
        indexed.ReportScore(ann, Board, 10);
        indexed.ReportScore(bob, Board, 20);
        Assert.Equal(2, indexed.LoadPage(Board, BoardSpan.AllTime, PageStart.TopScores, 5, ann).Own!.Rank);

        // A server that stopped between the database and the index: Ann's new best is only in the database.
        Counting().ReportScore(ann, Board, 30);
        var page = indexed.LoadPage(Board, BoardSpan.AllTime, PageStart.TopScores, 5, ann);
        Assert.Equal((1, 30L), (page.Own!.Rank, page.Own.Value));
        Assert.Equal(["Ann", "Bob"], page.Rows.Select(r => r.Name));
    }

    [SkippableFact]
    public void WithoutItsRedisTheStoreRanksByCountingAndLosesNoWrite()
    {
        var redis = PrivateRedis.Start();
        var store = Own(ServicesStores.Open(_place.Address, _place.DataDir, redis: redis.Configuration));
        string ann = store.FindOrCreateProfile("Ann").Id;
        store.ReportScore(ann, Board, 5);
        Assert.Equal(1, store.LoadPage(Board, BoardSpan.AllTime, PageStart.TopScores, 5, ann).Own!.Rank);
        redis.Dispose();

        string bob = store.FindOrCreateProfile("Bob").Id;
        store.ReportScore(bob, Board, 9);
        var page = store.LoadPage(Board, BoardSpan.AllTime, PageStart.PlayerCentered, 5, ann);
        Assert.Equal([(1, "Bob", 9L), (2, "Ann", 5L)], page.Rows.Select(r => (r.Rank, r.Name, r.Value)));
    }
}
