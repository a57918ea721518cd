namespace Kelvora.Engine.Diagnostics;

/// <summary>
/// Writes every line to standard error and, when a data folder is given, to "kelvora.log" there;
/// keeps the lines in memory too when asked, so a headless run can be checked afterwards.
/// </summary>
public sealed class Log : ILog, IDisposable
{
    private readonly TextWriter? _file;
    private readonly List<LogLine>? _recorded;
    private readonly bool _toStderr;

    public Log(string? dataDir = null, bool record = false, bool toStderr = true)
    {
        _toStderr = toStderr;
        if (record) _recorded = new List<LogLine>();
        if (dataDir != null)
        {
            try
            {
                Directory.CreateDirectory(dataDir);
                _file = new StreamWriter(Path.Combine(dataDir, "kelvora.log"), append: true) { AutoFlush = true };
            }
            catch (IOException e)
            {
                Console.Error.WriteLine($"log file unavailable: {e.Message}");
            }
            catch (UnauthorizedAccessException e)
            {
                Console.Error.WriteLine($"log file unavailable: {e.Message}");
            }
        }
    }

    /// <summary>Lines written so far (empty unless recording was asked for).</summary>
    public IReadOnlyList<LogLine> Lines => (IReadOnlyList<LogLine>?)_recorded ?? Array.Empty<LogLine>();

    public void Info(string line) => Write(new LogLine(LogLevel.Info, line));
    public void Error(string line) => Write(new LogLine(LogLevel.Error, line));

    private void Write(LogLine line)
    {
        _recorded?.Add(line);
        string text = line.ToString();
        if (_toStderr) Console.Error.WriteLine(text);
        _file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {text}");
    }

    public void Dispose() => _file?.Dispose();
}
