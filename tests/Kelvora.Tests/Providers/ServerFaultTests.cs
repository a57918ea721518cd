extern alias server;
using System.Net;
using System.Text.Json;
using Kelvora.Game.Services;
using Microsoft.Data.Sqlite;

namespace Kelvora.Tests.Providers;

/// <summary>A fault of the server is told as one, with an id the log knows, and not as an outage to wait out.</summary>
public class ServerFaultTests
{
    private const string Solo = GameServicesIds.leaderboard_rank_single;

    [Fact]
    public async Task AFaultIsA500WithAnIdInTheAnswerAndTheLogAndIsCounted()
    {
        using var server = new SharedServer();
        using var raw = new RawClient(server.Address);
        var ann = await raw.SignIn("Ann");
        // A store whose table is gone is no outage that passes: nothing on the client's side will mend it.
        using (var db = new SqliteConnection($"Data Source={Path.Combine(server.Dir.Path, "services.db")};Pooling=False"))
        {
            db.Open();
            using var drop = db.CreateCommand();
            drop.CommandText = "DROP TABLE scores";
            drop.ExecuteNonQuery();
        }

        using var request = new HttpRequestMessage(HttpMethod.Post, $"/v1/boards/{Solo}/scores")
        {
            Content = System.Net.Http.Json.JsonContent.Create(new Kelvora.Services.Api.ScoreReport(5)),
        };
        request.Headers.Authorization = new("Bearer", ann.Token);
        using var response = await raw.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        Assert.Null(response.Headers.RetryAfter);
        using var problem = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(500, problem.RootElement.GetProperty("status").GetInt32());
        string id = problem.RootElement.GetProperty("errorId").GetString()!;
        Assert.Contains(id, problem.RootElement.GetProperty("error").GetString());
        var logged = Assert.Single(server.Lines(id));
        Assert.Contains("no such table", logged);
        Assert.DoesNotContain("nothing was changed", await response.Content.ReadAsStringAsync());

        string figures = await raw.Http.GetStringAsync("/metrics");
        Assert.Contains("kelvora_api_errors_total{route=\"/v1/boards/{board}/scores\"} 1", figures);
        Assert.DoesNotContain("kelvora_api_refusals_total{route=\"/v1/boards/{board}/scores\",status=\"500\"}", figures);
    }
}
