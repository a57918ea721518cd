using Kelvora.Game.Match;
using Kelvora.Game.Services;

namespace Kelvora.Tests.Match;

[Collection("Scenes")]
public class RecordTests
{
    private static void EndWith(MatchFixture m, int player, int cpu)
    {
        m.RunKickOff();
        GameController.playerGoals = player;
        GameController.cpuGoals = cpu;
        if (player != 20 && cpu != 20)
        {
            GameController.gameTime = 1; // let the clock run out
        }
        Assert.True(m.Host.RunUntil(() => m.Gc.gameFinishFlag, 200));
    }

    [Fact]
    public void AFreshRecordIsStoredAs0_100_0AndTheSoloStartChargeKeepsScore1AtZero()
    {
        using var m = new MatchFixture();
        Assert.Equal("@:0:100:0", m.StoredRecord);
        Assert.Equal((0, 100, 0), (m.Gc.Score1, m.Gc.Score2, m.Gc.Score3));
        Assert.Equal(("@Player (0)", "Android (100)"), (m.Text("name-left"), m.Text("name-right")));
    }

    [Fact]
    public void TheRecord5_120_3ShowsItsLabelsAndStores4_120_3OnEnteringTheSoloMatch()
    {
        using var m = new MatchFixture(new MatchOptions { Record = "@:5:120:3" });
        Assert.Equal(("@Player (5)", "Android (120)"), (m.Text("name-left"), m.Text("name-right")));
        Assert.Equal("@:4:120:3", m.StoredRecord);
        Assert.Equal((4, 120, 3), (m.Gc.Score1, m.Gc.Score2, m.Gc.Score3));
    }

    [Fact]
    public void ASoloWinCreditsTwoTakesOneFromTheCpuRewritesTheLabelsAndReportsWhenSignedIn()
    {
        using var m = new MatchFixture(new MatchOptions { Record = "@:5:120:3" });
        m.Services.IsSignedIn = true;
        EndWith(m, 20, 4);
        Assert.Equal("@:6:119:3", m.StoredRecord);
        Assert.Equal(("@Player (6)", "Android (119)"), (m.Text("name-left"), m.Text("name-right")));
        Assert.Contains("Player1 Wins", m.Log);
        Assert.Same(MatchFixture.Win, m.ResultPicture);
        Assert.Equal((GameServicesIds.leaderboard_rank_single, 6L), Assert.Single(m.Services.Reports));
        Assert.True(m.FindHidden("finish-panel")!.ActiveSelf);
    }

    [Fact]
    public void ASoloWinWhileNotSignedInReportsNothing()
    {
        using var m = new MatchFixture(new MatchOptions { Record = "@:5:120:3" });
        EndWith(m, 20, 0);
        Assert.Equal("@:6:119:3", m.StoredRecord);
        Assert.Empty(m.Services.Reports);
    }

    [Fact]
    public void ASoloLossCreditsOneAndRaisesTheCpuWhenThePlayerHadAPoint()
    {
        using var m = new MatchFixture(new MatchOptions { Record = "@:5:120:3" });
        EndWith(m, 3, 20);
        Assert.Equal("@:5:121:3", m.StoredRecord);
        Assert.Equal(("@Player (5)", "Android (121)"), (m.Text("name-left"), m.Text("name-right")));
        Assert.Contains("Player2 Wins", m.Log);
        Assert.Same(MatchFixture.Loss, m.ResultPicture);
    }

    [Fact]
    public void ASoloLossWithScore1AtZeroLeavesTheCpuAndSetsScore1ToOne()
    {
        using var m = new MatchFixture(new MatchOptions { Record = "@:0:100:7" });
        EndWith(m, 0, 20);
        Assert.Equal("@:1:100:7", m.StoredRecord);
    }

    [Fact]
    public void ASoloDrawCreditsOneAndShowsTheDrawPicture()
    {
        using var m = new MatchFixture(new MatchOptions { Record = "@:5:120:3" });
        EndWith(m, 2, 2);
        Assert.Equal("@:5:120:3", m.StoredRecord);
        Assert.Contains("Draw!", m.Log);
        Assert.DoesNotContain("Player1 Wins", m.Log);
        Assert.Same(MatchFixture.Draw, m.ResultPicture);
        Assert.Equal(("@Player (5)", "Android (120)"), (m.Text("name-left"), m.Text("name-right")));
    }

    [Theory]
    [InlineData("@:3:49:0", "@:2:100:0")]
    [InlineData("@:3:50:0", "@:2:50:0")]
    [InlineData("@:-4:120:-2", "@:0:120:0")]
    [InlineData("@:2147483647:2147483647:2147483647", "@:2147483646:2147483647:2147483647")]
    public void StoredValuesAreClampedAtLoad(string stored, string afterCreation)
    {
        using var m = new MatchFixture(new MatchOptions { Record = stored });
        Assert.Equal(afterCreation, m.StoredRecord);
    }

    [Fact]
    public void ACpuRatingOf50StaysAt50AfterASoloWin()
    {
        using var m = new MatchFixture(new MatchOptions { Record = "@:3:50:0" });
        EndWith(m, 20, 0);
        Assert.Equal("@:4:50:0", m.StoredRecord);
    }

    [Fact]
    public void RatingsAtTheTopOfTheRangeStayThereInsteadOfWrappingNegative()
    {
        using var m = new MatchFixture(new MatchOptions { Record = "@:2147483647:100:0" });
        EndWith(m, 20, 0);
        Assert.Equal("@:2147483647:99:0", m.StoredRecord);
    }

    [Theory]
    [InlineData("@:1:2:3:4")]
    [InlineData("@:1:2")]
    [InlineData("1:2:3:4")]
    [InlineData("#:1:120:3")]
    [InlineData("")]
    [InlineData("@:")]
    public void AnInvalidTextFallsBackToTheDefaultsAndIsOverwrittenAtOnce(string stored)
    {
        using var m = new MatchFixture(new MatchOptions { Record = stored });
        Assert.Equal("@:0:100:0", m.StoredRecord);
        Assert.Equal(("@Player (0)", "Android (100)"), (m.Text("name-left"), m.Text("name-right")));
        Assert.DoesNotContain(m.Log, l => l.StartsWith("GameData", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("@:7:abc:3")]
    [InlineData("@:7:120:")]
    [InlineData("@:2147483648:120:3")]
    [InlineData("@:7:120:3.5")]
    [InlineData("@: 7:120:3")]
    public void AValidLookingTextWithAnUnparseableFieldFallsBackToTheDefaultsWithOneLogLine(string stored)
    {
        using var m = new MatchFixture(new MatchOptions { Record = stored });
        Assert.Equal("@:0:100:0", m.StoredRecord);
        Assert.Single(m.Log, l => l.StartsWith("GameData has a field that is not a whole number", StringComparison.Ordinal));
    }

    [Fact]
    public void TheRecordIsReadOncePerSceneCreationAndEachReloadChargesAgain()
    {
        using var m = new MatchFixture(new MatchOptions { Record = "@:5:120:3" });
        m.Frames(10);
        m.Runtime.Scenes.Load(MatchFixture.SceneName);
        m.Frames(1);
        Assert.Equal("@:3:120:3", m.StoredRecord);
        Assert.Equal("@Player (4)", m.Text("name-left"));
    }

    [Fact]
    public void TheRecordSurvivesAReopenedStore()
    {
        using var m = new MatchFixture(new MatchOptions { Record = "@:5:120:3" });
        var reopened = new Kelvora.Engine.Storage.EncryptedSettingsStore(
            new Kelvora.Engine.Storage.PlainSettingsStore(Path.Combine(m.Runtime.DataDir, "settings.json"), m.Runtime.Log),
            Path.Combine(m.Runtime.DataDir, "store.key"), m.Runtime.Log);
        Assert.Equal("@:4:120:3", reopened.GetString("GameData"));
    }

    // ---- online rows ----------------------------------------------------------------------

    private static MatchFixture Online(string record, int isTeam)
    {
        var m = new MatchFixture(new MatchOptions { IsNetwork = true, Record = record });
        m.Gc.isTeam = isTeam;
        m.Gc.Init();
        return m;
    }

    [Fact]
    public void TheOnlineSceneChargesNothingAtCreationAndLeavesTheLabelsToTheNetworkedPlayer()
    {
        using var m = new MatchFixture(new MatchOptions { IsNetwork = true, Record = "@:5:120:3" });
        Assert.Equal("@:5:120:3", m.StoredRecord);
        Assert.Equal(("", ""), (m.Text("name-left"), m.Text("name-right")));
        m.Frames(300);
        Assert.True(m.Gc.isFirstRun); // the kick-off waits for Init
        Assert.Null(m.Runtime.Find(GameController.CounterName));
    }

    [Theory]
    [InlineData(2, 20, 3)]
    [InlineData(1, 3, 20)]
    public void AnOnlineWinWithSevenMinutesLeftCreditsOneAndReportsNothing(int team, int left, int right)
    {
        using var m = Online("@:5:120:3", team);
        m.Services.IsSignedIn = true;
        EndWith(m, left, right);
        Assert.Contains("Player1 Wins", m.Log);
        Assert.Equal("@:5:120:4", m.StoredRecord);
        Assert.Equal([4], m.Network.PublishedScores);
        Assert.Empty(m.Services.Reports);
        Assert.Same(MatchFixture.Win, m.ResultPicture);
    }

    [Fact]
    public void AnOnlineWinWithLessThanSevenMinutesLeftCreditsTwoThenReportsWhenSignedIn()
    {
        GameController.gameTime = 419;
        using var m = Online("@:5:120:3", 2);
        m.Services.IsSignedIn = true;
        EndWith(m, 20, 19);
        Assert.Equal("@:5:120:5", m.StoredRecord);
        Assert.Equal([5], m.Network.PublishedScores);
        Assert.Equal((GameServicesIds.leaderboard_rank_online, 5L), Assert.Single(m.Services.Reports));
    }

    [Fact]
    public void AnOnlineLossAndAnOnlineDrawCreditOne()
    {
        using (var m = Online("@:5:120:3", 2))
        {
            EndWith(m, 0, 20);
            Assert.Contains("Player2 Wins", m.Log);
            Assert.Equal("@:5:120:4", m.StoredRecord);
            Assert.Same(MatchFixture.Loss, m.ResultPicture);
        }
        using (var m = Online("@:5:120:3", 1))
        {
            EndWith(m, 6, 6);
            Assert.Contains("Draw!", m.Log);
            Assert.Equal("@:5:120:4", m.StoredRecord);
            Assert.Same(MatchFixture.Draw, m.ResultPicture);
            Assert.Equal([4], m.Network.PublishedScores);
        }
    }

    [Fact]
    public void WithoutAChosenSideNoResultIsDecidedButTheRestOfTheFinishRuns()
    {
        using var m = Online("@:5:120:3", 0);
        EndWith(m, 20, 0);
        Assert.DoesNotContain(m.Log, l => l is "Player1 Wins" or "Player2 Wins" or "Draw!");
        Assert.Equal("@:5:120:3", m.StoredRecord);
        Assert.Null(m.ResultPicture);
        Assert.True(m.FindHidden("finish-panel")!.ActiveSelf);
        Assert.Single(m.SoundsNamed("end whistle"));
    }

    [Theory]
    [InlineData("@:5:120:0", 0, "@:5:120:0")]
    [InlineData("@:5:120:5", 5, "@:5:120:4")]
    public void TheInPlaceRestartPublishesTheScoreThenChargesOneWhenAboveZero(string stored, int published, string after)
    {
        using var m = Online(stored, 2);
        m.RunKickOff();
        m.Gc.Restart();
        Assert.Equal([published], m.Network.PublishedScores);
        Assert.Equal(after, m.StoredRecord);
    }
}
