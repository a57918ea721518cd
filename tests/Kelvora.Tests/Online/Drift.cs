using System.Globalization;

namespace Kelvora.Tests.Online;

/// <summary>
/// How far apart the two devices' copies of each traced object were: every sample of one trace
/// against the other trace at the same moment of the machine's clock (interpolated), while the
/// object moves on the first.
/// </summary>
internal static class Drift
{
    public sealed record Stats(string Tag, int Samples, double Largest, double Typical, double P95);

    public static List<Stats> Compare(string traceA, string traceB)
    {
        var a = Read(traceA);
        var b = Read(traceB);
        var result = new List<Stats>();
        foreach (var (tag, seriesA) in a)
        {
            if (!b.TryGetValue(tag, out var seriesB) || seriesB.Count < 2) continue;
            var distances = Distances(seriesA, seriesB);
            if (distances.Count == 0) continue;
            distances.Sort();
            result.Add(new Stats(tag, distances.Count, distances[^1], distances[distances.Count / 2], distances[(int)(distances.Count * 0.95)]));
        }
        return result;
    }

    /// <summary>The distances between the two copies of one tagged object, frame by frame of the first trace.</summary>
    public static List<double> Distances(string traceA, string traceB, string tag) =>
        Read(traceA).TryGetValue(tag, out var a) && Read(traceB).TryGetValue(tag, out var b) && b.Count >= 2 ? Distances(a, b) : [];

    private static List<double> Distances(List<(long T, double X, double Y)> seriesA, List<(long T, double X, double Y)> seriesB)
    {
        var distances = new List<double>();
        (double X, double Y) last = (double.NaN, double.NaN);
        foreach (var (t, x, y) in seriesA)
        {
            // Only while it moves: a held ball (kick-off, goal return) is placed alike on both and would flatter the figures.
            bool still = x == last.X && y == last.Y;
            last = (x, y);
            if (still || t < seriesB[0].T || t > seriesB[^1].T) continue;
            int i = seriesB.BinarySearch((t, 0, 0), Comparer<(long T, double X, double Y)>.Create((p, q) => p.T.CompareTo(q.T)));
            if (i < 0) i = ~i;
            var hi = seriesB[Math.Min(i, seriesB.Count - 1)];
            var lo = seriesB[Math.Max(i - 1, 0)];
            double f = hi.T == lo.T ? 0 : (double)(t - lo.T) / (hi.T - lo.T);
            double bx = lo.X + (hi.X - lo.X) * f, by = lo.Y + (hi.Y - lo.Y) * f;
            distances.Add(Math.Sqrt((x - bx) * (x - bx) + (y - by) * (y - by)));
        }
        return distances;
    }

    public static string Report(string traceA, string traceB) =>
        string.Join('\n', Compare(traceA, traceB).Select(s => string.Create(CultureInfo.InvariantCulture,
            $"drift {s.Tag}: largest {s.Largest:0.00}, typical (median) {s.Typical:0.00}, 95th percentile {s.P95:0.00} units over {s.Samples} frames")));

    private static Dictionary<string, List<(long T, double X, double Y)>> Read(string path)
    {
        var series = new Dictionary<string, List<(long T, double X, double Y)>>();
        foreach (var line in File.ReadLines(path))
        {
            var f = line.Split(' ');
            if (f.Length != 4) continue;
            if (!series.TryGetValue(f[1], out var list)) series[f[1]] = list = [];
            list.Add((long.Parse(f[0], CultureInfo.InvariantCulture), double.Parse(f[2], CultureInfo.InvariantCulture), double.Parse(f[3], CultureInfo.InvariantCulture)));
        }
        return series;
    }
}
