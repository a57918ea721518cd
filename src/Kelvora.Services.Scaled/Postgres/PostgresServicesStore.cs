using Npgsql;
using Kelvora.Services.Store.Ranks;
using NpgsqlTypes;

namespace Kelvora.Services.Store.Postgres;

/// <summary>
/// The game-services data on a PostgreSQL server, shared by any number of API servers: the same
/// tables and rules as the SQLite file, plus the session tokens and the rate buckets every server
/// sees. Connections come from Npgsql's pool; statements used again are prepared once per connection.
/// </summary>
public sealed partial class PostgresServicesStore : IServicesStore, ISessionStore, IRateBuckets
{
    private readonly NpgsqlDataSource _source;
    private readonly TimeProvider _clock;
    private readonly string _storeName;
    private readonly ClosedSessionsListener _sessionsClosed;

    // Whether the tables are known to be this release's: until then every request first brings them up to date.
    private volatile bool _schemaChecked;

    /// <param name="ranks">Where pages are ranked in O(log n); without one a rank is a count of the rows ahead.</param>
    /// <param name="waitForServer">
    /// When the database cannot be reached now, open all the same: requests are refused as unavailable
    /// until it answers, and the first one then brings the tables up to date. (A server started while
    /// its database restarts serves once it is back, instead of staying down.)
    /// </param>
    public PostgresServicesStore(string address, TimeProvider? clock = null, RedisRankIndex? ranks = null, bool waitForServer = false)
    {
        _clock = clock ?? TimeProvider.System;
        _ranks = ranks;
        _reports = GroupReports();
        var settings = PostgresAddress.Parse(address);
        _storeName = $"{settings.Host}:{settings.Port}/{settings.Database}";
        _source = NpgsqlDataSource.Create(settings);
        _sessionsClosed = new ClosedSessionsListener(_source, SessionsChannel);
        _buckets = ranks?.Buckets(_storeName);
        try
        {
            // At start-up, before any request: the one wait on the database done on the caller's thread.
            using var connection = _source.OpenConnection();
            StoreSchema.Migrate(connection, PostgresSchema.MigrationSteps, "SELECT pg_advisory_xact_lock(7243981)");
            _schemaChecked = true;
        }
        catch (Exception e) when (Unavailable(e))
        {
            if (!waitForServer) throw new StoreUnavailableException("The leaderboards' database is not answering; try again in a moment.", e);
        }
    }

    private DateTimeOffset Now => _clock.GetUtcNow();
    private long NowMs => Now.ToUnixTimeMilliseconds();

    public Action<string, double>? OperationTimed { get; set; }

    private Task<T> Run<T>(Func<NpgsqlConnection, Task<T>> work, CancellationToken cancel,
        [System.Runtime.CompilerServices.CallerMemberName] string operation = "") => Run(work, operation, safeToRepeat: false, cancel);

    /// <summary>
    /// Work that changes nothing, or nothing that doing it twice would change more: after a restart of the database
    /// the pool's connections are dead, so the first such work on one is done again on a new connection.
    /// </summary>
    private Task<T> Read<T>(Func<NpgsqlConnection, Task<T>> work, CancellationToken cancel,
        [System.Runtime.CompilerServices.CallerMemberName] string operation = "") => Run(work, operation, safeToRepeat: true, cancel);

    private async Task<T> Run<T>(Func<NpgsqlConnection, Task<T>> work, string operation, bool safeToRepeat, CancellationToken cancel)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            try { return await Once(work, cancel); }
            catch (Exception e) when (safeToRepeat && BrokenConnection(e))
            {
                _source.Clear(); // the other idle connections went with the same server
                return await Once(work, cancel);
            }
        }
        catch (Exception e) when (Unavailable(e) && !cancel.IsCancellationRequested)
        {
            throw new StoreUnavailableException("The leaderboards' database is not answering; try again in a moment.", e);
        }
        finally
        {
            OperationTimed?.Invoke(StoreFaults.Named(operation), System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds);
        }
    }

    private async Task<T> Once<T>(Func<NpgsqlConnection, Task<T>> work, CancellationToken cancel)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel);
        if (!_schemaChecked) await Migrate(connection, cancel);
        return await work(connection);
    }

    private readonly SemaphoreSlim _migrating = new(1, 1);

    /// <summary>
    /// Brings the tables up to date once in this process. Several API servers may start on one database
    /// at once: PostgreSQL lets one migrate at a time. The steps are the file store's, written for a
    /// synchronous connection; they run once, off the request's thread.
    /// </summary>
    private async Task Migrate(NpgsqlConnection connection, CancellationToken cancel)
    {
        await _migrating.WaitAsync(cancel);
        try
        {
            if (_schemaChecked) return;
            await Task.Run(() => StoreSchema.Migrate(connection, PostgresSchema.MigrationSteps, "SELECT pg_advisory_xact_lock(7243981)"), cancel);
            _schemaChecked = true;
        }
        finally { _migrating.Release(); }
    }

    /// <summary>A pooled connection whose server went away (a restart, a dropped link): another connection may well work.</summary>
    private static bool BrokenConnection(Exception e) => e switch
    {
        PostgresException p => p.SqlState is PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown,
        NpgsqlException n => n.InnerException is IOException or System.Net.Sockets.SocketException,
        _ => false,
    };

    public Task ProbeAsync(CancellationToken cancel = default) => Read(async c =>
    {
        await using var probe = Command(c, "SELECT 1");
        return await probe.ExecuteScalarAsync(cancel);
    }, cancel);

    /// <summary>The server is down, restarting, refusing connections or broke the connection: worth trying again later.</summary>
    private static bool Unavailable(Exception e) => e switch
    {
        PostgresException p => p.IsTransient || p.SqlState.StartsWith("57P", StringComparison.Ordinal) || p.SqlState.StartsWith("08", StringComparison.Ordinal)
            || p.SqlState == PostgresErrorCodes.TooManyConnections,
        NpgsqlException n => n.IsTransient || n.InnerException is IOException or System.Net.Sockets.SocketException or TimeoutException,
        TimeoutException or IOException or System.Net.Sockets.SocketException => true,
        InvalidOperationException when e.Message.Contains("pool", StringComparison.OrdinalIgnoreCase) => true,
        _ => false,
    };

    private static NpgsqlCommand Command(NpgsqlConnection connection, string sql, params (string Name, object? Value)[] args)
    {
        var command = new NpgsqlCommand(sql, connection);
        // A missing value still needs its type: PostgreSQL cannot infer one for a bare null.
        foreach (var (name, value) in args)
            command.Parameters.Add(value is null ? new NpgsqlParameter(name, NpgsqlDbType.Bytea) { Value = DBNull.Value } : new NpgsqlParameter(name, value));
        return command;
    }

    // ---- profiles ----------------------------------------------------------------------------

    public Task<Profile?> FindProfileAsync(string nameKey, string? twinKey = null, CancellationToken cancel = default) => Read(c => ReadProfile(Command(c,
        "SELECT id, name, secret_salt, secret_hash FROM profiles WHERE name_key IN (@key, @twin) ORDER BY name_key = @key LIMIT 1",
        ("key", nameKey), ("twin", twinKey ?? nameKey)), cancel), cancel);

    /// <summary>
    /// A new profile, or null when the name is taken. Two servers creating the same new name at once
    /// meet at the unique index: one insert wins, the other does nothing and gets null.
    /// </summary>
    public Task<Profile?> CreateProfileAsync(string name, string nameKey, byte[]? secretSalt = null, byte[]? secretHash = null,
        CancellationToken cancel = default)
    {
        var profile = Profile.New(name, secretSalt, secretHash);
        return Run(async c =>
        {
            await using var insert = Command(c, """
                INSERT INTO profiles (id, name, name_key, secret_salt, secret_hash, created_ms) VALUES (@id, @name, @key, @salt, @hash, @now)
                ON CONFLICT DO NOTHING
                """,
                ("id", profile.Id), ("name", name), ("key", nameKey), ("salt", secretSalt), ("hash", secretHash), ("now", NowMs));
            return await insert.ExecuteNonQueryAsync(cancel) == 1 ? profile : null;
        }, cancel);
    }

    private static async Task<Profile?> ReadProfile(NpgsqlCommand command, CancellationToken cancel)
    {
        await using (command)
        await using (var reader = await command.ExecuteReaderAsync(cancel))
        {
            if (!await reader.ReadAsync(cancel)) return null;
            return new Profile(reader.GetString(0), reader.GetString(1),
                reader.IsDBNull(2) ? null : (byte[])reader[2], reader.IsDBNull(3) ? null : (byte[])reader[3]);
        }
    }

    public void Dispose()
    {
        _sessionsClosed.Dispose();
        _ranks?.Dispose();
        _source.Dispose();
    }
}
