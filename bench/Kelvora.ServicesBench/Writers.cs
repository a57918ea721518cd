using System.Diagnostics;
using System.Net.Http.Json;
using Kelvora.Services;
using Kelvora.Services.Api;

namespace Kelvora.ServicesBench;

/// <summary>Many writers at once, each its own account reporting rising scores: no answer may be a bare fault.</summary>
internal static class Writers
{
    public static async Task<int> Run(int clients, int seconds)
    {
        string dir = Directory.CreateTempSubdirectory("kelvora-writers-").FullName;
        try
        {
            using var server = Serve.Start(dir, open: true);
            using var http = Load.Client(server.Address);
            var players = await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Load.SignIn(http, "Writer" + i)));
            var next = new long[clients];
            double ceiling = await Load.Ceiling(http, clients, seconds);
            var wall = Stopwatch.StartNew();
            var tally = await Load.For(TimeSpan.FromSeconds(seconds), clients, w => Load.Send(http, HttpMethod.Post,
                $"/v1/boards/{ServicesEntry.SoloBoard}/scores", players[w].Token, JsonContent.Create(new ScoreReport(++next[w]))));
            Console.WriteLine($"{clients} writers for {seconds} s: {tally.Report(wall.Elapsed.TotalSeconds)}; {Load.Beside(tally, wall.Elapsed.TotalSeconds, ceiling)}");
            Console.WriteLine($"  server log lines about failures: {server.LinesContaining("failed")}, about a busy store: {server.LinesContaining("busy with other writes")}");
            return 0;
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
