using Kelvora.Services.Store.Ranks;
using Npgsql;

namespace Kelvora.Services.Store.Postgres;

/// <summary>The rank index's sets, filled from the database when a read finds one incomplete.</summary>
public sealed partial class PostgresServicesStore
{
    private readonly RedisRankIndex? _ranks;
    private readonly Dictionary<RedisRankIndex.Board, Task> _building = new();

    /// <summary>Fills the board's set from the database in the background, once per board in this process at a time.</summary>
    private Task StartBuild(RedisRankIndex.Board board)
    {
        lock (_building)
        {
            if (_building.TryGetValue(board, out var running) && !running.IsCompleted) return running;
            return _building[board] = Task.Run(() => Build(board));
        }
    }

    private async Task Build(RedisRankIndex.Board board)
    {
        try
        {
            await using var connection = await _source.OpenConnectionAsync();
            await using var rows = Command(connection, """
                SELECT s.profile_id, p.name, s.value, s.at_ms FROM scores s JOIN profiles p ON p.id = s.profile_id
                WHERE s.board = @board AND s.span = @span AND s.period = @period
                """, ("board", board.Id), ("span", board.Span), ("period", board.Period));
            await using var reader = await rows.ExecuteReaderAsync();
            await _ranks!.Build(board, Read(reader));
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or StackExchange.Redis.RedisException or TimeoutException)
        {
            // Tried again by the next read that finds the set incomplete.
        }

        static async IAsyncEnumerable<(string, string, long, long)> Read(NpgsqlDataReader reader)
        {
            while (await reader.ReadAsync()) yield return (reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3));
        }
    }
}
