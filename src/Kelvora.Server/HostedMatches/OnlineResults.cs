using System.Threading.Channels;
using Kelvora.Services;
using Kelvora.Services.Store;

namespace Kelvora.Server.HostedMatches;

/// <summary>
/// Credits the matches the shards settled to the store, off the shards' threads: each account's online score,
/// then its row on the online board. The shards hand matches in before a store is attached (the services may start
/// after the rooms); they wait here until one is. A store out of reach is tried again, so a restart of the
/// database loses no result; a match is credited once however often it is tried.
/// </summary>
public sealed class OnlineResults : IAsyncDisposable
{
    private readonly Channel<SettledMatch> _queue = Channel.CreateUnbounded<SettledMatch>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Action<string> _log;
    private readonly TimeSpan _retryWait;
    private readonly CancellationTokenSource _stop = new();
    private Task? _crediting;

    public OnlineResults(Action<string> log, TimeSpan? retryWait = null)
    {
        _log = log;
        _retryWait = retryWait ?? TimeSpan.FromSeconds(2);
    }

    /// <summary>Raised after a match is written (tests and figures wait on it).</summary>
    public event Action<SettledMatch>? Credited;

    /// <summary>A watcher for one shard, handing its settled matches here.</summary>
    internal Kelvora.Rooms.Server.IRoomWatcher NewWatcher() => new MatchResultWatcher(Settle, _log);

    internal void Settle(SettledMatch match)
    {
        _log($"results: match '{match.MatchId}' {match.How}");
        _queue.Writer.TryWrite(match);
    }

    /// <summary>Starts crediting to the store (the first one given counts).</summary>
    public void CreditTo(IServicesStore store)
    {
        if (store is not IOnlineScores scores) throw new ArgumentException("This store keeps no online scores.", nameof(store));
        if (_crediting is not null) return;
        _crediting = Task.Run(() => Credit(store, scores));
    }

    private async Task Credit(IServicesStore store, IOnlineScores scores)
    {
        try
        {
            await foreach (var match in _queue.Reader.ReadAllAsync(_stop.Token))
                await CreditOne(store, scores, match);
        }
        catch (OperationCanceledException) { }
    }

    private async Task CreditOne(IServicesStore store, IOnlineScores scores, SettledMatch match)
    {
        while (true)
        {
            try
            {
                if (await scores.CreditMatchAsync(match.MatchId, match.Credits, _stop.Token) is { } written)
                {
                    for (int i = 0; i < written.Count; i++)
                        await store.ReportScoreAsync(match.Credits[i].ProfileId, ServicesEntry.OnlineBoard, written[i], _stop.Token);
                    _log($"results: match '{match.MatchId}' credited: " +
                        string.Join(", ", match.Credits.Select((c, i) => $"account {c.ProfileId} +{c.Points} after the start's charge, now {written[i]}")));
                }
                else _log($"results: match '{match.MatchId}' was credited already");
                Credited?.Invoke(match);
                return;
            }
            catch (Exception e) when (e is StoreUnavailableException or ServicesBusyException)
            {
                _log($"results: match '{match.MatchId}' waits for the store: {e.Message}");
                await Task.Delay(_retryWait, _stop.Token);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // A fault of this match's own (an account gone from the store): it is logged and the next one goes on.
                _log($"results: match '{match.MatchId}' could not be credited: {e.GetType().Name}: {e.Message}");
                return;
            }
        }
    }

    /// <summary>Credits what is queued (a few seconds at most), then stops.</summary>
    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        if (_crediting is null)
        {
            if (_queue.Reader.Count > 0) _log($"results: {_queue.Reader.Count} settled matches were never credited: no store to credit them to");
            return;
        }
        if (await Task.WhenAny(_crediting, Task.Delay(TimeSpan.FromSeconds(5))) == _crediting) return;
        _stop.Cancel();
        await Task.WhenAny(_crediting, Task.Delay(TimeSpan.FromSeconds(1)));
        _log("results: stopped with settled matches still waiting for the store");
    }
}
