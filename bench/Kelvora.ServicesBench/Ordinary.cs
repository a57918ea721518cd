using System.Diagnostics;
using Kelvora.Services;
using Kelvora.Services.Store;

namespace Kelvora.ServicesBench;

/// <summary>The ordinary load on the local store, in process as the game uses it: a score report and a page read.</summary>
internal static class Ordinary
{
    public static async Task<int> Run(int count)
    {
        string dir = Directory.CreateTempSubdirectory("kelvora-ordinary-").FullName;
        try
        {
            using var store = SqliteServicesStore.InFolder(dir);
            var players = new string[100];
            for (int i = 0; i < players.Length; i++)
            {
                players[i] = (await store.FindOrCreateProfileAsync("Player" + i)).Id;
                await store.ReportScoreAsync(players[i], ServicesEntry.SoloBoard, i);
            }
            await Time("score report", count, i => store.ReportScoreAsync(players[i % players.Length], ServicesEntry.SoloBoard, 1000 + i));
            await Time("page read", count, i => store.LoadPageAsync(ServicesEntry.SoloBoard, BoardSpan.AllTime, PageStart.PlayerCentered, 25,
                players[i % players.Length]));
            return 0;
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    private static async Task Time(string what, int count, Func<int, Task> work)
    {
        for (int i = 0; i < 50; i++) await work(i);
        var ms = new double[count];
        for (int i = 0; i < count; i++)
        {
            long start = Stopwatch.GetTimestamp();
            await work(i);
            ms[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(ms);
        Console.WriteLine($"{what} on the local store: median {ms[count / 2]:F3} ms, p99 {ms[count * 99 / 100]:F3} ms over {count}");
    }
}
