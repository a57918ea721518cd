using Kelvora.Game.Platform;
using Kelvora.Services.Store;
using Kelvora.Services;
using Kelvora.Tests.Databases;

namespace Kelvora.Tests.Providers;

public class StoreTests : IDisposable
{
    private const string Board = "board";
    // A Monday.
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 12, 21, 10, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// Null until On has run. A test that stops inside On can leave this or the store unset, which
    /// is why Dispose checks both for null.
    /// </summary>
    private StorePlace _place = null!;
    private IServicesStore _store = null!;

    public static TheoryData<StoreKind> Stores => StorePlace.Kinds;

    /// <summary>Every test runs on each kind of store, each time on a place of its own.</summary>
    private void On(StoreKind kind)
    {
        _place = new StorePlace(kind);
        _store = _place.Open(_clock);
    }

    public void Dispose()
    {
        _store?.Dispose();
        _place?.Dispose();
    }

    private async Task<string> Player(string name) => (await _store.FindOrCreateProfileAsync(name)).Id;

    [SkippableTheory, MemberData(nameof(Stores))]
    public async Task TheBestScoreIsKeptWithTheTimeItWasMade(StoreKind kind)
    {
        On(kind);
        string ann = await Player("Ann");
        var best = _clock.Now.AddMinutes(5);
        await _store.ReportScoreAsync(ann, Board, 50);
        _clock.Now = best;
        await _store.ReportScoreAsync(ann, Board, 70);
        _clock.Now = best.AddMinutes(5);
        await _store.ReportScoreAsync(ann, Board, 60);

        var row = Assert.Single((await _store.LoadPageAsync(Board, BoardSpan.AllTime, PageStart.TopScores, 10, ann)).Rows);
        Assert.Equal((1, "Ann", 70L, best), (row.Rank, row.Name, row.Value, row.At));
    }

    [SkippableTheory, MemberData(nameof(Stores))]
    public async Task TodayThisWeekAndAllTimeEachKeepTheirOwnBest(StoreKind kind)
    {
        On(kind);
        string ann = await Player("Ann");
        await _store.ReportScoreAsync(ann, Board, 100);
        _clock.Now = _clock.Now.AddDays(1);
        await _store.ReportScoreAsync(ann, Board, 40);
        Assert.Equal([40L, 100L, 100L], await Bests(ann));

        // Sunday is still this week; Monday starts the next.
        _clock.Now = _clock.Now.AddDays(5);
        Assert.Equal([null, 100L, 100L], await Bests(ann));
        _clock.Now = _clock.Now.AddDays(1);
        await _store.ReportScoreAsync(ann, Board, 10);
        Assert.Equal([10L, 10L, 100L], await Bests(ann));
    }

    private async Task<long?[]> Bests(string player)
    {
        var bests = new List<long?>();
        foreach (var span in ScoreSpans.All) bests.Add((await _store.LoadPageAsync(Board, span, PageStart.TopScores, 10, player)).Own?.Value);
        return [.. bests];
    }

    [SkippableTheory, MemberData(nameof(Stores))]
    public async Task PagesRankFromTheTopOrAroundThePlayerAndAlwaysCarryThePlayersOwnRow(StoreKind kind)
    {
        On(kind);
        // Thirty players; player i scores i, so rank = 31 - i.
        var ids = new List<string>();
        for (int i = 1; i <= 30; i++)
        {
            ids.Add(await Player("P" + i));
            await _store.ReportScoreAsync(ids[^1], Board, i);
        }

        var top = await _store.LoadPageAsync(Board, BoardSpan.AllTime, PageStart.TopScores, 10, ids[2]);
        Assert.Equal(Enumerable.Range(1, 10), top.Rows.Select(r => r.Rank));
        Assert.Equal(30L, top.Rows[0].Value);
        Assert.Equal((28, "P3"), (top.Own!.Rank, top.Own.Name));
        Assert.Equal(30, top.Count);

        Assert.Equal((int[])[13, 14, 15, 16, 17], await Ranks(ids[15], 5));
        Assert.Equal((int[])[26, 27, 28, 29, 30], await Ranks(ids[1], 5));
        Assert.Equal((int[])[1, 2, 3, 4, 5], await Ranks(ids[29], 5));
        // No score yet: the page starts at the top and there is no own row.
        string newcomer = await Player("New");
        var fresh = await _store.LoadPageAsync(Board, BoardSpan.AllTime, PageStart.PlayerCentered, 3, newcomer);
        Assert.Equal([1, 2, 3], fresh.Rows.Select(r => r.Rank));
        Assert.Null(fresh.Own);
    }

    private async Task<int[]> Ranks(string player, int rows) =>
        [.. (await _store.LoadPageAsync(Board, BoardSpan.AllTime, PageStart.PlayerCentered, rows, player)).Rows.Select(r => r.Rank)];

    [SkippableTheory, MemberData(nameof(Stores))]
    public async Task EqualScoresRankByWhoMadeThemFirst(StoreKind kind)
    {
        On(kind);
        string late = await Player("Late"), early = await Player("Early");
        await _store.ReportScoreAsync(early, Board, 9);
        _clock.Now = _clock.Now.AddSeconds(1);
        await _store.ReportScoreAsync(late, Board, 9);
        Assert.Equal(["Early", "Late"], (await _store.LoadPageAsync(Board, BoardSpan.AllTime, PageStart.TopScores, 5, null)).Rows.Select(r => r.Name));
    }

    [SkippableTheory, MemberData(nameof(Stores))]
    public async Task NamesAreUniqueWhateverTheirCaseAndKeptAsPlainText(StoreKind kind)
    {
        On(kind);
        const string odd = "Bob'); DROP TABLE scores;--";
        Assert.NotNull(await _store.CreateProfileAsync(odd, ProfileName.Key(odd)));
        Assert.Null(await _store.CreateProfileAsync(odd.ToUpperInvariant(), ProfileName.Key(odd.ToUpperInvariant())));
        Assert.Equal(odd, (await _store.FindProfileAsync(ProfileName.Key("bob'); drop table scores;--")))!.Name);
        await _store.ReportScoreAsync((await _store.FindProfileAsync(ProfileName.Key(odd)))!.Id, Board, 1);
        Assert.Equal(odd, (await _store.LoadPageAsync(Board, BoardSpan.AllTime, PageStart.TopScores, 5, null)).Rows[0].Name);
    }

    [SkippableTheory, MemberData(nameof(Stores))]
    public async Task ANameThatReadsLikeATakenOneIsRefused(StoreKind kind)
    {
        On(kind);
        foreach (var (taken, twin) in new[] { ("TOM", "ТОМ"), ("ape", "аре"), ("ABE", "ΑΒΕ"), ("Bill", "BiII") })
        {
            var first = await _store.CreateProfileAsync(taken, ProfileName.Key(taken));
            Assert.NotNull(first);
            Assert.Null(await _store.CreateProfileAsync(twin, ProfileName.Key(twin)));
            Assert.Equal(first.Id, (await _store.FindProfileAsync(ProfileName.Key(twin), ProfileName.TwinKey(twin)))!.Id);
        }
    }

    [SkippableTheory, MemberData(nameof(Stores))]
    public async Task AccountsOfNamesThatNowReadAlikeKeepWorking(StoreKind kind)
    {
        _place = new StorePlace(kind);
        // A database of the release before: its keys folded case only, so these were four accounts.
        string[] names = ["TOM", "ТОМ", "Bill", "BiII"];
        var steps = kind == StoreKind.Sqlite ? StoreSchema.SqliteSteps : Kelvora.Services.Store.Postgres.PostgresSchema.MigrationSteps;
        using (var connection = _place.Connect())
        {
            StoreSchema.Migrate(connection, steps[..3]);
            for (int i = 0; i < names.Length; i++)
            {
                using var insert = connection.CreateCommand();
                insert.CommandText = $"INSERT INTO profiles (id, name, name_key, created_ms) VALUES ('p{i}', '{names[i]}', '{names[i].ToLowerInvariant()}', {i})";
                insert.ExecuteNonQuery();
            }
        }
        _store = _place.Open(_clock);
        for (int i = 0; i < names.Length; i++) Assert.Equal($"p{i}", (await _store.FindOrCreateProfileAsync(names[i])).Id);
        Assert.Equal("p0", (await _store.FindOrCreateProfileAsync("tom")).Id);
        Assert.Null(await _store.CreateProfileAsync("Тoм", ProfileName.Key("Тoм")));
        Assert.Equal(StoreSchema.Current, Convert.ToInt32(_place.Scalar("SELECT version FROM schema_version")));
    }

    [SkippableTheory, MemberData(nameof(Stores))]
    public async Task ACommitThatMeetsANewerVersionIsSettledByItsStrategy(StoreKind kind)
    {
        On(kind);
        string ann = await Player("Ann");
        var first = await _store.CommitSaveAsync(ann, "slot", [1], null, 1000, 0, 0, SaveConflictRule.UseLastKnownGood);
        Assert.True(first.Written);
        var opened = await _store.OpenSaveAsync(ann, "slot");
        Assert.True((await _store.CommitSaveAsync(ann, "slot", [2], null, 2000, opened.Version, opened.PlayedMs, SaveConflictRule.UseLastKnownGood)).Written);

        // A second device still holds the first version.
        var stale = await _store.CommitSaveAsync(ann, "slot", [3], null, 5000, opened.Version, opened.PlayedMs, SaveConflictRule.UseLastKnownGood);
        Assert.False(stale.Written);
        Assert.Equal([2], await _store.ReadSaveAsync(ann, "slot"));
        Assert.False((await _store.CommitSaveAsync(ann, "slot", [4], null, 1500, opened.Version, opened.PlayedMs, SaveConflictRule.UseLongestPlaytime)).Written);
        Assert.True((await _store.CommitSaveAsync(ann, "slot", [5], null, 5000, opened.Version, opened.PlayedMs, SaveConflictRule.UseLongestPlaytime)).Written);
        Assert.Equal([5], await _store.ReadSaveAsync(ann, "slot"));
        Assert.Equal(3, (await _store.OpenSaveAsync(ann, "slot")).Version);
    }

    [SkippableTheory, MemberData(nameof(Stores))]
    public async Task TheSchemaIsVersionedAndADatabaseOfANewerReleaseIsNotTouched(StoreKind kind)
    {
        On(kind);
        await _store.ReportScoreAsync(await Player("Ann"), Board, 5);
        using (var reopened = _place.Open(_clock))
            Assert.Equal(5, (await reopened.LoadPageAsync(Board, BoardSpan.AllTime, PageStart.TopScores, 5, null)).Rows[0].Value);

        Assert.Equal(StoreSchema.Current, Convert.ToInt32(_place.Scalar("SELECT version FROM schema_version")));
        _place.Scalar("UPDATE schema_version SET version = 99");
        var e = Assert.Throws<InvalidDataException>(() => _place.Open(_clock));
        Assert.Contains("newer release", e.Message);
    }
}
