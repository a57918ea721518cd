extern alias server;
using server::Kelvora.Server.HostedMatches;

namespace Kelvora.Tests.HostedMatches;

/// <summary>What a shard credits for the matches of one room, from what it saw of them: the two ends, restarts and leaves.</summary>
public sealed class RoomMatchTests
{
    // Steps: "in N" (actor N enters by ticket: 1 is account A, 2 is B), "end N own-other@left", "accept N M" / "decline N M"
    // (N answers the offer to restart to match M), "restart N M" (N restarts to match M), "rematch N M" (N presses REMATCH for
    // match M), "rematch-start N M" (N, the master, starts that rematch), "left N", "after S" (seconds pass). Expected: each settled match's credits in actor order, "|" between matches.
    public static TheoryData<string, string, string> Rooms => new()
    {
        { "both ends agree on a full-time win", "in 1; in 2; end 1 3-1@0; end 2 1-3@0", "A+2 B+1" },
        { "the ends arrive in either order", "in 2; in 1; end 2 0-4@12; end 1 4-0@12", "A+2 B+1" },
        { "a win by 20 goals with 420 s or more left gives 1", "in 1; in 2; end 1 5-20@420; end 2 20-5@420", "A+1 B+1" },
        { "a win by 20 goals with less than 420 s left gives 2", "in 1; in 2; end 1 5-20@419; end 2 20-5@419", "A+1 B+2" },
        { "a draw gives both 1", "in 1; in 2; end 1 2-2@0; end 2 2-2@0", "A+1 B+1" },
        { "ends that do not mirror are disputed: each as for a draw", "in 1; in 2; end 1 9-0@0; end 2 3-1@0", "A+1 B+1" },
        { "ends that differ on the clock are disputed too", "in 1; in 2; end 1 20-3@500; end 2 3-20@0", "A+1 B+1" },
        { "a leave during play makes the one who stayed the winner", "in 1; in 2; after 30; left 2", "A+1 B+0" },
        { "late in the match that win is worth 2", "in 1; in 2; after 200; left 1", "A+0 B+2" },
        { "a leave before the other's end keeps the end it had", "in 1; in 2; end 1 4-2@0; left 2; left 1", "A+2 B+1" },
        { "the end of a device that left stands with the other's on its way", "in 1; in 2; end 1 0-1@0; left 1; end 2 1-0@0", "A+1 B+2" },
        { "the end of a device that left stands when the other leaves without one", "in 1; in 2; end 1 0-1@0; left 1; left 2", "A+1 B+2" },
        { "leaving after both ends costs nothing more", "in 1; in 2; end 1 1-0@0; end 2 0-1@0; left 1; left 2", "A+2 B+1" },
        { "a restart before the end leaves only the start's charge, then the next match counts",
            "in 1; in 2; after 100; accept 2 1; restart 1 1; end 1 1-2@0; end 2 2-1@0", "A+0 B+0 | A+1 B+2" },
        { "a restart the other device did not accept counts for nothing", "in 1; in 2; restart 1 1; accept 1 2; restart 1 2; end 1 1-2@0; end 2 2-1@0", "A+1 B+2" },
        { "two offers that cross restart once", "in 1; in 2; accept 1 1; accept 2 1; restart 1 1; restart 2 1; end 1 1-2@0; end 2 2-1@0", "A+0 B+0 | A+1 B+2" },
        { "a declined offer leaves nothing to restart", "in 1; in 2; accept 2 1; decline 2 1; restart 1 1; end 1 0-0@0; end 2 0-0@0", "A+1 B+1" },
        { "a restart after the end starts the next match, and a leave in it is a win", "in 1; in 2; end 1 1-0@0; end 2 0-1@0; accept 1 1; restart 2 1; left 1", "A+2 B+1 | A+0 B+1" },
        { "a rematch both asked for is a match of its own, credited on its own",
            "in 1; in 2; end 1 1-0@0; end 2 0-1@0; rematch 2 1; rematch 1 1; rematch-start 1 1; end 1 0-3@0; end 2 3-0@0", "A+2 B+1 | A+1 B+2" },
        { "a leave during a rematch makes the one who stayed its winner",
            "in 1; in 2; end 1 2-2@0; end 2 2-2@0; rematch 1 1; rematch 2 1; rematch-start 1 1; after 60; left 1", "A+1 B+1 | A+0 B+1" },
        { "a rematch only one side asked for counts for nothing, and a leave then costs nothing",
            "in 1; in 2; end 1 1-0@0; end 2 0-1@0; rematch 1 1; rematch-start 1 1; left 2", "A+2 B+1" },
        { "a rematch started twice is one match", "in 1; in 2; end 1 1-0@0; end 2 0-1@0; rematch 1 1; rematch 2 1; rematch-start 1 1; rematch-start 1 1; end 1 1-1@0; end 2 1-1@0", "A+2 B+1 | A+1 B+1" },
        { "a room that never held both settles nothing", "in 1; end 1 3-0@0; left 1", "" },
        { "nothing counts once the room's match is over", "in 1; in 2; left 2; end 1 20-0@500; accept 1 1; restart 2 1", "A+1 B+0" },
        { "one account on both sides credits nothing", "in 1; in 1B; end 1 3-0@0; end 2 0-3@0; left 2", "" },
    };

    [Theory]
    [MemberData(nameof(Rooms))]
    public void Credits_follow_the_record_for_what_the_shard_saw(string what, string steps, string expected)
    {
        var match = new RoomMatch("m-test");
        long now = 0;
        var settled = new List<SettledMatch>();
        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var word = step.Split(' ');
            SettledMatch? outcome = word[0] switch
            {
                "in" => Enter(match, word[1], now),
                "end" => match.Reported(int.Parse(word[1]), End(word[2]), now, out _),
                "accept" => Answer(match, int.Parse(word[1]), int.Parse(word[2]), true),
                "decline" => Answer(match, int.Parse(word[1]), int.Parse(word[2]), false),
                "restart" => match.Restarted(int.Parse(word[1]), int.Parse(word[2]), now, out _),
                "rematch" => Rematch(match, int.Parse(word[1]), int.Parse(word[2])),
                "rematch-start" => match.RematchStarted(int.Parse(word[1]), int.Parse(word[2]), now, out _),
                "left" => match.Left(int.Parse(word[1]), now),
                "after" => After(ref now, int.Parse(word[1])),
                _ => throw new ArgumentException(step),
            };
            if (outcome is not null) settled.Add(outcome);
        }
        Assert.True(expected == string.Join(" | ", settled.Select(Shown)), $"{what}: {string.Join(" | ", settled.Select(s => Shown(s) + " (" + s.How + ")"))}");
        Assert.Equal(settled.Count, settled.Select(s => s.MatchId).Distinct().Count());
    }

    /// <summary>"1" is account A in place 1, "2" account B in place 2, "1B" account A in place 2.</summary>
    private static SettledMatch? Enter(RoomMatch match, string place, long now)
    {
        match.Entered(place == "1" ? 1 : 2, place == "2" ? "B" : "A", now);
        return null;
    }

    private static SettledMatch? Answer(RoomMatch match, int actor, int number, bool accepted)
    {
        match.Answered(actor, number, accepted);
        return null;
    }

    private static SettledMatch? Rematch(RoomMatch match, int actor, int number)
    {
        match.RematchAsked(actor, number);
        return null;
    }

    private static SettledMatch? After(ref long now, int seconds)
    {
        now += seconds * 1000L;
        return null;
    }

    private static MatchReport End(string text)
    {
        var goals = text.Split('@')[0].Split('-');
        return new MatchReport(int.Parse(goals[0]), int.Parse(goals[1]), int.Parse(text.Split('@')[1]));
    }

    private static string Shown(SettledMatch match) =>
        string.Join(" ", match.Credits.OrderBy(c => c.ProfileId).Select(c => $"{c.ProfileId}+{c.Points}"));
}
