using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using Kelvora.Server.Matchmaking;

namespace Kelvora.RoomsBench.Sharded;

/// <summary>
/// Overload: two shards, each a process of its own on one CPU, and matches arriving in waves through the matchmaker,
/// whose directory hears from the shards as a real one does (rooms held, and full as having none free). Shard 0 is
/// declared twice as large as shard 1, so the matchmaker fills it first and sends a match to shard 1 only once shard 0
/// says it is full. The probes are in the first wave, on shard 0: their latency is the overloaded shard's.
/// </summary>
internal static class OverloadBench
{
    private sealed record Status(int Rooms, bool Full, long RssKb);

    private sealed class LiveDirectory(IReadOnlyList<(string Name, int Port, int MaxRooms)> shards) : IShardDirectory
    {
        public readonly ConcurrentDictionary<string, Status> Heard = new();

        public void Hear(string line)
        {
            var f = line.Split(' ');
            Heard[f[0]] = new Status(int.Parse(f[1]), f[2] == "1", long.Parse(f[3]));
        }

        public Task<IReadOnlyList<ShardEntry>> Live() => Task.FromResult<IReadOnlyList<ShardEntry>>([.. shards.Select(s =>
        {
            var heard = Heard.GetValueOrDefault(s.Name) ?? new Status(0, false, 0);
            return new ShardEntry(s.Name, "127.0.0.1", s.Port, heard.Full ? s.MaxRooms : heard.Rooms, s.MaxRooms);
        })]);

        // the shards' processes report their load only; nobody watches in this run
        public Task<IReadOnlyList<ListedMatch>> Matches(int level) => Task.FromResult<IReadOnlyList<ListedMatch>>([]);
    }

    public static int Run(ShardedConfig config, int wave)
    {
        var cpus = CpuSet.Allowed();
        if (cpus.Length < 4) { Console.Error.WriteLine("The overload run needs at least four CPUs in the set."); return 2; }
        string key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        int maxSeconds = config.Rooms / Math.Max(1, wave) * 3 + config.Warmup + config.Seconds + 180;
        var statusOf = new Action<string>[2];
        var servers = Enumerable.Range(0, 2)
            .Select(i => ShardServer.Launch(1, config.Rooms, [cpus[^(2 - i)]], key, maxSeconds, i, line => statusOf[i]?.Invoke(line))).ToArray();
        CpuSet.Restrict(cpus[..^2]);
        string[] names = [ShardServer.ShardName(0), ShardServer.ShardName(1)];
        var directory = new LiveDirectory([(names[0], servers[0].Ports[0], 2 * config.Rooms), (names[1], servers[1].Ports[0], config.Rooms)]);
        statusOf[0] = statusOf[1] = directory.Hear;
        var matchmaker = ShardedBench.NewMatchmaker(directory, key);
        Console.WriteLine($"Overload: {config.Rooms} rooms matched {wave} a second; shard {names[0]} (CPU {cpus[^2]}) declared for {2 * config.Rooms} rooms, "
            + $"{names[1]} (CPU {cpus[^1]}) for {config.Rooms}, so every match goes to {names[0]} until it says it is full; each client sends "
            + $"{BenchPlayer.CallsPerSecond} calls and {new Kelvora.Rooms.RoomSettings().SendRate} stream states a second");

        var loads = new List<LoadProcess>();
        var got = new int[2];
        int fullAt = -1, sentAfterFull0 = 0, sentAfterFull1 = 0;
        long rssAtFullKb = 0;
        try
        {
            for (int first = 0; first < config.Rooms; first += wave)
            {
                var clock = Stopwatch.StartNew();
                bool fullBefore = directory.Heard.GetValueOrDefault(names[0])?.Full == true;
                var tickets = ShardedBench.Match(matchmaker, first, Math.Min(wave, config.Rooms - first));
                int to0 = tickets.Count(t => t.Port == servers[0].Ports[0]), to1 = tickets.Count - to0;
                got[0] += to0;
                got[1] += to1;
                if (fullBefore) { sentAfterFull0 += to0; sentAfterFull1 += to1; }
                var load = LoadProcess.Launch(tickets, first == 0 ? Math.Min(config.ProbeRooms, tickets.Count) : 0, config.Threads, config.ClientHz);
                loads.Add(load);
                load.WaitReady(TimeSpan.FromSeconds(60));
                var s0 = directory.Heard.GetValueOrDefault(names[0]);
                var s1 = directory.Heard.GetValueOrDefault(names[1]);
                if (fullAt < 0 && s0?.Full == true) { fullAt = got[0]; rssAtFullKb = s0.RssKb; }
                Console.WriteLine($"  wave {first / wave + 1}: {to0} to {names[0]}, {to1} to {names[1]}; {names[0]} {Describe(s0)}; {names[1]} {Describe(s1)}");
                var rest = TimeSpan.FromSeconds(1) - clock.Elapsed;
                if (rest > TimeSpan.Zero) Thread.Sleep(rest);
            }
            Thread.Sleep(TimeSpan.FromSeconds(config.Warmup));
            var cpuAtOpen = servers.Select(s => s.ShardCpu().Values.Sum(t => t.TotalSeconds)).ToArray();
            var wall = Stopwatch.StartNew();
            foreach (var load in loads) load.Send("measure");
            Thread.Sleep(TimeSpan.FromSeconds(config.Seconds));
            foreach (var load in loads) load.Send("stop");
            double window = wall.Elapsed.TotalSeconds;
            var cpu = servers.Select((s, i) => (s.ShardCpu().Values.Sum(t => t.TotalSeconds) - cpuAtOpen[i]) / window * 100).ToArray();
            var memory = servers.Select(s => Memory(s.Pid)).ToArray();
            foreach (var load in loads) load.WaitDone();

            var probe = new Dictionary<long, long>();
            var frame = new Dictionary<long, long>();
            long relayed = 0;
            int disconnects = 0;
            foreach (var line in loads.SelectMany(l => l.Output))
            {
                if (line.StartsWith("probe ")) Histogram.Read(line[6..], probe);
                else if (line.StartsWith("frame ")) Histogram.Read(line[6..], frame);
                else if (line.StartsWith("relayed ")) relayed += long.Parse(line[8..]);
                else if (line.StartsWith("playing ")) disconnects += int.Parse(line.Split(' ')[3]);
            }
            var end = names.Select(n => directory.Heard.GetValueOrDefault(n)).ToArray();
            Console.WriteLine(fullAt < 0
                ? $"{names[0]} never said it was full ({got[0]} rooms); {names[1]} got {got[1]}"
                : $"{names[0]} said it was full at {fullAt} rooms (RSS {rssAtFullKb >> 10} MB then); of the {sentAfterFull0 + sentAfterFull1} matches made after that, "
                  + $"{names[0]} got {sentAfterFull0} and {names[1]} {sentAfterFull1}; in all {names[0]} {got[0]}, {names[1]} {got[1]}");
            Console.WriteLine($"Measured {window:F1} s after the ramp: shard threads {cpu[0]:F1}% and {cpu[1]:F1}% of a core; messages relayed {relayed / window:F0}/s; "
                + $"{names[0]} {Describe(end[0])}, {memory[0]}; {names[1]} {Describe(end[1])}, {memory[1]}; honest clients disconnected {disconnects}");
            Console.WriteLine($"Relay latency, probes (on {names[0]}, polling without pause): {Histogram.Summary(probe)}");
            Console.WriteLine($"Latency seen by {config.ClientHz} Hz clients (both shards): {Histogram.Summary(frame)}");
            return 0;
        }
        finally
        {
            foreach (var load in loads) load.Dispose();
            foreach (var server in servers) server.Dispose();
        }
    }

    private static string Describe(Status? s) => s is null ? "not heard yet" : $"{s.Rooms} rooms{(s.Full ? ", full" : "")}";

    private static string Memory(int pid)
    {
        var status = File.ReadAllLines($"/proc/{pid}/status");
        string Field(string name) => status.FirstOrDefault(l => l.StartsWith(name))?[(name.Length + 1)..].Trim() ?? "?";
        return $"RSS {Field("VmRSS")} (peak {Field("VmHWM")})";
    }
}
