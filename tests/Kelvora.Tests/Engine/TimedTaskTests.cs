/*
 * Checks when timed tasks resume, how they are stopped and what happens when one fails. Most tests
 * take two quiet probe objects from a helper, start routines on them and advance a fixed number of
 * frames. Routines write to a shared journal, whose lines give the object, a label and, for the
 * noting routines, the step and the frame count. StartTask runs a routine up to its first yield at
 * once, so journals begin with entries from frame 0.
 */
using System.Collections;
using Kelvora.Engine.Core;
using Kelvora.Engine.Tasks;

namespace Kelvora.Tests.Engine;

public class TimedTaskTests
{
    /// <summary>
    /// Builds the scene and empties the journal, so a test sees only its own entries. The caller
    /// owns the returned run and must dispose it, which the tests do through a second using
    /// variable because a deconstruction can't declare one.
    /// </summary>
    private static (EngineRun Run, Probe A, Probe B) TwoObjects()
    {
        Probe? a = null, b = null;
        var run = new EngineRun(rt =>
        {
            a = rt.CreateObject("a").Add<Probe>().Quiet();
            b = rt.CreateObject("b").Add<Probe>().Quiet();
            a.Muted.Add("start");
            b.Muted.Add("start");
        });
        run.Journal.Take();
        return (run, a!, b!);
    }

    /// <summary>
    /// A frame is 1/60 s of unscaled time. One second at scale 0.5 gains 1/120 s per frame and so
    /// takes 120 frames; 1.5 s at scale 1 takes 90. Waits shorter than a frame, even zero, still
    /// resume in frame 1 and not inside the starting call.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 60)]
    [InlineData(1.5f, 1f, 90)]
    [InlineData(0.5f, 1f, 30)]
    [InlineData(1f, 0.5f, 120)]
    [InlineData(1f, 2f, 30)]
    [InlineData(0.01f, 1f, 1)]
    [InlineData(0f, 1f, 1)]
    public void ASecondsWaitEndsInTheFrameWhereThatMuchScaledTimeHasPassed(float seconds, float timeScale, int resumeFrame)
    {
        var (run, a, _) = TwoObjects();
        using var _r = run;
        run.Runtime.Time.TimeScale = timeScale;

        a.StartTask(a.Noting("wait", Wait.Seconds(seconds)));
        run.Frames(resumeFrame - 1);
        Assert.Equal(new[] { "a wait 0 @0" }, run.Journal.Lines);
        run.Frames(1);
        Assert.Equal(new[] { "a wait 0 @0", $"a wait 1 @{resumeFrame}" }, run.Journal.Lines);
    }

    [Fact]
    public void AWaitOfAFrameResumesInTheNextFrameAndTheFirstStepRunsInsideTheStartingCall()
    {
        var (run, a, _) = TwoObjects();
        using var _r = run;

        a.StartTask(a.Noting("t", null, Wait.NextFrame, null));
        Assert.Equal(new[] { "a t 0 @0" }, run.Journal.Lines);

        run.Frames(5);
        Assert.Equal(new[] { "a t 0 @0", "a t 1 @1", "a t 2 @2", "a t 3 @3" }, run.Journal.Lines);
    }

    [Fact]
    public void AWaitStartedLateInAFrameDoesNotCountThatFrame()
    {
        Probe? a = null;
        using var run = new EngineRun(rt =>
        {
            a = rt.CreateObject("a").Add<Probe>().Quiet();
            // The hook runs at the end of frame 1, so the half second covers the 30 frames from 2
            // to 31. Counting frame 1 as well would resume the task in frame 30.
            a.AtAfterFrame = p => { if (p.Runtime.Time.FrameCount == 1) p.StartTask(p.Noting("late", Wait.Seconds(0.5f))); };
        });
        run.Frames(40);
        Assert.Contains("a late 1 @31", run.Journal.Lines);
    }

    [Fact]
    public void AHandleStopsOneTaskAndLeavesTheOthers()
    {
        var (run, a, _) = TwoObjects();
        using var _r = run;
        var stopped = a.StartTask(a.Noting("stopped", null, null, null));
        var kept = a.StartTask(a.Noting("kept", null, null, null));

        run.Frames(1);
        a.StopTask(stopped);
        run.Frames(3);

        Assert.False(stopped.IsRunning);
        Assert.Equal(new[] { "a stopped 0 @0", "a stopped 1 @1" }, run.Journal.Lines.Where(l => l.Contains("stopped")));
        Assert.Contains("a kept 3 @3", run.Journal.Lines);
    }

    [Fact]
    public void StopAllTasksStopsOnlyThatObjectsTasks()
    {
        var (run, a, b) = TwoObjects();
        using var _r = run;
        a.StartTask(a.Noting("one", null, null));
        a.StartTask(a.Noting("two", null, null));
        b.StartTask(b.Noting("other", null, null));

        a.StopAllTasks();
        run.Frames(3);

        Assert.Equal(new[] { "a one 0 @0", "a two 0 @0", "b other 0 @0", "b other 1 @1", "b other 2 @2" }, run.Journal.Lines);
    }

    [Fact]
    public void ATaskCanWaitForAnotherTaskToEnd()
    {
        var (run, a, b) = TwoObjects();
        using var _r = run;
        var inner = b.StartTask(b.Noting("inner", Wait.Seconds(0.5f)));

        a.StartTask(a.Noting("outer", inner));
        run.Frames(40);

        // The waiting task resumes in the same frame in which the inner one ends, not one frame
        // later.
        Assert.Equal(new[] { "b inner 0 @0", "a outer 0 @0", "b inner 1 @30", "a outer 1 @30" }, run.Journal.Lines);
    }

    [Fact]
    public void StoppingATaskStopsTheRoutineItYieldedButNotATaskItWaitsFor()
    {
        var (run, a, b) = TwoObjects();
        using var _r = run;
        var other = b.StartTask(Forever(b));
        // This task yields a routine, which runs as part of it and must stop with it. The next one
        // yields the handle of a task that b started on its own, and that one must go on ticking.
        var nesting = a.StartTask(Nesting(a));
        var waiting = a.StartTask(a.Noting("waiting", other));
        run.Frames(2);
        nesting.Stop();
        waiting.Stop();
        // Drops the ticks from before the stops, so an entry from a below could only come from a
        // routine still running.
        run.Journal.Take();
        run.Frames(2);

        Assert.Equal(new[] { "b tick", "b tick" }, run.Journal.Lines);
    }

    private static IEnumerator Nesting(Probe p)
    {
        yield return Forever(p);
    }

    [Fact]
    public void TasksEndWithTheirObjectAtTheEndOfTheFrame()
    {
        var (run, a, b) = TwoObjects();
        using var _r = run;
        a.StartTask(Forever(a));
        b.StartTask(Forever(b));

        run.Frames(2);
        a.GameObject.Destroy();
        run.Frames(1); // the object is still there during this frame, so its task runs once more
        run.Journal.Take();
        run.Frames(2);

        Assert.Equal(new[] { "b tick", "b tick" }, run.Journal.Lines);
        // The ended task is also removed from the scheduler, not merely skipped.
        Assert.Equal(1, run.Runtime.Tasks.Count);
    }

    [Fact]
    public void AFailingTaskEndsWithoutStoppingTheFrame()
    {
        var (run, a, b) = TwoObjects();
        using var _r = run;
        run.Runtime.ThrowOnHookException = false; // as in a real run; tests otherwise see the exception itself
        // The failing task is started first and throws on resuming in frame 1. The other task
        // still ticks in that frame: once at the start and once in each of two frames makes three.
        a.StartTask(Failing());
        b.StartTask(Forever(b));

        run.Frames(2);

        Assert.Equal(new[] { "b tick", "b tick", "b tick" }, run.Journal.Lines);
        Assert.Contains(run.Host.LogTexts, l => l.Contains("failed") && l.Contains("task went wrong"));
    }

    [Fact]
    public void AFailingTaskSurfacesInTests()
    {
        var (run, a, _) = TwoObjects();
        using var _r = run;
        a.StartTask(Failing());
        // The starting call only reaches the first yield, so the exception comes out of the frame
        // that resumes the task.
        Assert.Throws<InvalidOperationException>(() => run.Frames(1));
    }

    private static IEnumerator Forever(Probe p)
    {
        while (true)
        {
            p.Note("tick");
            yield return null;
        }
    }

    private static IEnumerator Failing()
    {
        yield return null;
        throw new InvalidOperationException("task went wrong");
    }
}
