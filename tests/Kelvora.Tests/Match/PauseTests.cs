using System.Numerics;
using Kelvora.Engine.Input;
using Kelvora.Game.Match;

namespace Kelvora.Tests.Match;

[Collection("Scenes")]
public class PauseTests
{
    private static bool Paused(MatchFixture m) =>
        m.Pause.CurrentStatus == PauseManager.Status.PAUSE && m.Pause.isPaused
        && !m.FindHidden("in-match-canvas")!.ActiveSelf && m.FindHidden("pause-panel")!.ActiveSelf;

    private static bool Playing(MatchFixture m) =>
        m.Pause.CurrentStatus == PauseManager.Status.PLAY && !m.Pause.isPaused
        && m.FindHidden("in-match-canvas")!.ActiveSelf && !m.FindHidden("pause-panel")!.ActiveSelf;

    private static int Count(MatchFixture m, string line) => m.Log.Count(l => l == line);

    private static void Finish(MatchFixture m)
    {
        m.RunKickOff();
        GameController.playerGoals = 20;
        m.Frames(1);
        Assert.True(m.Gc.gameFinishFlag);
    }

    [Fact]
    public void AtCreationThePauseManagerFixesTimeScaleAndPhysicsStepAndHidesThePausePanel()
    {
        var m0 = new MatchFixture(new MatchOptions { PauseManager = false });
        m0.Runtime.Time.TimeScale = 0.25f;
        m0.Runtime.Time.FixedDeltaTime = 0.05f;
        m0.Runtime.Scenes.Register("WithPause", rt => rt.CreateObject("pm").Add<PauseManager>().Canvas = rt.CreateObject("canvas"));
        m0.Runtime.Scenes.Load("WithPause");
        m0.Frames(1);
        Assert.Equal((1f, 0.02f), (m0.Runtime.Time.TimeScale, m0.Runtime.Time.FixedDeltaTime));
        m0.Dispose();

        using var m = new MatchFixture();
        Assert.True(Playing(m));
        Assert.Null(m.Runtime.Find("pause-panel"));
    }

    [Fact]
    public void PTogglesPauseAndTheClockGoesOnWhilePaused()
    {
        using var m = new MatchFixture();
        m.RunKickOff();
        m.Host.Input.Press(Key.P);
        m.Frames(1);
        Assert.True(Paused(m));
        Assert.Equal(1, Count(m, "Game is Paused..."));
        float timer = m.Gc.ElapsedTime;
        m.Frames(60);
        Assert.True(m.Gc.ElapsedTime > timer + 0.9f);
        Assert.Equal(1f, m.Runtime.Time.TimeScale);

        m.Host.Input.Press(Key.P);
        m.Frames(1);
        Assert.True(Playing(m));
        Assert.Equal(1, Count(m, "Unpause"));
    }

    [Fact]
    public void EscapeTogglesWhenReleasedAndTogetherWithPInOneFrameTogglesOnce()
    {
        using var m = new MatchFixture();
        m.RunKickOff();
        m.Host.Input.Hold(Key.Escape);
        m.Frames(3);
        Assert.True(Playing(m));
        m.Host.Input.Release(Key.Escape);
        m.Frames(1);
        Assert.True(Paused(m));

        // Escape went down before; in this frame it comes up while P goes down
        m.Host.Input.Hold(Key.Escape);
        m.Frames(1);
        m.Host.Input.Release(Key.Escape);
        m.Host.Input.Press(Key.P);
        m.Frames(1);
        Assert.True(Playing(m));
        Assert.Equal(1, Count(m, "Unpause"));
    }

    [Fact]
    public void RReloadsTheActiveScene()
    {
        using var m = new MatchFixture(new MatchOptions { Record = "@:5:120:3" });
        m.RunKickOff();
        var before = m.Gc;
        int loads = m.Runtime.Scenes.LoadCount;
        m.Host.Input.Press(Key.R);
        m.Frames(2);
        Assert.Equal(loads + 1, m.Runtime.Scenes.LoadCount);
        Assert.NotSame(before, m.Gc);
        Assert.True(before.GameObject.IsDestroyed);
        Assert.True(m.Gc.isFirstRun);
        Assert.Equal("@:3:120:3", m.StoredRecord); // the new scene charged its start again
        Assert.Same(m.Gc, GameController.GetI);
    }

    [Fact]
    public void ThePauseButtonAndResumeToggle()
    {
        using var m = new MatchFixture();
        m.RunKickOff();
        m.Click("Button-Pause");
        m.Frames(2); // down, then up: a click needs a frame with the pointer up before the next one
        Assert.True(Paused(m));
        m.Click("Btn-Resume");
        m.Frames(2);
        Assert.True(Playing(m));
        m.Click("Button-Pause");
        m.Frames(2);
        m.ClickAt(new Vector3(7, 4, -2)); // the pause button is hidden with the canvas now: the press hits the pitch
        m.Frames(2);
        Assert.True(Paused(m));
    }

    [Fact]
    public void AfterTheOpponentLeftThePauseButtonIsIgnoredButResumeStillWorks()
    {
        using var m = new MatchFixture();
        m.RunKickOff();
        m.Gc.isGameOver = true;
        m.Click("Button-Pause");
        m.Frames(2);
        Assert.True(Playing(m));
        Assert.Equal(0, Count(m, "Game is Paused..."));
        m.Host.Input.Press(Key.P);
        m.Frames(2);
        Assert.True(Paused(m));
        m.Click("Btn-Resume");
        m.Frames(2);
        Assert.True(Playing(m));
    }

    [Fact]
    public void APressOnNothingOrOnAnotherObjectDoesNothing()
    {
        using var m = new MatchFixture();
        m.RunKickOff();
        int lines = m.Log.Count();
        m.ClickAt(new Vector3(-3, 2, 0)); // the pitch background
        m.Frames(2);
        m.Host.Input.Click(new Vector2(-500, -500)); // off every collider
        m.Frames(2);
        Assert.True(Playing(m));
        Assert.Equal(lines, m.Log.Count());
    }

    [Fact]
    public void SoloRestartLeavesThePauseAndReloadsTheScene()
    {
        using var m = new MatchFixture();
        m.RunKickOff();
        m.Host.Input.Press(Key.P);
        m.Frames(1);
        int loads = m.Runtime.Scenes.LoadCount;
        m.Click("Btn-Restart");
        m.Frames(1);
        Assert.Equal(1, Count(m, "Unpause"));
        m.Frames(1);
        Assert.Equal(loads + 1, m.Runtime.Scenes.LoadCount);
        Assert.True(Playing(m));
    }

    [Fact]
    public void MenuLeavesThePauseDisconnectsOnlyWhenConnectedAndAsksForTheMenuScene()
    {
        using var m = new MatchFixture();
        m.RunKickOff();
        m.Host.Input.Press(Key.P);
        m.Frames(1);
        m.Click("Btn-Menu");
        m.Frames(2);
        Assert.Equal(0, m.Network.Disconnects);
        Assert.Equal(1, Count(m, "Unpause"));
        // no menu scene yet: the engine logs the unknown scene and the match goes on
        Assert.Contains(m.Host.LogLines, l => l.Level == Kelvora.Engine.Diagnostics.LogLevel.Error && l.Text.StartsWith("Scene 'Menu' couldn't be loaded"));
        Assert.Equal(MatchFixture.SceneName, m.Runtime.Scenes.ActiveSceneName);
        Assert.True(Playing(m));

        m.Network.IsConnected = true;
        m.Host.Input.Press(Key.P);
        m.Frames(1);
        m.Click("Btn-Menu");
        m.Frames(2);
        Assert.Equal(1, m.Network.Disconnects);
    }

    [Fact]
    public void MenuLoadsTheMenuSceneOnceItExists()
    {
        using var m = new MatchFixture();
        m.Runtime.Scenes.Register("Menu", rt => rt.CreateObject("menu"));
        m.RunKickOff();
        m.Host.Input.Press(Key.P);
        m.Frames(1);
        m.Click("Btn-Menu");
        m.Frames(2);
        Assert.Equal("Menu", m.Runtime.Scenes.ActiveSceneName);
        Assert.Null(GameController.GetI);
        Assert.Contains(m.Host.LogLines, l => l.Text == "GameController  Null Val : " && l.Level == Kelvora.Engine.Diagnostics.LogLevel.Error);
        Assert.Null(PauseManager.GetI);
        Assert.Contains("PauseManager  Null Val : ", m.Log);
    }

    [Fact]
    public void AfterTheFinishPauseOnlyLogsWhileTheFinishPanelsButtonsAndRStillWork()
    {
        using var m = new MatchFixture();
        Finish(m);
        Assert.False(m.FindHidden("pause-panel")!.ActiveSelf);

        m.Host.Input.Press(Key.P);
        m.Frames(2);
        m.Click("Button-Pause");
        m.Frames(2);
        m.Host.Input.Press(Key.Escape);
        m.Frames(3);
        Assert.Equal(3, Count(m, "Game is Paused..."));
        Assert.True(Playing(m));

        m.Click("Btn-Menu"); // on the finish panel
        m.Frames(2);
        Assert.Equal(1, Count(m, "Unpause"));
        Assert.Contains(m.Log, l => l.StartsWith("Scene 'Menu' couldn't be loaded"));

        int loads = m.Runtime.Scenes.LoadCount;
        m.Click("Btn-Restart"); // on the finish panel
        m.Frames(2);
        Assert.Equal(loads + 1, m.Runtime.Scenes.LoadCount);
        Assert.False(m.Gc.gameIsFinished);

        Finish(m);
        loads = m.Runtime.Scenes.LoadCount;
        m.Host.Input.Press(Key.R);
        m.Frames(2);
        Assert.Equal(loads + 1, m.Runtime.Scenes.LoadCount);
    }

    [Fact]
    public void TheFinishHidesAnOpenPausePanel()
    {
        using var m = new MatchFixture();
        m.RunKickOff();
        m.Host.Input.Press(Key.P);
        m.Frames(1);
        Assert.True(Paused(m));
        GameController.cpuGoals = 20;
        m.Frames(1);
        Assert.False(m.FindHidden("pause-panel")!.ActiveSelf);
        Assert.True(m.FindHidden("finish-panel")!.ActiveSelf);
        Assert.Same(MatchFixture.Loss, m.ResultPicture);
    }

    // ---- the online restart -----------------------------------------------------------------

    private static MatchFixture Online()
    {
        var m = new MatchFixture(new MatchOptions { IsNetwork = true, NetworkPlayers = true, Record = "@:5:120:3" });
        m.Network.IsConnected = true;
        m.Network.IsMasterClient = true;
        m.Gc.isTeam = 2;
        m.Gc.Init();
        m.RunKickOff();
        return m;
    }

    [Fact]
    public void OnlineRestartWithAFullRoomTellsTheOtherDeviceAndRestartsInPlace()
    {
        using var m = Online();
        m.Runtime.Scenes.Register("Menu", rt => rt.CreateObject("menu"));
        GameController.playerGoals = 3;
        m.Frames(60);
        m.Network.IsRoomFull = true;
        int loads = m.Runtime.Scenes.LoadCount;
        m.Click("Button-Pause");
        m.Frames(2);
        m.Click("Btn-Restart");
        m.Frames(1);

        Assert.Equal(1, m.Runtime.FindWithTag("Player1")!.Get<FakeNetworkPlayer>()!.Restarts);
        Assert.Equal(0, m.Runtime.FindWithTag("Player2")!.Get<FakeNetworkPlayer>()!.Restarts);
        Assert.Equal(loads, m.Runtime.Scenes.LoadCount);
        Assert.False(m.Gc.isRestart); // set by the button, cleared by Restart
        Assert.True(m.Gc.isFirstRun);
        Assert.Equal((0, 0), (GameController.playerGoals, GameController.cpuGoals));
        Assert.Equal(600, m.Gc.RemainingTime);
        Assert.NotNull(m.Runtime.Find(GameController.CounterName));
        Assert.True(m.BallBody.IsKinematic);
        Assert.Equal([3], m.Network.PublishedScores);
        Assert.Equal("@:5:120:2", m.StoredRecord);
        Assert.True(Playing(m));

        // the whole kick-off runs again and the master device releases the ball
        var view = m.Network;
        int sent = view.Sent.Count;
        m.RunKickOff();
        Assert.Equal(sent + 1, view.Sent.Count);
    }

    [Fact]
    public void OnlineRestartWithTheRoomNotFullOnlyLeavesThePause()
    {
        using var m = Online();
        m.Gc.isGameOver = true; // the opponent left
        m.Host.Input.Press(Key.P);
        m.Frames(1);
        int loads = m.Runtime.Scenes.LoadCount;
        m.Click("Btn-Restart");
        m.Frames(2);
        Assert.True(Playing(m));
        Assert.Equal(loads, m.Runtime.Scenes.LoadCount);
        Assert.Equal(0, m.Runtime.FindWithTag("Player1")!.Get<FakeNetworkPlayer>()!.Restarts);
        Assert.False(m.Gc.isFirstRun);
    }

    [Fact]
    public void OnlineRestartWhileARestartIsFlaggedReloadsTheScene()
    {
        using var m = Online();
        m.Network.IsRoomFull = true;
        m.Gc.isRestart = true;
        m.Host.Input.Press(Key.P);
        m.Frames(1);
        int loads = m.Runtime.Scenes.LoadCount;
        m.Click("Btn-Restart");
        m.Frames(2);
        Assert.Equal(loads + 1, m.Runtime.Scenes.LoadCount);
        Assert.Equal(0, m.Network.Disconnects);
    }

    [Fact]
    public void ROnlineReloadsWithoutDisconnectingOrCalling()
    {
        using var m = Online();
        m.Network.IsRoomFull = true;
        int loads = m.Runtime.Scenes.LoadCount;
        m.Host.Input.Press(Key.R);
        m.Frames(2);
        Assert.Equal(loads + 1, m.Runtime.Scenes.LoadCount);
        Assert.Equal(0, m.Network.Disconnects);
        Assert.Equal(0, m.Runtime.FindWithTag("Player1")!.Get<FakeNetworkPlayer>()!.Restarts);
    }
}
