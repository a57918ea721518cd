using System.Diagnostics;
using System.Globalization;

namespace Kelvora.Deployment;

/// <summary>
/// Machines of our own on this one: each host a Linux network namespace with one address on a bridge of
/// this run's, so the processes on it reach the others only by those addresses, and a link or a route can
/// be cut. Everything is removed on Dispose, and by a watchdog when this process dies first.
/// Needs root (or CAP_NET_ADMIN) and iproute2.
/// </summary>
public sealed class NetworkHosts : IDisposable
{
    private const string Prefix = "kvn-";
    private readonly string _run;
    private readonly List<NetHost> _hosts = [];
    private bool _disposed;

    private NetworkHosts(string run, int subnet)
    {
        _run = run;
        Subnet = subnet;
    }

    /// <summary>The third byte of this run's 10.213.x.0/24; this process itself is x.1 on the bridge.</summary>
    public int Subnet { get; }

    public string Bridge => "kvb" + _run;
    public string OwnAddress => Address(1);
    public IReadOnlyList<NetHost> Hosts => _hosts;

    public string Address(int last) => $"10.213.{Subnet}.{last}";

    /// <summary>Set to 1 to let a test run make hosts: they change this machine's network (for as long as the run lasts).</summary>
    public const string Allow = "KELVORA_TEST_HOSTS";

    /// <summary>Why hosts cannot be made here, or null when they can (checked once by making and removing one namespace).</summary>
    public static string? Unavailable => Probe.Value;

    /// <summary>As <see cref="Unavailable"/>, and for a test run also unless <see cref="Allow"/> is set.</summary>
    public static string? UnavailableToTests =>
        Environment.GetEnvironmentVariable(Allow) != "1"
            ? $"making hosts (network namespaces on a bridge) changes this machine's network: set {Allow}=1 to allow it (.ci/run does as root)"
            : Unavailable;

    private static readonly Lazy<string?> Probe = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "network namespaces are Linux's";
        if (Environment.UserName != "root") return "making network namespaces needs root (CI runs .ci/run as root)";
        if (!File.Exists("/usr/sbin/ip") && !File.Exists("/usr/bin/ip") && !File.Exists("/sbin/ip")) return "iproute2's ip is not installed";
        // Everything a host needs, once: a namespace, a bridge, a veth pair with one end moved in, the end brought up there.
        string name = $"{Prefix}probe-{Environment.ProcessId}", bridge = $"kvq{Environment.ProcessId % 100_000}", veth = bridge + "v";
        try
        {
            foreach (var step in new[]
            {
                new[] { "ip", "netns", "add", name },
                ["ip", "link", "add", bridge, "type", "bridge"],
                ["ip", "link", "add", veth, "type", "veth", "peer", "name", veth + "p"],
                ["ip", "link", "set", veth, "master", bridge],
                ["ip", "link", "set", veth + "p", "netns", name],
                ["ip", "netns", "exec", name, "ip", "link", "set", veth + "p", "up"],
            })
            {
                var (code, output) = Shell.Run(step);
                if (code != 0) return $"{string.Join(' ', step.Take(4))} failed: {output.Trim()}";
            }
            return null;
        }
        finally
        {
            Shell.Run("ip", "netns", "del", name);
            Shell.Run("ip", "link", "del", veth);
            Shell.Run("ip", "link", "del", bridge);
        }
    });

    /// <summary>A bridge and a subnet of this run's, after removing what a run that died left behind.</summary>
    public static NetworkHosts Create()
    {
        if (Unavailable is { } why) throw new InvalidOperationException(why);
        SweepStale();
        string run = (Environment.ProcessId % 100_000).ToString("D5", CultureInfo.InvariantCulture) + Interlocked.Increment(ref _runs).ToString("x", CultureInfo.InvariantCulture);
        int subnet = FreeSubnet();
        var hosts = new NetworkHosts(run, subnet);
        try
        {
            Shell.Must("ip", "link", "add", hosts.Bridge, "type", "bridge");
            Shell.Must("ip", "addr", "add", hosts.OwnAddress + "/24", "dev", hosts.Bridge);
            Shell.Must("ip", "link", "set", hosts.Bridge, "up");
            Directory.CreateDirectory(OwnersFolder);
            File.WriteAllText(Path.Combine(OwnersFolder, run), Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            Watchdog.RunWhenGone(Environment.ProcessId, hosts.TeardownScript());
            return hosts;
        }
        catch
        {
            hosts.Dispose();
            throw;
        }
    }

    private static int _runs;
    private static readonly object SubnetLock = new();
    private static readonly HashSet<int> Taken = [];
    private static readonly string OwnersFolder = Path.Combine(Path.GetTempPath(), "kelvora-hosts");

    private static int FreeSubnet()
    {
        lock (SubnetLock)
        {
            var used = Shell.Run("ip", "-o", "addr").Output;
            for (int x = 1 + Random.Shared.Next(200); ; x = x % 250 + 1)
                if (!Taken.Contains(x) && !used.Contains($"10.213.{x}.", StringComparison.Ordinal))
                {
                    Taken.Add(x);
                    return x;
                }
        }
    }

    /// <summary>A new host: a namespace with loopback up and eth0 on the bridge at 10.213.x.<paramref name="last"/>.</summary>
    public NetHost Add(string name, int last)
    {
        var host = new NetHost(name, $"{Prefix}{_run}-{name}", Address(last), $"kv{_run}{_hosts.Count}");
        _hosts.Add(host);
        Shell.Must("ip", "netns", "add", host.Namespace);
        Shell.Must("ip", "link", "add", host.Veth, "type", "veth", "peer", "name", host.Veth + "p");
        Shell.Must("ip", "link", "set", host.Veth + "p", "netns", host.Namespace);
        Shell.Must("ip", "link", "set", host.Veth, "master", Bridge);
        Shell.Must("ip", "link", "set", host.Veth, "up");
        host.Exec("ip", "link", "set", host.Veth + "p", "name", "eth0");
        host.Exec("ip", "addr", "add", host.Address + "/24", "dev", "eth0");
        host.Exec("ip", "link", "set", "eth0", "up");
        host.Exec("ip", "link", "set", "lo", "up");
        return host;
    }

    private string TeardownScript() =>
        $"for ns in $(ip netns list | awk '{{print $1}}' | grep '^{Prefix}{_run}-'); do " +
        "for p in $(ip netns pids $ns); do kill -9 $p; done; ip netns del $ns; done; " +
        $"ip link del {Bridge} 2>/dev/null; rm -f {Path.Combine(OwnersFolder, _run)}";

    /// <summary>Hosts of runs whose process is gone (killed before its watchdog could act, say).</summary>
    private static void SweepStale()
    {
        if (!Directory.Exists(OwnersFolder)) return;
        foreach (var file in Directory.GetFiles(OwnersFolder))
        {
            if (!int.TryParse(File.ReadAllText(file).Trim(), out int owner)) continue;
            bool alive;
            try { alive = !Process.GetProcessById(owner).HasExited; }
            catch (ArgumentException) { alive = false; }
            if (alive) continue;
            string run = Path.GetFileName(file);
            Shell.Run("sh", "-c", new NetworkHosts(run, 0).TeardownScript());
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Shell.Run("sh", "-c", TeardownScript());
        lock (SubnetLock) Taken.Remove(Subnet);
    }
}

/// <summary>One made host: its namespace, its address, and what can be done to its network.</summary>
public sealed class NetHost(string name, string ns, string address, string veth)
{
    public string Name { get; } = name;
    public string Namespace { get; } = ns;
    public string Address { get; } = address;
    internal string Veth { get; } = veth;

    /// <summary>Runs a command on this host and waits for it; throws when it fails.</summary>
    public void Exec(params string[] command) => Shell.Must(["ip", "netns", "exec", Namespace, .. command]);

    /// <summary>The command line that runs a program on this host.</summary>
    public string[] Command(string program, IEnumerable<string> args) => ["netns", "exec", Namespace, program, .. args];

    /// <summary>Packets between this host and the other are dropped, both ways, silently (a partition, not a refusal).</summary>
    public void CutFrom(NetHost other)
    {
        Exec("ip", "route", "add", "blackhole", other.Address + "/32");
        other.Exec("ip", "route", "add", "blackhole", Address + "/32");
    }

    public void MendWith(NetHost other)
    {
        Shell.Run("ip", "netns", "exec", Namespace, "ip", "route", "del", "blackhole", other.Address + "/32");
        Shell.Run("ip", "netns", "exec", other.Namespace, "ip", "route", "del", "blackhole", Address + "/32");
    }

    /// <summary>Its one link goes down (a cable pulled); sockets stay open, nothing arrives either way.</summary>
    public void LinkDown() => Exec("ip", "link", "set", "eth0", "down");

    public void LinkUp() => Exec("ip", "link", "set", "eth0", "up");

    /// <summary>Every process on the host killed at once, as when the machine dies.</summary>
    public void KillAll()
    {
        for (int round = 0; round < 5; round++)
        {
            var pids = Shell.Run("ip", "netns", "pids", Namespace).Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (pids.Length == 0) return;
            foreach (var pid in pids) Shell.Run("kill", "-9", pid.Trim());
            Thread.Sleep(50);
        }
    }

    public override string ToString() => $"{Name} ({Address})";
}

internal static class Shell
{
    public static (int Code, string Output) Run(params string[] command)
    {
        var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in command.Skip(1)) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output + error.Result);
    }

    public static string Must(params string[] command)
    {
        var (code, output) = Run(command);
        if (code != 0) throw new InvalidOperationException($"{string.Join(' ', command)} failed ({code}): {output.Trim()}");
        return output;
    }
}

internal static class Watchdog
{
    /// <summary>Runs the command once the process is gone, however it ended.</summary>
    public static void RunWhenGone(int owner, string command)
    {
        var start = new ProcessStartInfo("setsid") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "sh", "-c", $"while kill -0 {owner} 2>/dev/null; do sleep 1; done; {command}" }) start.ArgumentList.Add(arg);
        Process.Start(start)?.Dispose();
    }
}
