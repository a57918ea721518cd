using System.Diagnostics;
using Kelvora.Rooms;

namespace Kelvora.RoomsBench.Sharded;

/// <summary>
/// A load generator of its own, so that many of them side by side are never the limit: reads its matches (one
/// line of tickets each) from its input, plays them, measures between "measure" and "stop", and writes what it
/// saw as latency histograms the parent merges.
/// </summary>
internal sealed class LoadProcess : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Filled by the reader thread and copied out by Output, both under a lock on the list itself.
    /// </summary>
    private readonly List<string> _output = [];
    private readonly ManualResetEventSlim _ready = new(), _done = new();

    private LoadProcess(Process process)
    {
        _process = process;
        new Thread(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line)
            {
                // Stored before the events are set, so a caller they wake finds the line in
                // Output.
                lock (_output) _output.Add(line);
                if (line.StartsWith("ready")) _ready.Set();
                if (line == "done") _done.Set();
            }
            // When the child's output ends, both waits are released, so a child that died does not
            // hold up its parent. A wait that succeeded therefore does not prove that the line
            // came; Output tells.
            _ready.Set();
            _done.Set();
        }) { IsBackground = true }.Start();
    }

    public static LoadProcess Launch(IEnumerable<PairTickets> pairs, int probeRooms, int threads, int clientHz)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the executable is the host itself, which needs the assembly path
        // ahead of the bench's own arguments.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") start.ArgumentList.Add(typeof(LoadProcess).Assembly.Location);
        foreach (var a in new[] { "--load-child", "--probe-rooms", probeRooms.ToString(), "--threads", threads.ToString(), "--client-hz", clientHz.ToString() })
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        foreach (var pair in pairs) process.StandardInput.WriteLine(pair.ToLine());
        // Ends the ticket list by a word, because the input has to stay open for the later
        // commands.
        process.StandardInput.WriteLine("go");
        process.StandardInput.Flush();
        return new LoadProcess(process);
    }

    public bool WaitReady(TimeSpan timeout) => _ready.Wait(timeout);
    public void Send(string command) { _process.StandardInput.WriteLine(command); _process.StandardInput.Flush(); }
    /// <summary>
    /// Gives up silently after 60 s, so Output may then lack some results.
    /// </summary>
    public void WaitDone() => _done.Wait(TimeSpan.FromSeconds(60));
    public string[] Output { get { lock (_output) return [.. _output]; } }
    public int Pid => _process.Id;

    public void Dispose()
    {
        // Closing the input also ends the child's command loop. It can throw if the child has
        // already gone, which is harmless here.
        try { _process.StandardInput.Close(); } catch (IOException) { }
        if (!_process.WaitForExit(10_000)) _process.Kill();
        _process.Dispose();
    }

    /// <summary>The child's side.</summary>
    public static int Run(int probeRooms, int threads, int clientHz)
    {
        var pairs = new List<BenchPair>();
        string? line;
        while ((line = Console.In.ReadLine()) is not null && line != "go")
            pairs.Add(new BenchPair(pairs.Count) { Tickets = PairTickets.FromLine(line) });
        var settings = new RoomSettings { TimeoutMs = 10_000 };
        var measure = new Measurement();
        var probes = pairs.Take(probeRooms).ToArray();
        var load = pairs.Skip(probeRooms).ToArray();
        // At least 1, since the slicing below divides by it; rooms are dealt out in turn as in
        // Bench.Run.
        int drivers = Math.Max(1, Math.Min(threads, load.Length));
        var slices = Enumerable.Range(0, drivers).Select(t => load.Where((_, i) => i % drivers == t).ToArray()).Where(s => s.Length > 0).ToList();
        var frameLatencies = slices.Select(_ => new List<double>(1 << 16)).ToArray();
        var probeLatencies = new List<double>(1 << 16);
        long frameTicks = clientHz > 0 ? Stopwatch.Frequency / clientHz : 0;
        var threadsRunning = slices.Select((slice, t) => new Thread(() => Bench.Drive(slice, settings, measure, frameLatencies[t], frameTicks, spin: false))).ToList();
        if (probes.Length > 0) threadsRunning.Add(new Thread(() => Bench.Drive(probes, settings, measure, probeLatencies, 0, spin: true)));
        foreach (var t in threadsRunning) t.Start();
        var setup = Stopwatch.StartNew();
        while (pairs.Count(p => p.Playing) < pairs.Count && setup.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(50);
        // Sent even when the 60 s ran out, so the number, not the word, says how many pairs are
        // playing.
        Console.WriteLine($"ready {pairs.Count(p => p.Playing)}");
        long relayedAtOpen = 0;
        // End of input leaves the loop just as "stop" does, so the child also finishes when its
        // parent goes away.
        while ((line = Console.In.ReadLine()) is not null)
        {
            if (line == "measure") { relayedAtOpen = Bench.Relayed([.. pairs]); measure.Begin(); }
            if (line == "stop") break;
        }
        measure.End();
        long relayed = Bench.Relayed([.. pairs]) - relayedAtOpen;
        measure.Finish();
        // The latency lists belong to the drivers until they are joined, so the histograms can
        // only be written after this.
        foreach (var t in threadsRunning) t.Join();
        Console.WriteLine($"relayed {relayed}");
        Console.WriteLine($"playing {pairs.Count(p => p.Playing)} disconnects {BenchPlayer.Disconnects}");
        Console.WriteLine("probe " + Histogram.Write(probeLatencies));
        Console.WriteLine("frame " + Histogram.Write(frameLatencies.SelectMany(l => l)));
        // Must stay the last line: it releases the parent's WaitDone, and the results have to be
        // in Output by then.
        Console.WriteLine("done");
        return 0;
    }
}

/// <summary>Latencies in 10-microsecond buckets, written as "bucket:count" pairs, so processes' samples merge.</summary>
internal static class Histogram
{
    /// <summary>
    /// Cuts each latency down to its bucket: three samples of 1.237 ms become "123:3". No samples
    /// give an empty text, which Read accepts.
    /// </summary>
    public static string Write(IEnumerable<double> latenciesMs) =>
        string.Join(' ', latenciesMs.GroupBy(ms => (long)(ms * 100)).OrderBy(g => g.Key).Select(g => $"{g.Key}:{g.Count()}"));

    /// <summary>
    /// Adds to what the dictionary holds, so calling it once per process merges them: "123:3" and
    /// then "123:2" leave 5 in bucket 123.
    /// </summary>
    public static void Read(string text, Dictionary<long, long> into)
    {
        foreach (var pair in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = pair.Split(':');
            long bucket = long.Parse(f[0]);
            into[bucket] = into.GetValueOrDefault(bucket) + long.Parse(f[1]);
        }
    }

    public static string Summary(Dictionary<long, long> buckets)
    {
        long total = buckets.Values.Sum();
        if (total == 0) return "no samples";
        return $"median {Percentile(buckets, 0.5):F2} ms, p99 {Percentile(buckets, 0.99):F2} ms, max {buckets.Keys.Max() / 100.0:F2} ms ({total} samples)";
    }

    /// <summary>The latency below which a share <paramref name="p"/> of the samples lie, in milliseconds (NaN without samples).</summary>
    public static double Percentile(Dictionary<long, long> buckets, double p)
    {
        long total = buckets.Values.Sum();
        if (total == 0) return double.NaN;
        long want = (long)(p * total), seen = 0;
        foreach (var (bucket, count) in buckets.OrderBy(b => b.Key))
            if ((seen += count) > want) return bucket / 100.0;
        return buckets.Keys.Max() / 100.0;
    }
}
