using System.Diagnostics;
using System.Net;
using Kelvora.Services;

namespace Kelvora.ServicesBench;

/// <summary>One address far over its allowance: what its refused answers cost the server, beside "/healthz" answered as fast.</summary>
internal static class Refusals
{
    public static async Task<int> Run(int clients, int seconds, int rate)
    {
        string dir = Directory.CreateTempSubdirectory("kelvora-refusals-").FullName;
        try
        {
            using var server = Serve.Start(dir, open: false);
            using var http = Load.Client(server.Address);
            double ceiling = 0;
            Console.WriteLine($"one address, {clients} clients, {seconds} s each, {(rate > 0 ? $"{rate} requests a second" : "as fast as answered")}, default limits");
            foreach (var (what, path) in new[]
                     {
                         ("/healthz (never limited)", "/healthz"),
                         ("unknown route, refused for the address", "/nothing-here"),
                         ("page reads refused for the address", $"/v1/boards/{ServicesEntry.SoloBoard}?span=AllTime&start=TopScores&count=10"),
                     })
            {
                await Load.For(TimeSpan.FromSeconds(1), clients, _ => Load.Send(http, HttpMethod.Get, path, "bm90IGEgc2Vzc2lvbg=="));
                var cpu = server.Cpu;
                var wall = Stopwatch.StartNew();
                var tally = await Load.For(TimeSpan.FromSeconds(seconds), clients, w => Paced(w, () => Load.Send(http, HttpMethod.Get, path, "bm90IGEgc2Vzc2lvbg==")));
                var used = server.Cpu - cpu;
                // The first row is the ceiling itself; the refusals are set beside it.
                if (ceiling == 0) ceiling = tally.Count / wall.Elapsed.TotalSeconds;
                Console.WriteLine($"  {what}: {tally.Report(wall.Elapsed.TotalSeconds)}; server {Load.Cores(used, wall.Elapsed)}, " +
                    $"{used.TotalMilliseconds * 1000 / Math.Max(1, tally.Count):F1} µs of CPU an answer, " +
                    $"{tally.Count / wall.Elapsed.TotalSeconds / ceiling:F3}× the ceiling");
            }
            return 0;
        }
        finally { Directory.Delete(dir, recursive: true); }

        // Each worker keeps to its share of the rate (0: no pacing).
        async Task<HttpStatusCode> Paced(int worker, Func<Task<HttpStatusCode>> send)
        {
            if (rate > 0)
            {
                long interval = Stopwatch.Frequency * clients / rate;
                long due = _due[worker] = Math.Max(_due[worker] + interval, Stopwatch.GetTimestamp() - interval * 4);
                long wait = due - Stopwatch.GetTimestamp();
                if (wait > 0) await Task.Delay(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
            }
            return await send();
        }
    }

    private static readonly long[] _due = new long[4096];
}
