using System.Diagnostics;
using System.Globalization;
using Kelvora.Engine.Core;

namespace Kelvora.Desktop.Launch;

/// <summary>
/// Writes "ticks tag x y" lines for the objects with the traced tags after each frame. The ticks are
/// the machine's monotonic clock, so two processes on one machine can be lined up afterwards.
/// </summary>
internal sealed class PositionTrace(string path, IReadOnlyList<string> tags) : IDisposable
{
    private readonly StreamWriter _out = new(path);

    public void Record(Runtime runtime)
    {
        long now = Stopwatch.GetTimestamp();
        foreach (var tag in tags)
        {
            if (runtime.FindWithTag(tag) is not { IsDestroyed: false } o) continue;
            var p = o.Transform.Position;
            _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{now} {tag} {p.X:0.0000} {p.Y:0.0000}"));
        }
    }

    public void Dispose() => _out.Dispose();
}
