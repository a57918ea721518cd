using System.Net;
using Kelvora.Game.Services;
using Kelvora.Services.Api;
using Kelvora.Tests.Engine.Storage;
using Kelvora.Tests.Services;

namespace Kelvora.Tests.Providers;

/// <summary>On a shared server the online board is the server's to write; a game's report to it is refused.</summary>
public sealed class OnlineBoardTests : IDisposable
{
    private const string Online = GameServicesIds.leaderboard_rank_online;
    private const string Solo = GameServicesIds.leaderboard_rank_single;
    private readonly SharedServer _server = new();
    private readonly RawClient _raw;

    public OnlineBoardTests() => _raw = new RawClient(_server.Address);

    public void Dispose()
    {
        _raw.Dispose();
        _server.Dispose();
    }

    [Fact]
    public async Task A_games_report_to_the_online_board_is_refused_with_the_reason_and_the_solo_board_still_takes_one()
    {
        var ann = await _raw.SignIn("Ann");
        var (status, error) = await _raw.Report(Online, 2_000_000_000, ann.Token);
        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.Contains("written by the server itself, from the matches its room shards host", error);
        Assert.Empty((await _raw.Page(Online, ann.Token)).Rows);

        Assert.Equal(HttpStatusCode.NoContent, (await _raw.Report(Solo, 12, ann.Token)).Status);
        Assert.Equal(12, Assert.Single((await _raw.Page(Solo, ann.Token)).Rows).Value);
        // The sign-in answer says so, so the game does not send what would be refused.
        Assert.Equal([Online], ann.BoardsKeptByServer);
    }

    [Fact]
    public void Signed_in_to_such_a_server_the_game_sends_no_online_report_while_on_its_own_store_it_keeps_its_board()
    {
        using var data = new TempFolder();
        using (var shared = new ServicesRig(data.Path, _server.Address, "Ann"))
        {
            Assert.Equal(Kelvora.Game.Platform.SignInStatus.Success, shared.SignIn());
            Assert.True(shared.Report(Online, 7));
            Assert.True(shared.Report(Solo, 5));
            Assert.Empty(shared.Page(Online).Scores);
            Assert.Equal(5, Assert.Single(shared.Page(Solo).Scores).value);
            Assert.Contains(shared.Log.Lines, l => l.Text.Contains("is written by the server from the matches it hosted; 7 is not sent"));
            Assert.Empty(_server.Lines("refused"));
        }
        using var local = new TempFolder();
        using var alone = new ServicesRig(local.Path, null, "Ann");
        Assert.Equal(Kelvora.Game.Platform.SignInStatus.Success, alone.SignIn());
        Assert.True(alone.Report(Online, 7));
        Assert.Equal(7, Assert.Single(alone.Page(Online).Scores).value);
    }
}
