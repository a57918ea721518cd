using Kelvora.Game.Platform;
using Kelvora.ServicesLoad;
using Kelvora.Tests.Engine.Storage;
using Kelvora.Tests.Services;

namespace Kelvora.Tests.Providers;

/// <summary>Many games behind one address (a café, a school) signing in to the API server, a process of its own at its default allowance.</summary>
public sealed class SharedAddressSignInTests
{
    [Fact]
    public async Task Sixteen_games_starting_at_once_behind_one_address_all_sign_in_those_turned_away_waiting_as_told()
    {
        using var dir = new TempFolder();
        using var server = ApiServerProcess.Start(dir.Path, []);
        using var start = new Barrier(16);
        var games = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => Task.Run(() =>
        {
            using var data = new TempFolder();
            using var game = new ServicesRig(data.Path, server.Address, player: $"Player{i}");
            start.SignalAndWait();
            var status = game.SignIn();
            return (status, Messages: game.Screens.Messages.ToArray(), Lines: game.Log.Lines.Select(l => l.ToString()).ToArray());
        })));

        Assert.All(games, g => Assert.Equal(SignInStatus.Success, g.status));
        // The allowance is a burst of 10: the others were told why they wait, and how long, and came back.
        var waited = games.Where(g => g.Messages.Length > 0).ToArray();
        Assert.InRange(waited.Length, 6, 16);
        Assert.All(waited.SelectMany(g => g.Messages), m => Assert.Matches(@"^too many sign-ins from this network, trying again in \d+ s$", m));
        Assert.DoesNotContain(games.SelectMany(g => g.Lines), l => l.Contains("InternalError") || l.Contains("failed"));
    }
}
