using System.Diagnostics;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Online;

/// <summary>One headless game process of the built executable, with its own data folder and its log lines.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly CapturedProcess _process;
    private readonly TempFolder _data = new();

    /// <param name="prepare">Runs on the data folder before the process starts (a settings file, say).</param>
    public GameProcess(string name, Action<string>? prepare, params string[] args)
    {
        Name = name;
        prepare?.Invoke(_data.Path);
        string exe = Path.Combine(AppContext.BaseDirectory, "Kelvora.dll");
        _process = new CapturedProcess([exe, "--headless", "--data-dir", _data.Path, .. args]);
    }

    public string Name { get; }
    public string DataDir => _data.Path;

    public List<string> Lines => _process.Lines;

    public bool Has(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public int Index(string text) => Lines.FindIndex(l => l.Contains(text, StringComparison.Ordinal));

    public IEnumerable<string> Matching(string prefix) => Lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Waits for a line with the text; fails with the log when it never comes.</summary>
    public void WaitFor(string text, int timeoutMs = 30_000)
    {
        var clock = Stopwatch.StartNew();
        while (!Has(text))
        {
            if (clock.ElapsedMilliseconds > timeoutMs || _process.HasExited && !Has(text))
                Assert.Fail($"{Name} never logged '{text}'. Its log:\n{string.Join('\n', Lines.TakeLast(60))}");
            Thread.Sleep(20);
        }
    }

    public void WaitForExit(int timeoutMs = 120_000)
    {
        if (!_process.WaitForExit(timeoutMs)) Assert.Fail($"{Name} did not end. Its log:\n{string.Join('\n', Lines.TakeLast(40))}");
        Assert.True(_process.ExitCode == 0, $"{Name} exited with {_process.ExitCode}:\n{string.Join('\n', Lines.TakeLast(40))}");
    }

    public void Dispose()
    {
        _process.Dispose();
        _data.Dispose();
    }
}
