extern alias server;
using System.Diagnostics;
using server::Kelvora.Server.Services;

namespace Kelvora.ServicesLoad;

/// <summary>The real server executable in a child process, on free loopback ports, with the settings file the suite writes.</summary>
internal sealed class ApiServerProcess : IDisposable
{
    private readonly Process _process;

    private ApiServerProcess(Process process, Uri address)
    {
        _process = process;
        Address = address;
    }

    public Uri Address { get; }

    public static ApiServerProcess Start(string dataDir, string settingsJson, params string[] more)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, ServicesSettings.FileName), settingsJson);
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string dll = typeof(ServicesHost).Assembly.Location;
        foreach (var arg in (string[])[dll, "--data-dir", dataDir, "--bind", "127.0.0.1", "--port", "0", "--services-port", "0", .. more])
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        var errors = new System.Text.StringBuilder();
        process.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        process.BeginErrorReadLine();
        const string ready = "Services API listening on ";
        while (process.StandardOutput.ReadLine() is { } line)
        {
            int at = line.IndexOf(ready, StringComparison.Ordinal);
            if (at < 0) continue;
            _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            return new ApiServerProcess(process, new Uri(line[(at + ready.Length)..].Trim()));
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

    public void Dispose()
    {
        try { _process.Kill(entireProcessTree: true); _process.WaitForExit(5000); }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
