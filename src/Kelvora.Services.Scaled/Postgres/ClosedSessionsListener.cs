using Npgsql;

namespace Kelvora.Services.Store.Postgres;

/// <summary>
/// Listens on one connection of its own for the sessions any server on the database closes (PostgreSQL
/// LISTEN/NOTIFY). Started by the first subscriber. Each time it (re)connects it first says "forget them
/// all" (a null hash): while it was away, closes may have gone unheard.
/// </summary>
internal sealed class ClosedSessionsListener(NpgsqlDataSource source, string channel) : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private int _started;

    public event Action<byte[]?>? Changed;

    public void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) == 0) _ = Task.Run(Listen);
    }

    private async Task Listen()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await using var connection = await source.OpenConnectionAsync(_stop.Token);
                connection.Notification += (_, e) => Tell(Hash(e.Payload));
                await using (var listen = new NpgsqlCommand($"LISTEN {channel}", connection))
                    await listen.ExecuteNonQueryAsync(_stop.Token);
                Tell(null);
                while (true) await connection.WaitAsync(_stop.Token);
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested) { return; }
            catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException or InvalidOperationException)
            {
                Tell(null);
                try { await Task.Delay(TimeSpan.FromSeconds(1), _stop.Token); }
                catch (OperationCanceledException) { return; }
            }
        }
    }

    private static byte[]? Hash(string payload)
    {
        try { return Convert.FromHexString(payload); }
        catch (FormatException) { return null; }
    }

    private void Tell(byte[]? hash) => Changed?.Invoke(hash);

    public void Dispose() => _stop.Cancel();
}
