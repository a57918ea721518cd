using System.Collections.Concurrent;
using Kelvora.Services.Store.Ranks;
using Npgsql;

namespace Kelvora.Services.Store.Postgres;

/// <summary>Pages read from the rank index, when one is set and complete for the board.</summary>
public sealed partial class PostgresServicesStore
{
    private readonly RedisRankIndex? _ranks;
    // Boards whose set was seen complete, and until when that is believed without asking again.
    private readonly ConcurrentDictionary<RedisRankIndex.Board, long> _completeUntil = new();
    private readonly Dictionary<RedisRankIndex.Board, Task> _building = new();

    /// <summary>
    /// The page from the sorted set: the player's place and the rows around it in O(log n), the names
    /// from the database by id. Null when there is no index, it is not complete for this board (a build
    /// is started), or it cannot be reached: the page is then read by counting.
    /// </summary>
    private ScorePage? RankedPage(NpgsqlConnection c, RedisRankIndex.Board board, PageStart start, int count, string? profileId)
    {
        if (_ranks == null || !Complete(c, board)) return null;
        (string, object?)[] where = [("board", board.Id), ("span", board.Span), ("period", board.Period)];
        var mine = profileId == null ? null : OwnRowUnranked(c, where, profileId);
        (string, long)? asker = mine == null ? null : (mine.ProfileId, mine.At.ToUnixTimeMilliseconds());
        bool centred = start == PageStart.PlayerCentered;
        var page = _ranks.PageOf(board, asker, count, centred);
        // A set that missed this player's last best (a server stopped between the two writes) is mended now.
        if (page is { Place: < 0 } && mine != null && _ranks.Put(board, mine.ProfileId, mine.Value, asker!.Value.Item2))
            page = _ranks.PageOf(board, asker, count, centred);
        if (page == null || (mine != null && page.Place < 0)) return null;
        var names = NamesOf(c, [.. page.Rows.Select(e => e.ProfileId)]);
        var rows = page.Rows.Select((e, i) => new ScoreRow((int)(page.First + i + 1), e.ProfileId, names.GetValueOrDefault(e.ProfileId, "?"), e.Value,
            DateTimeOffset.FromUnixTimeMilliseconds(e.AtMs))).ToList();
        return new ScorePage(rows, mine == null ? null : mine with { Rank = (int)(page.Place + 1) }, page.Total);
    }

    // A board this small is built while its first reader waits; a larger one in the background.
    private const long BuiltAtOnce = 20_000;

    private bool Complete(NpgsqlConnection c, RedisRankIndex.Board board)
    {
        long now = Environment.TickCount64;
        if (_completeUntil.TryGetValue(board, out long until) && until > now) return true;
        if (!_ranks!.IsComplete(board))
        {
            using var total = Command(c, "SELECT rows FROM board_totals WHERE board = @board AND span = @span AND period = @period",
                ("board", board.Id), ("span", board.Span), ("period", board.Period));
            var build = StartBuild(board);
            if (!(total.ExecuteScalar() is not long rows || rows <= BuiltAtOnce) || !build.Wait(TimeSpan.FromSeconds(5)) || !_ranks.IsComplete(board))
                return false;
        }
        _completeUntil[board] = now + 10_000;
        return true;
    }

    /// <summary>Fills the board's set from the database, once per board in this process at a time.</summary>
    private Task StartBuild(RedisRankIndex.Board board)
    {
        lock (_building)
        {
            if (_building.TryGetValue(board, out var running) && !running.IsCompleted) return running;
            return _building[board] = Task.Run(() => Build(board));
        }
    }

    private void Build(RedisRankIndex.Board board)
    {
        try
        {
            using var connection = _source.OpenConnection();
            using var rows = Command(connection, "SELECT profile_id, value, at_ms FROM scores WHERE board = @board AND span = @span AND period = @period",
                ("board", board.Id), ("span", board.Span), ("period", board.Period));
            using var reader = rows.ExecuteReader();
            _ranks!.Build(board, Read(reader));
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or StackExchange.Redis.RedisException or TimeoutException)
        {
            // Tried again by the next read that finds the set incomplete.
        }

        static IEnumerable<(string, long, long)> Read(NpgsqlDataReader reader)
        {
            while (reader.Read()) yield return (reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2));
        }
    }

    private static Dictionary<string, string> NamesOf(NpgsqlConnection c, string[] ids)
    {
        using var read = Command(c, "SELECT id, name FROM profiles WHERE id = ANY(@ids)", ("ids", ids));
        using var reader = read.ExecuteReader();
        var names = new Dictionary<string, string>(ids.Length);
        while (reader.Read()) names[reader.GetString(0)] = reader.GetString(1);
        return names;
    }
}
