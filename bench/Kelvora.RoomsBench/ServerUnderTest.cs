using System.Diagnostics;
using System.Net;
using Kelvora.Rooms.Server;

namespace Kelvora.RoomsBench;

internal interface IServerUnderTest : IDisposable
{
    int Port { get; }
    /// <summary>The server's own process, when it has one.</summary>
    int? ProcessId { get; }
    /// <summary>What the CPU figure covers.</summary>
    string Description { get; }
    void BeginServing(Measurement measure);
    void WindowOpened();
    /// <summary>Server CPU time between <see cref="WindowOpened"/> and the window's end; called right after it ends.</summary>
    TimeSpan WindowCpu(Measurement measure);
    /// <summary>The server's resident memory now and at its peak.</summary>
    string Memory();
    /// <summary>How much the server logged, as its executable would write it.</summary>
    string LogVolume();
}

internal static class Servers
{
    /// <summary>Under attack the server keeps its real slot count, which the attack tries to fill.</summary>
    public static RoomServer Create(int rooms, bool attacked, Action<string> log, int spectators = 0) => new(new RoomServerOptions
    {
        MaxPeers = attacked ? new RoomServerOptions().MaxPeers : rooms * (2 + spectators) + 16,
        MaxPeersPerAddress = rooms * (2 + spectators) + 16, // every client is on loopback
        MaxSpectatorsPerRoom = Math.Max(spectators, new RoomServerOptions().MaxSpectatorsPerRoom),
        Log = log,
    });

    /// <summary>Counts the server's log lines and shows the first few of those that tell of trouble.</summary>
    public sealed class LogCounter
    {
        private long _lines, _bytes;
        private int _shown;

        public void Add(string line)
        {
            Interlocked.Increment(ref _lines);
            Interlocked.Add(ref _bytes, line.Length + 1);
            if (line.StartsWith("Memory handed back")) Console.Error.WriteLine($"server: {line}");
            else if ((line.Contains("Dropping") || line.Contains("Error") || line.Contains("rror")) && Interlocked.Increment(ref _shown) <= 5)
                Console.Error.WriteLine($"server: {(line.Length > 200 ? line[..200] + "..." : line)}");
        }

        public override string ToString() => $"{Interlocked.Read(ref _lines)} lines, {Interlocked.Read(ref _bytes) / 1024} KB";
    }
}

/// <summary>The server on a thread of this process; only that thread's CPU time is counted.</summary>
internal sealed class InProcessServer : IServerUnderTest
{
    private readonly RoomServer _server;
    private Thread? _thread;

    public InProcessServer(int rooms, bool attacked, int spectators = 0)
    {
        _server = Servers.Create(rooms, attacked, _log.Add, spectators);
        _server.Start(0, IPAddress.Loopback);
    }

    public int Port => _server.Port;
    public string Description => "the server thread in the bench process";
    public int? ProcessId => null;

    public void BeginServing(Measurement measure)
    {
        _thread = new Thread(() => _server.ServeUntil(() => measure.Finished, measure.MarkServer)) { Name = "server", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    public void WindowOpened() { }

    private readonly Servers.LogCounter _log = new();
    public string LogVolume() => $"{_log} (the transport's own lines, if it prints them, not counted in-process)";

    public string Memory() => $"{Environment.WorkingSet / (1 << 20)} MB for the whole bench process (use --server-process for the server's own)";

    public TimeSpan WindowCpu(Measurement measure)
    {
        measure.WaitServerMarked();
        return measure.ServerThreadCpu;
    }

    public void Dispose()
    {
        _thread?.Join();
        _server.Stop();
    }
}

/// <summary>
/// The server in a child process of this bench, pinned to one CPU, so its figure is the whole process
/// (runtime threads and GC included) on one core. Stops when its input closes or its time runs out.
/// </summary>
internal sealed class ServerProcess : IServerUnderTest
{
    private readonly Process _process;
    private readonly int _cpu;
    private TimeSpan _cpuAtOpen;

    private readonly Servers.LogCounter _log;

    private ServerProcess(Process process, int port, int cpu, Servers.LogCounter log)
    {
        _log = log;
        _process = process;
        Port = port;
        _cpu = cpu;
    }

    public int Port { get; }
    public string Description => $"the whole server process, pinned to CPU {_cpu}";
    public int? ProcessId => _process.Id;

    public static ServerProcess Launch(int rooms, int cpu, int maxSeconds, bool attacked)
    {
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("The server process is pinned with taskset and measured from /proc: Linux only.");
        if (!CpuSet.Allowed().Contains(cpu)) throw new InvalidOperationException($"CPU {cpu} is outside the set this bench may use ({string.Join(",", CpuSet.Allowed())}).");
        var start = new ProcessStartInfo("taskset") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(cpu.ToString());
        start.ArgumentList.Add(Environment.ProcessPath!);
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") start.ArgumentList.Add(typeof(ServerProcess).Assembly.Location);
        foreach (var arg in new[] { "--serve", maxSeconds.ToString(), "--rooms", rooms.ToString() }) start.ArgumentList.Add(arg);
        if (attacked) { start.ArgumentList.Add("--attack"); start.ArgumentList.Add("any"); }
        var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start the server process.");
        var log = new Servers.LogCounter();
        string? line;
        while ((line = process.StandardOutput.ReadLine()) is not null && !line.StartsWith("port ")) log.Add(line);
        if (line is null || !line.StartsWith("port ") || !int.TryParse(line.AsSpan(5), out int port))
        {
            process.Kill();
            throw new InvalidOperationException($"The server process did not report its port: '{line}'.");
        }
        // Keep the clients off the server's CPU, within the set this bench was started on; threads started
        // from here on inherit this.
        CpuSet.Restrict(CpuSet.Allowed().Where(c => c != cpu));
        var server = new ServerProcess(process, port, cpu, log);
        // Read to the end, or a full pipe would stall the server on its next line.
        new Thread(() => { while (process.StandardOutput.ReadLine() is { } l) server._log.Add(l); }) { IsBackground = true, Name = "server log" }.Start();
        return server;
    }

    public string LogVolume() => _log.ToString();

    public void BeginServing(Measurement measure) { }

    public void WindowOpened() => _cpuAtOpen = ProcessCpu(_process.Id);

    public TimeSpan WindowCpu(Measurement measure) => ProcessCpu(_process.Id) - _cpuAtOpen;

    public string Memory()
    {
        var status = File.ReadAllLines($"/proc/{_process.Id}/status");
        string Field(string name) => status.FirstOrDefault(l => l.StartsWith(name))?[(name.Length + 1)..].Trim() ?? "?";
        return $"RSS {Field("VmRSS")}, peak {Field("VmHWM")}";
    }

    public void Dispose()
    {
        _process.StandardInput.Close();
        if (!_process.WaitForExit(5000)) _process.Kill();
        _process.Dispose();
    }

    private static TimeSpan ProcessCpu(int pid) => CpuOf($"/proc/{pid}/stat");

    /// <summary>User and system time from a /proc stat file, of a whole process or one of its threads (in clock ticks of 10 ms).</summary>
    internal static TimeSpan CpuOf(string statPath)
    {
        string stat = File.ReadAllText(statPath);
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long ticks = long.Parse(fields[11]) + long.Parse(fields[12]); // utime, stime
        return TimeSpan.FromMilliseconds(ticks * 10);
    }

    /// <summary>The child's side: serves on loopback until its input closes or <paramref name="maxSeconds"/> pass.</summary>
    public static int Serve(int rooms, int maxSeconds, bool attacked)
    {
        var server = Servers.Create(rooms, attacked, Console.WriteLine); // as the server executable writes its log
        server.Start(0, IPAddress.Loopback);
        Console.WriteLine($"port {server.Port}");
        Console.Out.Flush();
        bool stop = false;
        new Thread(() => { while (Console.In.ReadLine() is not null) { } Volatile.Write(ref stop, true); }) { IsBackground = true }.Start();
        var clock = Stopwatch.StartNew();
        server.ServeUntil(() => Volatile.Read(ref stop) || clock.Elapsed.TotalSeconds >= maxSeconds);
        server.Stop();
        return 0;
    }
}
