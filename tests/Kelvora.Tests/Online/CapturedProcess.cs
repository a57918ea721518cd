using System.Diagnostics;

namespace Kelvora.Tests.Online;

/// <summary>A built program of ours run by "dotnet" as a child process, every line it writes (out and error) kept in order.</summary>
internal sealed class CapturedProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly List<long> _arrived = [];

    public CapturedProcess(IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Keep(e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(e.Data);
        _process.Start();
        // a test host killed mid-run would leave it running, holding whatever the host held open
        if (OperatingSystem.IsLinux()) Kelvora.ServicesLoad.Watchdog.KillChildWhenGone(Environment.ProcessId, _process.Id);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    private void Keep(string? line)
    {
        if (line == null) return;
        long now = Stopwatch.GetTimestamp();
        lock (_lines)
        {
            _lines.Add(line);
            _arrived.Add(now);
        }
    }

    public List<string> Lines
    {
        get { lock (_lines) return [.. _lines]; }
    }

    /// <summary>Every line with the machine's monotonic clock when it came out, so two processes' lines can be lined up.</summary>
    public List<(long Ticks, string Line)> TimedLines
    {
        get { lock (_lines) return [.. _arrived.Zip(_lines)]; }
    }

    public bool HasExited => _process.HasExited;
    public int Id => _process.Id;
    public int ExitCode => _process.ExitCode;

    /// <summary>Whether it ended within the time; once it has, every line it wrote has been kept.</summary>
    public bool WaitForExit(int timeoutMs)
    {
        if (!_process.WaitForExit(timeoutMs)) return false;
        _process.WaitForExit(); // drains the output
        return true;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }
}
