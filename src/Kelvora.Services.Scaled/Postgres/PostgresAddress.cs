using Npgsql;

namespace Kelvora.Services.Store.Postgres;

/// <summary>A <c>postgres://user:password@host:port/database?option=value</c> address as Npgsql's connection settings.</summary>
public static class PostgresAddress
{
    public static bool IsPostgres(string? store) =>
        store != null && (store.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || store.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase));

    public static NpgsqlConnectionStringBuilder Parse(string address)
    {
        if (!IsPostgres(address) || !Uri.TryCreate(address, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host))
            throw new InvalidDataException("A PostgreSQL store is given as postgres://user:password@host:port/database");
        var settings = new NpgsqlConnectionStringBuilder
        {
            Host = uri.Host,
            Port = uri.IsDefaultPort || uri.Port < 0 ? 5432 : uri.Port,
            Database = Uri.UnescapeDataString(uri.AbsolutePath.Trim('/')) is { Length: > 0 } db ? db : "kelvora",
            // Statements used again and again are prepared on each connection once, not parsed per request.
            MaxAutoPrepare = 32,
            AutoPrepareMinUsages = 2,
            // The store keeps no session state on a connection (no SET, no temporary tables), so a connection
            // back in the pool needs no reset sent before its next use.
            NoResetOnClose = true,
        };
        if (uri.UserInfo.Length > 0)
        {
            string[] parts = uri.UserInfo.Split(':', 2);
            settings.Username = Uri.UnescapeDataString(parts[0]);
            if (parts.Length == 2) settings.Password = Uri.UnescapeDataString(parts[1]);
        }
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] kv = pair.Split('=', 2);
            settings[Uri.UnescapeDataString(kv[0])] = kv.Length == 2 ? Uri.UnescapeDataString(kv[1]) : "";
        }
        return settings;
    }

    /// <summary>The address without its password, fit for a log line.</summary>
    public static string Shown(string address)
    {
        var settings = Parse(address);
        return $"postgres://{settings.Username}@{settings.Host}:{settings.Port}/{settings.Database}";
    }
}
