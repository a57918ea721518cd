namespace Kelvora.Services.Store.Ranks;

/// <summary>
/// The SQLite store's ranks, kept by the process: one <see cref="RankTree"/> per board and period,
/// built from the file when the store opens and kept in step with every best the store commits, so
/// a player's rank costs O(log n) however long the board. Safe from several threads.
/// </summary>
internal sealed class BoardRanks
{
    public readonly record struct Board(string Id, int Span, long Period);

    /// <summary>A committed best: the row it replaced (none for a player's first of the period) and the new one.</summary>
    public readonly record struct Change(Board Board, RankKey? Old, RankKey New);

    private readonly object _gate = new();
    private Dictionary<Board, RankTree> _trees = new();

    /// <summary>The rows of every board in the file, read in one pass.</summary>
    public void Rebuild(StoreConnection connection)
    {
        var rows = new Dictionary<Board, List<RankKey>>();
        using (var reader = connection.Statement("SELECT board, span, period, value, at_ms, profile_id FROM scores").ExecuteReader())
        {
            while (reader.Read())
            {
                var board = new Board(reader.GetString(0), reader.GetInt32(1), reader.GetInt64(2));
                if (!rows.TryGetValue(board, out var list)) rows[board] = list = [];
                list.Add(new RankKey(reader.GetInt64(3), reader.GetInt64(4), reader.GetString(5)));
            }
        }
        var trees = new Dictionary<Board, RankTree>(rows.Count);
        foreach (var (board, list) in rows)
        {
            list.Sort();
            trees[board] = RankTree.OfSorted(list);
        }
        lock (_gate) _trees = trees;
    }

    /// <summary>How many rows of the board come before this one.</summary>
    public int CountBefore(Board board, RankKey key)
    {
        lock (_gate) return _trees.TryGetValue(board, out var tree) ? tree.CountBefore(key) : 0;
    }

    public void Apply(IReadOnlyList<Change> changes)
    {
        lock (_gate)
            foreach (var (board, old, now) in changes)
            {
                if (!_trees.TryGetValue(board, out var tree))
                {
                    // A new day or week: the file dropped the board's older periods in the same write.
                    foreach (var past in _trees.Keys.Where(b => b.Id == board.Id && b.Span == board.Span && b.Period < board.Period).ToList())
                        _trees.Remove(past);
                    _trees[board] = tree = new RankTree();
                }
                if (old is { } replaced) tree.Remove(replaced);
                tree.Add(now);
            }
    }
}
