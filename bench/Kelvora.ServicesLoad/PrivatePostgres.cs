using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kelvora.ServicesLoad;

/// <summary>
/// A PostgreSQL cluster of its own on a free loopback port and a temporary folder, from the machine's
/// installed binaries (Debian's <c>postgresql</c> package). PostgreSQL refuses to run as root, so as root
/// the cluster runs as the package's <c>postgres</c> user. Used by the tests and by the bench.
/// </summary>
public sealed class PrivatePostgres : IDisposable
{
    public const string User = "kelvora";

    private readonly string _bin;
    private readonly string _folder;
    private bool _disposed;

    private PrivatePostgres(string bin, string folder, int port)
    {
        _bin = bin;
        _folder = folder;
        Port = port;
    }

    public int Port { get; private set; }

    /// <summary>The connection string of one database of the cluster.</summary>
    public string ConnectionString(string database = "postgres") =>
        $"Host=127.0.0.1;Port={Port};Username={User};Database={database}";

    /// <summary>The same, as a <c>postgres://</c> address.</summary>
    public string Url(string database = "postgres") => $"postgres://{User}@127.0.0.1:{Port}/{database}";

    /// <summary>The folder of the newest installed PostgreSQL's programs, or null when none is installed.</summary>
    public static string? FindBinaries()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root)
            .Select(d => (Dir: Path.Combine(d, "bin"), Version: int.TryParse(Path.GetFileName(d), out int v) ? v : 0))
            .Where(d => File.Exists(Path.Combine(d.Dir, "initdb")))
            .OrderByDescending(d => d.Version)
            .Select(d => d.Dir)
            .FirstOrDefault();
    }

    public static PrivatePostgres Start()
    {
        string bin = FindBinaries() ?? throw new InvalidOperationException("PostgreSQL is not installed (apt-get install postgresql)");
        SweepStale();
        string folder = Path.Combine(Path.GetTempPath(), FolderPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var cluster = new PrivatePostgres(bin, folder, 0);
        try
        {
            if (AsRoot) Run("chown", "postgres:", folder);
            cluster.RunAsOwner("initdb", "-D", cluster.DataDir, "-A", "trust", "-U", User, "-E", "UTF8", "--no-sync");
            cluster.StartServer();
            string stop = $"{(AsRoot ? "runuser -u postgres -- " : "")}{Path.Combine(bin, "pg_ctl")} -D {cluster.DataDir} -m immediate stop; rm -rf {folder}";
            Watchdog.KillWhenGone(Environment.ProcessId, stop);
            return cluster;
        }
        catch
        {
            cluster.Dispose();
            throw;
        }
    }

    private const string FolderPrefix = "kelvora-pg-";

    private string DataDir => Path.Combine(_folder, "data");

    /// <summary>Folders of clusters whose process ended without removing them (a test run cut short): no server runs there.</summary>
    private static void SweepStale()
    {
        foreach (var folder in Directory.GetDirectories(Path.GetTempPath(), FolderPrefix + "*"))
        {
            try
            {
                if (File.Exists(Path.Combine(folder, "data", "postmaster.pid"))) continue;
                if (DateTime.UtcNow - Directory.GetLastWriteTimeUtc(folder) < TimeSpan.FromMinutes(10)) continue;
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Starts the server on a free port (on the same port again after <see cref="Stop"/>).</summary>
    public void StartServer()
    {
        for (int attempt = 0; ; attempt++)
        {
            int port = Port != 0 ? Port : FreePort();
            try
            {
                RunAsOwner("pg_ctl", "-D", DataDir, "-l", Path.Combine(_folder, "server.log"), "-w", "-t", "60", "-o",
                    $"-p {port} -k {_folder} -c listen_addresses=127.0.0.1 -c max_connections=300", "start");
                Port = port;
                return;
            }
            catch (InvalidOperationException) when (Port == 0 && attempt < 3)
            {
                // Another program took the port between the probe and the start: try another.
            }
        }
    }

    /// <summary>Stops the server at once, as a crash would (the next start replays its log).</summary>
    public void Stop() => RunAsOwner("pg_ctl", "-D", DataDir, "-m", "immediate", "-w", "stop");

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { if (File.Exists(Path.Combine(DataDir, "postmaster.pid"))) Stop(); }
        catch (InvalidOperationException) { }
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static bool AsRoot => Environment.UserName == "root";

    private void RunAsOwner(string program, params string[] args)
    {
        string path = Path.Combine(_bin, program);
        if (AsRoot) Run("runuser", ["-u", "postgres", "--", path, .. args]);
        else Run(path, args);
    }

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = "/",
        };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', args)} failed ({process.ExitCode}): {error}{output.Result}");
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
