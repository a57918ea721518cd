using Kelvora.Services.Store.Postgres;

namespace Kelvora.ServicesLoad;

/// <summary>
/// One set-up of the suite (PostgreSQL and Redis of its own, a board seeded, one API server on the CPUs
/// asked) held open until a line is read, so it can be driven by hand and profiled on its core.
/// </summary>
internal static class Hold
{
    public static int Run(int size, bool redisRanks, string? serverCpus)
    {
        using var postgres = PrivatePostgres.Start();
        using var redis = PrivateRedis.Start();
        Console.CancelKeyPress += (_, _) => { postgres.Dispose(); redis.Dispose(); };
        string place = Path.Combine(Path.GetTempPath(), "kelvora-hold-" + Guid.NewGuid().ToString("N"));
        try
        {
            string store = Suite.NewDatabase(postgres);
            Seeding.Fill(store, Path.Combine(place, "server0"), Suite.Board, size, Suite.MaxScore);
            string[] args = ["--store", store, .. redisRanks ? new[] { "--redis", redis.Configuration } : []];
            using var server = ApiServerProcess.Start(Path.Combine(place, "server0"), args, Suite.Settings, serverCpus);
            Console.WriteLine($"server {server.Address} pid {server.Id}; PostgreSQL {PostgresAddress.Shown(store)}; Redis {redis.Configuration}");
            Console.WriteLine("a line (or end of input) stops it all");
            Console.ReadLine();
        }
        finally
        {
            try { Directory.Delete(place, recursive: true); } catch (IOException) { }
        }
        return 0;
    }
}
