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
    /// statement; a board's row count goes up with each player's first row of a period. The statement
    /// gives back the player's bests as they now stand and the player's name, for the rank index.
    /// </summary>
    public async Task ReportScoreAsync(string profileId, string board, long value, CancellationToken cancel = default)
    {
        var now = Now;
        long day = ScoreSpans.PeriodOf(BoardSpan.Daily, now), week = ScoreSpans.PeriodOf(BoardSpan.Weekly, now);
        var (bests, name) = await Run(async c =>
        {
            await PruneOldPeriods(c, board, day, week, cancel);
            await using var upsert = Command(c, """
                WITH kept AS (
                    INSERT INTO scores (board, span, period, profile_id, value, at_ms)
                    VALUES (@board, 0, @day, @profile, @value, @at), (@board, 1, @week, @profile, @value, @at), (@board, 2, 0, @profile, @value, @at)
                    ON CONFLICT (board, span, period, profile_id) DO UPDATE SET value = excluded.value, at_ms = excluded.at_ms
                    WHERE excluded.value > scores.value
                    RETURNING span, period, value, at_ms, xmax = 0 AS fresh),
                counted AS (
                    INSERT INTO board_totals (board, span, period, rows)
                    SELECT @board, span, period, 1 FROM kept WHERE fresh
                    ON CONFLICT (board, span, period) DO UPDATE SET rows = board_totals.rows + 1)
                SELECT span, period, value, at_ms, (SELECT name FROM profiles WHERE id = @profile) FROM kept
                UNION ALL
                SELECT s.span, s.period, s.value, s.at_ms, (SELECT name FROM profiles WHERE id = @profile) FROM scores s
                WHERE s.board = @board AND s.profile_id = @profile AND (s.span, s.period) IN ((0, @day), (1, @week), (2, 0))
                    AND NOT EXISTS (SELECT 1 FROM kept k WHERE k.span = s.span)
                """,
                ("board", board), ("day", day), ("week", week), ("profile", profileId), ("value", value), ("at", now.ToUnixTimeMilliseconds()));
            var stand = new List<RedisRankIndex.Best>(3);
            string name = "";
            await using (var reader = await upsert.ExecuteReaderAsync(cancel))
                while (await reader.ReadAsync(cancel))
                {
                    stand.Add(new RedisRankIndex.Best(new RedisRankIndex.Board(_storeName, board, reader.GetInt32(0), reader.GetInt64(1)),
                        reader.GetInt64(2), reader.GetInt64(3)));
                    name = reader.IsDBNull(4) ? "" : reader.GetString(4);
                }
            return (stand, name);
        }, cancel);
        // Committed: now the rank index orders the new bests too (and the ones it may have missed).
        if (_ranks != null) await _ranks.PutAll(bests, profileId, name);
    }

    private async Task PruneOldPeriods(NpgsqlConnection c, string board, long day, long week, CancellationToken cancel)
    {
        if (Volatile.Read(ref _prunedPeriod[0]) == day && Volatile.Read(ref _prunedPeriod[1]) == week) return;
        await using var transaction = await c.BeginTransactionAsync(cancel);
        foreach (var (span, period) in new[] { (0, day), (1, week) })
        {
            await using var prune = Command(c, """
                DELETE FROM scores WHERE board = @board AND span = @span AND period < @period;
                DELETE FROM board_totals WHERE board = @board AND span = @span AND period < @period
                """, ("board", board), ("span", span), ("period", period));
            prune.Transaction = transaction;
            await prune.ExecuteNonQueryAsync(cancel);
        }
        await transaction.CommitAsync(cancel);
        Volatile.Write(ref _prunedPeriod[0], day);
        Volatile.Write(ref _prunedPeriod[1], week);
    }

    private const string OnBoard = "s.board = @board AND s.span = @span AND s.period = @period";
    private const string Row = "SELECT s.profile_id, p.name, s.value, s.at_ms FROM scores s JOIN profiles p ON p.id = s.profile_id";

    /// <summary>
    /// A page from the rank index in one round trip to Redis when it holds the board; else from the
    /// database, read along the board's index from a known row (no offset walked), the total kept, not
    /// counted, and the player's rank the one count left: the rows ahead of the player, along the same index.
    /// </summary>
    public async Task<ScorePage> LoadPageAsync(string board, BoardSpan span, PageStart start, int count, string? profileId, CancellationToken cancel = default)
    {
        count = Math.Clamp(count, 1, ServicesLimits.MaxPageRows);
        long period = ScoreSpans.PeriodOf(span, Now);
        if (_ranks != null)
        {
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            var indexed = new RedisRankIndex.Board(_storeName, board, (int)span, period);
            // The set is trusted for the reader's own row too: a best it missed is put again with the player's next report.
            bool centred = start == PageStart.PlayerCentered;
            var ranked = await _ranks.PageOf(indexed, profileId, count, centred);
            // A board this small is built while its first reader waits; a larger one in the background.
            if (ranked == null && StartBuild(indexed) is var build && await BoardRows(board, span, period, cancel) <= BuiltAtOnce
                && await Task.WhenAny(build, Task.Delay(TimeSpan.FromSeconds(5), cancel)) == build)
                ranked = await _ranks.PageOf(indexed, profileId, count, centred);
            if (ranked != null)
            {
                OperationTimed?.Invoke("LoadPage", System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds);
                return new ScorePage(ranked.Rows, ranked.Own, ranked.Total);
            }
        }
        (string, object?)[] where = [("board", board), ("span", (int)span), ("period", period)];
        return await Read(async c =>
        {
            await using var totalQuery = Command(c, "SELECT rows FROM board_totals s WHERE " + OnBoard, where);
            long total = await totalQuery.ExecuteScalarAsync(cancel) is long kept ? kept : 0;
            ScoreRow? own = profileId == null ? null : await OwnRow(c, where, profileId, cancel);
            if (start != PageStart.PlayerCentered || own == null)
            {
                await using var top = Command(c, $"{Row} WHERE {OnBoard} ORDER BY s.value DESC, s.at_ms, s.profile_id LIMIT @count",
                    [.. where, ("count", count)]);
                return new ScorePage(await ReadRows(top, 1, cancel), own, total);
            }
            long first = Math.Max(1, Math.Min(own.Rank - (count - 1) / 2, total - count + 1));
            int above = (int)(own.Rank - first);
            (string, object?)[] at = [.. where, ("value", own.Value), ("at", own.At.ToUnixTimeMilliseconds()), ("me", own.ProfileId)];
            // The rows just ahead of the player, read upwards from the player's row, then the player's and those after.
            await using var ahead = Command(c, $"""
                {Row} WHERE {OnBoard} AND s.value >= @value
                AND (s.value > @value OR s.at_ms < @at OR (s.at_ms = @at AND s.profile_id < @me))
                ORDER BY s.value, s.at_ms DESC, s.profile_id DESC LIMIT @n
                """, [.. at, ("n", above)]);
            var rows = await ReadRows(ahead, 0, cancel);
            rows.Reverse();
            await using var after = Command(c, $"""
                {Row} WHERE {OnBoard} AND s.value <= @value
                AND (s.value < @value OR s.at_ms > @at OR (s.at_ms = @at AND s.profile_id >= @me))
                ORDER BY s.value DESC, s.at_ms, s.profile_id LIMIT @n
                """, [.. at, ("n", count - rows.Count)]);
            rows.AddRange(await ReadRows(after, 0, cancel));
            long rank = own.Rank - (rows.FindIndex(r => r.ProfileId == own.ProfileId) is var i and >= 0 ? i : 0);
            return new ScorePage([.. rows.Select((r, k) => r with { Rank = (int)(rank + k) })], own, total);
        }, cancel);
    }

    private const long BuiltAtOnce = 20_000;

    private Task<long> BoardRows(string board, BoardSpan span, long period, CancellationToken cancel) => Read(async c =>
    {
        await using var total = Command(c, "SELECT rows FROM board_totals s WHERE " + OnBoard, ("board", board), ("span", (int)span), ("period", period));
        return await total.ExecuteScalarAsync(cancel) is long rows ? rows : 0;
    }, cancel);

    private static async Task<ScoreRow?> OwnRow(NpgsqlConnection c, (string, object?)[] where, string profileId, CancellationToken cancel)
    {
        await using var mine = Command(c, $"{Row} WHERE {OnBoard} AND s.profile_id = @me", [.. where, ("me", profileId)]);
        if (await ReadRows(mine, 0, cancel) is not [var row]) return null;
        // Ahead of the player: a higher score, or the same one made earlier (then by id, as the board orders).
        await using var ahead = Command(c, $"""
            SELECT COUNT(*) FROM scores s WHERE {OnBoard} AND s.value >= @value
            AND (s.value > @value OR s.at_ms < @at OR (s.at_ms = @at AND s.profile_id < @me))
            """, [.. where, ("value", row.Value), ("at", row.At.ToUnixTimeMilliseconds()), ("me", profileId)]);
        return row with { Rank = (int)(long)(await ahead.ExecuteScalarAsync(cancel))! + 1 };
    }

    /// <summary>The rows a query gives, ranked on from <paramref name="firstRank"/>.</summary>
    private static async Task<List<ScoreRow>> ReadRows(NpgsqlCommand command, int firstRank, CancellationToken cancel)
    {
        var rows = new List<ScoreRow>();
        await using (command)
        await using (var reader = await command.ExecuteReaderAsync(cancel))
            while (await reader.ReadAsync(cancel))
                rows.Add(new ScoreRow(firstRank + rows.Count, reader.GetString(0), reader.GetString(1), reader.GetInt64(2),
                    DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3))));
        return rows;
    }
}
