using Xunit.Abstractions;

namespace Kelvora.Tests.Online;

/// <summary>
/// One player's packets blacked out mid-match, through the relay, two game processes against a real room server:
/// the joiner's in one pair, the master's in the other, both pairs at once.
/// </summary>
internal sealed class DroppedPair : IDisposable
{
    public const int MatchSeconds = 20;
    public const string HeldLine = "Match held: a link dropped";
    public const string ResumedLine = "Match resumed at";

    public readonly string Side;
    public readonly TwoGames Games;
    public readonly UdpRelay Relay;
    public readonly GameProcess Master, Other;

    /// <param name="side">"joiner" or "master": whose packets are blacked out.</param>
    public DroppedPair(string side, int seed)
    {
        Side = side;
        Games = new TwoGames(seed);
        Relay = new UdpRelay(Games.Server.Port, 0, 0, 0);
        // the first to connect creates the room and is its master, and is the relay's first client
        Master = Games.Start("alba", "Beginner", seconds: 120, MatchSeconds, Relay.Port);
        Master.WaitFor("Looking for random room");
        Other = Games.Start("bruno", "Beginner", seconds: 120, MatchSeconds, Relay.Port);
    }

    public GameProcess Dropped => Side == "master" ? Master : Other;
    public GameProcess Stayer => Side == "master" ? Other : Master;

    /// <summary>Blacks the side out once the ball is in play on both (whether a goal has fallen by then is the bots' doing).</summary>
    public void BlackOutMidMatch()
    {
        foreach (var g in new[] { Master, Other }) g.WaitFor("### BallStart");
        Relay.BlackOut(Side == "master" ? 0 : 1);
        Stayer.WaitFor("Online: the other player's connection dropped", 15_000);
        Dropped.WaitFor("Online: this device's connection dropped; reconnecting", 15_000);
    }

    public static List<string> After(GameProcess game, string line, IEnumerable<string> lines) =>
        [.. lines.Skip(game.Lines.FindLastIndex(l => l.Contains(line, StringComparison.Ordinal)) + 1)];

    public string Logs() => $"{Master.Name}'s log:\n{string.Join('\n', Master.Lines.TakeLast(50))}\n{Other.Name}'s log:\n{string.Join('\n', Other.Lines.TakeLast(50))}";

    public void Dispose()
    {
        Relay.Dispose();
        Games.Dispose();
    }
}

public sealed class ShortLinkDropTests(ITestOutputHelper output)
{
    [Fact]
    public void A_five_second_blackout_of_either_side_holds_the_match_and_both_resume_with_the_same_score_clock_and_goals()
    {
        using var joiner = new DroppedPair("joiner", seed: 3);
        using var master = new DroppedPair("master", seed: 5);
        var pairs = new[] { joiner, master };
        foreach (var p in pairs) p.BlackOutMidMatch();
        // About five seconds dark: the timeout that tells the drop, and two of the twenty seconds the seat is kept.
        foreach (var p in pairs) p.Stayer.WaitFor("Online: the other player's connection dropped, waiting 18 s", 15_000);
        foreach (var p in pairs) p.Relay.EndBlackout();

        foreach (var p in pairs)
        {
            string at = $"the {p.Side}'s link dropped";
            foreach (var g in new[] { p.Master, p.Other }) g.WaitFor(DroppedPair.ResumedLine, 20_000);
            p.Stayer.WaitFor("Online: the other player is back");
            p.Dropped.WaitFor("Online: back in the match's room");
            foreach (var g in new[] { p.Master, p.Other }) g.WaitForExit();

            // one state on both: the master's counts and clock, and the ball released from it on both
            string resumedOnMaster = p.Master.Lines.Last(l => l.StartsWith(DroppedPair.ResumedLine, StringComparison.Ordinal));
            string resumedOnOther = p.Other.Lines.Last(l => l.StartsWith(DroppedPair.ResumedLine, StringComparison.Ordinal));
            output.WriteLine($"{at}: {resumedOnMaster}");
            Assert.True(resumedOnMaster == resumedOnOther, $"{at}: {resumedOnMaster} / {resumedOnOther}\n{p.Logs()}");
            foreach (var g in new[] { p.Master, p.Other })
            {
                Assert.True(g.Index(DroppedPair.HeldLine) >= 0 && g.Index(DroppedPair.HeldLine) < g.Index(DroppedPair.ResumedLine), $"{at}: {g.Name} held the match first\n{p.Logs()}");
                Assert.Contains(DroppedPair.After(g, DroppedPair.ResumedLine, g.Lines), l => l.Contains("### BallStart"));
                // nobody left before the final whistle (after it, the first to quit leaves)
                int result = g.Lines.FindIndex(l => l is "Player1 Wins" or "Player2 Wins" or "Draw!");
                Assert.True(result > 0, $"{at}: {g.Name} never reached the whistle\n{p.Logs()}");
                Assert.DoesNotContain(g.Lines.Take(result), l => l.Contains("OnPlayerLeftRoom") || l.Contains("Disconnected from server"));
            }
            // the same goals afterwards on both, and one result read from each side
            var goalsMaster = DroppedPair.After(p.Master, DroppedPair.ResumedLine, TwoGames.Goals(p.Master));
            var goalsOther = DroppedPair.After(p.Other, DroppedPair.ResumedLine, TwoGames.Goals(p.Other));
            output.WriteLine($"{at}: goals after the resume\n  " + string.Join("\n  ", goalsMaster));
            Assert.True(goalsMaster.SequenceEqual(goalsOther), $"{at}: goals differ\n{p.Logs()}");
            // the master, which ends the match, is told the other's end after its own: the two mirror each other
            Assert.True(p.Master.Has("### MatchResult agreed"), $"{at}: the two ends differ\n{p.Logs()}");
        }
    }
}

public sealed class LongLinkDropTests
{
    [Fact]
    public void A_twenty_five_second_blackout_of_either_side_ends_the_match_as_a_leave_won_by_the_one_who_stayed()
    {
        using var joiner = new DroppedPair("joiner", seed: 7);
        using var master = new DroppedPair("master", seed: 9);
        var pairs = new[] { joiner, master };
        foreach (var p in pairs) p.BlackOutMidMatch();
        // dark past the twenty seconds the room keeps the seat
        foreach (var p in pairs) p.Stayer.WaitFor("Online: " + Kelvora.Game.Match.GameController.OpponentLeftNote, 40_000);
        foreach (var p in pairs) p.Relay.EndBlackout();

        foreach (var p in pairs)
        {
            string at = $"the {p.Side}'s link dropped";
            p.Dropped.WaitFor("### Disconnected from server for reason", 30_000);
            foreach (var g in new[] { p.Master, p.Other }) g.WaitForExit();
            Assert.True(p.Stayer.Has("Player1 Wins"), $"{at}: the one who stayed wins\n{p.Logs()}");
            int counted = p.Stayer.Index("Online: the other player's connection dropped, waiting 3 s");
            Assert.True(counted >= 0 && counted < p.Stayer.Index("OnPlayerLeftRoom"),
                $"{at}: counted the wait down first\n{p.Logs()}");
            Assert.DoesNotContain(p.Dropped.Lines, l => l.StartsWith(DroppedPair.ResumedLine, StringComparison.Ordinal));
            Assert.False(p.Dropped.Has("Player1 Wins"), $"{at}: the dropped side is no winner\n{p.Logs()}");
            // the stayer's win is credited as a leave's is; the one who dropped out is credited nothing
            Assert.NotEqual("@:0:100:0", TwoGames.StoredRecord(p.Stayer));
            Assert.Equal("@:0:100:0", TwoGames.StoredRecord(p.Dropped));
        }
    }
}
