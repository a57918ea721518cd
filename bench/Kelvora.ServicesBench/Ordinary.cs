/*
 * Times two calls on a SQLite store in a temporary folder, with no server or network between. Run
 * creates 100 players with scores, then hands each operation to Time, which runs it one call after
 * another and prints the median and p99.
 */
using System.Diagnostics;
using Kelvora.Services;
using Kelvora.Services.Store;

namespace Kelvora.ServicesBench;

/// <summary>The ordinary load on the local store, in process as the game uses it: a score report and a page read.</summary>
internal static class Ordinary
{
    public static int Run(int count)
    {
        string dir = Directory.CreateTempSubdirectory("kelvora-ordinary-").FullName;
        try
        {
            using var store = SqliteServicesStore.InFolder(dir);
            var players = Enumerable.Range(0, 100).Select(i => store.FindOrCreateProfile("Player" + i).Id).ToArray();
            // Every player gets a score from 0 to 99 first, so the player-centred page has a row
            // to centre on.
            foreach (var (p, i) in players.Select((p, i) => (p, i))) store.ReportScore(p, ServicesEntry.SoloBoard, i);
            Time("score report", count, i => store.ReportScore(players[i % players.Length], ServicesEntry.SoloBoard, 1000 + i));
            Time("page read", count, i => store.LoadPage(ServicesEntry.SoloBoard, BoardSpan.AllTime, PageStart.PlayerCentered, 25,
                players[i % players.Length]));
            return 0;
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    private static void Time(string what, int count, Action<int> work)
    {
        // Untimed calls come first, so that compiling and cold caches do not weigh on the figures.
        for (int i = 0; i < 50; i++) work(i);
        var ms = new double[count];
        for (int i = 0; i < count; i++)
        {
            long start = Stopwatch.GetTimestamp();
            work(i);
            ms[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(ms);
        // With 2000 sorted timings the median is at index 1000 and p99 at 1980. The count must be
        // at least 1, as an empty array has no element to read.
        Console.WriteLine($"{what} on the local store: median {ms[count / 2]:F3} ms, p99 {ms[count * 99 / 100]:F3} ms over {count}");
    }
}
