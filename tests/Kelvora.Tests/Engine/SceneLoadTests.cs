/*
 * Checks what a scene load ends, what it keeps and when it happens. TwoScenes starts a run with
 * one ordinary object and one survivor, each with an endless ticking task, and registers a second
 * scene whose builder runs only when it is loaded. Load merely asks for the change and the next
 * frame carries it out, so the tests run a frame before looking at the result. Journal lines show
 * the order of events and whose tasks are still alive.
 */
using System.Collections;
using Kelvora.Engine.Core;
using Kelvora.Engine.Diagnostics;

namespace Kelvora.Tests.Engine;

public class SceneLoadTests
{
    // Scene "Test" holds "old" (ticking every frame) and "keeper", which survives loads and
    // ticks too; scene "Next" holds "new".
    private static EngineRun TwoScenes()
    {
        var run = new EngineRun(rt =>
        {
            var old = rt.CreateObject("old").Add<Probe>().Quiet();
            // The action is attached after the object is created but before its first frame, which
            // is when the start hook runs.
            old.AtStart = p => p.StartTask(Ticking(p));
            var keeper = rt.CreateObject("keeper");
            keeper.Add<Probe>().Quiet().AtStart = p => p.StartTask(Ticking(p));
            keeper.KeepAcrossSceneLoads();
        });
        run.Runtime.Scenes.Register("Next", rt => rt.CreateObject("new").Add<Probe>().Quiet());
        // The tasks start in the first frame and tick from the second on. Clearing the journal
        // afterwards leaves later frames with just their own lines.
        run.Frames(2);
        run.Journal.Take();
        return run;
    }

    /// <summary>
    /// The loop has no end of its own, so the ticks stop only when the engine ends the task along
    /// with its object. Note writes even on a quiet probe.
    /// </summary>
    private static IEnumerator Ticking(Probe p)
    {
        while (true)
        {
            yield return null;
            p.Note("tick");
        }
    }

    [Fact]
    public void ALoadWaitsForTheNextFrameThenEndsTheOldObjectsAndTheirTasksWhileSurvivorsGoOn()
    {
        using var run = TwoScenes();
        var old = run.Object("old");

        run.Runtime.Scenes.Load("Next");
        // Nothing has changed yet: the old scene stays active and its objects exist until a frame
        // runs.
        Assert.Equal(EngineRun.SceneName, run.Runtime.Scenes.ActiveSceneName);
        Assert.True(old.Exists());

        run.Frames(1);
        // There is no "old tick" here, as the old object's task ends before tasks run in this
        // frame. The new object is created and started ahead of the survivor's tick.
        Assert.Equal(new[] { "old destroyed", "new create", "new start", "keeper tick" }, run.Journal.Take());
        Assert.False(old.Exists());
        Assert.Equal("Next", run.Runtime.Scenes.ActiveSceneName);
        Assert.Null(run.Runtime.Find("old"));

        run.Frames(2);
        Assert.Equal(new[] { "keeper tick", "keeper tick" }, run.Journal.Lines);
    }

    [Fact]
    public void AnUnknownSceneLogsAnErrorAndTheCurrentSceneStays()
    {
        using var run = TwoScenes();

        run.Runtime.Scenes.Load("Nowhere");
        run.Frames(1);

        // The failed load costs the running scene nothing: both tasks tick as usual in that frame.
        var error = Assert.Single(run.Host.LogLines, l => l.Level == LogLevel.Error);
        Assert.Contains("Nowhere", error.Text);
        Assert.Equal(EngineRun.SceneName, run.Runtime.Scenes.ActiveSceneName);
        Assert.True(run.Object("old").Exists());
        Assert.Equal(new[] { "old tick", "keeper tick" }, run.Journal.Lines);
    }

    [Fact]
    public void ASurvivorKeepsItsChildrenEvenOnesGivenLater()
    {
        using var run = TwoScenes();
        var keeper = run.Object("keeper");
        // The child is added after the keeper was marked, so being kept must follow the parent at
        // load time and not a list made when it was marked.
        var child = run.Runtime.CreateObject("later child", keeper);

        run.Runtime.Scenes.Load("Next");
        run.Frames(1);

        Assert.True(child.Exists());
        Assert.True(child.ActiveInHierarchy);
        Assert.Same(child, keeper.FindChild("later child"));
    }

    [Fact]
    public void ASurvivorUnderAnEndingParentStaysShownOnItsOwn()
    {
        using var run = TwoScenes();
        var parent = run.Object("old");
        var kept = run.Runtime.CreateObject("kept child", parent);
        kept.Position = new System.Numerics.Vector3(1, 2, 0);
        // Only the child is marked, not its parent. When the parent ends, the child becomes a root
        // object and keeps its world position.
        kept.KeepAcrossSceneLoads();

        run.Runtime.Scenes.Load("Next");
        run.Frames(1);

        Assert.True(kept.Exists());
        Assert.True(kept.ActiveInHierarchy);
        Assert.Null(kept.Transform.Parent);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), kept.Position);
    }
}
