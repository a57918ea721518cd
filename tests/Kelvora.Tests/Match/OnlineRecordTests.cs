/*
 * Checks how an online match changes the last number of the stored "@:" record, and what it
 * publishes and reports on the way. Each test builds a MatchBench with a fake room, and all but
 * the first run the kick-off. They then set the static goals and clock directly, or restart, and
 * compare the store with what the fakes received. Callbacks on the fakes read the store during the
 * call, which proves the order of publishing, reporting and saving.
 */
using Kelvora.Game.Match;
using Kelvora.Game.Services;

namespace Kelvora.Tests.Match;

public sealed class OnlineRecordTests
{
    [Fact]
    public void TheOnlineSceneChargesNothingAtCreationAndWaitsForInitBeforeTheKickOff()
    {
        using var b = new MatchBench(room: new FakeRoom(), isTeam: 2, storedRecord: "@:5:120:3", init: false);
        Assert.Equal("@:5:120:3", b.Stored);
        Assert.Equal(("", ""), (b.Match.UserName1.Text, b.Match.UserName2.Text));
        // Twenty times the bench's 0.25 second start delay, so a kick-off that didn't wait for
        // Init would have shown itself.
        b.Host.RunSeconds(5);
        Assert.True(b.Match.isFirstRun);
        Assert.Null(b.Runtime.Find(GameController.CounterName));
    }

    /// <summary>
    /// The record's last number drops by one, from 5 to 4, but stays at 0 when it is already there.
    /// </summary>
    [Theory]
    [InlineData("@:2:100:5", 5, "@:2:100:4")]
    [InlineData("@:2:100:0", 0, "@:2:100:0")]
    public void AnInPlaceRestartPublishesTheScoreThenChargesIt(string stored, int published, string after)
    {
        var room = new FakeRoom();
        using var b = new MatchBench(room: room, isTeam: 2, storedRecord: stored);
        string? storedAtPublish = null;
        // Reads the store during the publish. Finding the old record there shows that the charge
        // is saved afterwards.
        room.OnPublish = _ => storedAtPublish = b.Stored;
        b.RunKickOff();
        // A non-zero score, so the later check for 0 proves that the restart clears it.
        GameController.playerGoals = 4;

        b.Match.Restart();

        Assert.Equal(new[] { published }, room.Published);
        Assert.Equal(stored, storedAtPublish);
        Assert.Equal(after, b.Stored);
        Assert.True(b.Match.isFirstRun);
        Assert.Equal(0, GameController.playerGoals);
        Assert.Equal(MatchBench.RestartSpot, b.Ball.Transform.Position);
        Assert.True(b.BallBody.IsKinematic);
        Assert.NotNull(b.Runtime.Find(GameController.CounterName));
    }

    // local side, final score, finished by 20 goals (else by the clock), log line, Score3 after, leaderboard report
    [Theory]
    [InlineData(2, 3, 1, false, "Player1 Wins", 7, true)]
    [InlineData(2, 20, 3, true, "Player1 Wins", 6, false)]
    [InlineData(1, 1, 3, false, "Player1 Wins", 7, true)]
    [InlineData(1, 3, 20, true, "Player1 Wins", 6, false)]
    [InlineData(1, 3, 1, false, "Player2 Wins", 6, false)]
    [InlineData(2, 0, 20, true, "Player2 Wins", 6, false)]
    [InlineData(2, 20, 20, true, "Draw!", 6, false)]
    [InlineData(2, 2, 2, false, "Draw!", 6, false)]
    public void AnOnlineResultIsCreditedPublishedAndReportedFromTheLocalSide(int isTeam, int player, int cpu, bool byTwenty,
        string line, int score3, bool reported)
    {
        var room = new FakeRoom();
        var services = new FakeServices { IsSignedIn = true };
        using var b = new MatchBench(room: room, isTeam: isTeam, storedRecord: "@:2:100:5", services: services);
        // A list and not a single value, so a second publish would show up as an extra entry.
        var storedAtPublish = new List<string>();
        string? storedAtReport = null;
        room.OnPublish = _ => storedAtPublish.Add(b.Stored);
        services.OnReport = () => storedAtReport = b.Stored;
        b.RunKickOff();

        // Goals are set without a goal sequence, and one step is enough for the controller to
        // notice the finish. Side 2 owns playerGoals and side 1 owns cpuGoals, so 1 to 3 is a win
        // for side 1, logged as "Player1 Wins".
        GameController.playerGoals = player;
        GameController.cpuGoals = cpu;
        if (!byTwenty) GameController.gameTime = 0;
        b.Host.Step();

        Assert.True(b.Match.gameFinishFlag);
        // Tells the two ways of finishing apart: 20 goals must end the match with at least 420
        // left, an expired clock with less.
        Assert.Equal(byTwenty, b.Match.RemainingTime >= 420);
        Assert.Equal(new[] { line }, b.Host.LogTexts.Where(l => l is "Player1 Wins" or "Player2 Wins" or "Draw!"));
        // From 5, a win on the clock for the local side gives 7; the other results listed give 6,
        // a win by 20 goals among them.
        Assert.Equal($"@:2:100:{score3}", b.Stored);
        Assert.Equal(new[] { score3 }, room.Published);
        // The new number is published while the store still holds the old record, so saving comes
        // after publishing.
        Assert.Equal(new[] { "@:2:100:5" }, storedAtPublish);
        int picture = line == "Player1 Wins" ? 0 : line == "Player2 Wins" ? 1 : 2;
        Assert.Same(b.Match.statusImages[picture], b.ResultPicture);
        if (reported)
        {
            Assert.Equal(new[] { (GameServicesIds.leaderboard_rank_online, (long)score3) }, services.Reports);
            // The report, too, goes out before the new record is saved.
            Assert.Equal("@:2:100:5", storedAtReport);
        }
        else
        {
            Assert.Empty(services.Reports);
        }
    }

    [Fact]
    public void ALongOnlineWinIsNotReportedWhenSignedOut()
    {
        var room = new FakeRoom();
        var services = new FakeServices { IsSignedIn = false };
        using var b = new MatchBench(room: room, isTeam: 2, storedRecord: "@:2:100:5", services: services);
        b.RunKickOff();
        GameController.playerGoals = 1;
        GameController.gameTime = 0;
        b.Host.Step();
        // Being signed out stops the report but not the credit: the record still goes from 5 to 7.
        Assert.Equal("@:2:100:7", b.Stored);
        Assert.Empty(services.Reports);
    }

    [Fact]
    public void WithoutALocalSideTheFinishDecidesNothing()
    {
        // Side 0 belongs to neither player. The match still ends with its whistle and panel, but
        // no result is logged, published, stored or pictured.
        var room = new FakeRoom();
        using var b = new MatchBench(room: room, isTeam: 0, storedRecord: "@:2:100:5");
        b.RunKickOff();
        // Taken before the finish, so the last check can show that the picture is still the same
        // texture.
        var before = b.ResultPicture;
        GameController.playerGoals = 3;
        GameController.gameTime = 0;
        b.Host.Step();

        Assert.True(b.Match.gameFinishFlag);
        Assert.Single(b.SoundsOfMatch, s => s == "endWhistle");
        Assert.True(b.Match.GameFinishPlane!.ActiveSelf);
        Assert.DoesNotContain(b.Host.LogTexts, l => l is "Player1 Wins" or "Player2 Wins" or "Draw!");
        Assert.Empty(room.Published);
        Assert.Equal("@:2:100:5", b.Stored);
        Assert.Same(before, b.ResultPicture);
    }
}
