using Kelvora.Engine.Storage;
using Kelvora.Game.Match;
using Kelvora.Game.Services;

namespace Kelvora.Tests.Match;

public sealed class RecordTests
{
    // stored text, labels shown at creation, text stored after the start charge, log lines about the record
    [Theory]
    [InlineData("@:5:120:3", "@Player (5)", "Android (120)", "@:4:120:3", 0)]
    [InlineData("@:0:49:0", "@Player (0)", "Android (100)", "@:0:100:0", 0)]
    [InlineData("@:3:49:0", "@Player (3)", "Android (100)", "@:2:100:0", 0)]
    [InlineData("@:3:50:0", "@Player (3)", "Android (50)", "@:2:50:0", 0)]
    [InlineData("@:-4:60:-2", "@Player (0)", "Android (60)", "@:0:60:0", 0)]
    [InlineData("@:2147483647:2147483647:2147483647", "@Player (2147483647)", "Android (2147483647)", "@:2147483646:2147483647:2147483647", 0)]
    [InlineData("@:1:2:3:4", "@Player (0)", "Android (100)", "@:0:100:0", 0)]
    [InlineData("@:5:120", "@Player (0)", "Android (100)", "@:0:100:0", 0)]
    [InlineData("5:120:3:1", "@Player (0)", "Android (100)", "@:0:100:0", 0)]
    [InlineData("#:1:120:3", "@Player (0)", "Android (100)", "@:0:100:0", 0)]
    [InlineData("@:", "@Player (0)", "Android (100)", "@:0:100:0", 0)]
    [InlineData("", "@Player (0)", "Android (100)", "@:0:100:0", 0)]
    [InlineData(null, "@Player (0)", "Android (100)", "@:0:100:0", 0)]
    [InlineData("@:x:100:0", "@Player (0)", "Android (100)", "@:0:100:0", 1)]
    [InlineData("@:5:4294967296:3", "@Player (0)", "Android (100)", "@:0:100:0", 1)]
    [InlineData("@:2147483648:120:3", "@Player (0)", "Android (100)", "@:0:100:0", 1)]
    [InlineData("@:5::3", "@Player (0)", "Android (100)", "@:0:100:0", 1)]
    [InlineData("@:7:120:3.5", "@Player (0)", "Android (100)", "@:0:100:0", 1)]
    [InlineData("@: 7:120:3", "@Player (0)", "Android (100)", "@:0:100:0", 1)]
    public void TheRecordLoadsIsLabelledAndIsChargedAtCreation(string? stored, string label1, string label2, string after, int logLines)
    {
        // Three outcomes are covered. A readable record is kept within limits: negatives become 0,
        // a second field of 49 becomes 100 while 50 stays, and the charge stops at 0. A wrong
        // number of fields or a wrong first mark gives the default 0:100:0 silently. The right
        // shape with a field that does not parse, such as 3.5, an empty one or 2147483648, gives
        // the same default plus one log line.
        using var m = new RealMatch(stored);
        Assert.Equal(label1, m.Text("UserName1"));
        Assert.Equal(label2, m.Text("UserName2"));
        Assert.Equal(after, m.Stored);
        var lines = m.Log.Where(l => l.Contains(GameController.RecordKey)).ToList();
        Assert.Equal(logLines, lines.Count);
        // Passes on an empty list, so the count above is what requires the line to exist.
        Assert.All(lines, l => Assert.StartsWith("GameData has a field that is not a whole number", l));
    }

    // stored text, final score, log line, picture index, stored text after the finish
    [Theory]
    [InlineData("@:5:120:3", 2, 1, "Player1 Wins", 0, "@:6:119:3")]
    [InlineData("@:5:120:3", 20, 4, "Player1 Wins", 0, "@:6:119:3")]
    [InlineData("@:5:50:3", 2, 1, "Player1 Wins", 0, "@:6:50:3")]
    [InlineData("@:2147483647:100:0", 2, 1, "Player1 Wins", 0, "@:2147483647:99:0")]
    [InlineData("@:5:120:3", 1, 2, "Player2 Wins", 1, "@:5:121:3")]
    [InlineData("@:5:120:3", 3, 20, "Player2 Wins", 1, "@:5:121:3")]
    [InlineData("@:1:120:3", 0, 4, "Player2 Wins", 1, "@:1:120:3")]
    [InlineData("@:0:120:3", 0, 4, "Player2 Wins", 1, "@:1:120:3")]
    [InlineData("@:5:120:3", 3, 3, "Draw!", 2, "@:5:120:3")]
    [InlineData("@:5:120:3", 0, 0, "Draw!", 2, "@:5:120:3")]
    public void TheFinishCreditsTheResultAndShowsItsPicture(string stored, int player, int cpu, string line, int picture, string after)
    {
        // Credits are applied to the charged value. A win turns 5 into 4 and then 6, and lowers
        // the second field by one but not under 50. A loss or a draw gives one back, so 5 ends at
        // 5. At the top, 2147483647 is charged to 2147483646 and the two points stop at the
        // maximum instead of overflowing.
        using var m = new RealMatch(stored);
        m.RunKickOff();
        m.FinishWith(player, cpu);

        Assert.Equal(1, m.LogCount(line));
        Assert.Equal(1, m.Log.Count(l => l is "Player1 Wins" or "Player2 Wins" or "Draw!"));
        Assert.Same(m.Match.statusImages[picture], m.ResultPicture);
        Assert.True(m.Match.GameFinishPlane!.ActiveSelf);
        Assert.Equal(after, m.Stored);
        // Splitting "@:6:119:3" puts the mark at index 0, so the labelled values are at 1 and 2.
        // After a finish the labels match the stored text, unlike at creation.
        var fields = after.Split(':');
        Assert.Equal($"@Player ({fields[1]})", m.Text("UserName1"));
        Assert.Equal($"Android ({fields[2]})", m.Text("UserName2"));

        // Further frames after the finish must not credit the result a second time.
        m.Host.RunFrames(30);
        Assert.Equal(after, m.Stored);
    }

    [Fact]
    public void ASoloWinIsSavedThenReportedWhileSignedInBeforeThePictureShows()
    {
        var services = new FakeServices { IsSignedIn = true };
        using var m = new RealMatch("@:5:120:3", services: services);
        string? storedAtReport = null;
        // Starts as true, the value that fails, so the check below passes only if the callback
        // really ran.
        bool pictureAtReport = true;
        // Runs inside the report call and samples the state at that moment; checks made after the
        // finish would see only the end result and say nothing about the order.
        services.OnReport = () =>
        {
            storedAtReport = m.Stored;
            pictureAtReport = ReferenceEquals(m.ResultPicture, m.Match.statusImages[0]);
        };
        m.RunKickOff();
        m.FinishWith(3, 0);

        // The reported number is the credited first field, 6, and not the three goals scored.
        Assert.Equal(new[] { (GameServicesIds.leaderboard_rank_single, 6L) }, services.Reports);
        Assert.Equal("@:6:119:3", storedAtReport);
        Assert.False(pictureAtReport);
        Assert.Same(m.Match.statusImages[0], m.ResultPicture);
    }

    // The board keeps each player's best; a loss or a draw gives the start's charge back, so it is reported
    // too and counts where it is the best (a rating of 0 rises to 1).
    [Theory]
    [InlineData(false, 3, 0, "@:5:120:3", null)]
    [InlineData(true, 0, 3, "@:5:120:3", 5L)]
    [InlineData(true, 2, 2, "@:5:120:3", 5L)]
    [InlineData(true, 0, 3, "@:0:120:3", 1L)]
    public void EverySoloResultIsReportedWhileSignedIn(bool signedIn, int player, int cpu, string record, long? reported)
    {
        var services = new FakeServices { IsSignedIn = signedIn };
        using var m = new RealMatch(record, services: services);
        m.RunKickOff();
        m.FinishWith(player, cpu);
        Assert.Equal(reported is { } score ? [(GameServicesIds.leaderboard_rank_single, score)] : [], services.Reports);
    }

    [Fact]
    public void AMatchTheComputerPlayedForThePlayerIsNeitherCreditedNorReported()
    {
        var services = new FakeServices { IsSignedIn = true };
        using var m = new RealMatch("@:5:120:3", services: services, bot: true);
        m.RunKickOff();
        m.FinishWith(20, 0);
        Assert.Contains("Player1 Wins", m.Log);
        Assert.Empty(services.Reports);
        Assert.Equal("@:5:120:3", m.Stored);
    }

    [Fact]
    public void TheRecordSurvivesAReopenedStore()
    {
        using var m = new RealMatch("@:5:120:3");
        string dir = m.Runtime.DataDir;
        var log = new Kelvora.Engine.Diagnostics.Log(record: true, toStderr: false);
        // Opened while the match is still running, so the charged value must already be on disk
        // and readable with the stored key file.
        var reopened = new EncryptedSettingsStore(new PlainSettingsStore(Path.Combine(dir, Stores.PlainFileName), log),
            Path.Combine(dir, Stores.KeyFileName), log);
        Assert.Equal("@:4:120:3", reopened.GetString(GameController.RecordKey));
    }
}
