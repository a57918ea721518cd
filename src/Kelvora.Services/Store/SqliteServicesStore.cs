using Kelvora.Services.Store.Ranks;
using Microsoft.Data.Sqlite;

namespace Kelvora.Services.Store;

/// <summary>
/// The game-services data in one SQLite file: profiles, best scores per board and span, saved games,
/// achievements and events. Safe to use from several threads: connections with their statements
/// prepared are kept open and shared out, writes go one at a time, and the file runs in WAL mode so
/// a killed process leaves every committed write. A board's row count is kept, not counted.
/// </summary>
public sealed partial class SqliteServicesStore : IServicesStore, ISessionStore
{
    public const string FileName = "services.db";

    /// <summary>How long a write waits for the ones before it before it is answered "busy".</summary>
    public static readonly TimeSpan WriterWait = TimeSpan.FromSeconds(2);

    private readonly StoreConnections _connections;
    private readonly BoardRanks _ranks = new();
    private readonly TimeProvider _clock;

    /// <param name="busyWait">How long a writer of another process may hold the file before a write gives up (5 s).</param>
    public SqliteServicesStore(string path, TimeProvider? clock = null, TimeSpan? busyWait = null) : this(path, clock, busyWait, null) { }

    /// <param name="opened">Sees every connection as it opens (tests count the work of a read on it).</param>
    internal SqliteServicesStore(string path, TimeProvider? clock, TimeSpan? busyWait, Action<SqliteConnection>? opened)
    {
        _clock = clock ?? TimeProvider.System;
        string connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = Math.Max(1, (int)(busyWait ?? TimeSpan.FromSeconds(5)).TotalSeconds),
        }.ToString();
        using (var connection = new SqliteConnection(connectionString))
        {
            connection.Open();
            try
            {
                StoreSchema.RefuseForeign(connection, path);
                using (var wal = connection.CreateCommand())
                {
                    wal.CommandText = "PRAGMA journal_mode=WAL";
                    wal.ExecuteNonQuery();
                }
                StoreSchema.Migrate(connection, StoreSchema.SqliteSteps);
            }
            catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26) // corrupt, or not a database at all
            {
                throw new InvalidDataException($"{path} is not a game-services database ({e.Message.TrimEnd('.')}); it was left as it is.", e);
            }
        }
        _connections = new StoreConnections(connectionString, WriterWait, opened);
        // Every board's ranks, read once here; from now on each committed best keeps them in step.
        _connections.Load(_ranks.Rebuild);
    }

    public static SqliteServicesStore InFolder(string dataDir, TimeProvider? clock = null, TimeSpan? busyWait = null) =>
        new(Path.Combine(dataDir, FileName), clock, busyWait);

    private DateTimeOffset Now => _clock.GetUtcNow();

    public Action<string, double>? OperationTimed
    {
        get => _connections.OperationTimed;
        set => _connections.OperationTimed = value;
    }

    public Task ProbeAsync(CancellationToken cancel = default) =>
        _connections.Read(c => c.Statement("SELECT COUNT(*) FROM schema_version").ExecuteScalar(), cancel);

    // ---- profiles ----------------------------------------------------------------------------

    public Task<Profile?> FindProfileAsync(string nameKey, string? twinKey = null, CancellationToken cancel = default) =>
        _connections.Read(c => ReadProfile(c.Statement(
            "SELECT id, name, secret_salt, secret_hash FROM profiles WHERE name_key IN ($key, $twin) ORDER BY name_key = $key LIMIT 1",
            ("$key", nameKey), ("$twin", twinKey ?? nameKey))), cancel);

    public Task<Profile?> CreateProfileAsync(string name, string nameKey, byte[]? secretSalt = null, byte[]? secretHash = null,
        CancellationToken cancel = default)
    {
        var profile = Profile.New(name, secretSalt, secretHash);
        return _connections.Write(c =>
        {
            var insert = c.Statement("""
                INSERT INTO profiles (id, name, name_key, secret_salt, secret_hash, created_ms) VALUES ($id, $name, $key, $salt, $hash, $now)
                ON CONFLICT DO NOTHING
                """,
                ("$id", profile.Id), ("$name", name), ("$key", nameKey), ("$salt", secretSalt), ("$hash", secretHash),
                ("$now", Now.ToUnixTimeMilliseconds()));
            return insert.ExecuteNonQuery() == 1 ? profile : null;
        }, cancel);
    }

    private static Profile? ReadProfile(SqliteCommand command)
    {
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        return new Profile(reader.GetString(0), reader.GetString(1),
            reader.IsDBNull(2) ? null : (byte[])reader[2], reader.IsDBNull(3) ? null : (byte[])reader[3]);
    }

    // ---- scores ------------------------------------------------------------------------------

    /// <summary>
    /// Keeps the score where it beats the player's best of today, of this week and of all time; once
    /// committed, the ranks the process keeps take the new bests.
    /// </summary>
    public Task ReportScoreAsync(string profileId, string board, long value, CancellationToken cancel = default)
    {
        var now = Now;
        long at = now.ToUnixTimeMilliseconds();
        return _connections.Write<IReadOnlyList<BoardRanks.Change>>(c =>
        {
            var changes = new List<BoardRanks.Change>(ScoreSpans.All.Length);
            foreach (var span in ScoreSpans.All)
            {
                long period = ScoreSpans.PeriodOf(span, now);
                (string, object?)[] key = [("$board", board), ("$span", (int)span), ("$period", period)];
                (string, object?)[] row = [.. key, ("$profile", profileId), ("$value", value), ("$at", at)];
                var old = BestOf(c, key, profileId);
                if (old == null)
                {
                    c.Statement("INSERT INTO scores (board, span, period, profile_id, value, at_ms) VALUES ($board, $span, $period, $profile, $value, $at)",
                        row).ExecuteNonQuery();
                    c.Statement("""
                        INSERT INTO board_totals (board, span, period, rows) VALUES ($board, $span, $period, 1)
                        ON CONFLICT (board, span, period) DO UPDATE SET rows = rows + 1
                        """, key).ExecuteNonQuery();
                    // Rows of past days and weeks are never read again; a new period starts with a new row.
                    if (span != BoardSpan.AllTime)
                    {
                        c.Statement("DELETE FROM scores WHERE board = $board AND span = $span AND period < $period", key).ExecuteNonQuery();
                        c.Statement("DELETE FROM board_totals WHERE board = $board AND span = $span AND period < $period", key).ExecuteNonQuery();
                    }
                }
                else if (old.Value.Value < value)
                    c.Statement("""
                        UPDATE scores SET value = $value, at_ms = $at
                        WHERE board = $board AND span = $span AND period = $period AND profile_id = $profile
                        """, row).ExecuteNonQuery();
                else continue;
                changes.Add(new BoardRanks.Change(new BoardRanks.Board(board, (int)span, period), old, new RankKey(value, at, profileId)));
            }
            return changes;
        }, cancel, _ranks.Apply);
    }

    private static RankKey? BestOf(StoreConnection c, (string, object?)[] key, string profileId)
    {
        using var reader = c.Statement("SELECT value, at_ms FROM scores WHERE board = $board AND span = $span AND period = $period AND profile_id = $profile",
            [.. key, ("$profile", profileId)]).ExecuteReader();
        return reader.Read() ? new RankKey(reader.GetInt64(0), reader.GetInt64(1), profileId) : null;
    }

    /// <summary>
    /// Up to <paramref name="count"/> rows of a board: from the top, or with the player in the middle
    /// (from the top when the player has no score there). The player's own row comes along either way.
    /// Every read walks the board's index from a known row: the total is kept, the player's rank comes
    /// from the ranks the process keeps, and no row before the page is skipped through or counted.
    /// </summary>
    public async Task<ScorePage> LoadPageAsync(string board, BoardSpan span, PageStart start, int count, string? profileId, CancellationToken cancel = default)
    {
        count = Math.Clamp(count, 1, ServicesLimits.MaxPageRows);
        var ranked = new BoardRanks.Board(board, (int)span, ScoreSpans.PeriodOf(span, Now));
        (string, object?)[] where = [("$board", board), ("$span", (int)span), ("$period", ranked.Period)];
        await _connections.Resync(_ranks.Rebuild, cancel);
        return await _connections.Read(c =>
        {
            var (own, total) = OwnRowAndTotal(c, where, ranked, profileId);
            if (start != PageStart.PlayerCentered || own == null)
                return new ScorePage(ReadRows(c.Statement(Top, [.. where, ("$count", count)]), 1, 1), own, total);
            long first = Math.Max(1, Math.Min(own.Rank - (count - 1) / 2, total - count + 1));
            int before = (int)(own.Rank - first), after = count - 1 - before;
            (string, object?)[] at = [.. where, ("$value", own.Value), ("$at", own.At.ToUnixTimeMilliseconds()), ("$me", own.ProfileId)];
            var page = new List<ScoreRow>(count);
            if (before > 0) page.AddRange(Nearest(ReadRows(c.Statement(Ahead, [.. at, ("$count", before)]), 0, 0), before, nearestLast: true));
            int firstRank = own.Rank - page.Count;
            page.Add(own);
            if (after > 0) page.AddRange(Nearest(ReadRows(c.Statement(Behind, [.. at, ("$count", after)]), 0, 0), after, nearestLast: false));
            return new ScorePage([.. page.Select((row, i) => row with { Rank = firstRank + i })], own, total);
        }, cancel);
    }

    private const string OnBoard = "s.board = $board AND s.span = $span AND s.period = $period";
    private const string RowColumns = "SELECT s.profile_id, p.name, s.value, s.at_ms FROM scores s JOIN profiles p ON p.id = s.profile_id";

    // Board order: the higher score first, then the earlier one, then by id.
    private const string Top = $"{RowColumns} WHERE {OnBoard} ORDER BY s.value DESC, s.at_ms, s.profile_id LIMIT $count";

    // The rows just ahead of the player's and just behind it, each side walked along the board's index
    // from the player's row: its ties first, then the next scores; the nearest are picked in code.
    private const string Ahead = $"""
        SELECT * FROM ({RowColumns} WHERE {OnBoard} AND s.value = $value AND (s.at_ms, s.profile_id) < ($at, $me)
            ORDER BY s.at_ms DESC, s.profile_id DESC LIMIT $count)
        UNION ALL
        SELECT * FROM ({RowColumns} WHERE {OnBoard} AND s.value > $value ORDER BY s.value, s.at_ms DESC, s.profile_id DESC LIMIT $count)
        """;
    private const string Behind = $"""
        SELECT * FROM ({RowColumns} WHERE {OnBoard} AND s.value = $value AND (s.at_ms, s.profile_id) > ($at, $me)
            ORDER BY s.at_ms, s.profile_id LIMIT $count)
        UNION ALL
        SELECT * FROM ({RowColumns} WHERE {OnBoard} AND s.value < $value ORDER BY s.value DESC, s.at_ms, s.profile_id LIMIT $count)
        """;

    private const string Total = "SELECT rows FROM board_totals WHERE board = $board AND span = $span AND period = $period";

    /// <summary>The <paramref name="count"/> rows nearest the player's, in board order.</summary>
    private static IEnumerable<ScoreRow> Nearest(List<ScoreRow> rows, int count, bool nearestLast)
    {
        var inOrder = rows.OrderByDescending(r => r.Value).ThenBy(r => r.At).ThenBy(r => r.ProfileId, StringComparer.Ordinal).ToList();
        return nearestLast ? inOrder.Skip(Math.Max(0, inOrder.Count - count)) : inOrder.Take(count);
    }

    /// <summary>The player's row with its rank (null when the player has no score there), and the board's row count.</summary>
    private (ScoreRow? Own, long Total) OwnRowAndTotal(StoreConnection c, (string, object?)[] where, BoardRanks.Board board, string? profileId)
    {
        long total = c.Statement(Total, where).ExecuteScalar() is long rows ? rows : 0;
        if (profileId == null
            || ReadRows(c.Statement($"{RowColumns} WHERE {OnBoard} AND s.profile_id = $me", [.. where, ("$me", profileId)]), 0, 0) is not [var row])
            return (null, total);
        int ahead = _ranks.CountBefore(board, new RankKey(row.Value, row.At.ToUnixTimeMilliseconds(), profileId));
        return (row with { Rank = ahead + 1 }, total);
    }

    /// <summary>The rows a query gives, ranked on from <paramref name="firstRank"/> by <paramref name="step"/>.</summary>
    private static List<ScoreRow> ReadRows(SqliteCommand command, int firstRank, int step)
    {
        var rows = new List<ScoreRow>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
            rows.Add(new ScoreRow(firstRank + step * rows.Count, reader.GetString(0), reader.GetString(1), reader.GetInt64(2),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3))));
        return rows;
    }
}
