/*
 * Runs the services server in a child process and gives the scenarios a handle on it. Start
 * launches this program again with "serve" and reads its output until the "ready" line gives the
 * address; Run is the child's side, which prints that line and then waits for input. The returned
 * Server reads the child's CPU, memory, open files and log lines, and Dispose ends the child by
 * sending it a line.
 */
using System.Diagnostics;
using System.Net;
using Kelvora.Server.Services;

namespace Kelvora.ServicesBench;

/// <summary>The server under load, in a process of its own so its CPU is its own.</summary>
internal static class Serve
{
    public static async Task<int> Run(string dataDir, bool open)
    {
        // Port 0 lets the system choose, so the parent learns the address only from the "ready"
        // line.
        var options = new ServicesHostOptions(dataDir, IPAddress.Loopback, 0, line => Console.WriteLine(line));
        // "open" lifts the per-account and per-address limits, to measure the store and the host behind them.
        if (open) options = Limits.Lifted(options);
        await using var host = await ServicesHost.StartAsync(options);
        Console.WriteLine($"ready {host.Address}");
        // A line or the end of input releases this, so the child also stops when the parent is
        // gone.
        await Task.Run(() => Console.In.ReadLine());
        return 0;
    }

    /// <summary>Starts the server over that folder; disposing it stops it.</summary>
    public static Server Start(string dataDir, bool open)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // The dotnet host needs the assembly to run as its first argument.
        if (Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal)) start.ArgumentList.Add(typeof(Serve).Assembly.Location);
        foreach (var arg in new[] { "serve", dataDir, open ? "open" : "default" }) start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        var lines = new List<string>();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith("ready ", StringComparison.Ordinal))
            {
                var server = new Server(process, new Uri(line["ready ".Length..]), lines);
                // Reading on keeps the pipe from filling up, which would block the server's
                // logging and distort the measurement. The list is shared with Server, hence the
                // lock.
                _ = Task.Run(() =>
                {
                    while (process.StandardOutput.ReadLine() is { } more) lock (lines) lines.Add(more);
                });
                return server;
            }
            // Lines before "ready" are kept, so a failed start can show what the server said.
            lines.Add(line);
        }
        throw new InvalidOperationException("the server did not start: " + string.Join(" / ", lines));
    }
}

internal sealed class Server(Process process, Uri address, List<string> lines) : IDisposable
{
    public Uri Address => address;

    public TimeSpan Cpu
    {
        get
        {
            // Process caches its figures, so without a refresh a second reading could repeat the
            // first.
            process.Refresh();
            return process.TotalProcessorTime;
        }
    }

    public long MemoryBytes
    {
        get
        {
            process.Refresh();
            return process.WorkingSet64;
        }
    }

    public int LinesContaining(string part)
    {
        lock (lines) return lines.Count(l => l.Contains(part, StringComparison.Ordinal));
    }

    /// <summary>
    /// Linux lists one entry here per open descriptor, sockets included.
    /// </summary>
    public int OpenFiles => Directory.GetFiles($"/proc/{process.Id}/fd").Length;

    public void Dispose()
    {
        try
        {
            // The empty line releases the ReadLine in Run; a child still running after 5 s is
            // killed with its children.
            process.StandardInput.WriteLine();
            if (!process.WaitForExit(5000)) process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
