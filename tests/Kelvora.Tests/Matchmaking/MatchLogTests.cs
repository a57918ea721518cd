extern alias server;
using System.Security.Cryptography;
using Kelvora.Rooms.Tickets;
using server::Kelvora.Server.Matchmaking;

namespace Kelvora.Tests.Matchmaking;

/// <summary>What the matchmaker writes to the log while a crowd is matched.</summary>
public sealed class MatchLogTests
{
    private sealed class OneShard : IShardDirectory
    {
        public Task<IReadOnlyList<ShardEntry>> Live() => Task.FromResult<IReadOnlyList<ShardEntry>>([new ShardEntry("s1", "127.0.0.1", 40000, 0, 10_000)]);
        public Task<IReadOnlyList<ListedMatch>> Matches(int level) => Task.FromResult<IReadOnlyList<ListedMatch>>([]);
    }

    [Fact]
    public async Task A_crowd_of_matches_is_logged_a_few_lines_a_second_and_the_rest_counted()
    {
        var log = new List<string>();
        var matchmaker = new Matchmaker(new MemoryMatchQueue(), new OneShard(), new TicketSigner(RandomNumberGenerator.GetBytes(32)),
            new MatchmakerOptions(), line => { lock (log) log.Add(line); });
        async Task Match(int i)
        {
            var a = await matchmaker.Ask($"a{i}", $"A{i}", $"ta{i}", 0);
            var b = await matchmaker.Ask($"b{i}", $"B{i}", $"tb{i}", 0);
            await matchmaker.Poll($"a{i}", a.RequestId, "");
            Assert.Equal("matched", (await matchmaker.Poll($"b{i}", b.RequestId, ""))!.Status);
        }

        for (int i = 0; i < 200; i++) await Match(i);
        await Task.Delay(1100);
        await Match(200);

        string[] lines;
        lock (log) lines = [.. log];
        Assert.InRange(lines.Count(l => l.Contains(" match 'm-")), 2, 15);
        Assert.Contains(lines, l => l.StartsWith("matchmaker: ") && l.EndsWith(" more matches not logged"));
    }
}
