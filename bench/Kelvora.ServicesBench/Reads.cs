using System.Diagnostics;
using System.Net.Http.Json;
using Kelvora.Services;
using Kelvora.Services.Api;
using Microsoft.Data.Sqlite;

namespace Kelvora.ServicesBench;

/// <summary>Leaderboard pages on a large board: the top page, and a page centred on the player at the bottom.</summary>
internal static class Reads
{
    private const string Board = ServicesEntry.SoloBoard;

    public static async Task<int> Run(int rows, int clients, int seconds)
    {
        string dir = Directory.CreateTempSubdirectory("kelvora-reads-").FullName;
        try
        {
            using var server = Serve.Start(dir, open: true);
            using var http = Load.Client(server.Address);
            var bottom = await Load.SignIn(http, "Bottom");
            await Load.Send(http, HttpMethod.Post, $"/v1/boards/{Board}/scores", bottom.Token, JsonContent.Create(new ScoreReport(0)));
            var readers = await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Load.SignIn(http, "Reader" + i)));
            Fill(Path.Combine(dir, "services.db"), rows - 1);
            Console.WriteLine($"board of {rows} rows, {clients} clients, {seconds} s each");
            foreach (var (what, path, token) in new (string, string, Func<int, string>)[]
                     {
                         ("top page", $"/v1/boards/{Board}?span=AllTime&start=TopScores&count=25", w => readers[w].Token),
                         ("page around the bottom player", $"/v1/boards/{Board}?span=AllTime&start=PlayerCentered&count=25", _ => bottom.Token),
                     })
            {
                double ceiling = await Load.Ceiling(http, clients, seconds);
                await Load.For(TimeSpan.FromSeconds(1), clients, w => Load.Send(http, HttpMethod.Get, path, token(w)));
                var cpu = server.Cpu;
                var wall = Stopwatch.StartNew();
                var tally = await Load.For(TimeSpan.FromSeconds(seconds), clients, w => Load.Send(http, HttpMethod.Get, path, token(w)));
                Console.WriteLine($"  {what}: {tally.Report(wall.Elapsed.TotalSeconds)}; server {Load.Cores(server.Cpu - cpu, wall.Elapsed)}; " +
                    Load.Beside(tally, wall.Elapsed.TotalSeconds, ceiling));
            }
            // One honest reader alone, as a player would see it.
            double aloneCeiling = await Load.Ceiling(http, 1, 2);
            var alone = await Load.For(TimeSpan.FromSeconds(2), 1, _ => Load.Send(http, HttpMethod.Get,
                $"/v1/boards/{Board}?span=AllTime&start=PlayerCentered&count=25", bottom.Token));
            Console.WriteLine($"  one reader alone, around the bottom: {alone.Report(2)}; {Load.Beside(alone, 2, aloneCeiling)}");
            return 0;
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>Players above the bottom one, written straight into the file as many reports would leave them.</summary>
    public static void Fill(string path, int players)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False;Default Timeout=30");
        connection.Open();
        // The statements below adapt to the schema found in the file: name_key is filled only
        // where it exists, and the totals are touched only where they are kept.
        bool keys = Has(connection, "profiles", "name_key"), totals = Has(connection, "board_totals", "rows");
        // A single transaction avoids a commit per row, and the running server sees either none of
        // the new rows or all of them.
        using var transaction = connection.BeginTransaction();
        using var insert = connection.CreateCommand();
        // One execution runs both statements, so each player gets a profile and a score together.
        // The id also serves as the name, and the value as the time of the score.
        insert.CommandText = $"""
            INSERT INTO profiles (id, name, {(keys ? "name_key, " : "")}created_ms) VALUES ($id, $id, {(keys ? "$id, " : "")}0);
            INSERT INTO scores (board, span, period, profile_id, value, at_ms) VALUES ($board, 2, 0, $id, $value, $value);
            """;
        var id = insert.Parameters.Add("$id", SqliteType.Text);
        var value = insert.Parameters.Add("$value", SqliteType.Integer);
        insert.Parameters.AddWithValue("$board", Board);
        for (int i = 0; i < players; i++)
        {
            id.Value = "fill" + i;
            // Values run from 1 up to the number of players, so no two filled rows tie.
            value.Value = 1 + i;
            insert.ExecuteNonQuery();
        }
        // The stored row count is raised by the number of rows inserted, in the same transaction,
        // so the two cannot disagree after the commit.
        if (totals)
        {
            using var total = connection.CreateCommand();
            total.CommandText = "UPDATE board_totals SET rows = rows + $n WHERE board = $board AND span = 2";
            total.Parameters.AddWithValue("$n", players);
            total.Parameters.AddWithValue("$board", Board);
            total.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    private static bool Has(SqliteConnection connection, string table, string column)
    {
        using var command = connection.CreateCommand();
        // A missing table yields no rows, so it reads as a missing column. The names are placed
        // directly in the text, and both callers pass literals.
        command.CommandText = $"SELECT COUNT(*) FROM pragma_table_info('{table}') WHERE name = '{column}'";
        return (long)command.ExecuteScalar()! > 0;
    }
}
