using System.Diagnostics;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Online;

/// <summary>The built server executable as a process of room shards only, registered in a Redis, on free loopback ports.</summary>
internal sealed class ShardProcess : IDisposable
{
    private readonly Process _process;
    private readonly TempFolder _data = new();
    private readonly List<string> _lines = [];

    public ShardProcess(string redis, string ticketKey)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kelvora.Server.dll"));
        foreach (var a in new[] { "--role", "Shards", "--shards", "1", "--rooms-redis", redis, "--port", "0", "--bind", "127.0.0.1",
                     "--public-address", "127.0.0.1", "--data-dir", _data.Path })
            start.ArgumentList.Add(a);
        start.Environment["KELVORA_TICKET_KEY"] = ticketKey;
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_lines) _lines.Add(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_lines) _lines.Add(e.Data); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public List<string> Lines { get { lock (_lines) return [.. _lines]; } }

    public void Dispose()
    {
        if (!_process.HasExited) { _process.Kill(); _process.WaitForExit(5000); }
        _process.Dispose();
        _data.Dispose();
    }
}
