using System.Security.Cryptography;
using Kelvora.Services;
using Kelvora.Services.Store;
using Kelvora.Tests.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Kelvora.Tests.Providers;

/// <summary>The store's bounds, whichever store is behind the checks: saved games per account, the work of a read, foreign files.</summary>
public sealed class StoreBoundsTests : IDisposable
{
    private const string Board = ServicesEntry.SoloBoard;
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string DbPath => _dir.File(SqliteServicesStore.FileName);

    [Fact]
    public async Task AnAccountKeepsABoundedNumberAndSizeOfSavedGamesAndARefusalSaysWhichBound()
    {
        using var store = SqliteServicesStore.InFolder(_dir.Path);
        var checks = new CheckedStore(store, ServicesEntry.Default);
        string ann = (await store.FindOrCreateProfileAsync("Ann")).Id, bob = (await store.FindOrCreateProfileAsync("Bob")).Id;
        async Task<CommitOutcome> Commit(string who, string file, int bytes) =>
            await checks.CommitSaveAsync(who, file, new byte[bytes], null, 0, (await store.OpenSaveAsync(who, file)).Version, 0, SaveConflictRule.UseLastKnownGood);

        for (int i = 0; i < ServicesLimits.MaxSavesPerAccount; i++) await Commit(ann, "slot" + i, 10);
        var count = await Assert.ThrowsAsync<ServicesRefusedException>(() => Commit(ann, "one-more", 10));
        Assert.Contains($"at most {ServicesLimits.MaxSavesPerAccount} saved games", count.Message);
        Assert.True((await Commit(ann, "slot0", 20)).Written, "rewriting a slot it has is no new slot");

        for (int i = 0; i < 4; i++) await Commit(bob, "big" + i, ServicesLimits.MaxSaveBytes);
        var bytes = await Assert.ThrowsAsync<ServicesRefusedException>(() => Commit(bob, "small", 1));
        Assert.Contains($"at most {ServicesLimits.MaxSaveBytesPerAccount} bytes together", bytes.Message);
        Assert.Equal(new SaveUsage(4, 4L * ServicesLimits.MaxSaveBytes), await store.SavesOfAsync(bob, ""));
        Assert.Equal(0, (await store.OpenSaveAsync(bob, "small")).Version);
    }

    [Fact]
    public async Task AnAccountCountsABoundedNumberOfEvents()
    {
        using var store = SqliteServicesStore.InFolder(_dir.Path);
        var checks = new CheckedStore(store, ServicesEntry.Default);
        string ann = (await store.FindOrCreateProfileAsync("Ann")).Id;
        for (int i = 0; i < ServicesLimits.MaxEventsPerAccount; i++) await checks.AddEventStepsAsync(ann, "event" + i, 1);
        Assert.Contains("at most", (await Assert.ThrowsAsync<ServicesRefusedException>(() => checks.AddEventStepsAsync(ann, "one-more", 1))).Message);
        await checks.AddEventStepsAsync(ann, "event0", 2);
        Assert.Equal((ServicesLimits.MaxEventsPerAccount, 3UL), ((await store.LoadEventsAsync(ann)).Count, (await store.LoadEventsAsync(ann)).Single(e => e.Id == "event0").Count));
    }

    [Fact]
    public async Task ATopPageReadDoesNoWorkInProportionToTheBoard()
    {
        long small = await StepsOfAPageRead(rows: 300), large = await StepsOfAPageRead(rows: 30_000);
        Assert.True(large < small * 2, $"a top page cost {small} steps on 300 rows and {large} on 30 000");
    }

    /// <summary>The SQLite steps of one top page with the asking player's row, on a board of that many rows.</summary>
    private async Task<long> StepsOfAPageRead(int rows)
    {
        using var dir = new TempFolder();
        long steps = 0;
        bool counting = false;
        using var store = new SqliteServicesStore(Path.Combine(dir.Path, SqliteServicesStore.FileName), null, null, connection =>
            SQLitePCL.raw.sqlite3_progress_handler(connection.Handle, 10, _ =>
            {
                if (counting) steps++;
                return 0;
            }, null));
        string top = (await store.FindOrCreateProfileAsync("Top")).Id;
        await store.ReportScoreAsync(top, Board, 1_000_000);
        Fill(Path.Combine(dir.Path, SqliteServicesStore.FileName), rows - 1);
        var warm = await store.LoadPageAsync(Board, BoardSpan.AllTime, PageStart.PlayerCentered, 25, top);
        Assert.Equal(rows, warm.Count);
        Assert.Equal((1, 25), (warm.Own!.Rank, warm.Rows.Count));
        counting = true;
        await store.LoadPageAsync(Board, BoardSpan.AllTime, PageStart.PlayerCentered, 25, top);
        return steps;
    }

    /// <summary>Players with scores below the top one's, written straight into the file as many reports would leave them.</summary>
    private static void Fill(string path, int players)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        // One transaction for all the rows, because a commit per player would make 30,000 of them
        // very slow.
        using var transaction = connection.BeginTransaction();
        using var insert = connection.CreateCommand();
        insert.CommandText = """
            INSERT INTO profiles (id, name, name_key, created_ms) VALUES ($id, $id, $id, 0);
            INSERT INTO scores (board, span, period, profile_id, value, at_ms) VALUES ($board, 2, 0, $id, $value, 0);
            """;
        var id = insert.Parameters.Add("$id", SqliteType.Text);
        var value = insert.Parameters.Add("$value", SqliteType.Integer);
        insert.Parameters.AddWithValue("$board", Board);
        for (int i = 0; i < players; i++)
        {
            id.Value = "p" + i;
            value.Value = i;
            insert.ExecuteNonQuery();
        }
        // The rows went in without the store, so the stored total has to be raised by hand, or the
        // page would report the wrong count.
        using var total = connection.CreateCommand();
        total.CommandText = "UPDATE board_totals SET rows = rows + $n WHERE board = $board AND span = 2";
        total.Parameters.AddWithValue("$n", players);
        total.Parameters.AddWithValue("$board", Board);
        total.ExecuteNonQuery();
        transaction.Commit();
    }

    [Fact]
    public async Task APlayerCentredPageReadsTheRowsAroundThePlayerWithTheirRanks()
    {
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        using var store = SqliteServicesStore.InFolder(_dir.Path, clock);
        var ids = new List<string>();
        for (int i = 0; i < 12; i++) ids.Add((await store.FindOrCreateProfileAsync("P" + i)).Id);
        for (int i = 0; i < ids.Count; i++)
        {
            await store.ReportScoreAsync(ids[i], Board, i / 2); // ties in pairs, the earlier report first
            clock.Now += TimeSpan.FromMilliseconds(10);
        }
        async Task<(int Rank, long Value)[]> Around(int who, int rows) =>
            [.. (await store.LoadPageAsync(Board, BoardSpan.AllTime, PageStart.PlayerCentered, rows, ids[who])).Rows.Select(r => (r.Rank, r.Value))];

        Assert.Equal([(6, 3L), (7, 2L), (8, 2L), (9, 1L), (10, 1L)], await Around(5, 5));
        Assert.Equal([(1, 5L), (2, 5L), (3, 4L)], await Around(11, 3));
        Assert.Equal([(10, 1L), (11, 0L), (12, 0L)], await Around(0, 3));
        Assert.Equal(12, (await store.LoadPageAsync(Board, BoardSpan.AllTime, PageStart.TopScores, 3, null)).Count);
    }

    /// <summary>
    /// Covers a real SQLite database with foreign tables and a file that is no database at all.
    /// Both must be refused with their own message and keep their contents.
    /// </summary>
    [Fact]
    public void AFileOfAnotherProgramIsRefusedAndLeftAsItIs()
    {
        using (var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "CREATE TABLE notes (text TEXT); INSERT INTO notes VALUES ('mine')";
            command.ExecuteNonQuery();
        }
        // Hashing the file before and after shows that the refused open did not change a single
        // byte.
        byte[] before = SHA256.HashData(File.ReadAllBytes(DbPath));
        var e = Assert.Throws<InvalidDataException>(() => SqliteServicesStore.InFolder(_dir.Path));
        Assert.Contains("another program", e.Message);
        Assert.Equal(before, SHA256.HashData(File.ReadAllBytes(DbPath)));
        // A -wal file beside the database would show that the store had switched it to write-ahead
        // logging before looking at whose it was.
        Assert.False(File.Exists(DbPath + "-wal"));

        File.WriteAllText(DbPath, new string('x', 4096));
        Assert.Contains("not a game-services database", Assert.Throws<InvalidDataException>(() => SqliteServicesStore.InFolder(_dir.Path)).Message);
        Assert.Equal(new string('x', 4096), File.ReadAllText(DbPath));
    }

    [Fact]
    public async Task AnOlderDatabaseGetsNameKeysAndBoardTotalsAndNamesThatNowFoldTogetherKeepTheirAccounts()
    {
        using (var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The first release's tables, with two names that were two accounts then.
            command.CommandText = """
                CREATE TABLE schema_version (version INTEGER NOT NULL); INSERT INTO schema_version VALUES (1);
                CREATE TABLE profiles (id TEXT PRIMARY KEY, name TEXT NOT NULL COLLATE NOCASE UNIQUE, secret_salt BLOB, secret_hash BLOB, created_ms INTEGER NOT NULL);
                CREATE TABLE scores (board TEXT NOT NULL, span INTEGER NOT NULL, period INTEGER NOT NULL, profile_id TEXT NOT NULL REFERENCES profiles(id),
                    value INTEGER NOT NULL, at_ms INTEGER NOT NULL, PRIMARY KEY (board, span, period, profile_id));
                CREATE INDEX scores_by_rank ON scores (board, span, period, value DESC, at_ms, profile_id);
                CREATE TABLE saves (profile_id TEXT NOT NULL, file_name TEXT NOT NULL, data BLOB NOT NULL, description TEXT NOT NULL,
                    played_ms INTEGER NOT NULL, modified_ms INTEGER NOT NULL, version INTEGER NOT NULL, PRIMARY KEY (profile_id, file_name));
                CREATE TABLE achievements (profile_id TEXT NOT NULL, achievement_id TEXT NOT NULL, percent REAL NOT NULL, steps INTEGER NOT NULL,
                    PRIMARY KEY (profile_id, achievement_id));
                CREATE TABLE events (profile_id TEXT NOT NULL, event_id TEXT NOT NULL, count INTEGER NOT NULL, PRIMARY KEY (profile_id, event_id));
                INSERT INTO profiles VALUES ('a', 'straße', NULL, NULL, 1), ('b', 'STRASSE', NULL, NULL, 2);
                INSERT INTO scores VALUES ($board, 2, 0, 'a', 7, 1), ($board, 2, 0, 'b', 9, 2);
                """;
            command.Parameters.AddWithValue("$board", Board);
            command.ExecuteNonQuery();
        }
        using var store = SqliteServicesStore.InFolder(_dir.Path);
        Assert.Equal("a", (await store.FindOrCreateProfileAsync("Strasse")).Id);
        var page = await store.LoadPageAsync(Board, BoardSpan.AllTime, PageStart.TopScores, 10, "b");
        Assert.Equal((2L, 1, "STRASSE"), (page.Count, page.Own!.Rank, page.Own.Name));
    }
}
