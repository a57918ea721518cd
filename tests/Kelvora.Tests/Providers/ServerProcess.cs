extern alias server;
using System.Diagnostics;
using server::Kelvora.Server.Services;

namespace Kelvora.Tests.Providers;

internal static class ServerProcess
{
    /// <summary>The built server executable on free loopback ports; ready once it says where its API listens, with the lines it printed until then.</summary>
    public static Process Start(string dataDir, out Uri address, out List<string> before, params string[] more)
    {
        string dll = typeof(ServicesHost).Assembly.Location;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in (string[])[dll, "--data-dir", dataDir, "--bind", "127.0.0.1", "--port", "0", "--services-port", "0", .. more])
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        before = [];
        const string ready = "Services API listening on ";
        while (process.StandardOutput.ReadLine() is { } line)
        {
            before.Add(line);
            int at = line.IndexOf(ready, StringComparison.Ordinal);
            if (at < 0) continue;
            address = new Uri(line[(at + ready.Length)..].Trim());
            // Keep the pipe drained so the server never blocks on its own output.
            _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            return process;
        }
        process.Kill(entireProcessTree: true);
        throw new InvalidOperationException($"the server exited (code {process.ExitCode}) before its services API was listening");
    }
}
