using Kelvora.Services.Store.Postgres;

namespace Kelvora.Services.Store;

/// <summary>Opens the store a setting names: the SQLite file in the data folder by default, or a PostgreSQL database.</summary>
public static class ServicesStores
{
    public static IServicesStore Open(string? store, string dataDir, TimeProvider? clock = null) =>
        store is null or "" or "sqlite" ? SqliteServicesStore.InFolder(dataDir, clock)
        : PostgresAddress.IsPostgres(store) ? new PostgresServicesStore(store, clock)
        : throw new FormatException($"The store is \"sqlite\" (the file in the data folder) or a postgres:// address, not \"{Shown(store)}\"");

    /// <summary>The store as a log line may name it: never with its password.</summary>
    public static string Shown(string? store) =>
        PostgresAddress.IsPostgres(store) ? PostgresAddress.Shown(store!) : store is null or "" or "sqlite" ? "SQLite (" + SqliteServicesStore.FileName + ")" : "?";
}
