using Kelvora.Desktop;
using Kelvora.Desktop.Launch;
using Kelvora.Engine.Diagnostics;
using Kelvora.Engine.Hosting;
using Kelvora.Engine.Input;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Ui;
using Kelvora.Game.Match;
using Kelvora.Game.Platform;
using Kelvora.Game.Replay;
using Kelvora.Tests.Engine.Storage;
using Kelvora.Tests.Frontend;

namespace Kelvora.Tests.Replay;

public sealed class ReplayViewerTests
{
    private const float HostFrame = 1f / 60f;

    private sealed class Viewing(ReplayViewer viewer)
    {
        public readonly ScriptedInput Live = new();

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) viewer.HostFrame(HostFrame, Live.NextSnapshot(), 1280, 720);
        }

        public void Press(Key key)
        {
            Live.Press(key);
            Frames(2);
        }

        public string Hud(string name) => viewer.Runtime.Find(name)!.Require<TextMesh>().Text;
    }

    [Fact]
    public void TheViewerKeepsTheRecordedPacePausesDoublesJumpsToEachGoalAndGoesBack()
    {
        using var match = new RecordedMatch();
        var file = ReplayFile.Read(match.PlayToTheEnd());
        var goals = file.Info.Outcome.Goals;
        Assert.True(goals.Count >= 2);
        using var folder = new TempFolder();
        using var log = new Log(folder.Path, record: true, toStderr: false);
        using var viewer = ReplayViewer.Open(file, log, folder.Path);
        var view = new Viewing(viewer);

        view.Frames(30);
        Assert.Equal(30, viewer.Frame);
        view.Press(Key.F);
        view.Frames(30);
        Assert.InRange(viewer.Frame, 30 + 2 + 60, 30 + 4 + 60);
        view.Press(Key.Space);
        int paused = viewer.Frame;
        view.Frames(30);
        Assert.Equal(paused, viewer.Frame);
        Assert.StartsWith("PAUSED", viewer.Runtime.Find("ReplayBar-Status")!.Require<UiText>().Text);

        // the next goal: three seconds of the recording before it, then it falls on its own frame
        view.Press(Key.Right);
        Assert.Equal(goals[0].Frame - 180, viewer.Frame);
        Assert.Equal("0", view.Hud("HUD-PlayerGoals"));
        Assert.Equal("0", view.Hud("HUD-CpuGoals"));
        var firstRuntime = viewer.Runtime;
        view.Press(Key.Space);
        view.Press(Key.F); // back to 1×
        while (viewer.Frame <= goals[0].Frame + 1) view.Frames(1);
        Assert.Equal((goals[0].Left, goals[0].Right).ToString(), (int.Parse(view.Hud("HUD-PlayerGoals")), int.Parse(view.Hud("HUD-CpuGoals"))).ToString());
        view.Press(Key.Space);
        view.Press(Key.Right);
        Assert.Equal(goals[1].Frame - 180, viewer.Frame);

        // back to the goal before: the replay starts again and runs, silent, to it
        view.Press(Key.Left);
        Assert.Equal(goals[0].Frame - 180, viewer.Frame);
        Assert.NotSame(firstRuntime, viewer.Runtime);
        Assert.Equal("0", view.Hud("HUD-PlayerGoals"));

        // Escape acts as it is let go, so the game shown again never sees it held
        view.Live.Hold(Key.Escape);
        view.Frames(2);
        Assert.False(viewer.Closed);
        view.Live.Release(Key.Escape);
        view.Frames(1);
        Assert.True(viewer.Closed);
    }

    [Fact]
    public void TheReplaysScreenListsTheKeptMatchesAndPlaysOrDeletesEach()
    {
        using var match = new RecordedMatch(matchSeconds: 6);
        var file = ReplayFile.Read(match.PlayToTheEnd());
        using var dir = new TempFolder();
        var at = DateTimeOffset.Parse("2027-01-02T18:05:00Z");
        string older = ReplayLibrary.Save(dir.Path, new ReplayFile(file.Info with { RecordedAtMs = at.ToUnixTimeMilliseconds() }, file.Tape));
        string newer = ReplayLibrary.Save(dir.Path, new ReplayFile(file.Info with { RecordedAtMs = at.AddHours(1).ToUnixTimeMilliseconds() }, file.Tape));
        ReplayLibrary.Save(dir.Path, new ReplayFile(file.Info with { RecordedAtMs = at.AddHours(-1).ToUnixTimeMilliseconds(), Build = new GameBuild("0.1.0", 0) }, file.Tape));

        var watch = new ReplayWatch();
        using var menu = new MenuRun(dir.Path, null, host => GamePlatform.Of(host.Runtime).Replays = watch);
        menu.Host.RunFrames(2);
        menu.Tap(menu.Widget<UiButton>("Btn-Replays"));
        var screen = menu.Host.Runtime.FindObjectOfType<ReplaysScreen>()!;
        Assert.Equal(3, screen.Kept.Count);
        var row = screen.Rows[0];
        Assert.Equal(at.AddHours(1).ToLocalTime().ToString("d MMM HH:mm", System.Globalization.CultureInfo.InvariantCulture).ToUpperInvariant(), row.When.Text);
        Assert.Equal("vs CPU (STARTER)", row.Opponent.Text);
        Assert.Equal($"{file.Info.Outcome.Left} - {file.Info.Outcome.Right}", row.Score.Text);
        Assert.True(row.Play.Usable);
        Assert.False(screen.Rows[2].Play.Usable);
        Assert.Equal(ReplaysScreen.OtherBuild, screen.Rows[2].Play.Label);
        Assert.False(screen.Rows[3].Root.ActiveSelf);

        menu.Tap(row.Play);
        using (var viewer = watch.OpenPending(menu.Host.Runtime.Log, dir.Path, null))
        {
            Assert.NotNull(viewer);
            Assert.Equal(file.Tape.Count, viewer!.File.Tape.Count);
        }

        menu.Tap(screen.Rows[1].Delete);
        Assert.False(File.Exists(older));
        Assert.True(File.Exists(newer));
        Assert.Equal(2, screen.Kept.Count);
        Assert.True(screen.Rows[1].Root.ActiveSelf);
        Assert.False(screen.Rows[2].Root.ActiveSelf);
    }

    [Fact]
    public void WatchReplayOnTheFinishPanelPlaysTheMatchJustPlayed()
    {
        using var dir = new TempFolder();
        int code = Program.Run(["--headless", "--scene", "Kelvora", "--bot", "--match-seconds", "8", "--data-dir", dir.Path,
            "--click", "Btn-WatchReplay@Replay saved+0.2", "--quit-after", "Replay watched+0"], TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, code);
        var log = File.ReadAllLines(dir.File("kelvora.log"));
        var kept = ReplayFile.ReadInfo(Assert.Single(ReplayLibrary.Files(dir.Path))).Outcome;
        Assert.Contains(log, l => l.Contains("Watching the replay "));
        Assert.Contains(log, l => l.Contains($"Replay watched: {kept.Left}-{kept.Right}, reproduced"));
        // watching charged and credited nothing more: the record is the one the match left
        Assert.DoesNotContain(log, l => l.Contains("it differs"));
    }
}
