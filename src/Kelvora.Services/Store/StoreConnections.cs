using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Kelvora.Services.Store;

/// <summary>
/// Open connections to the store's file, each keeping its statements prepared: a request parses no
/// SQL and sets up no connection. One writer at a time inside the process, so writers queue here
/// (a bounded wait) instead of meeting "database is locked" in the file.
/// </summary>
internal sealed class StoreConnections(string connectionString, TimeSpan writerWait, Action<SqliteConnection>? opened) : IDisposable
{
    private const int Kept = 16;
    private readonly ConcurrentBag<StoreConnection> _idle = new();
    private readonly SemaphoreSlim _writer = new(1, 1);
    private volatile bool _disposed;

    /// <summary>Sees each read and write with the name of the store operation and its seconds.</summary>
    public Action<string, double>? OperationTimed { get; set; }

    /// <summary>
    /// The work in one read transaction. SQLite answers from this process's own memory and file, so the
    /// work runs on the caller's thread; only a wait for another writer is awaited.
    /// </summary>
    public Task<T> Read<T>(Func<StoreConnection, T> work, CancellationToken cancel, [System.Runtime.CompilerServices.CallerMemberName] string operation = "")
    {
        cancel.ThrowIfCancellationRequested();
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try { return Task.FromResult(ReadTimed(work)); }
        finally { OperationTimed?.Invoke(StoreFaults.Named(operation), System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds); }
    }

    /// <param name="committed">Sees the work's result once it is committed, before the next write begins (the process's own figures of the file follow the writes in their order).</param>
    public async Task<T> Write<T>(Func<StoreConnection, T> work, CancellationToken cancel, Action<T>? committed = null,
        [System.Runtime.CompilerServices.CallerMemberName] string operation = "")
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            if (!await _writer.WaitAsync(writerWait, cancel)) throw StoreFaults.Busy();
            try
            {
                if (DataVersion() != _seenVersion) _foreign = true;
                var result = WriteTimed(work);
                _seenVersion = DataVersion();
                committed?.Invoke(result);
                return result;
            }
            finally { _writer.Release(); }
        }
        finally { OperationTimed?.Invoke(StoreFaults.Named(operation), System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds); }
    }

    // Commits by another process (a second game on the same data folder) leave what this process keeps
    // of the file behind. "PRAGMA data_version" on a connection of its own changes with every commit of
    // any other connection; this process notes the value after each of its own commits, under the writer.
    private readonly object _watchGate = new();
    private StoreConnection? _watch;
    private long _seenVersion = -1;
    private volatile bool _foreign;

    private long DataVersion()
    {
        lock (_watchGate)
        {
            _watch ??= new StoreConnection(connectionString, opened);
            return (long)_watch.Statement("PRAGMA data_version").ExecuteScalar()!;
        }
    }

    /// <summary>Reads what the process keeps of the file, at start-up, and notes the file as it then stands.</summary>
    public void Load(Action<StoreConnection> read)
    {
        long now = DataVersion();
        var connection = Rent();
        try { connection.InTransaction("BEGIN", c => { read(c); return 0; }); }
        finally { Return(connection); }
        _seenVersion = now;
    }

    /// <summary>
    /// When another process committed to the file since this one last looked, <paramref name="rebuild"/>
    /// reads again what this process keeps of it, with no write of this process in between.
    /// </summary>
    public async Task Resync(Action<StoreConnection> rebuild, CancellationToken cancel)
    {
        if (!_foreign && DataVersion() == Volatile.Read(ref _seenVersion)) return;
        // A write of this process between its commit and its note looks the same: the writer settles which.
        if (!await _writer.WaitAsync(writerWait, cancel)) return;
        try
        {
            long now = DataVersion();
            if (now == _seenVersion && !_foreign) return;
            var connection = Rent();
            try { connection.InTransaction("BEGIN", c => { rebuild(c); return 0; }); }
            finally { Return(connection); }
            _foreign = false;
            _seenVersion = now;
        }
        finally { _writer.Release(); }
    }

    private T ReadTimed<T>(Func<StoreConnection, T> work)
    {
        var connection = Rent();
        try
        {
            // One snapshot for the several statements of a read.
            return connection.InTransaction("BEGIN", work);
        }
        catch (SqliteException e) when (StoreFaults.IsBusy(e)) { throw StoreFaults.Busy(); }
        finally { Return(connection); }
    }

    private T WriteTimed<T>(Func<StoreConnection, T> work)
    {
        var connection = Rent();
        try
        {
            return connection.InTransaction("BEGIN IMMEDIATE", work);
        }
        catch (SqliteException e) when (StoreFaults.IsBusy(e)) { throw StoreFaults.Busy(); }
        finally { Return(connection); }
    }

    private StoreConnection Rent() => _idle.TryTake(out var connection) ? connection : new StoreConnection(connectionString, opened);

    private void Return(StoreConnection connection)
    {
        if (_disposed || _idle.Count >= Kept) connection.Dispose();
        else _idle.Add(connection);
    }

    public void Dispose()
    {
        _disposed = true;
        while (_idle.TryTake(out var connection)) connection.Dispose();
        lock (_watchGate) _watch?.Dispose();
    }
}

/// <summary>One open connection and the statements prepared on it.</summary>
internal sealed class StoreConnection : IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly Dictionary<string, SqliteCommand> _statements = new();

    public StoreConnection(string connectionString, Action<SqliteConnection>? opened)
    {
        _connection = new SqliteConnection(connectionString);
        _connection.Open();
        opened?.Invoke(_connection);
        using var pragmas = _connection.CreateCommand();
        pragmas.CommandText = "PRAGMA foreign_keys=ON; PRAGMA synchronous=FULL";
        pragmas.ExecuteNonQuery();
    }

    /// <summary>
    /// The work in one transaction, begun and ended by statements prepared like the others (the
    /// provider's own transactions parse theirs each time); rolled back when the work throws.
    /// </summary>
    public T InTransaction<T>(string begin, Func<StoreConnection, T> work)
    {
        Statement(begin).ExecuteNonQuery();
        try
        {
            var result = work(this);
            Statement("COMMIT").ExecuteNonQuery();
            return result;
        }
        catch
        {
            if (SQLitePCL.raw.sqlite3_get_autocommit(_connection.Handle) == 0) Statement("ROLLBACK").ExecuteNonQuery();
            throw;
        }
    }

    /// <summary>The statement of that text, prepared at its first use on this connection, with these values bound.</summary>
    public SqliteCommand Statement(string sql, params (string Name, object? Value)[] args)
    {
        if (!_statements.TryGetValue(sql, out var command))
        {
            command = _connection.CreateCommand();
            command.CommandText = sql;
            _statements[sql] = command;
        }
        command.Parameters.Clear();
        foreach (var (name, value) in args) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    public void Dispose()
    {
        foreach (var command in _statements.Values) command.Dispose();
        _connection.Dispose();
    }
}

internal static class StoreFaults
{
    /// <summary>An operation as the figures name it: the call without its Async.</summary>
    public static string Named(string operation) => operation.EndsWith("Async", StringComparison.Ordinal) ? operation[..^5] : operation;

    // SQLITE_BUSY and SQLITE_LOCKED: another writer held the file past the wait.
    public static bool IsBusy(SqliteException e) => e.SqliteErrorCode is 5 or 6;

    public static ServicesBusyException Busy() => new("The store is busy with other writes; try again in a moment.");
}
