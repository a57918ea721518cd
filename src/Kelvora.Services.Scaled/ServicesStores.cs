using Kelvora.Services.Store.Postgres;
using Kelvora.Services.Store.Ranks;

namespace Kelvora.Services.Store;

/// <summary>Opens the store a setting names: the SQLite file in the data folder by default, or a PostgreSQL database.</summary>
public static class ServicesStores
{
    /// <param name="redis">A Redis to keep ranks in (host:port), for a PostgreSQL store; null ranks by counting.</param>
    /// <param name="busyWait">How long a SQLite write waits on another process that holds the file.</param>
    /// <param name="waitForServer">A PostgreSQL store that cannot be reached yet opens anyway and serves once it answers.</param>
    public static IServicesStore Open(string? store, string dataDir, TimeProvider? clock = null, string? redis = null, Action<string>? log = null,
        TimeSpan? busyWait = null, bool waitForServer = false)
    {
        if (store is null or "" or "sqlite")
        {
            if (redis != null) throw new InvalidDataException("A rank index in Redis serves a PostgreSQL store; the SQLite file ranks on its own");
            return SqliteServicesStore.InFolder(dataDir, clock, busyWait);
        }
        if (!PostgresAddress.IsPostgres(store))
            throw new InvalidDataException($"The store is \"sqlite\" (the file in the data folder) or a postgres:// address, not \"{Shown(store)}\"");
        var ranks = redis != null ? new RedisRankIndex(redis, log) : null;
        try { return new PostgresServicesStore(store, clock, ranks, waitForServer); }
        catch
        {
            ranks?.Dispose();
            throw;
        }
    }

    /// <summary>The store as a log line may name it: never with its password.</summary>
    public static string Shown(string? store) =>
        PostgresAddress.IsPostgres(store) ? PostgresAddress.Shown(store!) : store is null or "" or "sqlite" ? "SQLite (" + SqliteServicesStore.FileName + ")" : "?";
}
