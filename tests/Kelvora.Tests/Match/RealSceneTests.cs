/*
 * Plays the solo scene from creation through countdown, goal, finish, restart and menu, using the
 * headless host directly. xUnit builds a new instance for each test, so the constructor and
 * Dispose bracket each one with a fresh host and folder. The record is stored before the scene
 * loads because creation reads and charges it. Tests share the "Scenes" collection, which keeps
 * them from running in parallel with each other while they touch the static goal counts and
 * lookups.
 */
using Kelvora.Engine.Core;
using Kelvora.Engine.Diagnostics;
using Kelvora.Engine.Hosting;
using Kelvora.Engine.Input;
using Kelvora.Engine.Rendering;
using Kelvora.Game.Art;
using Kelvora.Game.Match;
using Kelvora.Game.Scenes;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Match;

/// <summary>The match flow end to end in the real solo match scene "Kelvora".</summary>
[Collection("Scenes")]
public sealed class RealSceneTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly HeadlessHost _host;

    public RealSceneTests()
    {
        // The goal test waits for the match to score without any input, so the seed is fixed.
        _host = new HeadlessHost(_dir.Path, seed: 11);
        _host.Runtime.SecureSettings!.SetString("GameData", "@:5:120:3");
        GameScenes.Register(_host.Runtime);
        _host.Runtime.LoadFirstScene(GameScenes.SoloMatch);
    }

    public void Dispose()
    {
        // These counts are static and outlive the host, so they are cleared for whichever test
        // comes next.
        GameController.playerGoals = 0;
        GameController.cpuGoals = 0;
        _host.Dispose();
        _dir.Dispose();
    }

    private Runtime Rt => _host.Runtime;
    private GameController Gc => GameController.GetI!;
    private string Stored => Rt.SecureSettings!.GetString("GameData");
    private string Clock => Gc.hudGameTime.Get<TextMesh>()!.Text;

    private void ClickOn(string name)
    {
        // Find skips hidden objects, so a button on a closed panel fails here by name instead of
        // being clicked through.
        var target = Rt.Find(name) ?? throw new InvalidOperationException($"{name} is not shown");
        _host.Input.Click(Rt.MainCamera!.WorldToScreenPoint(target.Position));
        // One frame for the press and one for the release, so that a following click counts as
        // new.
        _host.RunFrames(2);
    }

    [Fact]
    public void CreationChargesTheRecordTheCountdownRunsAndTheClockStartsAt959()
    {
        Assert.Equal(("@Player (5)", "Android (120)"), (Gc.UserName1.Text, Gc.UserName2.Text));
        Assert.Equal("@:4:120:3", Stored);
        // Fetched before the countdown ends, because the object is destroyed with the kick-off and
        // could not be looked up afterwards.
        var counter = Rt.Find(GameController.CounterName);
        Assert.NotNull(counter);
        Assert.True(Gc.ball.Get<Kelvora.Engine.Physics.RigidBody>()!.IsKinematic);

        Assert.True(_host.RunUntil(() => !Gc.isFirstRun, 400));
        // Destruction may still be pending when the kick-off flag changes, so a few more frames
        // are allowed.
        Assert.True(counter!.IsDestroyPending || counter.IsDestroyed || _host.RunUntil(() => counter.IsDestroyed, 5));
        Assert.Contains(_host.Sounds, s => s.Clip == Gc.startWistle.Name && s.Source == "GameController");
        Assert.Equal(3, _host.Sounds.Count(s => s.Clip == GameArt.Sounds.Beep.Name));
        // The clock starts in the frame after the kick-off, and one frame is enough to leave
        // 10:00.
        _host.RunFrames(1);
        Assert.Equal("9:59", Clock);
        // The kick-off flag alone does not free the ball; it stays kinematic until a later step
        // releases it.
        Assert.True(_host.RunUntil(() => !Gc.ball.Get<Kelvora.Engine.Physics.RigidBody>()!.IsKinematic, 400));
    }

    [Fact]
    public void AGoalRunsItsSequenceAndTwentyGoalsFinishWithTheWinPictureAndTheRecord()
    {
        Assert.True(_host.RunUntil(() => GameController.playerGoals + GameController.cpuGoals > 0, 60 * 60));
        Assert.True(Gc.isGoalTransition);
        // The goal sequence has to end first, so that the forced score below meets a match in
        // normal play.
        Assert.True(_host.RunUntil(() => !Gc.isGoalTransition, 400));

        GameController.playerGoals = 20;
        // Twenty goals finish a match for either side. Capping the CPU at 19 leaves the player as
        // the only one to reach it.
        GameController.cpuGoals = Math.Min(GameController.cpuGoals, 19);
        _host.RunFrames(1);
        Assert.True(Gc.gameFinishFlag);
        Assert.Contains("Player1 Wins", _host.LogTexts);
        Assert.True(Gc.GameFinishPlane!.ActiveSelf);
        Assert.Same(GameArt.Textures.ResultWin, Gc.gameFinishStatusImage.Get<SpriteRenderer>()!.Material.MainTexture);
        // The 5 was charged to 4 at creation; the win adds two and takes one from 120.
        Assert.Equal("@:6:119:3", Stored);
        Assert.Equal(("@Player (6)", "Android (119)"), (Gc.UserName1.Text, Gc.UserName2.Text));

        // after the finish: pause only logs, the finish panel's restart reloads the scene
        _host.Input.Press(Key.P);
        _host.RunFrames(2);
        Assert.Single(_host.LogTexts, l => l == "Game is Paused...");
        Assert.True(Gc.GameFinishPlane.ActiveSelf);
        int loads = Rt.Scenes.LoadCount;
        ClickOn("Btn-Restart");
        Assert.Equal(loads + 1, Rt.Scenes.LoadCount);
        // The new scene charges the record again, 6 down to 5.
        Assert.Equal("@:5:119:3", Stored);
        Assert.DoesNotContain(_host.LogLines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void ThePauseButtonsWorkInTheRealScene()
    {
        _host.RunFrames(240);
        ClickOn("Button-Pause");
        var pm = PauseManager.GetI!;
        Assert.True(pm.IsPaused);
        Assert.True(pm.pausePlane!.ActiveSelf);
        Assert.False(pm.Canvas.ActiveSelf);
        ClickOn("Btn-Resume");
        Assert.False(pm.IsPaused);

        int loads = Rt.Scenes.LoadCount;
        // R works from play without the panel being open, and the new controller starts before its
        // kick-off again.
        _host.Input.Press(Key.R);
        _host.RunFrames(2);
        Assert.Equal(loads + 1, Rt.Scenes.LoadCount);
        Assert.True(Gc.isFirstRun);

        _host.RunFrames(240);
        ClickOn("Button-Pause");
        ClickOn("Btn-Menu");
        _host.Step();
        Assert.Equal(GameScenes.Menu, Rt.Scenes.ActiveSceneName);
        Assert.DoesNotContain(_host.LogLines, l => l.Level == LogLevel.Error);
    }
}
