using System.CommandLine;
using System.Diagnostics;
using System.Net;
using Kelvora.Rooms;
using Kelvora.Rooms.Server;
using Kelvora.RoomsBench;

// Load benchmark of the room server on loopback: R rooms of two clients, each client sending 50 calls
// a second to all and streaming its player 10 times a second. The server runs on one thread of its own,
// whose CPU time alone is measured; the clients are spread over driver threads.
var roomsOption = new Option<int>("--rooms") { Description = "Rooms of two clients", DefaultValueFactory = _ => 100 };
var secondsOption = new Option<int>("--seconds") { Description = "Measured seconds (after set-up and a 2 s warm-up)", DefaultValueFactory = _ => 15 };
var threadsOption = new Option<int>("--threads") { Description = "Client driver threads", DefaultValueFactory = _ => Math.Clamp(Environment.ProcessorCount - 4, 2, 8) };
var root = new RootCommand("Room server load benchmark (loopback only)") { roomsOption, secondsOption, threadsOption };
root.SetAction(parsed => Run(parsed.GetValue(roomsOption), parsed.GetValue(secondsOption), parsed.GetValue(threadsOption)));
return root.Parse(args).Invoke();

static int Run(int roomCount, int seconds, int threadCount)
{
    var server = new RoomServer(new RoomServerOptions { MaxPeers = roomCount * 2 + 16, Log = line => { if (line.StartsWith("Dropping") || line.StartsWith("Error")) Console.Error.WriteLine(line); } });
    server.Start(0, IPAddress.Loopback);
    var settings = new RoomSettings { ServerAddress = "127.0.0.1", Port = server.Port };

    var measure = new Measurement();
    var serverThread = new Thread(() => ServeAndMeasure(server, measure)) { Name = "server", Priority = ThreadPriority.AboveNormal };
    serverThread.Start();

    var pairs = Enumerable.Range(0, roomCount).Select(i => new BenchPair(i)).ToArray();
    var slices = Enumerable.Range(0, threadCount).Select(t => pairs.Where((_, i) => i % threadCount == t).ToArray()).ToArray();
    var latencies = slices.Select(_ => new List<double>(roomCount * 2 * 50 * seconds / threadCount + 1024)).ToArray();
    var drivers = slices.Select((slice, t) => new Thread(() => Drive(slice, settings, measure, latencies[t])) { Name = $"clients {t}" }).ToArray();
    foreach (var driver in drivers) driver.Start();

    var setup = Stopwatch.StartNew();
    while (pairs.Count(p => p.Playing) < roomCount && setup.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(50);
    int playing = pairs.Count(p => p.Playing);
    Console.WriteLine($"Set up {playing}/{roomCount} rooms ({server.PeerCount} peers) in {setup.Elapsed.TotalSeconds:F1} s");

    Thread.Sleep(2000);
    var processCpuStart = Process.GetCurrentProcess().TotalProcessorTime;
    measure.Begin();
    Thread.Sleep(TimeSpan.FromSeconds(seconds));
    measure.End();
    var processCpu = Process.GetCurrentProcess().TotalProcessorTime - processCpuStart;
    measure.Finish();
    foreach (var driver in drivers) driver.Join();
    serverThread.Join();
    server.Stop();

    var all = latencies.SelectMany(l => l).Order().ToArray();
    int sent = pairs.Sum(p => p.Creator.CallsSent + p.Joiner.CallsSent);
    int received = pairs.Sum(p => p.Creator.CallsReceived + p.Joiner.CallsReceived);
    int states = pairs.Sum(p => p.Creator.StatesRead + p.Joiner.StatesRead);
    double window = measure.Wall.TotalSeconds;
    Console.WriteLine($"Rooms {playing}, clients {playing * 2}, measured {window:F1} s, driver threads {threadCount}");
    Console.WriteLine($"Server CPU: {measure.ServerCpu.TotalSeconds / window * 100:F1}% of one core (whole process incl. clients: {processCpu.TotalSeconds / window * 100:F0}%)");
    Console.WriteLine($"Calls relayed: {all.Length / window:F0}/s in the window; {received}/{sent} delivered overall; stream states read {states}");
    if (all.Length > 0)
        Console.WriteLine($"Relay latency (send call to receipt on the other client): median {Percentile(all, 0.5):F2} ms, p99 {Percentile(all, 0.99):F2} ms, max {all[^1]:F2} ms");
    return playing == roomCount ? 0 : 1;
}

static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

static void ServeAndMeasure(RoomServer server, Measurement measure)
{
    while (!measure.Finished)
    {
        if (server.Poll() == 0) Thread.Sleep(1);
        measure.MarkServer();
    }
}

static void Drive(BenchPair[] pairs, RoomSettings settings, Measurement measure, List<double> latencies)
{
    foreach (var pair in pairs) pair.Connect(settings);
    bool recording = false;
    while (!measure.Finished)
    {
        if (recording != measure.Measuring)
        {
            recording = measure.Measuring;
            foreach (var pair in pairs) pair.Creator.LatenciesMs = pair.Joiner.LatenciesMs = recording ? latencies : null;
        }
        long now = Stopwatch.GetTimestamp();
        foreach (var pair in pairs)
        {
            pair.Advance();
            pair.Creator.Step(now);
            pair.Joiner.Step(now);
        }
        Thread.Sleep(1);
    }
    foreach (var pair in pairs) { pair.Creator.Client.Dispose(); pair.Joiner.Client.Dispose(); }
}

/// <summary>The measured window, with the server thread's own CPU time at its two ends.</summary>
internal sealed class Measurement
{
    private volatile int _phase; // 0 before, 1 measuring, 2 after, 3 finished
    private int _serverMarked;
    private TimeSpan _cpuStart;
    private readonly Stopwatch _wall = new();

    public bool Measuring => _phase == 1;
    public bool Finished => _phase == 3;
    public TimeSpan ServerCpu { get; private set; }
    public TimeSpan Wall => _wall.Elapsed;

    public void Begin() { _wall.Start(); _phase = 1; }
    public void End() { _phase = 2; _wall.Stop(); }
    public void Finish() { while (Volatile.Read(ref _serverMarked) < 2) Thread.Sleep(1); _phase = 3; }

    /// <summary>Called by the server thread each pass; reads its CPU clock when the window opens and closes.</summary>
    public void MarkServer()
    {
        if (_phase == 1 && _serverMarked == 0) { _cpuStart = ThreadCpu.Current(); Volatile.Write(ref _serverMarked, 1); }
        else if (_phase >= 2 && _serverMarked == 1) { ServerCpu = ThreadCpu.Current() - _cpuStart; Volatile.Write(ref _serverMarked, 2); }
    }
}
