using System.Diagnostics;

namespace Kelvora.Deployment;

/// <summary>A program running on one of the made hosts, every line it writes (out and error) kept in order.</summary>
public sealed class HostProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<(DateTime At, string Text)> _lines = [];

    public HostProcess(string name, NetHost host, string program, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        Name = name;
        Host = host;
        var start = new ProcessStartInfo("ip") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in host.Command(program, args)) start.ArgumentList.Add(a);
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) start.Environment[key] = value;
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Keep(e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Name { get; }
    public NetHost Host { get; }

    private void Keep(string? line)
    {
        if (line != null) lock (_lines) _lines.Add((DateTime.UtcNow, line));
    }

    public List<string> Lines
    {
        get { lock (_lines) return [.. _lines.Select(l => l.Text)]; }
    }

    /// <summary>When the first line with the text since <paramref name="since"/> arrived, and the line; null when none has.</summary>
    public (DateTime At, string Text)? First(string text, DateTime since)
    {
        lock (_lines)
            foreach (var l in _lines)
                if (l.At >= since && l.Text.Contains(text, StringComparison.Ordinal)) return l;
        return null;
    }

    public bool Has(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;

    /// <summary>Waits for a line with the text; false when the time runs out or the process ends without it.</summary>
    public bool WaitFor(string text, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (!Has(text))
        {
            if (clock.Elapsed > timeout || _process.HasExited && !Has(text)) return false;
            Thread.Sleep(20);
        }
        return true;
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) return false;
        _process.WaitForExit();
        return true;
    }

    public string Tail(int lines = 40) => $"{Name} on {Host}:\n  " + string.Join("\n  ", Lines.TakeLast(lines));

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
