using Kelvora.ServicesLoad;
using Npgsql;

namespace Kelvora.Tests.Databases;

/// <summary>
/// One PostgreSQL cluster (and one Redis) for the whole test run, on a port and folder of its own, started on first use
/// and stopped when the run ends; each test takes a fresh database of it. Tests that need PostgreSQL
/// are skipped, saying why, on a machine without it (.ci/run installs it).
/// </summary>
internal static class TestPostgres
{
    private static readonly Lazy<PrivatePostgres?> Cluster = new(() =>
    {
        if (PrivatePostgres.FindBinaries() == null) return null;
        var cluster = PrivatePostgres.Start();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Dispose();
        return cluster;
    });

    private static readonly Lazy<PrivateRedis> RedisServer = new(() =>
    {
        var redis = PrivateRedis.Start();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => redis.Dispose();
        return redis;
    });

    public static bool RedisAvailable => PrivateRedis.FindServer() != null;
    public const string RedisMissing = "Redis is not installed here (apt-get install redis-server; .ci/run does)";

    /// <summary>The test run's Redis (host:port); stores name their keys after their database, so they never meet there.</summary>
    public static string Redis => RedisServer.Value.Configuration;

    public const string Missing = "PostgreSQL is not installed here (apt-get install postgresql; .ci/run does)";

    public static bool Available => PrivatePostgres.FindBinaries() != null;

    /// <summary>The postgres:// address of a new empty database.</summary>
    public static string NewDatabase()
    {
        var cluster = Cluster.Value ?? throw new InvalidOperationException(Missing);
        string name = "t" + Guid.NewGuid().ToString("N");
        using (var connection = new NpgsqlConnection(cluster.ConnectionString()))
        {
            connection.Open();
            using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            create.ExecuteNonQuery();
        }
        return cluster.Url(name);
    }
}
