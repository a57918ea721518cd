/*
 * Starts a server in-process and checks two things over HTTP: which address a sign-in is charged
 * to when a forwarding header is present, and what the metrics page reports after a known handful
 * of requests. The second test depends on its order, because the figures are exact counts of the
 * calls made before the page is read.
 */
extern alias server;
using System.Net;
using Kelvora.Game.Services;
using server::Kelvora.Server.Services;

namespace Kelvora.Tests.Providers;

public class ServerFiguresTests
{
    [Theory]
    [InlineData(true, new[] { HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.OK })]
    [InlineData(false, new[] { HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests })]
    public async Task BehindATrustedProxyEachPlayerHasTheSignInsOfTheirOwnAddress(bool trusted, HttpStatusCode[] expected)
    {
        // One sign-in per address, with an hour's refill so that no allowance comes back while the
        // test runs.
        var once = new RateOptions(1, 1, TimeSpan.FromHours(1));
        using var server = new SharedServer(configure: o => o with { SignIns = once, TrustedProxies = trusted ? [IPAddress.Loopback] : [] });
        using var raw = new RawClient(server.Address);
        var statuses = new List<HttpStatusCode>();
        foreach (var (name, player) in new[] { ("Ann", "10.0.0.1"), ("Bob", "10.0.0.1"), ("Cy", "10.0.0.2") })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/sign-in")
            {
                Content = System.Net.Http.Json.JsonContent.Create(new Kelvora.Services.Api.SignInRequest(name, RawClient.NewSecret())),
            };
            request.Headers.Add("X-Forwarded-For", player);
            using var response = await raw.Http.SendAsync(request);
            statuses.Add(response.StatusCode);
        }
        Assert.Equal(expected, statuses);
    }

    private const string Solo = GameServicesIds.leaderboard_rank_single;

    [Fact]
    public async Task TheServerCountsItsRequestsRefusalsAndStoreTimeForPrometheus()
    {
        using var server = new SharedServer();
        using var raw = new RawClient(server.Address);
        var ann = await raw.SignIn("Ann");
        Assert.Equal(HttpStatusCode.NoContent, (await raw.Report(Solo, 5, ann.Token)).Status);
        Assert.Equal(HttpStatusCode.NoContent, (await raw.Report(Solo, 6, ann.Token)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await raw.Report(Solo, 7, "not-a-token")).Status);
        Assert.Equal("ok", await raw.Http.GetStringAsync("/healthz"));
        Assert.Equal("ready", await raw.Http.GetStringAsync("/readyz"));

        string figures = await raw.Http.GetStringAsync("/metrics");
        Assert.Contains("kelvora_api_requests_total{route=\"/v1/boards/{board}/scores\",status=\"204\"} 2", figures);
        Assert.Contains("kelvora_api_refusals_total{route=\"/v1/boards/{board}/scores\",status=\"401\"} 1", figures);
        // Accepted reports must stay out of the refusal counter.
        Assert.DoesNotContain("kelvora_api_refusals_total{route=\"/v1/boards/{board}/scores\",status=\"204\"}", figures);
        Assert.Contains("kelvora_api_request_seconds_count{route=\"/v1/sign-in\"} 1", figures);
        // Two, not three: the report with the bad token was turned away before it reached the
        // store.
        Assert.Contains("kelvora_store_seconds_count{operation=\"ReportScore\"} 2", figures);
    }
}
