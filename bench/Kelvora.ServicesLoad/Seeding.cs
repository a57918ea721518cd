/*
 * Fill first lets the store create its tables, then opens a connection of its own to the same
 * database and, in the SQL of PostgreSQL or SQLite, inserts a profile and a score for each number
 * from 1 to rows. The board's row total is written along with them, so it matches the scores
 * inserted.
 */
using System.Data.Common;
using Kelvora.Services.Store;
using Kelvora.Services.Store.Postgres;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Kelvora.ServicesLoad;

/// <summary>Fills a fresh store's board with players and all-time scores straight in SQL, as years of play would.</summary>
internal static class Seeding
{
    public static void Fill(string? store, string dataDir, string board, int rows, long maxScore)
    {
        // Opening the store makes its tables.
        Directory.CreateDirectory(dataDir);
        ServicesStores.Open(store, dataDir).Dispose();
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        if (PostgresAddress.IsPostgres(store))
        {
            using var connection = new NpgsqlConnection(PostgresAddress.Parse(store!).ConnectionString);
            connection.Open();
            // The id is the row number in hex, padded to 24 digits (255 ends in ff) and built
            // alike in both inserts, so each score finds its profile. Times fall within the last
            // 1e10 ms, about 116 days.
            Execute(connection, $"""
                INSERT INTO profiles (id, name, name_key, created_ms)
                SELECT lpad(to_hex(i), 24, '0'), 'seed' || i, 'seed' || i, {now} FROM generate_series(1, {rows}) i;
                INSERT INTO scores (board, span, period, profile_id, value, at_ms)
                SELECT '{board}', 2, 0, lpad(to_hex(i), 24, '0'), (random() * {maxScore})::bigint, {now} - (random() * 1e10)::bigint
                FROM generate_series(1, {rows}) i;
                INSERT INTO board_totals (board, span, period, rows) VALUES ('{board}', 2, 0, {rows});
                """);
            // A command of its own, as PostgreSQL refuses VACUUM inside a transaction and treats
            // statements sent together as one.
            Execute(connection, "VACUUM ANALYZE");
        }
        else
        {
            using var connection = new SqliteConnection($"Data Source={Path.Combine(dataDir, SqliteServicesStore.FileName)};Pooling=False");
            connection.Open();
            // The explicit transaction spares SQLite a commit for each insert statement. The
            // remainder by maxScore + 1 gives 0 to maxScore.
            Execute(connection, $"""
                BEGIN;
                WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < {rows})
                INSERT INTO profiles (id, name, name_key, created_ms) SELECT printf('%024x', i), 'seed' || i, 'seed' || i, {now} FROM n;
                WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < {rows})
                INSERT INTO scores (board, span, period, profile_id, value, at_ms)
                SELECT '{board}', 2, 0, printf('%024x', i), abs(random()) % {maxScore + 1}, {now} - abs(random()) % 10000000000 FROM n;
                INSERT INTO board_totals (board, span, period, rows) VALUES ('{board}', 2, 0, {rows});
                COMMIT;
                ANALYZE;
                """);
        }
    }

    private static void Execute(DbConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        // Ten minutes, as filling a large board can outlast the providers' default of 30 seconds.
        command.CommandTimeout = 600;
        command.ExecuteNonQuery();
    }
}
