extern alias server;
using System.Text.RegularExpressions;
using Kelvora.Rooms;
using Kelvora.Tests.Matchmaking;
using Kelvora.Tests.Providers;
using server::Kelvora.Server.Matchmaking;

namespace Kelvora.Tests.Online;

/// <summary>Two game processes that meet by a friend code, on a plain room server and through the matchmaker; and the codes that lead nowhere.</summary>
public sealed class FriendMatchTests
{
    internal static string CodeOf(GameProcess maker)
    {
        maker.WaitFor("Online: friend code ");
        string line = maker.Lines.First(l => l.Contains("Online: friend code ", StringComparison.Ordinal));
        return Regex.Match(line, "friend code ([A-Z0-9]{6})").Groups[1].Value;
    }

    /// <summary>A bot process that types <paramref name="code"/> and ends once its friend match failed (or at the end of a match).</summary>
    private static GameProcess Typing(TwoGames games, string name, string code, string[] via) =>
        games.StartVia(name, null, "Beginner", seconds: 30, matchSeconds: 15, [.. via, "--friend", code, "--quit-after", "Friend match failed+0.3"]);

    private static void AssertRefused(GameProcess game, string words)
    {
        game.WaitForExit();
        Assert.True(game.Has("Friend match failed: " + words), $"{game.Name} was not told '{words}':\n{string.Join('\n', game.Lines.TakeLast(30))}");
        Assert.False(game.Has("########Game Start"), $"{game.Name} played");
    }

    [Fact]
    public void A_code_made_on_a_plain_room_server_brings_the_friend_into_the_room_and_nobody_else()
    {
        using var games = new TwoGames();
        string[] via = ["--server", $"127.0.0.1:{games.Server.Port}"];
        var maker = games.StartVia("maker", null, "Pro", seconds: 90, matchSeconds: 20, [.. via, "--friend", "new"]);
        string code = CodeOf(maker);
        var friend = games.StartVia("friend", null, "Beginner", seconds: 90, matchSeconds: 20, [.. via, "--friend", code]);
        friend.WaitFor("########Game Start");

        // While they play: the code is spent, and a code nobody made leads nowhere.
        var third = Typing(games, "third", code, via);
        string wrong = new string(code.Select(c => FriendCode.Alphabet[(FriendCode.Alphabet.IndexOf(c) + 1) % FriendCode.Alphabet.Length]).ToArray());
        var fourth = Typing(games, "fourth", wrong, via);
        AssertRefused(third, FriendCode.Used(code));
        AssertRefused(fourth, FriendCode.Unknown(wrong));

        maker.WaitForExit();
        friend.WaitForExit();
        MatchedGamesTests.AssertPlayedOneMatch(maker, friend);
    }

    [Fact]
    public void A_code_that_ran_out_on_a_plain_room_server_tells_its_maker_and_then_the_friend_that_it_expired()
    {
        using var games = new TwoGames();
        string[] via = ["--server", $"127.0.0.1:{games.Server.Port}"];
        var maker = games.StartVia("maker", dir => new RoomSettings { FriendCodeSeconds = 1 }.Save(dir), "Pro", seconds: 30, matchSeconds: 12,
            [.. via, "--friend", "new", "--quit-after", "Friend match failed+0.3"]);
        string code = CodeOf(maker);
        maker.WaitForExit();
        Assert.True(maker.Has("Friend match failed: " + FriendCode.RanOut(code)), string.Join('\n', maker.Lines.TakeLast(30)));

        AssertRefused(Typing(games, "friend", code, via), FriendCode.Expired(code));
    }

    [Fact]
    public async Task Through_the_matchmaker_a_code_joins_two_games_refuses_a_third_and_the_shard_credits_the_friend_match()
    {
        using var service = new MatchService(shards: 1);
        int credited = 0;
        service.Results.Credited += _ => Interlocked.Increment(ref credited);
        using var games = new TwoGames();
        string[] via = ["--services", service.Api.Address.GetLeftPart(UriPartial.Authority)];
        var maker = games.StartVia("maker", null, "Regular", seconds: 90, matchSeconds: 20, [.. via, "--friend", "new"]);
        string code = CodeOf(maker);
        var friend = games.StartVia("friend", null, "Pro", seconds: 90, matchSeconds: 20, [.. via, "--friend", code]);
        friend.WaitFor("########Game Start");

        var third = Typing(games, "third", code, via);
        var fourth = Typing(games, "fourth", "ACD EFG", via);
        AssertRefused(third, FriendCode.Used(code));
        AssertRefused(fourth, FriendCode.Unknown("ACDEFG"));

        maker.WaitForExit();
        friend.WaitForExit();
        MatchedGamesTests.AssertPlayedOneMatch(maker, friend);
        Assert.True(service.Logged(l => l.Contains("matchmaker: friend match 'f-")), string.Join('\n', service.Log));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Volatile.Read(ref credited) == 0)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) Assert.Fail("the shard credited no match:\n" + string.Join('\n', service.Log.TakeLast(20)));
            Thread.Sleep(20);
        }
        // credited as any online match: the server's board says what both records say
        Assert.Equal(new Dictionary<string, long> { ["maker"] = MatchedGamesTests.RecordedOnlineScore(maker), ["friend"] = MatchedGamesTests.RecordedOnlineScore(friend) },
            await MatchedGamesTests.OnlineBoard(service.Api.Store!));
    }

    [Fact]
    public void Through_the_matchmaker_a_code_past_its_life_tells_its_maker_and_then_the_friend_that_it_expired()
    {
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        using var service = new MatchService(shards: 1, matchmaking: new MatchmakerOptions { Clock = clock });
        using var games = new TwoGames();
        string[] via = ["--services", service.Api.Address.GetLeftPart(UriPartial.Authority)];
        var maker = games.StartVia("maker", null, "Regular", seconds: 30, matchSeconds: 20, [.. via, "--friend", "new", "--quit-after", "Friend match failed+0.3"]);
        string code = CodeOf(maker);
        clock.Now += FriendCode.DefaultLife;
        maker.WaitForExit();
        Assert.True(maker.Has("Friend match failed: " + FriendCode.RanOut(code)), string.Join('\n', maker.Lines.TakeLast(30)));

        AssertRefused(Typing(games, "friend", code, via), FriendCode.Expired(code));
    }
}
