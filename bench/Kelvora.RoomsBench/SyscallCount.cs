using System.Diagnostics;

namespace Kelvora.RoomsBench;

/// <summary>
/// Counts the system calls of a process (every thread) over the measured window with perf's syscall tracepoints:
/// in-kernel counters, cheap enough that the server runs as it would. (strace was tried first: it slowed the
/// server so much that it merged far more into each datagram than it does untraced, and the counts flattered it.)
/// </summary>
internal sealed class SyscallCount
{
    private static readonly string[] Named = ["recvmsg", "sendmsg", "recvfrom", "sendto", "recvmmsg", "sendmmsg", "ioctl", "poll", "ppoll", "epoll_wait", "futex"];
    private readonly Process _perf;
    private readonly string _file = Path.Combine(Path.GetTempPath(), $"kelvora-perf-{Environment.ProcessId}-{Guid.NewGuid():N}.csv");

    private SyscallCount(int pid)
    {
        var start = new ProcessStartInfo("perf") { UseShellExecute = false, RedirectStandardError = true };
        string events = string.Join(",", Named.Select(n => $"syscalls:sys_enter_{n}").Prepend("raw_syscalls:sys_enter"));
        foreach (var arg in new[] { "stat", "-x", ",", "-o", _file, "-e", events, "-p", pid.ToString() }) start.ArgumentList.Add(arg);
        _perf = Process.Start(start) ?? throw new InvalidOperationException("Could not start perf (apt-get install -y linux-perf).");
        Thread.Sleep(200); // attached
    }

    public static SyscallCount Attach(int pid) => new(pid);

    /// <summary>Detaches and returns the calls made, by name ("total" for all of them).</summary>
    public Dictionary<string, long> Stop()
    {
        Process.Start("kill", ["-INT", _perf.Id.ToString()])!.WaitForExit();
        _perf.WaitForExit(10_000);
        var calls = new Dictionary<string, long>();
        if (!File.Exists(_file)) return calls;
        foreach (var line in File.ReadLines(_file))
        {
            // "count,unit,event,..."
            var f = line.Split(',');
            if (f.Length < 3 || !long.TryParse(f[0], out long n)) continue;
            string name = f[2] == "raw_syscalls:sys_enter" ? "total" : f[2].Replace("syscalls:sys_enter_", "");
            calls[name] = n;
        }
        File.Delete(_file);
        return calls;
    }

    public static string Report(Dictionary<string, long> calls, long relayed)
    {
        if (relayed == 0 || !calls.TryGetValue("total", out long total)) return "no count (perf gave nothing)";
        var named = calls.Where(c => c.Key != "total" && c.Value > 0).OrderByDescending(c => c.Value).Select(c => $"{c.Key} {(double)c.Value / relayed:F2}");
        return $"{(double)total / relayed:F2} per relayed message ({string.Join(", ", named)}; {relayed} messages)";
    }
}
