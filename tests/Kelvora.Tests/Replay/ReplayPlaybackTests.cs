using Kelvora.Engine.Diagnostics;
using Kelvora.Game.Match;
using Kelvora.Game.Replay;
using Kelvora.Tests.Engine.Storage;
using Xunit.Abstractions;

namespace Kelvora.Tests.Replay;

public sealed class ReplayPlaybackTests(ITestOutputHelper output)
{
    [Fact]
    public void ARecordedSoloMatchReplaysWithTheSameGoalsOnTheSameFramesAndTheSameRecordChange()
    {
        using var match = new RecordedMatch();
        string path = match.PlayToTheEnd();
        var recorded = ReplayFile.Read(path);
        var outcome = recorded.Info.Outcome;
        output.WriteLine($"{new FileInfo(path).Length} bytes, {recorded.Tape.Count} frames, {outcome.Left}-{outcome.Right}, goals at {string.Join(", ", outcome.Goals.Select(g => g.Frame))}");
        Assert.True(outcome.Finished);
        Assert.True(outcome.Goals.Count >= 2, "the scripted match should see goals");
        Assert.Equal((GameController.playerGoals, GameController.cpuGoals), (outcome.Left, outcome.Right));
        string recordAfter = match.Host.Runtime.SecureSettings!.GetString(GameController.RecordKey);
        Assert.Equal(recordAfter, outcome.RecordAfter);

        using var folder = new TempFolder();
        using var log = new Log(folder.Path, record: true);
        using var playback = ReplayPlayback.Open(recorded, log, folder.Path);
        playback.RunToEnd();
        var check = playback.Check();
        Assert.True(check.Reproduced, string.Join("; ", check.Differences()));
        Assert.Equal(outcome.Goals, check.Played.Goals);
        // the replay's record changed the same way, in its own store only
        Assert.Equal(recordAfter, playback.Runtime.SecureSettings!.GetString(GameController.RecordKey));
        Assert.Equal(recordAfter, match.Host.Runtime.SecureSettings!.GetString(GameController.RecordKey));
        Assert.Empty(match.Errors);
    }
}
