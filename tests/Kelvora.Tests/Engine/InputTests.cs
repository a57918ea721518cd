/*
 * Drives the headless host's scripted input and checks what Runtime.Input reports after each
 * frame. Script calls made between two frames take effect in the next one, so the position of each
 * Frames call matters. Keys are read through IsHeld, WentDown and WentUp, touches through their
 * list of phases and the pointer that the first finger drives.
 */
using System.Numerics;
using Kelvora.Engine.Input;

namespace Kelvora.Tests.Engine;

public class InputTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // down and up again between two frames: still a press
    public void APressedKeyGoesDownInOneFrameAndUpInTheNext(bool shorterThanAFrame)
    {
        using var run = new EngineRun(_ => { });
        var input = run.Runtime.Input;

        // Both calls must look the same to the game: down and held for one frame, up in the next.
        // A tap over before the frame began would otherwise be lost.
        if (shorterThanAFrame) run.Host.Input.Tap(Key.Space); else run.Host.Input.Press(Key.Space);
        run.Frames(1);
        Assert.True(input.WentDown(Key.Space));
        Assert.True(input.IsHeld(Key.Space));

        run.Frames(1);
        Assert.True(input.WentUp(Key.Space));
        Assert.False(input.IsHeld(Key.Space));
        run.Frames(1);
        Assert.False(input.WentUp(Key.Space));
    }

    [Fact]
    public void AHeldKeyGoesDownOnceAndStaysHeld()
    {
        using var run = new EngineRun(_ => { });
        var input = run.Runtime.Input;
        run.Host.Input.Hold(Key.Left);

        run.Frames(3);
        Assert.True(input.IsHeld(Key.Left));
        // Three frames have passed; WentDown was true in the first alone, while IsHeld lasts until
        // the release.
        Assert.False(input.WentDown(Key.Left));

        run.Host.Input.Release(Key.Left);
        run.Frames(1);
        Assert.True(input.WentUp(Key.Left));
    }

    [Fact]
    public void TouchesPassThroughTheirPhasesAndTheFirstDrivesThePointer()
    {
        using var run = new EngineRun(_ => { });
        var input = run.Runtime.Input;
        var script = run.Host.Input;
        var phases = new List<string>();

        // Runs one frame and notes the touches it ended with, so phases gets one entry per frame.
        void Frame()
        {
            run.Frames(1);
            phases.Add(string.Join(" ", input.Touches.Select(t => $"{t.FingerId}:{t.Phase}")));
        }

        script.TouchBegin(0, new Vector2(10, 20));
        Frame();
        Assert.True(input.PointerWentDown);
        Assert.Equal(new Vector2(10, 20), input.PointerPosition);
        script.TouchBegin(1, new Vector2(50, 50));
        script.TouchMove(0, new Vector2(15, 25));
        Frame();
        Assert.Equal(new Vector2(15, 25), input.PointerPosition);
        Frame();
        script.TouchEnd(0);
        // The lifted finger stays in the list for this frame as Ended, which lets readers see the
        // release, and is gone in the next.
        Frame();
        Assert.True(input.PointerWentUp);
        Frame();
        // the finger left on the screen does not make a press of its own
        Assert.False(input.PointerHeld);
        Assert.False(input.PointerWentDown);

        Assert.Equal(new[] { "0:Began", "0:Moved 1:Began", "0:Stationary 1:Stationary", "0:Ended 1:Stationary", "1:Stationary" }, phases);
    }

    [Fact]
    public void PhysicsStepsSeeTouchesBeginAndEndEvenInFramesWithoutAStep()
    {
        var seen = new List<string>();
        using var run = new EngineRun(rt =>
        {
            var probe = rt.CreateObject("pad").Add<Probe>();
            // Reads the touches from inside the step, where the list covers what happened since
            // the step before.
            probe.AtStep = p => seen.Add(string.Join(" ", p.Runtime.Input.Touches.Select(t => $"{t.FingerId}:{t.Phase}")));
        });
        var script = run.Host.Input;
        // at 60 frames a second the 0.02 s step skips one frame in six, the first among them
        run.Frames(6);
        seen.Clear();

        // The touch begins in the frame without a step. By the next frame it is no longer new, yet
        // the first step must still see Began.
        script.TouchBegin(4, new Vector2(10, 10));
        run.Frames(2); // a frame without a step, then one with
        script.TouchEnd(4);
        run.Frames(6);

        Assert.Equal("4:Began", seen[0]);
        Assert.Contains("4:Ended", seen);
        // By the last step the ended touch has been dropped, so Ended is not repeated for good.
        Assert.Equal("", seen[^1]);
        // outside the step the frame's own list is read
        Assert.Empty(run.Runtime.Input.Touches);
    }
}
