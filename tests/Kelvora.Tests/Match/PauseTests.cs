using System.Numerics;
using Kelvora.Engine.Diagnostics;
using Kelvora.Engine.Input;
using Kelvora.Game.Match;
using Kelvora.Game.Online;
using Kelvora.Engine.Rendering;
using Kelvora.Game.Scenes;

namespace Kelvora.Tests.Match;

public sealed class PauseTests
{
    /// <summary>
    /// Filter for the log: whatever else the match writes is ignored when the order or absence of
    /// pause lines is checked.
    /// </summary>
    private static readonly string[] PauseLines = { "Game is Paused...", "Unpause" };

    /// <summary>
    /// Pausing shows in four places that must agree: the flag, the status, the panel and the
    /// canvas, which is active only in play. Find returns null for a hidden panel, so a null check
    /// is enough to tell whether it is shown.
    /// </summary>
    private static void AssertPaused(RealMatch m, bool paused)
    {
        Assert.Equal(paused, m.Pause.IsPaused);
        Assert.Equal(paused ? PauseManager.Status.PAUSE : PauseManager.Status.PLAY, m.Pause.CurrentStatus);
        Assert.Equal(paused, m.Runtime.Find("PausePlane") != null);
        Assert.Equal(!paused, m.Pause.Canvas.ActiveSelf);
    }

    [Fact]
    public void TheSceneStartsInPlayWithTheTimeScaleAndPhysicsStepPutBack()
    {
        using var m = new RealMatch();
        // Both values are moved off their defaults first, so reading 1 and 0.02 after the load
        // proves that the scene sets them itself.
        m.Runtime.Time.TimeScale = 0.25f;
        m.Runtime.Time.FixedDeltaTime = 0.05f;
        m.Runtime.Scenes.Load(GameScenes.SoloMatch);
        m.Host.Step();

        Assert.Equal((1f, 0.02f), (m.Runtime.Time.TimeScale, m.Runtime.Time.FixedDeltaTime));
        AssertPaused(m, false);
    }

    [Fact]
    public void ThePauseButtonShowsThePanelAndStopsTheSoloClockUntilResumeHidesIt()
    {
        using var m = new RealMatch();
        m.RunKickOff();
        AssertPaused(m, false);

        m.Click("Button-Pause");
        AssertPaused(m, true);
        Assert.Equal(1, m.LogCount("Game is Paused..."));
        string clock = m.Clock;
        m.Host.RunSeconds(2);
        Assert.Equal(clock, m.Clock);
        Assert.Equal(0f, m.Runtime.Time.TimeScale);

        m.Click("Btn-Resume");
        AssertPaused(m, false);
        Assert.Equal(1, m.LogCount("Unpause"));
        Assert.Equal(1f, m.Runtime.Time.TimeScale);
        m.Host.RunSeconds(2);
        Assert.NotEqual(clock, m.Clock);

        m.Click("Button-Pause");
        m.Click("Button-Pause");
        AssertPaused(m, false);
        Assert.Equal(2, m.LogCount("Unpause"));
    }

    [Fact]
    public void PTogglesOnItsPressEscapeOnItsReleaseAndBothInOneFrameToggleOnce()
    {
        using var m = new RealMatch();
        m.Tap(Key.P);
        AssertPaused(m, true);
        m.Tap(Key.P);
        AssertPaused(m, false);

        // Holding Escape for three frames changes nothing; the toggle comes in the frame that sees
        // the release.
        m.Host.Input.Hold(Key.Escape);
        m.Host.RunFrames(3);
        AssertPaused(m, false);
        m.Host.Input.Release(Key.Escape);
        m.Host.Step();
        AssertPaused(m, true);

        // The match is paused here. Escape's release and P's press fall in the same frame, and
        // handling them separately would toggle twice and end up paused again. The log therefore
        // holds four lines: two from P, one from Escape, one from this frame.
        m.Host.Input.Hold(Key.Escape);
        m.Host.Step();
        m.Host.Input.Release(Key.Escape);
        m.Host.Input.Press(Key.P);
        m.Host.Step();
        AssertPaused(m, false);
        Assert.Equal(new[] { "Game is Paused...", "Unpause", "Game is Paused...", "Unpause" }, m.Log.Where(PauseLines.Contains));
    }

    [Fact]
    public void AfterTheOpponentLeftThePauseButtonIsIgnoredButPAndResumeStillWork()
    {
        using var m = new RealMatch();
        m.RunKickOff();
        // With this flag set the pause button does not even write its log line, unlike after a
        // finish, where the line appears but the panel stays hidden.
        m.Match.isGameOver = true;
        m.Click("Button-Pause");
        AssertPaused(m, false);
        Assert.Equal(0, m.LogCount("Game is Paused..."));

        // The key takes no notice of the flag, so the panel can still be opened and then closed by
        // its own button.
        m.Tap(Key.P);
        AssertPaused(m, true);
        m.Click("Btn-Resume");
        AssertPaused(m, false);
    }

    [Theory]
    [InlineData("R")]
    [InlineData("Btn-Restart")]
    public void RestartingTheSoloMatchReloadsTheSceneAndChargesItAgain(string how)
    {
        using var m = new RealMatch("@:5:120:3");
        m.RunKickOff();
        // Kept for comparison, since m.Match returns the new controller once the scene has been
        // reloaded.
        var first = m.Match;
        // The count is static and would outlive the scene, so a nonzero value here shows that the
        // new match resets it.
        GameController.playerGoals = 2;
        m.Host.Step();
        if (how == "R")
        {
            m.Tap(Key.R);
        }
        else
        {
            m.Click("Button-Pause");
            m.Click("Btn-Restart");
            // Restarting from the open panel unpauses first, which the R key pressed in play has
            // no need to do.
            Assert.Equal(1, m.LogCount("Unpause"));
        }
        m.Host.Step();

        Assert.NotSame(first, m.Match);
        Assert.True(first.GameObject.IsDestroyed);
        Assert.Equal("Kelvora", m.Runtime.Scenes.ActiveSceneName);
        Assert.True(m.Match.isFirstRun);
        Assert.Equal(0, GameController.playerGoals);
        // Each creation takes one from the first field: 5 becomes 4 at the first load and 3 at the
        // reload. The label below still reads 4 because it shows the value before the charge.
        Assert.Equal("@:3:120:3", m.Stored);
        Assert.Equal("@Player (4)", m.Text("UserName1"));
        Assert.NotNull(m.Runtime.Find(GameController.CounterName));
        AssertPaused(m, false);
    }

    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]
    public void MenuLeavesThePauseForTheMenuAndDisconnectsOnlyWhenConnected(bool room, bool connected, int disconnects)
    {
        // A null room stands for plain solo play; the count below then falls back to 0 through the
        // null-conditional read.
        var fake = room ? new FakeRoom { IsConnected = connected } : null;
        using var m = new RealMatch(rooms: fake);
        m.RunKickOff();
        m.Click("Button-Pause");
        m.Click("Btn-Menu");
        m.Host.Step();

        Assert.Equal(1, m.LogCount("Unpause"));
        Assert.Equal(disconnects, fake?.Disconnects ?? 0);
        Assert.Equal("Menu", m.Runtime.Scenes.ActiveSceneName);
        Assert.DoesNotContain(m.Host.LogLines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void MenuLoadsTheMenuSceneOnceItExistsAndTheMatchLookupsFindNothingThere()
    {
        using var m = new RealMatch();
        // This menu scene holds a single plain object, so neither the controller nor the pause
        // manager exists in it and both lookups must come back null, each logging its line.
        m.Runtime.Scenes.Register(PauseManager.MenuScene, rt => rt.CreateObject("menu"));
        m.RunKickOff();
        m.Click("Button-Pause");
        m.Click("Btn-Menu");

        Assert.Equal(PauseManager.MenuScene, m.Runtime.Scenes.ActiveSceneName);
        Assert.Null(GameController.GetI);
        Assert.Contains(m.Host.LogLines, l => l.Text == "GameController  Null Val : " && l.Level == LogLevel.Error);
        Assert.Null(PauseManager.GetI);
        Assert.Contains("PauseManager  Null Val : ", m.Log);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("button")]
    public void AfterTheFinishPauseOnlyWritesItsLine(string how)
    {
        using var m = new RealMatch();
        m.RunKickOff();
        m.FinishWith(0, 0);
        if (how == "key") m.Tap(Key.P);
        else m.Click("Button-Pause");

        Assert.Equal(1, m.LogCount("Game is Paused..."));
        // The line is written although nothing opens: a finished match keeps its status at PLAY
        // and its finish panel in view.
        AssertPaused(m, false);
        Assert.True(m.Match.GameFinishPlane!.ActiveSelf);

        // still in play state, so the next toggle tries to pause again rather than unpause
        m.Tap(Key.P);
        Assert.Equal(2, m.LogCount("Game is Paused..."));
        Assert.Equal(0, m.LogCount("Unpause"));
    }

    [Fact]
    public void TheFinishHidesAnOpenPausePanel()
    {
        using var m = new RealMatch();
        m.RunKickOff();
        m.Tap(Key.P);
        AssertPaused(m, true);

        // The match can end under an open panel because pausing does not stop it. The finish then
        // has to close that panel, or both would be shown together.
        m.FinishWith(0, 20);

        Assert.Null(m.Runtime.Find("PausePlane"));
        Assert.True(m.Match.GameFinishPlane!.ActiveSelf);
        Assert.Same(m.Match.statusImages[1], m.ResultPicture);
    }

    [Theory]
    [InlineData("Btn-Restart")]
    [InlineData("R")]
    public void AfterTheFinishRestartReloadsTheScene(string how)
    {
        using var m = new RealMatch("@:5:120:3");
        m.RunKickOff();
        m.FinishWith(1, 0);
        var first = m.Match;
        if (how == "R") m.Tap(Key.R);
        else m.Click("Btn-Restart");
        m.Host.Step();
        Assert.NotSame(first, m.Match);
        Assert.False(m.Match.gameIsFinished);
        // Traced from 5:120: creation charges to 4, the win adds two to make 6 and takes one from
        // 120, and the reload charges 6 down to 5.
        Assert.Equal("@:5:119:3", m.Stored);
    }

    [Fact]
    public void TheFinishPanelsMenuButtonAsksForTheMenu()
    {
        using var m = new RealMatch();
        m.RunKickOff();
        m.FinishWith(1, 0);
        m.Click("Btn-Menu");
        m.Host.Step();
        // The match was never paused, so this line comes from the menu button itself, which goes
        // through the unpause step from the finish panel as well.
        Assert.Equal(1, m.LogCount("Unpause"));
        Assert.Equal("Menu", m.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void APressOnNothingOrOnAnotherObjectLeavesPauseAlone()
    {
        using var m = new RealMatch();
        m.RunKickOff();
        // Taken after the kick-off so that only loads caused by the presses below would change it.
        int loads = m.Runtime.Scenes.LoadCount;
        var cam = m.Runtime.MainCamera!;
        var points = new[]
        {
            cam.WorldToScreenPoint(m.Runtime.Find("Button-Left")!.Transform.Position),
            cam.WorldToScreenPoint(new Vector3(-4f, 6.2f, 0)),
            new Vector2(2, 2),
        };
        foreach (var screen in points)
        {
            // Checks the aim before clicking: the ray must miss or hit something other than the
            // four pause and finish buttons, otherwise the test would prove nothing.
            bool hit = m.Runtime.Raycast(cam.ScreenPointToRay(screen), out var h);
            Assert.True(!hit || h.Name is not ("Button-Pause" or "Btn-Resume" or "Btn-Restart" or "Btn-Menu"), h.Name);
            m.Host.Input.Click(screen);
            m.Host.RunFrames(2);
        }
        m.Host.Step();

        AssertPaused(m, false);
        Assert.DoesNotContain(m.Log, PauseLines.Contains);
        Assert.Equal(loads, m.Runtime.Scenes.LoadCount);
    }

    // ---- the online restart -----------------------------------------------------------------

    // how the restart is asked for, room full, a restart already flagged,
    // then: scene reloaded, offers sent through the local networked player
    [Theory]
    [InlineData("button", true, false, false, 1)]
    [InlineData("button", false, false, false, 0)]
    [InlineData("button", true, true, true, 0)]
    // R online asks as the button does: a reload would drop this device out of the match unseen by the other
    [InlineData("R", true, false, false, 1)]
    [InlineData("R", false, false, false, 0)]
    public void TheOnlineRestartAsksTheOtherPlayer(string how, bool roomFull, bool flagged, bool reloaded, int offers)
    {
        var room = new FakeRoom { PlayerCount = roomFull ? 2 : 1 };
        using var b = new MatchBench(room: room, isTeam: 2, storedRecord: "@:5:120:3", panels: true);
        b.RunKickOff();
        GameController.playerGoals = 3;
        b.Host.RunFrames(16);
        b.Match.isRestart = flagged;
        int loads = b.Runtime.Scenes.LoadCount;

        if (how == "R")
        {
            b.Host.Input.Press(Key.R);
            b.Host.RunFrames(2);
        }
        else
        {
            b.Click("Button-Pause");
            Assert.True(PauseManager.GetI!.IsPaused);
            b.Click("Btn-Restart");
        }

        Assert.False(PauseManager.GetI!.IsPaused);
        Assert.Equal(reloaded ? loads + 1 : loads, b.Runtime.Scenes.LoadCount);
        Assert.Equal(Enumerable.Repeat(1, offers), b.Relay("Player1").Offers);
        Assert.Empty(b.Relay("Player2").Offers);
        Assert.Equal(0, room.Disconnects);
        if (reloaded) return;
        // asking restarts nothing: the match plays on with its counts until the other player agrees
        Assert.Empty(b.Relay("Player1").Restarts);
        Assert.False(b.Match.isFirstRun);
        Assert.Equal(3, GameController.playerGoals);
        Assert.Empty(room.Published);
        if (offers > 0) Assert.Equal(RestartOffer.WaitingText + "  10", b.Runtime.Find("RestartOfferLine")!.Require<TextMesh>().Text);
    }

    [Fact]
    public void AnAcceptedOfferRestartsInPlaceAndAnUnansweredOneLapsesAfterTenSeconds()
    {
        var room = new FakeRoom();
        using var b = new MatchBench(room: room, isTeam: 2, storedRecord: "@:5:120:3", panels: true);
        b.RunKickOff();
        GameController.playerGoals = 3;
        var offer = RestartOffer.GetI!;

        b.Host.Input.Press(Key.R);
        b.Host.RunFrames(2);
        b.Host.RunSeconds(RestartOffer.AnswerSeconds + RestartOffer.LateAnswerSeconds + 0.5f);
        offer.Answered(1, accepted: true); // too late: the offer has lapsed
        Assert.Contains(b.Host.LogTexts, l => l == "Restart offer unanswered: match 1");
        Assert.Empty(b.Relay("Player1").Restarts);
        Assert.Equal((3, false), (GameController.playerGoals, b.Match.isFirstRun));

        b.Host.RunSeconds(RestartOffer.NoticeSeconds + 0.5f);
        b.Host.Input.Press(Key.R);
        b.Host.RunFrames(2);
        Assert.Equal(new[] { 1, 1 }, b.Relay("Player1").Offers);
        int calls = room.Calls.Count;
        offer.Answered(1, accepted: true);

        // restarted in place as match 1, and the other device told to follow
        Assert.Equal(new[] { 1 }, b.Relay("Player1").Restarts);
        Assert.Equal(1, b.Match.restartNumber);
        Assert.False(b.Match.isRestart); // set for the restart, cleared by it
        Assert.True(b.Match.isFirstRun);
        Assert.Equal((0, 0), (GameController.playerGoals, GameController.cpuGoals));
        Assert.Equal(600, b.Match.RemainingTime);
        Assert.Equal(new[] { 3 }, room.Published);
        Assert.Equal("@:5:120:2", b.Stored);
        // the whole kick-off runs again and the master device releases the ball
        Assert.True(b.Host.RunUntil(() => room.Calls.Count > calls, 200), "the ball was not released again");
    }
}
