using System.Data.Common;
using Kelvora.Services.Store;
using Kelvora.Services.Store.Postgres;
using Kelvora.Tests.Engine.Storage;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Kelvora.Tests.Databases;

/// <summary>The stores a server can keep its data in: the SQLite file, PostgreSQL, and PostgreSQL with its ranks in Redis.</summary>
public enum StoreKind { Sqlite, Postgres, PostgresRedis }

/// <summary>A store of either kind on a place of its own (a temporary folder, or a fresh database), opened as often as a test likes.</summary>
internal sealed class StorePlace : IDisposable
{
    private readonly TempFolder _dir = new();

    public StorePlace(StoreKind kind)
    {
        Kind = kind;
        Skip.If(kind != StoreKind.Sqlite && !TestPostgres.Available, TestPostgres.Missing);
        Skip.If(kind == StoreKind.PostgresRedis && !TestPostgres.RedisAvailable, TestPostgres.RedisMissing);
        Address = kind != StoreKind.Sqlite ? TestPostgres.NewDatabase() : null;
        Redis = kind == StoreKind.PostgresRedis ? TestPostgres.Redis : null;
    }

    /// <summary>The rank index's Redis, for that kind of store.</summary>
    public string? Redis { get; }

    /// <summary>The data folder of either kind (the SQLite file lives there).</summary>
    public string DataDir => _dir.Path;
    public StoreKind Kind { get; }
    /// <summary>The store setting: null for SQLite, the database's postgres:// address.</summary>
    public string? Address { get; }

    /// <summary>Every kind of store, as a table for theories.</summary>
    public static TheoryData<StoreKind> Kinds => new(Enum.GetValues<StoreKind>());

    public IServicesStore Open(TimeProvider? clock = null) => ServicesStores.Open(Address, DataDir, clock, Redis);

    /// <summary>A plain connection to the store's database, past the store's own code.</summary>
    public DbConnection Connect()
    {
        DbConnection connection = Kind != StoreKind.Sqlite
            ? new NpgsqlConnection(PostgresAddress.Parse(Address!).ConnectionString)
            : new SqliteConnection($"Data Source={_dir.File(SqliteServicesStore.FileName)};Pooling=False");
        connection.Open();
        return connection;
    }

    public object? Scalar(string sql)
    {
        using var connection = Connect();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    public void Dispose() => _dir.Dispose();
}
