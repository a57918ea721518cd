using System.Diagnostics;
using System.Security.Cryptography;
using Kelvora.Rooms.Tickets;
using Kelvora.Server.Matchmaking;

namespace Kelvora.RoomsBench.Sharded;

internal sealed record ShardedConfig(int Rooms, int Seconds, int Shards, int LoadProcesses, int Threads, int ClientHz, int ProbeRooms, int Warmup, bool Syscalls);

/// <summary>
/// The sharded server under load: N shards in a child process on the last N CPUs of the bench's set, the matchmaker
/// (the server's own code) handing every pair its tickets, and several load processes on the other CPUs.
/// Reports the CPU of each shard's thread, the latencies of all load processes merged, and optionally system calls.
/// </summary>
internal static class ShardedBench
{
    public static int Run(ShardedConfig config)
    {
        var cpus = CpuSet.Allowed();
        if (cpus.Length <= config.Shards) { Console.Error.WriteLine($"{config.Shards} shards need more than {config.Shards} CPUs in the set (have {cpus.Length})."); return 2; }
        var serverCpus = cpus[^config.Shards..];
        var loadCpus = cpus[..^config.Shards];
        string key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        using var server = ShardServer.Launch(config.Shards, config.Rooms, serverCpus, key, config.Warmup + config.Seconds + 180);
        CpuSet.Restrict(loadCpus); // the load processes started from here inherit it

        var directory = new FixedDirectory([.. server.Ports.Select((port, i) => new ShardEntry(ShardServer.ShardName(i), "127.0.0.1", port, 0, config.Rooms + 16))]);
        var tickets = Match(NewMatchmaker(directory, key), 0, config.Rooms);
        int processes = Math.Clamp(config.LoadProcesses, 1, config.Rooms);
        var loads = Enumerable.Range(0, processes)
            .Select(p => LoadProcess.Launch(tickets.Where((_, i) => i % processes == p), p == 0 ? Math.Min(config.ProbeRooms, config.Rooms) : 0,
                config.Threads, config.ClientHz)).ToList();
        try
        {
            var setup = Stopwatch.StartNew();
            foreach (var load in loads) load.WaitReady(TimeSpan.FromSeconds(90));
            int playing = loads.Sum(l => l.Output.Where(o => o.StartsWith("ready ")).Select(o => int.Parse(o[6..])).FirstOrDefault());
            Console.WriteLine($"Set up {playing}/{config.Rooms} rooms through the matchmaker on {config.Shards} shards (CPUs {string.Join(',', serverCpus)}), " +
                $"{processes} load processes (CPUs {string.Join(',', loadCpus)}), in {setup.Elapsed.TotalSeconds:F1} s");
            Thread.Sleep(TimeSpan.FromSeconds(config.Warmup));

            var syscalls = config.Syscalls ? SyscallCount.Attach(server.Pid) : null;
            var shardCpuAtOpen = server.ShardCpu();
            var processCpuAtOpen = server.ProcessCpu();
            var wall = Stopwatch.StartNew();
            foreach (var load in loads) load.Send("measure");
            Thread.Sleep(TimeSpan.FromSeconds(config.Seconds));
            foreach (var load in loads) load.Send("stop");
            double window = wall.Elapsed.TotalSeconds;
            var shardCpu = server.ShardCpu();
            var processCpu = server.ProcessCpu() - processCpuAtOpen;
            var calls = syscalls?.Stop();
            foreach (var load in loads) load.WaitDone();

            var probe = new Dictionary<long, long>();
            var frame = new Dictionary<long, long>();
            long relayed = 0;
            foreach (var line in loads.SelectMany(l => l.Output))
            {
                if (line.StartsWith("probe ")) Histogram.Read(line[6..], probe);
                else if (line.StartsWith("frame ")) Histogram.Read(line[6..], frame);
                else if (line.StartsWith("relayed ")) relayed += long.Parse(line[8..]);
                else if (line.StartsWith("playing ")) Console.WriteLine($"Load process: {line}");
            }
            var perShard = shardCpu.OrderBy(s => s.Key).Select(s => (s.Value - shardCpuAtOpen.GetValueOrDefault(s.Key)).TotalSeconds / window * 100).ToList();
            Console.WriteLine($"Rooms {config.Rooms} on {config.Shards} shards, measured {window:F1} s; messages relayed {relayed / window:F0}/s");
            Console.WriteLine($"CPU per shard thread (% of a core): {string.Join(", ", perShard.Select(c => c.ToString("F1")))}; whole server process {processCpu.TotalSeconds / window * 100:F0}%");
            if (calls is not null) Console.WriteLine($"Server system calls (calls and stream states relayed): {SyscallCount.Report(calls, relayed)}");
            Console.WriteLine($"Relay latency, probes (polling without pause): {Histogram.Summary(probe)}");
            Console.WriteLine($"Latency seen by {config.ClientHz} Hz clients: {Histogram.Summary(frame)}");
            return playing == config.Rooms ? 0 : 1;
        }
        finally
        {
            foreach (var load in loads) load.Dispose();
        }
    }

    internal static Matchmaker NewMatchmaker(IShardDirectory directory, string key) =>
        new(new MemoryMatchQueue(), directory, TicketSigner.FromSetting(key),
            new MatchmakerOptions { TicketLife = TimeSpan.FromMinutes(5), WaiterAlive = TimeSpan.FromMinutes(5) }, _ => { });

    /// <summary>Pairs <paramref name="first"/> to first + count through the matchmaker: both ask, the first asks again and waits, the second's ask again matches them, the first collects its answer.</summary>
    internal static List<PairTickets> Match(Matchmaker matchmaker, int first, int count)
    {
        var pairs = new List<PairTickets>();
        for (int i = first; i < first + count; i++)
        {
            string tokenA = $"a{i}", tokenB = $"b{i}";
            var askedA = matchmaker.Ask($"acct-a{i}", $"bench{2 * i}", tokenA, 0).GetAwaiter().GetResult();
            var askedB = matchmaker.Ask($"acct-b{i}", $"bench{2 * i + 1}", tokenB, 0).GetAwaiter().GetResult();
            matchmaker.Poll($"acct-a{i}", askedA.RequestId, "127.0.0.1").GetAwaiter().GetResult();
            var b = matchmaker.Poll($"acct-b{i}", askedB.RequestId, "127.0.0.1").GetAwaiter().GetResult()!;
            var a = matchmaker.Poll($"acct-a{i}", askedA.RequestId, "127.0.0.1").GetAwaiter().GetResult()!;
            byte[] ticketA = Convert.FromBase64String(a.Ticket!), ticketB = Convert.FromBase64String(b.Ticket!);
            pairs.Add(new PairTickets(a.Host!, a.Port, ticketA, TicketProof.KeyFor(tokenA, RoomTicket.IdOf(ticketA)!),
                ticketB, TicketProof.KeyFor(tokenB, RoomTicket.IdOf(ticketB)!)));
        }
        return pairs;
    }

    /// <summary>The child's shards as the matchmaker sees them; it spreads matches by what it sent each.</summary>
    private sealed class FixedDirectory(IReadOnlyList<ShardEntry> shards) : IShardDirectory
    {
        public Task<IReadOnlyList<ShardEntry>> Live() => Task.FromResult(shards);
        public Task<IReadOnlyList<ListedMatch>> Matches(int level) => Task.FromResult<IReadOnlyList<ListedMatch>>([]);
    }
}
