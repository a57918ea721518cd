extern alias server;
using System.Diagnostics;
using server::Kelvora.Server.Services;

namespace Kelvora.ServicesLoad;

/// <summary>The real server executable in a child process, on free loopback ports; used by the tests and the bench.</summary>
internal sealed class ApiServerProcess : IDisposable
{
    private readonly Process _process;

    private ApiServerProcess(Process process, Uri address, List<string> printed)
    {
        _process = process;
        Address = address;
        Printed = printed;
    }

    public Uri Address { get; }

    /// <summary>The lines it printed until its API listened.</summary>
    public IReadOnlyList<string> Printed { get; }

    public bool HasExited => _process.HasExited;

    /// <summary>Ready once it says where its API listens; with a settings file written first when one is given.</summary>
    /// <param name="cpus">A taskset CPU list the server is pinned to (the bench measures it on one core), or null.</param>
    public static ApiServerProcess Start(string dataDir, string[] more, string? settingsJson = null, string? cpus = null)
    {
        Directory.CreateDirectory(dataDir);
        if (settingsJson != null) File.WriteAllText(Path.Combine(dataDir, ServicesSettings.FileName), settingsJson);
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(cpus != null ? "taskset" : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string dll = typeof(ServicesHost).Assembly.Location;
        if (cpus != null) foreach (var arg in (string[])["-c", cpus, dotnet]) start.ArgumentList.Add(arg);
        foreach (var arg in (string[])[dll, "--data-dir", dataDir, "--bind", "127.0.0.1", "--port", "0", "--services-port", "0", .. more])
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        // a test host killed mid-run would leave it running, holding whatever the host held open
        if (OperatingSystem.IsLinux()) Watchdog.KillChildWhenGone(Environment.ProcessId, process.Id);
        var errors = new System.Text.StringBuilder();
        process.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        process.BeginErrorReadLine();
        var printed = new List<string>();
        const string ready = "Services API listening on ";
        while (process.StandardOutput.ReadLine() is { } line)
        {
            printed.Add(line);
            int at = line.IndexOf(ready, StringComparison.Ordinal);
            if (at < 0) continue;
            // Keep the pipe drained so the server never blocks on its own output.
            _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            return new ApiServerProcess(process, new Uri(line[(at + ready.Length)..].Trim()), printed);
        }
        process.WaitForExit();
        throw new InvalidOperationException($"the API server exited ({process.ExitCode}) before it listened: {errors}");
    }

    public TimeSpan Cpu
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <summary>Kills it at once, as a crash would, and waits until it is gone.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        try { _process.Kill(entireProcessTree: true); _process.WaitForExit(5000); }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
