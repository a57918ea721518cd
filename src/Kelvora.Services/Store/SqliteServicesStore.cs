using Microsoft.Data.Sqlite;

namespace Kelvora.Services.Store;

/// <summary>
/// The game-services data in one SQLite file: profiles, best scores per board and span, saved games,
/// achievements and events. Safe to use from several threads: connections with their statements
/// prepared are kept open and shared out, writes go one at a time, and the file runs in WAL mode so
/// a killed process leaves every committed write. A board's row count is kept, not counted.
/// </summary>
public sealed partial class SqliteServicesStore : IServicesStore
{
    public const string FileName = "services.db";

    /// <summary>How long a write waits for the ones before it before it is answered "busy".</summary>
    public static readonly TimeSpan WriterWait = TimeSpan.FromSeconds(2);

    private readonly StoreConnections _connections;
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
                StoreSchema.Migrate(connection);
            }
            catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26) // corrupt, or not a database at all
            {
                throw new InvalidDataException($"{path} is not a game-services database ({e.Message.TrimEnd('.')}); it was left as it is.", e);
            }
        }
        _connections = new StoreConnections(connectionString, WriterWait, opened);
    }

    public static SqliteServicesStore InFolder(string dataDir, TimeProvider? clock = null, TimeSpan? busyWait = null) =>
        new(Path.Combine(dataDir, FileName), clock, busyWait);

    private DateTimeOffset Now => _clock.GetUtcNow();

    // ---- profiles ----------------------------------------------------------------------------

    public Profile? FindProfile(string nameKey) => _connections.Read(c => ReadProfile(c.Statement(
        "SELECT id, name, secret_salt, secret_hash FROM profiles WHERE name_key = $key", ("$key", nameKey))));

    public Profile? CreateProfile(string name, string nameKey, byte[]? secretSalt = null, byte[]? secretHash = null)
    {
        var profile = new Profile(Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(12)), name, secretSalt, secretHash);
        return _connections.Write(c =>
        {
            var insert = c.Statement("""
                INSERT INTO profiles (id, name, name_key, secret_salt, secret_hash, created_ms) VALUES ($id, $name, $key, $salt, $hash, $now)
                ON CONFLICT DO NOTHING
                """,
                ("$id", profile.Id), ("$name", name), ("$key", nameKey), ("$salt", secretSalt), ("$hash", secretHash),
                ("$now", Now.ToUnixTimeMilliseconds()));
            return insert.ExecuteNonQuery() == 1 ? profile : null;
        });
    }

    private static Profile? ReadProfile(SqliteCommand command)
    {
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        return new Profile(reader.GetString(0), reader.GetString(1),
            reader.IsDBNull(2) ? null : (byte[])reader[2], reader.IsDBNull(3) ? null : (byte[])reader[3]);
    }

    // ---- scores ------------------------------------------------------------------------------

    /// <summary>Keeps the score where it beats the player's best of today, of this week and of all time.</summary>
    public void ReportScore(string profileId, string board, long value)
    {
        var now = Now;
        _connections.Write(c =>
        {
            foreach (var span in ScoreSpans.All)
            {
                (string, object?)[] key = [("$board", board), ("$span", (int)span), ("$period", ScoreSpans.PeriodOf(span, now))];
                bool added = c.Statement("""
                    INSERT INTO scores (board, span, period, profile_id, value, at_ms) VALUES ($board, $span, $period, $profile, $value, $at)
                    ON CONFLICT DO NOTHING
                    """, [.. key, ("$profile", profileId), ("$value", value), ("$at", now.ToUnixTimeMilliseconds())]).ExecuteNonQuery() == 1;
                if (added)
                {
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
                else
                {
                    c.Statement("""
                        UPDATE scores SET value = $value, at_ms = $at
                        WHERE board = $board AND span = $span AND period = $period AND profile_id = $profile AND value < $value
                        """, [.. key, ("$profile", profileId), ("$value", value), ("$at", now.ToUnixTimeMilliseconds())]).ExecuteNonQuery();
                }
            }
            return 0;
        });
    }

    /// <summary>
    /// Up to <paramref name="count"/> rows of a board: from the top, or with the player in the middle
    /// (from the top when the player has no score there). The player's own row comes along either way.
    /// Every read walks the board's index from a known row: the total is kept, the player's rank is
    /// counted along the index, and no row before the page is skipped through.
    /// </summary>
    public ScorePage LoadPage(string board, BoardSpan span, PageStart start, int count, string? profileId)
    {
        count = Math.Clamp(count, 1, ServicesLimits.MaxPageRows);
        (string, object?)[] where = [("$board", board), ("$span", (int)span), ("$period", ScoreSpans.PeriodOf(span, Now))];
        return _connections.Read(c =>
        {
            long total = c.Statement("SELECT rows FROM board_totals WHERE board = $board AND span = $span AND period = $period", where)
                .ExecuteScalar() is long rows ? rows : 0;
            ScoreRow? own = profileId == null ? null : OwnRow(c, where, profileId);
            if (start != PageStart.PlayerCentered || own == null)
                return new ScorePage(ReadRows(c.Statement(Top, [.. where, ("$count", count)]), 1, 1), own, total);
            long first = Math.Max(1, Math.Min(own.Rank - (count - 1) / 2, total - count + 1));
            int before = (int)(own.Rank - first), after = count - 1 - before;
            (string, object?)[] at = [.. where, ("$value", own.Value), ("$at", own.At.ToUnixTimeMilliseconds()), ("$me", own.ProfileId)];
            var ahead = Near(c, at, AheadSameValue, AheadHigherValue, before);
            ahead.Reverse();
            var behind = Near(c, at, BehindSameValue, BehindLowerValue, after);
            var page = new List<ScoreRow>(count);
            int rank = own.Rank - ahead.Count;
            foreach (var row in ahead) page.Add(row with { Rank = rank++ });
            page.Add(own);
            rank = own.Rank + 1;
            foreach (var row in behind) page.Add(row with { Rank = rank++ });
            return new ScorePage(page, own, total);
        });
    }

    private const string OnBoard = "s.board = $board AND s.span = $span AND s.period = $period";
    private const string RowColumns = "SELECT s.profile_id, p.name, s.value, s.at_ms FROM scores s JOIN profiles p ON p.id = s.profile_id";

    // Board order: the higher score first, then the earlier one, then by id.
    private const string Top = $"{RowColumns} WHERE {OnBoard} ORDER BY s.value DESC, s.at_ms, s.profile_id LIMIT $count";
    private const string AheadSameValue = $"""
        {RowColumns} WHERE {OnBoard} AND s.value = $value AND (s.at_ms, s.profile_id) < ($at, $me)
        ORDER BY s.at_ms DESC, s.profile_id DESC LIMIT $count
        """;
    private const string AheadHigherValue = $"{RowColumns} WHERE {OnBoard} AND s.value > $value ORDER BY s.value, s.at_ms DESC, s.profile_id DESC LIMIT $count";
    private const string BehindSameValue = $"""
        {RowColumns} WHERE {OnBoard} AND s.value = $value AND (s.at_ms, s.profile_id) > ($at, $me)
        ORDER BY s.at_ms, s.profile_id LIMIT $count
        """;
    private const string BehindLowerValue = $"{RowColumns} WHERE {OnBoard} AND s.value < $value ORDER BY s.value DESC, s.at_ms, s.profile_id LIMIT $count";

    /// <summary>Up to <paramref name="count"/> rows next to the player's, nearest first: its ties, then the next scores.</summary>
    private static List<ScoreRow> Near(StoreConnection c, (string, object?)[] at, string sameValue, string otherValue, int count)
    {
        if (count <= 0) return [];
        var rows = ReadRows(c.Statement(sameValue, [.. at, ("$count", count)]), 0, 0);
        if (rows.Count < count) rows.AddRange(ReadRows(c.Statement(otherValue, [.. at, ("$count", count - rows.Count)]), 0, 0));
        return rows;
    }

    private static ScoreRow? OwnRow(StoreConnection c, (string, object?)[] where, string profileId)
    {
        if (ReadRows(c.Statement($"{RowColumns} WHERE {OnBoard} AND s.profile_id = $me", [.. where, ("$me", profileId)]), 0, 0)
            is not [var row]) return null;
        // Counted along the board's index: the higher scores, then the same score made earlier (then by id).
        (string, object?)[] at = [.. where, ("$value", row.Value), ("$at", row.At.ToUnixTimeMilliseconds()), ("$me", profileId)];
        long ahead = (long)c.Statement($"SELECT COUNT(*) FROM scores s WHERE {OnBoard} AND s.value > $value", at).ExecuteScalar()!
            + (long)c.Statement($"SELECT COUNT(*) FROM scores s WHERE {OnBoard} AND s.value = $value AND (s.at_ms, s.profile_id) < ($at, $me)", at)
                .ExecuteScalar()!;
        return row with { Rank = (int)ahead + 1 };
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
