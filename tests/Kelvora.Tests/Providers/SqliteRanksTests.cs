using Kelvora.Services;
using Kelvora.Services.Store;
using Kelvora.Services.Store.Ranks;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Providers;

/// <summary>The ranks the SQLite store keeps in the process: the same as counting the rows ahead, whatever happened to the file.</summary>
public class SqliteRanksTests : IDisposable
{
    private const string Board = "board";
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData(1, 200)]
    [InlineData(2, 2_000)]
    [InlineData(3, 20_000)]
    public void TheTreeCountsTheRowsAheadAsASortedListDoes(int seed, int operations)
    {
        var random = new Random(seed);
        var tree = new RankTree();
        var list = new List<RankKey>();
        // Few values and times, so ties on the score and on the time are the rule.
        RankKey Any() => new(random.Next(8), random.Next(4), "p" + random.Next(operations / 4 + 1));
        for (int i = 0; i < operations; i++)
        {
            var key = Any();
            int at = list.BinarySearch(key);
            if (at >= 0 && random.Next(3) == 0)
            {
                Assert.True(tree.Remove(key));
                list.RemoveAt(at);
            }
            else if (at < 0)
            {
                tree.Add(key);
                list.Insert(~at, key);
            }
            var probe = Any();
            int found = list.BinarySearch(probe), expected = found >= 0 ? found : ~found;
            Assert.Equal(expected, tree.CountBefore(probe));
        }
        Assert.Equal(list.Count, tree.Count);
        Assert.False(tree.Remove(new RankKey(-1, 0, "nobody")));
        var rebuilt = RankTree.OfSorted(list);
        Assert.All(list.Select((key, i) => (key, i)), pair => Assert.Equal(pair.i, rebuilt.CountBefore(pair.key)));
    }

    /// <summary>Every player's rank as the file gives it by counting the rows ahead.</summary>
    private static async Task<Dictionary<string, int>> Counted(IServicesStore store, IEnumerable<string> players)
    {
        var page = await store.LoadPageAsync(Board, BoardSpan.AllTime, PageStart.TopScores, ServicesLimits.MaxPageRows, null);
        Assert.True(page.Count <= ServicesLimits.MaxPageRows, "the board fits one page, so its top page ranks everyone");
        var ranks = page.Rows.ToDictionary(r => r.ProfileId, r => r.Rank);
        return players.Where(ranks.ContainsKey).ToDictionary(p => p, p => ranks[p]);
    }

    private static async Task<Dictionary<string, int>> Own(IServicesStore store, IEnumerable<string> players)
    {
        var ranks = new Dictionary<string, int>();
        foreach (var player in players)
            if ((await store.LoadPageAsync(Board, BoardSpan.AllTime, PageStart.PlayerCentered, 5, player)).Own is { } own) ranks[player] = own.Rank;
        return ranks;
    }

    [Fact]
    public async Task EachPlayersRankIsTheCountOfTheRowsAheadAfterManyReportsAndAfterAReopen()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 21, 10, 0, 0, TimeSpan.Zero));
        var random = new Random(5);
        var players = new List<string>();
        using (var store = SqliteServicesStore.InFolder(_dir.Path, clock))
        {
            for (int i = 0; i < 40; i++) players.Add((await store.FindOrCreateProfileAsync("P" + i)).Id);
            for (int i = 0; i < 400; i++)
            {
                // Ties on the score and on the time made: the time and then the id settle them.
                if (random.Next(3) == 0) clock.Now += TimeSpan.FromMilliseconds(1);
                await store.ReportScoreAsync(players[random.Next(players.Count)], Board, random.Next(12));
            }
            Assert.Equal(await Counted(store, players), await Own(store, players));
        }
        using var reopened = SqliteServicesStore.InFolder(_dir.Path, clock);
        Assert.Equal(await Counted(reopened, players), await Own(reopened, players));
    }

    [Fact]
    public async Task ABestAnotherProcessWroteToTheFileCountsInTheRanks()
    {
        using var mine = SqliteServicesStore.InFolder(_dir.Path);
        // A second game on the same data folder: a store of its own on the same file.
        using var theirs = SqliteServicesStore.InFolder(_dir.Path);
        string ann = (await mine.FindOrCreateProfileAsync("Ann")).Id, bob = (await mine.FindOrCreateProfileAsync("Bob")).Id;
        await mine.ReportScoreAsync(ann, Board, 10);
        await mine.ReportScoreAsync(bob, Board, 5);
        Assert.Equal(1, (await mine.LoadPageAsync(Board, BoardSpan.AllTime, PageStart.TopScores, 5, ann)).Own!.Rank);

        await theirs.ReportScoreAsync(bob, Board, 50);
        string cal = (await theirs.FindOrCreateProfileAsync("Cal")).Id;
        await theirs.ReportScoreAsync(cal, Board, 20);
        var page = await mine.LoadPageAsync(Board, BoardSpan.AllTime, PageStart.PlayerCentered, 5, ann);
        Assert.Equal((3, 10L), (page.Own!.Rank, page.Own.Value));
        Assert.Equal([(1, "Bob"), (2, "Cal"), (3, "Ann")], page.Rows.Select(r => (r.Rank, r.Name)));
    }

    [Fact]
    public async Task ANewDayStartsTodaysRanksAfresh()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 21, 10, 0, 0, TimeSpan.Zero));
        using var store = SqliteServicesStore.InFolder(_dir.Path, clock);
        string ann = (await store.FindOrCreateProfileAsync("Ann")).Id, bob = (await store.FindOrCreateProfileAsync("Bob")).Id;
        await store.ReportScoreAsync(ann, Board, 10);
        await store.ReportScoreAsync(bob, Board, 20);
        clock.Now += TimeSpan.FromDays(1);
        await store.ReportScoreAsync(ann, Board, 1);
        var today = await store.LoadPageAsync(Board, BoardSpan.Daily, PageStart.TopScores, 5, ann);
        Assert.Equal((1, 1L, 1L), (today.Own!.Rank, today.Own.Value, today.Count));
        Assert.Equal(2, (await store.LoadPageAsync(Board, BoardSpan.AllTime, PageStart.TopScores, 5, ann)).Own!.Rank);
    }
}
