extern alias server;
using Kelvora.Tests.Matchmaking;
using server::Kelvora.Server.HostedMatches;

namespace Kelvora.Tests.Online;

/// <summary>REMATCH on the finish panel of an online match: two game processes through a shard of the matchmaker, which credits each match on its own.</summary>
public sealed class RematchTests
{
    private static string Logs(params GameProcess[] games) =>
        string.Join("\n", games.Select(g => $"{g.Name}'s log:\n{string.Join('\n', g.Lines.TakeLast(40))}"));

    private static void WaitUntil(Func<bool> condition, string what, MatchService service)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(15)) Assert.Fail($"never: {what}\n" + string.Join('\n', service.Log.TakeLast(20)));
            Thread.Sleep(20);
        }
    }

    [Fact]
    public async Task Both_pressing_rematch_after_a_full_match_play_another_in_the_same_room_with_the_same_sides_and_each_is_credited_on_its_own()
    {
        using var service = new MatchService(shards: 1);
        var credited = new List<SettledMatch>();
        service.Results.Credited += m => { lock (credited) credited.Add(m); };
        using var games = new TwoGames();
        // each presses REMATCH half a second after its finish panel offers it, and ends just after the rematch's end
        string[] way = ["--services", service.Api.Address.GetLeftPart(UriPartial.Authority),
            "--click", "Btn-Restart@Rematch offered after match 0+0.5", "--quit-after", "Rematch offered after match 1+2"];
        var master = games.StartVia("master", null, "Pro", seconds: 80, matchSeconds: 10, way, quitAtEnd: false);
        master.WaitFor("Looking for random room");
        var other = games.StartVia("other", null, "Pro", seconds: 80, matchSeconds: 10, way, quitAtEnd: false);
        master.WaitForExit();
        other.WaitForExit();

        foreach (var g in new[] { master, other })
        {
            Assert.True(g.Has("Rematch asked: match 1") && g.Has("Rematch: match 1"), $"{g.Name} played no rematch\n" + Logs(master, other));
            // the same room and sides: one set-up, two kick-offs, and the second end on the finish panel again
            Assert.Single(g.Lines, l => l.StartsWith("### team ", StringComparison.Ordinal));
            Assert.Single(g.Lines, l => l == "########Game Start");
            Assert.Contains("### BallStart", g.Lines.Skip(g.Index("Rematch: match 1")));
            Assert.True(g.Index("Rematch offered after match 1") > g.Index("Rematch: match 1"), Logs(g));
        }
        Assert.True(master.Has("### team True master"), Logs(master, other));
        Assert.True(master.Index("Rematch asked by the other player: match 1") >= 0 || other.Index("Rematch asked by the other player: match 1") >= 0);

        WaitUntil(() => { lock (credited) return credited.Count == 2; }, "both matches credited", service);
        var ids = credited.Select(m => m.MatchId).ToList();
        Assert.Equal(2, ids.Distinct().Count());
        Assert.Equal(ids[0].Split('#')[0], ids[1].Split('#')[0]); // one room, two matches
        Assert.Equal(new Dictionary<string, long> { ["master"] = MatchedGamesTests.RecordedOnlineScore(master), ["other"] = MatchedGamesTests.RecordedOnlineScore(other) },
            await MatchedGamesTests.OnlineBoard(service.Api.Store!));
    }

    [Fact]
    public void A_rematch_asked_for_when_the_other_player_leaves_says_so_and_only_the_match_played_is_credited()
    {
        using var service = new MatchService(shards: 1);
        int credited = 0;
        service.Results.Credited += _ => Interlocked.Increment(ref credited);
        using var games = new TwoGames();
        string[] via = ["--services", service.Api.Address.GetLeftPart(UriPartial.Authority)];
        var master = games.StartVia("master", null, "Regular", seconds: 60, matchSeconds: 10,
            [.. via, "--click", "Btn-Restart@Rematch offered after match 0+0.3", "--quit-after", "Rematch: the other player left+0.5"], quitAtEnd: false);
        master.WaitFor("Looking for random room");
        // the other player goes as soon as it is asked
        var other = games.StartVia("other", null, "Regular", seconds: 60, matchSeconds: 10,
            [.. via, "--quit-after", "Rematch asked by the other player: match 1+0.3"], quitAtEnd: false);
        master.WaitForExit();
        other.WaitForExit();

        Assert.True(master.Has("Rematch asked: match 1") && master.Has("Rematch: the other player left"), Logs(master, other));
        Assert.False(master.Has("Rematch: match 1"), Logs(master));
        WaitUntil(() => service.Rooms.Shards!.Shards.All(s => s.Server.RoomCount == 0) && Volatile.Read(ref credited) >= 1, "the room closed and its match credited", service);
        Assert.Equal(1, Volatile.Read(ref credited));
        Assert.Single(service.Log, l => l.StartsWith("results: match '", StringComparison.Ordinal) && !l.Contains("credited"));
    }
}
