using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kelvora.RoomsBench.Sharded;

namespace Kelvora.RoomsBench.Peer;

/// <summary>What one server did under the load, for the table that sets ours beside the peer's.</summary>
internal sealed record RunFigures(double CpuPercent, double RelayedPerSecond, double? SyscallsPerMessage, double ProbeMedianMs, double ProbeP99Ms, string Memory, int Disconnects);

/// <summary>
/// The reference: the same rooms and load on Colyseus 0.16 (a relay room in Node, its WebSocket transport), the
/// server pinned to the same CPU as ours and the load in Node processes of its SDK on the others, measured the same
/// way (the process's CPU from /proc, its system calls with perf, the probes' latency from call to receipt).
/// Its files are in this folder; `npm install` there installs it.
/// </summary>
internal static class ColyseusPeer
{
    public const string Name = "Colyseus 0.16";

    public static RunFigures Run(BenchConfig config, int serverCpu)
    {
        string folder = Folder();
        if (!Directory.Exists(Path.Combine(folder, "node_modules")))
            throw new InvalidOperationException($"The peer is not installed: run `npm install` in {folder}.");
        int port = FreePort();
        var server = Node(folder, ["taskset", "-c", serverCpu.ToString(), "node", "server.js", port.ToString()]);
        string? first = server.StandardOutput.ReadLine();
        if (first != $"port {port}") throw new InvalidOperationException($"The peer's server did not start: '{first}'.");
        // Node runs a process on one thread: the load is spread over several, the first with the probes.
        int processes = Math.Clamp(CpuSet.Allowed().Length / 2, 1, Math.Max(1, config.Rooms / 10));
        var loads = Enumerable.Range(0, processes).Select(p =>
        {
            int pairs = config.Rooms / processes + (p < config.Rooms % processes ? 1 : 0);
            return Node(folder, ["node", "load.js", port.ToString(), pairs.ToString(), (p == 0 ? config.ProbeRooms : 0).ToString()]);
        }).ToList();
        try
        {
            foreach (var load in loads)
                if (load.StandardOutput.ReadLine() is not { } ready || !ready.StartsWith("ready ")) throw new InvalidOperationException("A peer load process did not set up its rooms.");
            Thread.Sleep(TimeSpan.FromSeconds(config.Warmup));
            var syscalls = config.Syscalls ? SyscallCount.Attach(server.Id) : null;
            var cpuAtOpen = ServerProcess.CpuOf($"/proc/{server.Id}/stat");
            var wall = Stopwatch.StartNew();
            foreach (var load in loads) { load.StandardInput.WriteLine("measure"); load.StandardInput.Flush(); }
            Thread.Sleep(TimeSpan.FromSeconds(config.Seconds));
            foreach (var load in loads) { load.StandardInput.WriteLine("stop"); load.StandardInput.Flush(); }
            double window = wall.Elapsed.TotalSeconds;
            var cpu = ServerProcess.CpuOf($"/proc/{server.Id}/stat") - cpuAtOpen;
            var calls = syscalls?.Stop();
            string memory = Memory(server.Id);

            var probe = new Dictionary<long, long>();
            long relayed = 0;
            int disconnects = 0;
            foreach (var load in loads)
                while (load.StandardOutput.ReadLine() is { } line && line != "done")
                {
                    if (line.StartsWith("probe ")) Histogram.Read(line[6..], probe);
                    else if (line.StartsWith("relayed ")) relayed += long.Parse(line[8..]);
                    else if (line.StartsWith("playing ")) disconnects += int.Parse(line.Split(' ')[3]);
                }
            double? perMessage = calls is not null && relayed > 0 && calls.TryGetValue("total", out long total) ? (double)total / relayed : null;
            return new RunFigures(cpu.TotalSeconds / window * 100, relayed / window, perMessage,
                Histogram.Percentile(probe, 0.5), Histogram.Percentile(probe, 0.99), memory, disconnects);
        }
        finally
        {
            foreach (var load in loads) End(load);
            End(server);
        }
    }

    /// <summary>Ours beside the peer's, row by row.</summary>
    public static void Print(RunFigures ours, RunFigures peer)
    {
        static string Ratio(double a, double b) => b > 0 ? $"{a / b:F2}×" : "-";
        Console.WriteLine($"Beside the peer ({Name}, same rooms, load, CPU and window):");
        Console.WriteLine($"  {"",-34} {"ours",14} {"peer",14} {"ours/peer",10}");
        Row("server CPU, % of a core", ours.CpuPercent, peer.CpuPercent, "F1");
        Row("messages relayed a second", ours.RelayedPerSecond, peer.RelayedPerSecond, "F0");
        double oursPer = ours.CpuPercent * 10_000 / Math.Max(1, ours.RelayedPerSecond), peerPer = peer.CpuPercent * 10_000 / Math.Max(1, peer.RelayedPerSecond);
        Row("CPU per relayed message, µs", oursPer, peerPer, "F2");
        if (ours.SyscallsPerMessage is { } a && peer.SyscallsPerMessage is { } b) Row("system calls per relayed message", a, b, "F2");
        Row("probe latency median, ms", ours.ProbeMedianMs, peer.ProbeMedianMs, "F2");
        Row("probe latency p99, ms", ours.ProbeP99Ms, peer.ProbeP99Ms, "F2");
        Console.WriteLine($"  {"server memory",-34} {ours.Memory} | {peer.Memory}");
        Console.WriteLine($"  {"honest clients disconnected",-34} {ours.Disconnects,14} {peer.Disconnects,14}");

        void Row(string what, double o, double p, string format) =>
            Console.WriteLine($"  {what,-34} {o.ToString(format),14} {p.ToString(format),14} {Ratio(o, p),10}");
    }

    private static Process Node(string folder, string[] command)
    {
        var start = new ProcessStartInfo(command[0]) { WorkingDirectory = folder, RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in command[1..]) start.ArgumentList.Add(arg);
        return Process.Start(start) ?? throw new InvalidOperationException($"Could not start {command[0]}.");
    }

    private static void End(Process process)
    {
        try { process.StandardInput.Close(); } catch (IOException) { }
        if (!process.WaitForExit(5000)) process.Kill(entireProcessTree: true);
        process.Dispose();
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static string Memory(int pid)
    {
        var status = File.ReadAllLines($"/proc/{pid}/status");
        string Field(string name) => status.FirstOrDefault(l => l.StartsWith(name))?[(name.Length + 1)..].Trim() ?? "?";
        return $"RSS {Field("VmRSS")}";
    }

    /// <summary>This folder in the source tree (the bench runs from its build output below it).</summary>
    private static string Folder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "Peer");
            if (File.Exists(Path.Combine(candidate, "server.js"))) return candidate;
            candidate = Path.Combine(dir.FullName, "bench", "Kelvora.RoomsBench", "Peer");
            if (File.Exists(Path.Combine(candidate, "server.js"))) return candidate;
        }
        throw new InvalidOperationException("The peer's folder (bench/Kelvora.RoomsBench/Peer) was not found.");
    }
}
