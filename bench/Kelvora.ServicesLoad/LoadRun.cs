using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;

namespace Kelvora.ServicesLoad;

/// <summary>What one kind of request did in the measured window.</summary>
internal sealed class KindFigures(string name)
{
    private readonly List<double> _latencyMs = new(1 << 16);
    private long _ok, _refused, _unavailable, _errors;
    public string Name { get; } = name;
    public string? FirstProblem { get; private set; }

    public void Add(double ms, HttpStatusCode? status, string? problem)
    {
        lock (_latencyMs) _latencyMs.Add(ms);
        switch (status)
        {
            case { } s when (int)s < 400: Interlocked.Increment(ref _ok); return;
            case HttpStatusCode.ServiceUnavailable: Interlocked.Increment(ref _unavailable); break;
            case { } s when (int)s < 500: Interlocked.Increment(ref _refused); break;
            default: Interlocked.Increment(ref _errors); break;
        }
        if (problem != null && FirstProblem == null) FirstProblem = problem;
    }

    public long Ok => Interlocked.Read(ref _ok);

    public double Rate(double seconds) => Ok / seconds;
    public long Count => _latencyMs.Count;

    public string Line(double seconds)
    {
        double[] sorted;
        lock (_latencyMs) sorted = [.. _latencyMs];
        Array.Sort(sorted);
        double P(double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        return $"{Name,-14} {Ok / seconds,9:F0}/s  p50 {P(0.50),7:F2} ms  p99 {P(0.99),7:F2} ms  ok {Ok}  refused {_refused}  503 {_unavailable}  errors {_errors}"
            + (FirstProblem != null ? $"  (first: {FirstProblem})" : "");
    }
}

internal sealed record LoadOptions(int Clients, double Seconds, double Warmup, double Rate, double ReadShare, string Board, string Start,
    long MaxScore, bool Ceiling);

/// <summary>
/// Clients, spread over the targets and the players, each sending one request at a time: a score
/// report or a page read, or with <see cref="LoadOptions.Ceiling"/> only the constant-answer check.
/// With a rate the clients keep to a shared schedule, else each sends again as soon as it is answered.
/// </summary>
internal static class LoadRun
{
    /// <param name="serverCpu">The servers' CPU time so far, read at the start and the end of the measured window; null reads nothing.</param>
    /// <param name="cpuUsed">The CPU time the servers used in the measured window.</param>
    public static IReadOnlyList<KindFigures> Drive(ApiClients clients, IReadOnlyList<Player> players, LoadOptions options, out double seconds,
        Func<TimeSpan>? serverCpu, out TimeSpan cpuUsed)
    {
        var reports = new KindFigures("score report");
        var reads = new KindFigures("page read");
        var ceiling = new KindFigures("constant");
        var measuring = false;
        var stop = new CancellationTokenSource();
        var clock = Stopwatch.StartNew();
        double interval = options.Rate > 0 ? options.Clients / options.Rate : 0;
        var workers = Enumerable.Range(0, options.Clients).Select(w => Task.Run(async () =>
        {
            var random = new Random(w * 7919 + 1);
            double next = clock.Elapsed.TotalSeconds + random.NextDouble() * interval;
            for (long n = 0; !stop.IsCancellationRequested; n++)
            {
                if (interval > 0)
                {
                    double wait = next - clock.Elapsed.TotalSeconds;
                    if (wait > 0) await Task.Delay(TimeSpan.FromSeconds(wait));
                    next += interval;
                }
                int index = (int)((w + n * options.Clients) % players.Count);
                var player = players[index];
                var http = clients.For(w, player.Address);
                bool read = random.NextDouble() < options.ReadShare;
                var kind = options.Ceiling ? ceiling : read ? reads : reports;
                using var request = options.Ceiling
                    ? new HttpRequestMessage(HttpMethod.Get, "/healthz")
                    : read
                        ? new HttpRequestMessage(HttpMethod.Get, $"/v1/boards/{options.Board}?span=AllTime&start={options.Start}&count=10")
                        : new HttpRequestMessage(HttpMethod.Post, $"/v1/boards/{options.Board}/scores")
                        {
                            // Each player plays at a level of its own, so the readers' own rows spread over the whole board.
                            Content = JsonContent.Create(new { value = random.NextInt64(options.MaxScore * (index + 1) / players.Count + 1) },
                                options: ApiClients.Json),
                        };
                if (!options.Ceiling) request.Headers.Authorization = new("Bearer", player.Token);
                long started = Stopwatch.GetTimestamp();
                HttpStatusCode? status = null;
                string? problem = null;
                try
                {
                    using var response = await http.SendAsync(request);
                    status = response.StatusCode;
                    string body = await response.Content.ReadAsStringAsync();
                    if (!response.IsSuccessStatusCode) problem = $"{(int)status} {(body.Length > 120 ? body[..120] : body)}";
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                    problem = e.GetType().Name + ": " + e.Message;
                }
                if (Volatile.Read(ref measuring)) kind.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds, status, problem);
            }
        })).ToArray();
        Thread.Sleep(TimeSpan.FromSeconds(options.Warmup));
        Volatile.Write(ref measuring, true);
        var cpuBefore = serverCpu?.Invoke() ?? TimeSpan.Zero;
        var window = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(options.Seconds));
        Volatile.Write(ref measuring, false);
        seconds = window.Elapsed.TotalSeconds;
        cpuUsed = (serverCpu?.Invoke() ?? TimeSpan.Zero) - cpuBefore;
        stop.Cancel();
        Task.WaitAll(workers);
        return options.Ceiling ? [ceiling] : [reports, reads];
    }
}
