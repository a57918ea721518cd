using System.Diagnostics;
using System.Net;
using Kelvora.Rooms.Server;
using Kelvora.Rooms.Tickets;

namespace Kelvora.RoomsBench.Sharded;

/// <summary>
/// The sharded server as a child process of the bench, on the CPUs given: N room shards, each its own thread
/// (named "room shard i", so its CPU time can be read per shard), admitting by ticket.
/// </summary>
internal sealed class ShardServer : IDisposable
{
    public const string KeyVariable = "KELVORA_TICKET_KEY";
    private readonly Process _process;

    public int[] Ports { get; }
    public int Pid => _process.Id;

    private ShardServer(Process process, int[] ports) => (_process, Ports) = (process, ports);

    /// <summary>Starts the child; its shards are named from <paramref name="firstIndex"/> on, and each status line it writes
    /// (four times a second: "status NAME ROOMS FULL RSS-KB") goes to <paramref name="status"/>.</summary>
    public static ShardServer Launch(int shards, int rooms, IReadOnlyList<int> cpus, string key, int maxSeconds, int firstIndex = 0, Action<string>? status = null)
    {
        var start = new ProcessStartInfo("taskset") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-c", string.Join(',', cpus), Environment.ProcessPath! }) start.ArgumentList.Add(a);
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") start.ArgumentList.Add(typeof(ShardServer).Assembly.Location);
        foreach (var a in new[] { "--serve-shards", shards.ToString(), "--shard-base", firstIndex.ToString(), "--rooms", rooms.ToString(), "--serve", maxSeconds.ToString() })
            start.ArgumentList.Add(a);
        start.Environment[KeyVariable] = key;
        var process = Process.Start(start)!;
        string? line;
        while ((line = process.StandardOutput.ReadLine()) is not null && !line.StartsWith("ports ")) { }
        if (line is null) throw new InvalidOperationException("The shard server did not start.");
        new Thread(() =>
        {
            while (process.StandardOutput.ReadLine() is { } l)
            {
                if (l.StartsWith("status ")) status?.Invoke(l[7..]);
                else if (l.Contains("rror")) Console.Error.WriteLine("server: " + l);
            }
        }) { IsBackground = true }.Start();
        return new ShardServer(process, [.. line[6..].Split(',').Select(int.Parse)]);
    }

    /// <summary>CPU time of each shard's thread so far, by shard index.</summary>
    public Dictionary<int, TimeSpan> ShardCpu()
    {
        var cpu = new Dictionary<int, TimeSpan>();
        foreach (var task in Directory.GetDirectories($"/proc/{Pid}/task"))
        {
            // A thread can end between the listing and the read; that skips this thread only.
            try
            {
                string comm = File.ReadAllText(Path.Combine(task, "comm")).Trim();
                // "room shard 3" gives index 3 from position 11 on; the process's other threads
                // are passed over.
                if (!comm.StartsWith("room shard ") || !int.TryParse(comm[11..], out int index)) continue;
                cpu[index] = ServerProcess.CpuOf(Path.Combine(task, "stat"));
            }
            catch (IOException) { }
        }
        return cpu;
    }

    public TimeSpan ProcessCpu() => ServerProcess.CpuOf($"/proc/{Pid}/stat");

    public void Dispose()
    {
        _process.StandardInput.Close();
        if (!_process.WaitForExit(5000)) _process.Kill();
        _process.Dispose();
    }

    /// <summary>The child's side.</summary>
    public static int Serve(int shards, int firstIndex, int rooms, int maxSeconds)
    {
        var signer = TicketSigner.FromSetting(Environment.GetEnvironmentVariable(KeyVariable) ?? throw new InvalidOperationException("no ticket key"));
        var servers = Enumerable.Range(0, shards).Select(i => new RoomServer(new RoomServerOptions
        {
            Tickets = signer, ShardName = ShardName(firstIndex + i), MaxRooms = rooms + 16, MaxPeers = rooms * 2 + 16, MaxPeersPerAddress = rooms * 2 + 16,
            Log = _ => { },
        })).ToList();
        for (int i = 0; i < shards; i++) servers[i].StartBackground(0, IPAddress.Loopback, $"room shard {firstIndex + i}");
        var output = new object();
        lock (output) { Console.WriteLine("ports " + string.Join(',', servers.Select(s => s.Port))); Console.Out.Flush(); }
        var stopped = new ManualResetEventSlim();
        new Thread(() => { while (Console.In.ReadLine() is not null) { } stopped.Set(); }) { IsBackground = true }.Start();
        // What a directory would hear from each shard (its rooms, whether it says it is full), with the process's memory.
        var clock = Stopwatch.StartNew();
        while (!stopped.Wait(250) && clock.Elapsed.TotalSeconds < maxSeconds)
        {
            long rssKb = Environment.WorkingSet >> 10;
            lock (output)
            {
                for (int i = 0; i < shards; i++) Console.WriteLine($"status {ShardName(firstIndex + i)} {servers[i].Load} {(servers[i].Full ? 1 : 0)} {rssKb}");
                Console.Out.Flush();
            }
        }
        foreach (var s in servers) s.Stop();
        return 0;
    }

    public static string ShardName(int index) => $"bench-{index}";
}
