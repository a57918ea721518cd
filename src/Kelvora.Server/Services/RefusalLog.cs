namespace Kelvora.Server.Services;

/// <summary>
/// The log of refused and failed requests: every one gets its line, up to a number a second; past
/// that they are counted and the count goes out with the next line, so a flood cannot fill the disk.
/// </summary>
internal sealed class RefusalLog(Action<string> log, int perSecond = 20)
{
    private readonly object _gate = new();
    private long _second;
    private int _written;
    private int _dropped;

    /// <summary>Makes the line only when it will be written: a flood's refusals cost no text.</summary>
    public void Write<T>(T state, Func<T, string> line)
    {
        if (Full()) Write("");
        else Write(line(state));
    }

    private bool Full()
    {
        lock (_gate) return _second == Environment.TickCount64 / 1000 && _written >= perSecond;
    }

    public void Write(string line)
    {
        long second = Environment.TickCount64 / 1000;
        string? dropped = null;
        lock (_gate)
        {
            if (second != _second)
            {
                if (_dropped > 0) dropped = $"services: {_dropped} more refusals not logged";
                _second = second;
                _written = 0;
                _dropped = 0;
            }
            if (_written >= perSecond || line.Length == 0)
            {
                _dropped++;
                line = "";
            }
            else _written++;
        }
        if (dropped != null) log(dropped);
        if (line.Length > 0) log(line);
    }
}
