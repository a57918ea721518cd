using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using Kelvora.Services;
using Kelvora.ServicesLoad;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Providers;

/// <summary>Floods of cheap requests against the API server in a process of its own: what they may cost it.</summary>
public sealed class ApiFloodTests
{
    private const string Page = $"/v1/boards/{ServicesEntry.SoloBoard}?span=AllTime&start=TopScores&count=10";

    private static long StoreCalls(string figures, string operation) =>
        Regex.Match(figures, $"kelvora_store_seconds_count\\{{operation=\"{operation}\"\\}} (\\d+)") is { Success: true } m ? long.Parse(m.Groups[1].Value) : 0;

    [Fact]
    public async Task A_flood_of_readiness_checks_asks_the_store_once_a_second_at_most()
    {
        using var dir = new TempFolder();
        using var server = ApiServerProcess.Start(dir.Path, []);
        using var raw = new RawClient(server.Address);
        var clock = Stopwatch.StartNew();
        for (int round = 0; round < 10; round++)
        {
            var answers = await Task.WhenAll(Enumerable.Range(0, 30).Select(_ => raw.Http.GetStringAsync("/readyz")));
            Assert.All(answers, a => Assert.Equal("ready", a));
        }
        double seconds = clock.Elapsed.TotalSeconds;

        long probes = StoreCalls(await raw.Http.GetStringAsync("/metrics"), "Probe(?:Async)?");
        Assert.InRange(probes, 1, (long)Math.Ceiling(seconds) + 1);
    }

    [Fact]
    public async Task Requests_over_the_address_allowance_are_refused_before_their_token_is_looked_up()
    {
        using var dir = new TempFolder();
        using var server = ApiServerProcess.Start(dir.Path, [], """{ "perAddress": { "burst": 3, "perSecond": 0.01 } }""");
        using var raw = new RawClient(server.Address);
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.Unauthorized, (await raw.Send(HttpMethod.Get, Page, "bm90IGEgc2Vzc2lvbg==")).Status);
        long looked = StoreCalls(await raw.Http.GetStringAsync("/metrics"), "FindSession");
        Assert.Equal(3, looked);

        for (int i = 0; i < 30; i++)
            Assert.Equal((HttpStatusCode.TooManyRequests, "Too many reads from this account or address; slow down."),
                await raw.Send(HttpMethod.Get, Page, "bm90IGEgc2Vzc2lvbg=="));

        Assert.Equal(looked, StoreCalls(await raw.Http.GetStringAsync("/metrics"), "FindSession"));
    }
}
