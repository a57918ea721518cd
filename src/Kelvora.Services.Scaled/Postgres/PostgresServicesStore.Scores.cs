using Kelvora.Services.Store.Ranks;
using Npgsql;

namespace Kelvora.Services.Store.Postgres;

public sealed partial class PostgresServicesStore
{
    // The periods whose older rows this process has already pruned: rows of past days and weeks are
    // never read again, and one delete per new period is enough (any server may do it, more than once).
    private readonly long[] _prunedPeriod = [-1, -1, -1];

    /// <summary>
    /// Keeps the score where it beats the player's best of today, of this week and of all time, in one
    /// statement; a board's row count goes up with each player's first row of a period.
    /// </summary>
    public void ReportScore(string profileId, string board, long value)
    {
        var now = Now;
        long day = ScoreSpans.PeriodOf(BoardSpan.Daily, now), week = ScoreSpans.PeriodOf(BoardSpan.Weekly, now);
        Run(c =>
        {
            PruneOldPeriods(c, board, day, week);
            using var upsert = Command(c, """
                WITH kept AS (
                    INSERT INTO scores (board, span, period, profile_id, value, at_ms)
                    VALUES (@board, 0, @day, @profile, @value, @at), (@board, 1, @week, @profile, @value, @at), (@board, 2, 0, @profile, @value, @at)
                    ON CONFLICT (board, span, period, profile_id) DO UPDATE SET value = excluded.value, at_ms = excluded.at_ms
                    WHERE excluded.value > scores.value
                    RETURNING span, period, xmax = 0 AS fresh),
                counted AS (
                    INSERT INTO board_totals (board, span, period, rows)
                    SELECT @board, span, period, 1 FROM kept WHERE fresh
                    ON CONFLICT (board, span, period) DO UPDATE SET rows = board_totals.rows + 1)
                SELECT span, period FROM kept
                """,
                ("board", board), ("day", day), ("week", week), ("profile", profileId), ("value", value), ("at", now.ToUnixTimeMilliseconds()));
            var kept = new List<(int Span, long Period)>(3);
            using (var reader = upsert.ExecuteReader())
                while (reader.Read()) kept.Add((reader.GetInt32(0), reader.GetInt64(1)));
            // Committed: now the rank index orders the new bests too.
            _ranks?.PutAll([.. kept.Select(k => new RedisRankIndex.Board(_storeName, board, k.Span, k.Period))], profileId, value, now.ToUnixTimeMilliseconds());
            return kept.Count;
        });
    }

    private void PruneOldPeriods(NpgsqlConnection c, string board, long day, long week)
    {
        if (Volatile.Read(ref _prunedPeriod[0]) == day && Volatile.Read(ref _prunedPeriod[1]) == week) return;
        using var transaction = c.BeginTransaction();
        foreach (var (span, period) in new[] { (0, day), (1, week) })
        {
            using var prune = Command(c, """
                DELETE FROM scores WHERE board = @board AND span = @span AND period < @period;
                DELETE FROM board_totals WHERE board = @board AND span = @span AND period < @period
                """, ("board", board), ("span", span), ("period", period));
            prune.Transaction = transaction;
            prune.ExecuteNonQuery();
        }
        transaction.Commit();
        Volatile.Write(ref _prunedPeriod[0], day);
        Volatile.Write(ref _prunedPeriod[1], week);
    }

    private const string OnBoard = "s.board = @board AND s.span = @span AND s.period = @period";
    private const string Row = "SELECT s.profile_id, p.name, s.value, s.at_ms FROM scores s JOIN profiles p ON p.id = s.profile_id";

    /// <summary>
    /// A page from the top, or around the player, read along the board's index from a known row
    /// (no offset walked); the total is kept, not counted. The player's rank is the one count left:
    /// the rows ahead of the player, along the same index.
    /// </summary>
    public ScorePage LoadPage(string board, BoardSpan span, PageStart start, int count, string? profileId)
    {
        count = Math.Clamp(count, 1, ServicesLimits.MaxPageRows);
        long period = ScoreSpans.PeriodOf(span, Now);
        (string, object?)[] where = [("board", board), ("span", (int)span), ("period", period)];
        return Read(c =>
        {
            if (RankedPage(c, new RedisRankIndex.Board(_storeName, board, (int)span, period), start, count, profileId) is { } ranked) return ranked;
            using var totalQuery = Command(c, "SELECT rows FROM board_totals s WHERE " + OnBoard, where);
            long total = totalQuery.ExecuteScalar() is long kept ? kept : 0;
            ScoreRow? own = profileId == null ? null : OwnRow(c, where, profileId);
            if (start != PageStart.PlayerCentered || own == null)
            {
                using var top = Command(c, $"{Row} WHERE {OnBoard} ORDER BY s.value DESC, s.at_ms, s.profile_id LIMIT @count",
                    [.. where, ("count", count)]);
                return new ScorePage(ReadRows(top, 1), own, total);
            }
            long first = Math.Max(1, Math.Min(own.Rank - (count - 1) / 2, total - count + 1));
            int above = (int)(own.Rank - first);
            (string, object?)[] at = [.. where, ("value", own.Value), ("at", own.At.ToUnixTimeMilliseconds()), ("me", own.ProfileId)];
            // The rows just ahead of the player, read upwards from the player's row, then the player's and those after.
            using var ahead = Command(c, $"""
                {Row} WHERE {OnBoard} AND s.value >= @value
                AND (s.value > @value OR s.at_ms < @at OR (s.at_ms = @at AND s.profile_id < @me))
                ORDER BY s.value, s.at_ms DESC, s.profile_id DESC LIMIT @n
                """, [.. at, ("n", above)]);
            var rows = ReadRows(ahead, 0);
            rows.Reverse();
            using var after = Command(c, $"""
                {Row} WHERE {OnBoard} AND s.value <= @value
                AND (s.value < @value OR s.at_ms > @at OR (s.at_ms = @at AND s.profile_id >= @me))
                ORDER BY s.value DESC, s.at_ms, s.profile_id LIMIT @n
                """, [.. at, ("n", count - rows.Count)]);
            rows.AddRange(ReadRows(after, 0));
            long rank = own.Rank - (rows.FindIndex(r => r.ProfileId == own.ProfileId) is var i and >= 0 ? i : 0);
            return new ScorePage([.. rows.Select((r, k) => r with { Rank = (int)(rank + k) })], own, total);
        });
    }

    /// <summary>The player's own row of the board, its rank not yet known.</summary>
    private static ScoreRow? OwnRowUnranked(NpgsqlConnection c, (string, object?)[] where, string profileId)
    {
        using var mine = Command(c, $"{Row} WHERE {OnBoard} AND s.profile_id = @me", [.. where, ("me", profileId)]);
        return ReadRows(mine, 0) is [var row] ? row : null;
    }

    private static ScoreRow? OwnRow(NpgsqlConnection c, (string, object?)[] where, string profileId)
    {
        if (OwnRowUnranked(c, where, profileId) is not { } row) return null;
        // Ahead of the player: a higher score, or the same one made earlier (then by id, as the board orders).
        using var ahead = Command(c, $"""
            SELECT COUNT(*) FROM scores s WHERE {OnBoard} AND s.value >= @value
            AND (s.value > @value OR s.at_ms < @at OR (s.at_ms = @at AND s.profile_id < @me))
            """, [.. where, ("value", row.Value), ("at", row.At.ToUnixTimeMilliseconds()), ("me", profileId)]);
        return row with { Rank = (int)(long)ahead.ExecuteScalar()! + 1 };
    }

    /// <summary>The rows a query gives, ranked on from <paramref name="firstRank"/>.</summary>
    private static List<ScoreRow> ReadRows(NpgsqlCommand command, int firstRank)
    {
        var rows = new List<ScoreRow>();
        using (command)
        using (var reader = command.ExecuteReader())
            while (reader.Read())
                rows.Add(new ScoreRow(firstRank + rows.Count, reader.GetString(0), reader.GetString(1), reader.GetInt64(2),
                    DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3))));
        return rows;
    }
}
