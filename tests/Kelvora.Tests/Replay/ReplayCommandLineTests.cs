using Kelvora.Desktop;
using Kelvora.Game.Replay;
using Kelvora.Tests.Engine.Storage;
using Kelvora.Tests.Online;

namespace Kelvora.Tests.Replay;

public sealed class ReplayCommandLineTests
{
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void AMatchStartedFromTheMenuInOneProcessReplaysTheSameInAnother()
    {
        using var recorder = new GameProcess("recorder", null, "--click", "Btn-Solo@0.5", "--bot", "--match-seconds", "25",
            "--quit-at-end", "--player", "Replayer", "--seed", "21");
        recorder.WaitForExit();
        string replay = Assert.Single(ReplayLibrary.Files(recorder.DataDir));
        var info = ReplayFile.ReadInfo(replay).Outcome;
        Assert.True(info.Finished);

        using var viewer = new GameProcess("viewer", null, "--replay", replay);
        viewer.WaitForExit();
        Assert.True(viewer.Has("Reproduced: the same goals on the same frames"), string.Join('\n', viewer.Lines));
        foreach (var goal in info.Goals)
            Assert.True(viewer.Has($"Goal {goal.Left}-{goal.Right} for the {goal.For.ToString().ToLowerInvariant()} side at frame {goal.Frame}"),
                $"goal at frame {goal.Frame} missing:\n{string.Join('\n', viewer.Lines)}");
        Assert.True(viewer.Has($"Final score {info.Left}-{info.Right} at frame {info.EndFrame}"), string.Join('\n', viewer.Lines));
    }

    [Fact]
    public void AReplayOfAnotherBuildIsRefusedWithAMessage()
    {
        using var match = new RecordedMatch(matchSeconds: 5);
        var original = ReplayFile.Read(match.PlayToTheEnd());
        var older = new ReplayFile(original.Info with { Build = new GameBuild("0.9.0", 0) }, original.Tape);
        using var dir = new TempFolder();
        string path = dir.File("older" + ReplayFile.Extension);
        File.WriteAllBytes(path, older.ToBytes());

        var (code, output, error) = Run("--headless", "--replay", path, "--data-dir", dir.Path);

        Assert.Equal(2, code);
        Assert.Contains("Replay refused: This replay was recorded by Kelvora 0.9.0 (build 0); this is Kelvora ", error);
        Assert.Contains("A replay plays only in the build that recorded it.", error);
        Assert.DoesNotContain("Final score", output);
    }

    [Theory]
    [InlineData("not a replay at all")]
    [InlineData("KVRP")]
    public void AFileThatIsNotAReplayIsRefusedWithAMessage(string content)
    {
        using var dir = new TempFolder();
        string path = dir.File("bad" + ReplayFile.Extension);
        File.WriteAllText(path, content);
        var (code, _, error) = Run("--headless", "--replay", path, "--data-dir", dir.Path);
        Assert.Equal(2, code);
        Assert.Contains("Replay refused: ", error);
        Assert.Contains("is not a replay this game plays", error);
    }
}
