using System.Collections.Concurrent;
using System.Net;

namespace Kelvora.Tests.Providers;

/// <summary>
/// Players each reporting rising scores as fast as they are answered, through whichever server
/// their route names at the moment; remembers each player's last acknowledged score and every
/// refusal's status and message, so a test can check that nothing acknowledged went missing.
/// </summary>
internal sealed class RisingScores(string board, IReadOnlyList<(string Id, string Token)> players, Func<int, RawClient> route) : IAsyncDisposable
{
    private readonly long[] _acknowledged = new long[players.Count];
    private readonly CancellationTokenSource _stop = new();
    private int _total;
    private Task[] _writers = [];

    public readonly ConcurrentQueue<(HttpStatusCode? Status, string? Error)> Failures = new();

    public int Acknowledged => Volatile.Read(ref _total);
    public long AcknowledgedOf(int player) => Volatile.Read(ref _acknowledged[player]);
    public IReadOnlyList<(string Id, string Token)> Players => players;

    public RisingScores Start()
    {
        _writers = [.. players.Select((player, i) => Task.Run(async () =>
        {
            for (long value = 1; !_stop.IsCancellationRequested; value++)
            {
                try
                {
                    var (status, error) = await route(i).Report(board, value, player.Token);
                    if (status == HttpStatusCode.NoContent)
                    {
                        Volatile.Write(ref _acknowledged[i], value);
                        Interlocked.Increment(ref _total);
                    }
                    else
                    {
                        Failures.Enqueue((status, error));
                        await Task.Delay(20);
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                    Failures.Enqueue((null, e.Message));
                    await Task.Delay(20);
                }
            }
        }))];
        return this;
    }

    /// <summary>Waits until <paramref name="more"/> more writes were acknowledged.</summary>
    public async Task Await(int more, TimeSpan? within = null)
    {
        int target = Acknowledged + more;
        var deadline = DateTime.UtcNow + (within ?? TimeSpan.FromSeconds(30));
        while (Acknowledged < target)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{Acknowledged} of {target} writes acknowledged; last failure: {Failures.LastOrDefault()}");
            await Task.Delay(10);
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await Task.WhenAll(_writers);
    }
}
