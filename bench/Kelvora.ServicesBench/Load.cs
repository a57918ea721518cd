using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Security.Cryptography;
using Kelvora.Services.Api;

namespace Kelvora.ServicesBench;

/// <summary>Requests timed one by one, and what they were answered.</summary>
internal sealed class Tally
{
    /// <summary>
    /// This list is also the lock for the status counts, since workers add to both at the same
    /// time.
    /// </summary>
    private readonly List<double> _ms = [];
    private readonly Dictionary<int, int> _statuses = [];

    public void Add(double ms, HttpStatusCode status)
    {
        lock (_ms)
        {
            _ms.Add(ms);
            _statuses[(int)status] = _statuses.GetValueOrDefault((int)status) + 1;
        }
    }

    public int Count => _ms.Count;

    /// <summary>Answers a second that were not failures (below 500).</summary>
    public double Rate(double seconds)
    {
        lock (_ms) return _statuses.Where(s => s.Key is > 0 and < 500).Sum(s => s.Value) / seconds;
    }

    public string Report(double seconds)
    {
        lock (_ms)
        {
            _ms.Sort();
            // Relies on the sort just above. With 200 samples, 0.99 picks index 198; Min keeps the
            // index within the list, and an empty list gives 0.
            double At(double q) => _ms.Count == 0 ? 0 : _ms[Math.Min(_ms.Count - 1, (int)(q * _ms.Count))];
            string statuses = string.Join(", ", _statuses.OrderBy(s => s.Key).Select(s => $"{s.Value}×{s.Key}"));
            return $"{_ms.Count / seconds:F0}/s, median {At(0.5):F1} ms, p99 {At(0.99):F1} ms, largest {(_ms.Count == 0 ? 0 : _ms[^1]):F1} ms; {statuses}";
        }
    }
}

internal static class Load
{
    /// <summary>An HTTP client whose connections come from that loopback address, as another machine's would.</summary>
    public static HttpClient Client(Uri server, IPAddress? from = null) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = 256,
        ConnectCallback = from == null ? null : async (context, cancel) =>
        {
            // The socket is bound before connecting so that the server sees the chosen source
            // address. The stream owns it, so closing the connection closes the socket.
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            socket.Bind(new IPEndPoint(from, 0));
            await socket.ConnectAsync(context.DnsEndPoint, cancel);
            return new NetworkStream(socket, ownsSocket: true);
        },
    }) { BaseAddress = server, Timeout = TimeSpan.FromSeconds(30) };

    public static IPAddress Address(int i) => new([127, 0, (byte)(1 + i / 250), (byte)(1 + i % 250)]);

    public static async Task<SignInResponse> SignIn(HttpClient http, string name)
    {
        // Only "too many requests" and "service unavailable" are retried, every 200 ms and without
        // a limit on tries; another failure throws. Each try sends a new random secret.
        while (true)
        {
            using var response = await http.PostAsJsonAsync("/v1/sign-in", new SignInRequest(name, Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))));
            if (response.IsSuccessStatusCode) return (await response.Content.ReadFromJsonAsync<SignInResponse>(ServicesApiContract.Json))!;
            if (response.StatusCode != HttpStatusCode.TooManyRequests && response.StatusCode != HttpStatusCode.ServiceUnavailable)
                throw new InvalidOperationException($"sign-in of {name}: {(int)response.StatusCode}");
            await Task.Delay(200);
        }
    }

    /// <summary>Each worker repeats its request until the time is up; every answer is timed.</summary>
    public static async Task<Tally> For(TimeSpan time, int workers, Func<int, Task<HttpStatusCode>> request,
        Func<HttpStatusCode, bool>? stopWhen = null)
    {
        var tally = new Tally();
        var until = Stopwatch.GetTimestamp() + (long)(time.TotalSeconds * Stopwatch.Frequency);
        await Task.WhenAll(Enumerable.Range(0, workers).Select(w => Task.Run(async () =>
        {
            // The deadline is checked only between requests, so one already under way is finished
            // and counted, and the run can last longer than the time asked for.
            while (Stopwatch.GetTimestamp() < until)
            {
                long start = Stopwatch.GetTimestamp();
                HttpStatusCode status;
                // A failed connection is recorded as status 0 and a timeout as 408, so neither
                // ends the worker.
                try { status = await request(w); }
                catch (HttpRequestException) { status = 0; }
                catch (TaskCanceledException) { status = HttpStatusCode.RequestTimeout; }
                // The answer that meets the condition is not recorded, and it ends this worker
                // only; the others go on until they meet it or run out of time.
                if (stopWhen?.Invoke(status) == true) return;
                tally.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds, status);
            }
        })));
        return tally;
    }

    public static async Task<HttpStatusCode> Send(HttpClient http, HttpMethod method, string path, string token, HttpContent? body = null)
    {
        using var request = new HttpRequestMessage(method, path) { Content = body };
        request.Headers.Authorization = new("Bearer", token);
        using var response = await http.SendAsync(request);
        await response.Content.CopyToAsync(Stream.Null);
        return response.StatusCode;
    }

    /// <summary>
    /// 6 s of CPU time over 4 s of wall time reads as 1.50 cores.
    /// </summary>
    public static string Cores(TimeSpan cpu, TimeSpan wall) => $"{cpu.TotalSeconds / wall.TotalSeconds:F2} cores busy";

    /// <summary>The reference of a row, from the same run: the same server answering "/healthz" (a constant) to the same clients.</summary>
    public static async Task<double> Ceiling(HttpClient http, int clients, int seconds)
    {
        await For(TimeSpan.FromSeconds(1), clients, _ => Send(http, HttpMethod.Get, "/healthz", "-"));
        var wall = Stopwatch.StartNew();
        var tally = await For(TimeSpan.FromSeconds(seconds), clients, _ => Send(http, HttpMethod.Get, "/healthz", "-"));
        return tally.Rate(wall.Elapsed.TotalSeconds);
    }

    /// <summary>A row's rate beside the ceiling measured just before it.</summary>
    public static string Beside(Tally tally, double seconds, double ceiling) =>
        $"{tally.Rate(seconds) / ceiling:F3}× the ceiling ({ceiling:F0}/s)";
}
