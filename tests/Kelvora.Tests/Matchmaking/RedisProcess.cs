/*
 * Runs a real redis-server as a child process for a test. The constructor picks a free port and
 * calls Start, which returns only once the server accepts connections. Kill ends the process but
 * keeps port and folder, so Start can bring a server back at the same address; Dispose also
 * removes the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Matchmaking;

/// <summary>A redis-server of the test's own, on a free loopback port and a temporary folder, stopped with the test.</summary>
internal sealed class RedisProcess : IDisposable
{
    private readonly TempFolder _dir = new();
    private Process? _process;

    public int Port { get; }
    public string Address => $"127.0.0.1:{Port}";

    public static string? Executable => new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);

    public RedisProcess()
    {
        // Binding to port 0 makes the system choose a free port; the probe must stop before
        // redis-server can bind the number it found.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Start();
    }

    public void Start()
    {
        var start = new ProcessStartInfo(Executable ?? throw new InvalidOperationException("redis-server is not installed (apt-get install -y redis-server)"))
            { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "--port", Port.ToString(), "--bind", "127.0.0.1", "--dir", _dir.Path, "--save", "", "--appendonly", "no" })
            start.ArgumentList.Add(arg);
        _process = Process.Start(start)!;
        // Output is read and dropped, since a full pipe would block the server.
        _process.OutputDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 5000)
        {
            // A refused connection means the server is not listening yet, so it is tried again
            // every 20 ms for up to five seconds.
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException) { Thread.Sleep(20); }
        }
        throw new InvalidOperationException("redis-server did not start");
    }

    /// <summary>Kills it, as a lost Redis machine would go.</summary>
    public void Kill()
    {
        // Makes a second call harmless, as when a test kills the server and Dispose follows.
        if (_process is null) return;
        _process.Kill();
        _process.WaitForExit();
        _process.Dispose();
        _process = null;
    }

    public void Dispose()
    {
        // The process must have exited before its working folder is deleted.
        Kill();
        _dir.Dispose();
    }
}
