/*
 * Drives pause, resume, restart and menu in the RealMatch scene by key taps and by clicks on the
 * buttons' screen positions. AssertPaused compares the visible state, while the two log lines tell
 * how many toggles were attempted. Click and Tap run two frames each, so that a press is over
 * before the next begins. A scene change is given one more step before it is checked, and m.Match
 * then returns the new controller.
 */
using System.Numerics;
using Kelvora.Engine.Input;
using Kelvora.Game.Match;

namespace Kelvora.Tests.MatchRules;

[Collection("Scenes")]
public sealed class PauseTests
{
    /// <summary>
    /// Filters the log, so that the order of toggles can be compared without the match's other
    /// lines.
    /// </summary>
    private static readonly string[] PauseLines = { "Game is Paused...", "Unpause" };

    /// <summary>
    /// Flag, panel and canvas must agree: PausePlane can be found only while paused, and the canvas
    /// is active only while not paused.
    /// </summary>
    private static void AssertPaused(RealMatch m, bool paused)
    {
        Assert.Equal(paused, m.Pause.IsPaused);
        Assert.Equal(paused, m.Runtime.Find("PausePlane") != null);
        Assert.Equal(!paused, m.Pause.Canvas.ActiveSelf);
    }

    [Fact]
    public void ThePauseButtonShowsThePanelAndResumeHidesItWhileTheClockRuns()
    {
        using var m = new RealMatch();
        m.RunKickOff();
        AssertPaused(m, false);

        m.Click("Button-Pause");
        AssertPaused(m, true);
        Assert.Equal(1, m.LogCount("Game is Paused..."));
        string clock = m.Clock;
        m.Host.RunSeconds(2);
        // Pausing does not stop time: 2 s are 32 frames, enough to change the text.
        Assert.NotEqual(clock, m.Clock);

        m.Click("Btn-Resume");
        AssertPaused(m, false);
        Assert.Equal(1, m.LogCount("Unpause"));

        // The pause button is a toggle as well, so its second press unpauses without the Resume
        // button.
        m.Click("Button-Pause");
        m.Click("Button-Pause");
        AssertPaused(m, false);
        Assert.Equal(2, m.LogCount("Unpause"));
    }

    [Fact]
    public void PTogglesOnItsPressEscapeOnItsReleaseAndBothInOneFrameToggleOnce()
    {
        using var m = new RealMatch();
        // No kick-off is run first, so this also shows that pausing works before play starts.
        m.Tap(Key.P);
        AssertPaused(m, true);
        m.Tap(Key.P);
        AssertPaused(m, false);

        m.Host.Input.Hold(Key.Escape);
        // Holding Escape for several frames must do nothing; the toggle comes with the release.
        m.Host.RunFrames(3);
        AssertPaused(m, false);
        m.Host.Input.Release(Key.Escape);
        m.Host.Step();
        AssertPaused(m, true);

        // The game is paused here. Escape's release and P's press then fall into one frame, and a
        // toggle for each would end up paused again.
        m.Host.Input.Hold(Key.Escape);
        m.Host.Step();
        m.Host.Input.Release(Key.Escape);
        m.Host.Input.Press(Key.P);
        m.Host.Step();
        AssertPaused(m, false);
        Assert.Equal(new[] { "Game is Paused...", "Unpause", "Game is Paused...", "Unpause" }, m.Log.Where(PauseLines.Contains));
    }

    [Theory]
    [InlineData("R")]
    [InlineData("Btn-Restart")]
    public void RestartingTheSoloMatchReloadsTheSceneAndChargesItAgain(string how)
    {
        using var m = new RealMatch("@:5:120:3");
        m.RunKickOff();
        // Kept to prove that the reload made a new controller rather than resetting this one.
        var first = m.Match;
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
            // Restarting from the panel leaves the pause first, which writes this line.
            Assert.Equal(1, m.LogCount("Unpause"));
        }
        m.Host.Step();

        Assert.NotSame(first, m.Match);
        Assert.Equal("Kelvora", m.Runtime.Scenes.ActiveSceneName);
        Assert.True(m.Match.isFirstRun);
        Assert.Equal(0, GameController.playerGoals);
        // Two loads, the first and the restart, take the second field from 5 to 3.
        Assert.Equal("@:3:120:3", m.Stored);
        Assert.NotNull(m.Runtime.Find(GameController.CounterName));
        AssertPaused(m, false);
    }

    [Fact]
    public void TheFinishPanelsRestartButtonReloadsTheScene()
    {
        using var m = new RealMatch("@:5:120:3");
        m.RunKickOff();
        m.FinishWith(1, 0);
        var first = m.Match;
        // The pause panel has a button of this name too, but it is not open here, so the click
        // goes to the finish panel.
        m.Click("Btn-Restart");
        m.Host.Step();
        Assert.NotSame(first, m.Match);
        // Two loads alone would leave 3 in the second field, as in the restart test. The 1:0 win
        // brings it back to 5 and lowers the third field from 120 to 119.
        Assert.Equal("@:5:119:3", m.Stored);
    }

    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]
    public void MenuLeavesThePauseForTheMenuAndDisconnectsOnlyWhenConnected(bool room, bool connected, int disconnects)
    {
        // Covers no room at all, a connected room and one that has lost its connection; without a
        // room the count below reads as 0.
        var fake = room ? new FakeRoom { IsConnected = connected } : null;
        using var m = new RealMatch(rooms: fake);
        m.RunKickOff();
        m.Click("Button-Pause");
        m.Click("Btn-Menu");
        m.Host.Step();

        Assert.Equal(1, m.LogCount("Unpause"));
        Assert.Equal(disconnects, fake?.Disconnects ?? 0);
        Assert.Equal("Menu", m.Runtime.Scenes.ActiveSceneName);
        Assert.DoesNotContain(m.Host.LogLines, l => l.Level == Kelvora.Engine.Diagnostics.LogLevel.Error);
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
        else
        {
            m.Click("Button-Pause");
        }

        // The attempt is logged although no panel opens and the finish panel stays up.
        Assert.Equal(1, m.LogCount("Game is Paused..."));
        AssertPaused(m, false);
        Assert.True(m.Match.GameFinishPlane!.ActiveSelf);

        // still in play state, so the next toggle tries to pause again rather than unpause
        m.Tap(Key.P);
        Assert.Equal(2, m.LogCount("Game is Paused..."));
        Assert.Equal(0, m.LogCount("Unpause"));
    }

    [Fact]
    public void APressOnNothingOrOnAnotherObjectLeavesPauseAlone()
    {
        using var m = new RealMatch();
        m.RunKickOff();
        // Noted beforehand, so that a reload caused by a stray click shows as a higher count.
        int loads = m.Runtime.Scenes.LoadCount;
        var cam = m.Runtime.MainCamera!;
        // Another button, a spot in the world and a point near the screen's corner.
        var points = new[]
        {
            cam.WorldToScreenPoint(m.Runtime.Find("Button-Left")!.Transform.Position),
            cam.WorldToScreenPoint(new Vector3(-4f, 6.2f, 0)),
            new Vector2(2, 2),
        };
        foreach (var screen in points)
        {
            // Checks the aim first: if the layout moved one of the four buttons under a point, the
            // test would fail here by name instead of misleading later.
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
}
