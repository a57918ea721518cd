using Kelvora.Server.Matchmaking;

namespace Kelvora.Server.Shards;

/// <summary>
/// Keeps this process's shards registered in the Redis directory with their load, renewing well inside the
/// registration's life. Redis going away stops the renewals only: the shards play on, and are registered again
/// when it is back.
/// </summary>
public sealed class ShardRegistrar : IDisposable
{
    private readonly ShardSet _shards;
    private readonly RedisShardDirectory _directory;
    private readonly string _host;
    private readonly int _maxRooms;
    private readonly TimeSpan _ttl;
    private readonly Action<string> _log;
    private readonly Timer _timer;
    private bool _failing;
    private int _renewing;

    public ShardRegistrar(ShardSet shards, RedisShardDirectory directory, string host, int maxRooms, TimeSpan ttl, Action<string> log)
    {
        (_shards, _directory, _host, _maxRooms, _ttl, _log) = (shards, directory, host, maxRooms, ttl, log);
        Renew().GetAwaiter().GetResult();
        _timer = new Timer(_ => _ = Renew(), null, ttl / 4, ttl / 4);
    }

    private async Task Renew()
    {
        if (Interlocked.Exchange(ref _renewing, 1) == 1) return; // the last one is still out
        try
        {
            foreach (var (name, server) in _shards.Shards)
                if (server.IsRunning)
                {
                    await _directory.Register(new ShardEntry(name, _host, server.Port, server.Full ? _maxRooms : server.Load, _maxRooms), _ttl);
                    await _directory.RegisterMatches(name, server.LiveMatches, _ttl);
                }
            if (_failing) _log("shards: registered in the directory again");
            _failing = false;
        }
        catch (Exception e) when (e.GetType().Namespace?.StartsWith("StackExchange.Redis") == true || e is TimeoutException)
        {
            if (!_failing) _log($"shards: cannot reach the directory ({e.GetType().Name}); running matches play on, new ones cannot come here until it is back");
            _failing = true;
        }
        finally { Volatile.Write(ref _renewing, 0); }
    }

    public void Dispose()
    {
        _timer.Dispose();
        try { Task.WhenAll(_shards.Shards.Select(s => _directory.Remove(s.Name))).Wait(2000); }
        catch (AggregateException) { } // Redis gone: the registrations expire on their own
    }
}
