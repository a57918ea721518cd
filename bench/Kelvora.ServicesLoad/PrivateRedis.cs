/*
 * Start launches the installed server on a probed port, waits for its ready line, has a watchdog
 * set to end it once this process is gone, and hands it over; Dispose kills it. The probe only
 * shows that the port was free at that moment, so Start tries again with a new one when no ready
 * line comes.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kelvora.ServicesLoad;

/// <summary>A redis-server of its own on a free loopback port, keeping nothing on disk; used by the tests and the bench.</summary>
public sealed class PrivateRedis : IDisposable
{
    private readonly Process _process;

    private PrivateRedis(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }
    public string Configuration => $"127.0.0.1:{Port}";

    public static string? FindServer() =>
        new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);

    public static PrivateRedis Start()
    {
        string server = FindServer() ?? throw new InvalidOperationException("redis-server is not installed (apt-get install redis-server)");
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            var start = new ProcessStartInfo(server) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Path.GetTempPath() };
            foreach (var arg in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--protected-mode", "no" })
                start.ArgumentList.Add(arg);
            var process = Process.Start(start)!;
            // The empty handler is there so the error pipe keeps being read, since a full pipe
            // would block the server.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var ready = new TaskCompletionSource();
            // Stays attached after the start, so the output keeps being drained; Data is null at
            // the end of the stream.
            process.OutputDataReceived += (_, e) => { if (e.Data?.Contains("Ready to accept connections") == true) ready.TrySetResult(); };
            process.BeginOutputReadLine();
            if (ready.Task.Wait(TimeSpan.FromSeconds(10)))
            {
                // Only while that id is still this redis-server: an id is reused once its process has ended.
                Watchdog.KillWhenGone(Environment.ProcessId, $"[ \"$(cat /proc/{process.Id}/comm 2>/dev/null)\" = redis-server ] && kill {process.Id}");
                return new PrivateRedis(process, port);
            }
            process.Kill();
            process.Dispose();
            // Attempts 0, 1 and 2 each wait up to ten seconds, so giving up takes about thirty.
            if (attempt >= 2) throw new InvalidOperationException("redis-server did not start");
        }
    }

    public void Dispose()
    {
        try { _process.Kill(); _process.WaitForExit(5000); }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        // The using closes the listener on return, which frees the port for the server to bind.
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
