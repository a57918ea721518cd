using System.CommandLine;
using System.Diagnostics;
using System.Net;
using Kelvora.Rooms;
using Kelvora.Rooms.Server;
using Kelvora.RoomsBench;
using Kelvora.RoomsBench.Attacks;

// Load benchmark of the room server on loopback: R rooms of two clients, each client sending 50 calls
// a second to all and streaming its player at the settings' send rate (20 times a second). Load clients
// poll once a frame, as a game does; a few probe rooms poll without pause so their latency is the relay's, not the frame's.
var roomsOption = new Option<int>("--rooms") { Description = "Rooms of two clients, probe rooms included", DefaultValueFactory = _ => 100 };
var secondsOption = new Option<int>("--seconds") { Description = "Measured seconds, after set-up and the warm-up", DefaultValueFactory = _ => 15 };
var threadsOption = new Option<int>("--threads") { Description = "Client driver threads", DefaultValueFactory = _ => Math.Clamp(Environment.ProcessorCount - 4, 2, 8) };
var hzOption = new Option<int>("--client-hz") { Description = "Frames a second of the load clients; 0 polls every millisecond", DefaultValueFactory = _ => 60 };
var probesOption = new Option<int>("--probe-rooms") { Description = "Rooms whose clients poll continuously and measure the latency", DefaultValueFactory = _ => 10 };
var processOption = new Option<bool>("--server-process") { Description = "Run the server in a child process pinned to one CPU" };
var cpuOption = new Option<int?>("--server-cpu") { Description = "CPU the server process is pinned to (default: the last of the CPUs this bench may use)" };
var warmupOption = new Option<int>("--warmup") { Description = "Seconds of play before the measured window", DefaultValueFactory = _ => 2 };
var attackOption = new Option<string?>("--attack") { Description = $"A hostile load beside the honest rooms: {string.Join(", ", Attack.Modes)}" };
var peerOption = new Option<bool>("--peer") { Description = $"Then run the same rooms and load on the peer ({Kelvora.RoomsBench.Peer.ColyseusPeer.Name}, on the same CPU; with --server-process) and print the two side by side" };
var syscallsOption = new Option<bool>("--syscalls") { Description = "Count the server process's system calls per relayed message with perf (with --server-process)" };
var shardsOption = new Option<int>("--shards") { Description = "Run the sharded server (N shards in a process of their own, on the last N CPUs of the set), its rooms matched by the matchmaker; 0 runs the plain server" };
var loadProcessesOption = new Option<int>("--load-processes") { Description = "Load processes beside the sharded server (default: one per two load CPUs)" };
var serveShardsOption = new Option<int>("--serve-shards") { Hidden = true };
var shardBaseOption = new Option<int>("--shard-base") { Hidden = true };
var overloadOption = new Option<bool>("--overload") { Description = "With --shards 2: rooms arrive in waves through the matchmaker until one shard says it is full; shows where the next matches go and what the full shard's memory does" };
var waveOption = new Option<int>("--wave") { Description = "Rooms matched a second in the --overload run", DefaultValueFactory = _ => 100 };
var loadChildOption = new Option<bool>("--load-child") { Hidden = true };
var spectatorsOption = new Option<int>("--spectators") { Description = "Spectators watching each room (plain server, in this process): the load runs without them, then with them, and the server's CPU per spectator is reported" };
var serveOption = new Option<int>("--serve") { Description = "Internal: be the server process, for at most this many seconds", Hidden = true };
var root = new RootCommand("Room server load benchmark (loopback only)") { roomsOption, secondsOption, threadsOption, hzOption, probesOption, processOption, cpuOption, warmupOption, attackOption, syscallsOption, peerOption, shardsOption, loadProcessesOption, serveShardsOption, shardBaseOption, overloadOption, waveOption, loadChildOption, serveOption, spectatorsOption };
root.SetAction(parsed =>
{
    int rooms = parsed.GetValue(roomsOption);
    string? attack = parsed.GetValue(attackOption);
    if (parsed.GetValue(serveShardsOption) is > 0 and var serveShards) return Kelvora.RoomsBench.Sharded.ShardServer.Serve(serveShards, parsed.GetValue(shardBaseOption), rooms, parsed.GetValue(serveOption));
    if (parsed.GetValue(serveOption) is > 0 and var limit) return ServerProcess.Serve(rooms, limit, attack is not null);
    if (parsed.GetValue(loadChildOption)) return Kelvora.RoomsBench.Sharded.LoadProcess.Run(parsed.GetValue(probesOption), parsed.GetValue(threadsOption), parsed.GetValue(hzOption));
    if (parsed.GetValue(overloadOption))
    {
        if (parsed.GetValue(shardsOption) != 2) { Console.Error.WriteLine("--overload runs two shards: add --shards 2."); return 2; }
        return Kelvora.RoomsBench.Sharded.OverloadBench.Run(new(rooms, parsed.GetValue(secondsOption), 2, 1, 2, parsed.GetValue(hzOption),
            parsed.GetValue(probesOption), parsed.GetValue(warmupOption), false), parsed.GetValue(waveOption));
    }
    if (parsed.GetValue(shardsOption) is > 0 and var shardCount)
    {
        int loadCpus = CpuSet.Allowed().Length - shardCount;
        return Kelvora.RoomsBench.Sharded.ShardedBench.Run(new(rooms, parsed.GetValue(secondsOption), shardCount,
            parsed.GetValue(loadProcessesOption) is > 0 and var lp ? lp : Math.Max(1, loadCpus / 2), 2, parsed.GetValue(hzOption),
            parsed.GetValue(probesOption), parsed.GetValue(warmupOption), parsed.GetValue(syscallsOption)));
    }
    if (attack is not null && !Attack.Modes.Contains(attack)) { Console.Error.WriteLine($"Unknown attack '{attack}'; one of {string.Join(", ", Attack.Modes)}."); return 2; }
    var config = new BenchConfig(rooms, parsed.GetValue(secondsOption), parsed.GetValue(threadsOption), parsed.GetValue(hzOption),
        Math.Min(parsed.GetValue(probesOption), rooms), parsed.GetValue(processOption) ? parsed.GetValue(cpuOption) ?? CpuSet.Allowed()[^1] : null, parsed.GetValue(warmupOption), attack, parsed.GetValue(syscallsOption), Peer: parsed.GetValue(peerOption));
    if ((config.Syscalls || config.Peer) && config.ServerCpu is null) { Console.Error.WriteLine("--syscalls and --peer measure a server process: add --server-process."); return 2; }
    if (config.Syscalls && config.ServerCpu is null) { Console.Error.WriteLine("--syscalls counts a server process: add --server-process."); return 2; }
    if (parsed.GetValue(spectatorsOption) is > 0 and var spectators)
    {
        if (config.ServerCpu is not null || attack is not null) { Console.Error.WriteLine("--spectators measures the server thread of this process: without --server-process or --attack."); return 2; }
        return Bench.CompareSpectators(config, spectators);
    }
    return Bench.Run(config);
});
return root.Parse(args).Invoke();

internal sealed record BenchConfig(int Rooms, int Seconds, int Threads, int ClientHz, int ProbeRooms, int? ServerCpu, int Warmup, string? Attack, bool Syscalls = false,
    int Spectators = 0, bool Peer = false);

internal static class Bench
{
    /// <summary>The server thread's share of a core in the last run's window.</summary>
    private static double _lastServerShare;

    /// <summary>The same rooms without spectators, then with <paramref name="spectators"/> watching each: what they add to the server's thread.</summary>
    public static int CompareSpectators(BenchConfig config, int spectators)
    {
        Console.WriteLine("Without spectators:");
        if (Run(config) != 0) return 1;
        double without = _lastServerShare;
        Console.WriteLine($"With {spectators} spectators watching each room:");
        if (Run(config with { Spectators = spectators }) != 0) return 1;
        double with = _lastServerShare;
        int watching = config.Rooms * spectators;
        double perSpectator = (with - without) / watching;
        Console.WriteLine($"Spectators: {watching} ({spectators} a room) add {(with - without) * 100:F1}% of a core to the server thread "
            + $"({without * 100:F1}% -> {with * 100:F1}%): {perSpectator * 1e6:F0} µs of CPU a second per spectator, "
            + $"{perSpectator * 100 * 100:F2}% of a core per 100 spectators");
        return 0;
    }

    public static int Run(BenchConfig config)
    {
        IServerUnderTest server = config.ServerCpu is { } cpu
            ? ServerProcess.Launch(config.Rooms, cpu, config.Warmup + config.Seconds + 90, config.Attack is not null)
            : new InProcessServer(config.Rooms, config.Attack is not null, config.Spectators);
        var settings = new RoomSettings { ServerAddress = "127.0.0.1", Port = server.Port };
        var attack = config.Attack is { } mode ? Attack.Create(mode, settings) : null;
        if (attack is { StartsFirst: true })
        {
            attack.Start();
            Thread.Sleep(3000);
        }
        var measure = new Measurement();
        server.BeginServing(measure);

        var pairs = Enumerable.Range(0, config.Rooms).Select(i => new BenchPair(i, config.Spectators)).ToArray();
        var probes = pairs.Take(config.ProbeRooms).ToArray();
        var load = pairs.Skip(config.ProbeRooms).ToArray();
        int threads = Math.Max(1, Math.Min(config.Threads, load.Length));
        var slices = Enumerable.Range(0, threads).Select(t => load.Where((_, i) => i % threads == t).ToArray()).Where(s => s.Length > 0).ToList();
        var frameLatencies = slices.Select(_ => new List<double>(1 << 16)).ToArray();
        var probeLatencies = new List<double>(1 << 16);
        long frameTicks = config.ClientHz > 0 ? Stopwatch.Frequency / config.ClientHz : 0;
        var drivers = slices.Select((slice, t) => new Thread(() => Drive(slice, settings, measure, frameLatencies[t], frameTicks, spin: false)) { Name = $"clients {t}" }).ToList();
        if (probes.Length > 0) drivers.Add(new Thread(() => Drive(probes, settings, measure, probeLatencies, 0, spin: true)) { Name = "probes" });
        foreach (var driver in drivers) driver.Start();

        var setup = Stopwatch.StartNew();
        while (pairs.Count(p => p.Playing) < config.Rooms && setup.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(50);
        int playing = pairs.Count(p => p.Playing);
        Console.WriteLine($"Set up {playing}/{config.Rooms} rooms in {setup.Elapsed.TotalSeconds:F1} s");
        if (attack is { StartsFirst: false }) attack.Start();

        Thread.Sleep(TimeSpan.FromSeconds(config.Warmup));
        var processCpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        var syscalls = config.Syscalls && server.ProcessId is { } pid ? SyscallCount.Attach(pid) : null;
        long relayedAtOpen = Relayed(pairs);
        measure.Begin();
        server.WindowOpened();
        Thread.Sleep(TimeSpan.FromSeconds(config.Seconds));
        measure.End();
        long relayedInWindow = Relayed(pairs) - relayedAtOpen;
        var syscallCounts = syscalls?.Stop();
        var syscallReport = syscallCounts is null ? null : SyscallCount.Report(syscallCounts, relayedInWindow);
        var processCpu = Process.GetCurrentProcess().TotalProcessorTime - processCpuStart;
        var serverCpu = server.WindowCpu(measure);
        long watchedAtClose = pairs.Sum(p => p.Spectators.Sum(s => (long)s.CallsReceived + s.StatesRead));
        string memory = server.Memory(), logged = server.LogVolume();
        string? attackReport = attack?.Stop();
        // What the server keeps once the attack is over and the transport has forgotten its peers.
        string? memoryAfter = null;
        if (attack is not null)
        {
            Thread.Sleep(TimeSpan.FromSeconds(15));
            memoryAfter = server.Memory();
        }
        measure.Finish();
        foreach (var driver in drivers) driver.Join();
        server.Dispose();

        int sent = pairs.Sum(p => p.Creator.CallsSent + p.Joiner.CallsSent);
        int received = pairs.Sum(p => p.Creator.CallsReceived + p.Joiner.CallsReceived);
        int states = pairs.Sum(p => p.Creator.StatesRead + p.Joiner.StatesRead);
        double window = measure.Wall.TotalSeconds;
        string frames = config.ClientHz > 0 ? $"{config.ClientHz} Hz frames" : "a poll every millisecond";
        Console.WriteLine($"Rooms {playing} ({probes.Length} probe rooms polling continuously, the rest at {frames} on {slices.Count} threads), measured {window:F1} s; "
            + $"each client sends {BenchPlayer.CallsPerSecond} calls and {settings.SendRate} stream states a second");
        _lastServerShare = serverCpu.TotalSeconds / window;
        Console.WriteLine($"Server CPU: {serverCpu.TotalSeconds / window * 100:F1}% of one core ({server.Description}); bench process {processCpu.TotalSeconds / window * 100:F0}%");
        if (config.Spectators > 0)
            Console.WriteLine($"Spectators: {config.Rooms * config.Spectators} watching, {watchedAtClose} calls and stream states read by them in all");
        Console.WriteLine($"Server memory: {memory}; honest clients disconnected: {BenchPlayer.Disconnects}; server log {logged}");
        if (attackReport is not null) Console.WriteLine($"Attack {config.Attack}: {attackReport}; server memory 15 s after it ended: {memoryAfter}");
        if (syscallReport is not null) Console.WriteLine($"Server system calls (calls and stream states relayed): {syscallReport}");
        var frameAll = frameLatencies.SelectMany(l => l).Order().ToArray();
        var probeAll = probeLatencies.Order().ToArray();
        Console.WriteLine($"Calls relayed: {(frameAll.Length + probeAll.Length) / window:F0}/s in the window; {received}/{sent} delivered overall; stream states read {states}");
        if (probeAll.Length > 0)
            Console.WriteLine($"Relay latency, probes (sender's call to the receiver's poll, which runs without pause): {Summary(probeAll)}");
        if (frameAll.Length > 0)
            Console.WriteLine($"Latency seen by {frames} clients (includes the sender's flush and the receiver's wait for its next frame): {Summary(frameAll)}");
        if (config.Peer && config.ServerCpu is { } peerCpu && probeAll.Length > 0)
        {
            var ours = new Kelvora.RoomsBench.Peer.RunFigures(serverCpu.TotalSeconds / window * 100, relayedInWindow / window,
                syscallCounts is not null && relayedInWindow > 0 && syscallCounts.TryGetValue("total", out long total) ? (double)total / relayedInWindow : null,
                Percentile(probeAll, 0.5), Percentile(probeAll, 0.99), memory.Split(',')[0], BenchPlayer.Disconnects);
            Console.WriteLine($"Peer ({Kelvora.RoomsBench.Peer.ColyseusPeer.Name}): the same {config.Rooms} rooms, its server pinned to CPU {peerCpu}");
            Kelvora.RoomsBench.Peer.ColyseusPeer.Print(ours, Kelvora.RoomsBench.Peer.ColyseusPeer.Run(config, peerCpu));
        }
        return playing == config.Rooms ? 0 : 1;
    }

    /// <summary>Calls and stream states delivered so far (read unlocked from other threads: a count, near enough).</summary>
    internal static long Relayed(BenchPair[] pairs) =>
        pairs.Sum(p => (long)p.Creator.CallsReceived + p.Joiner.CallsReceived + p.Creator.StatesRead + p.Joiner.StatesRead);

    /// <summary>
    /// Needs an ascending array with at least one element, as it reads the maximum from the end;
    /// Run checks the length first.
    /// </summary>
    internal static string Summary(double[] sorted) =>
        $"median {Percentile(sorted, 0.5):F2} ms, p99 {Percentile(sorted, 0.99):F2} ms, max {sorted[^1]:F2} ms ({sorted.Length} samples)";

    /// <summary>
    /// Picks by rank without interpolation: for 150 samples, p99 is 148.5, cut to index 148, one
    /// below the largest. The Min keeps p = 1 inside the array.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    /// <summary>Steps each player once per frame (each with its own phase, as unsynchronised games are), or every pass.</summary>
    internal static void Drive(BenchPair[] pairs, RoomSettings settings, Measurement measure, List<double> latencies, long frameTicks, bool spin)
    {
        foreach (var pair in pairs) pair.Connect(settings);
        var players = pairs.SelectMany(p => new[] { p.Creator, p.Joiner }).ToArray();
        long start = Stopwatch.GetTimestamp();
        foreach (var player in players) player.NextFrame = start + (frameTicks > 0 ? Random.Shared.NextInt64(frameTicks) : 0);
        bool recording = false;
        while (!measure.Finished)
        {
            if (recording != measure.Measuring)
            {
                recording = measure.Measuring;
                foreach (var player in players) player.LatenciesMs = recording ? latencies : null;
            }
            foreach (var pair in pairs) pair.Advance();
            long now = Stopwatch.GetTimestamp();
            // spectators poll once a frame, as a watching game does
            foreach (var pair in pairs)
                foreach (var s in pair.Spectators)
                {
                    if (now < s.NextFrame) continue;
                    s.Client.Poll();
                    s.NextFrame = now + frameTicks;
                }
            foreach (var player in players)
            {
                if (now < player.NextFrame) continue;
                player.Step(now);
                player.NextFrame = Math.Max(player.NextFrame + frameTicks, now - frameTicks);
            }
            if (spin) Thread.Yield();
            else Thread.Sleep(1);
        }
        foreach (var player in players) player.Client.Dispose();
        foreach (var pair in pairs)
            foreach (var s in pair.Spectators) s.Client.Dispose();
    }
}

/// <summary>The measured window, with the server thread's own CPU time at its two ends.</summary>
internal sealed class Measurement
{
    /// <summary>
    /// Volatile because the main thread writes it while drivers and the server thread poll it
    /// without a lock.
    /// </summary>
    private volatile int _phase; // 0 before, 1 measuring, 2 after, 3 finished
    /// <summary>
    /// 0 before any reading, 1 once the opening CPU time is read, 2 once the closing one is;
    /// advanced only by MarkServer.
    /// </summary>
    private int _serverMarked;
    private TimeSpan _cpuStart;
    private readonly Stopwatch _wall = new();

    public bool Measuring => _phase == 1;
    public bool Finished => _phase == 3;
    /// <summary>
    /// Valid once WaitServerMarked has returned: it is stored before the volatile write of 2 that
    /// ends that wait.
    /// </summary>
    public TimeSpan ServerThreadCpu { get; private set; }
    public TimeSpan Wall => _wall.Elapsed;

    /// <summary>
    /// The clock starts before the phase opens, and End closes the phase before stopping it, so
    /// Wall spans the whole time Measuring is true.
    /// </summary>
    public void Begin() { _wall.Start(); _phase = 1; }
    public void End() { _phase = 2; _wall.Stop(); }
    /// <summary>
    /// Returns only if some thread keeps calling MarkServer through both ends of the window.
    /// </summary>
    public void WaitServerMarked() { while (Volatile.Read(ref _serverMarked) < 2) Thread.Sleep(1); }
    public void Finish() => _phase = 3;

    /// <summary>Called by an in-process server thread each pass; reads its CPU clock when the window opens and closes.</summary>
    public void MarkServer()
    {
        // Must run on the server's own thread, as ThreadCpu.Current reads the caller's clock. The
        // marker lets each branch run once, however many passes fall in a phase.
        if (_phase == 1 && _serverMarked == 0) { _cpuStart = ThreadCpu.Current(); Volatile.Write(ref _serverMarked, 1); }
        else if (_phase >= 2 && _serverMarked == 1) { ServerThreadCpu = ThreadCpu.Current() - _cpuStart; Volatile.Write(ref _serverMarked, 2); }
    }
}
