using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Tasks;

namespace Kelvora.Tests.Engine;

public class FrameOrderTests
{
    private abstract class Counting : Behaviour
    {
        public int Frames, AfterFrames, Steps;
        protected override void OnFrame() => Frames++;
        protected override void OnAfterFrame() => AfterFrames++;
    }

    // overrides nothing itself: the hooks of its base run
    private sealed class Inherits : Counting { }

    private sealed class Stepping : Counting
    {
        protected override void OnPhysicsStep() => Steps++;
        protected override void OnFrame() => Frames += 10;
    }

    [Fact]
    public void A_hook_written_in_a_base_class_or_overridden_again_runs_each_frame()
    {
        Inherits? inherits = null;
        Stepping? steps = null;
        using var run = new EngineRun(rt =>
        {
            inherits = rt.CreateObject("inherits").Add<Inherits>();
            steps = rt.CreateObject("steps").Add<Stepping>();
        }, frameTime: 0.02f);
        run.Frames(3);

        Assert.Equal((3, 3, 0), (inherits!.Frames, inherits.AfterFrames, inherits.Steps));
        Assert.Equal((30, 3, 3), (steps!.Frames, steps.AfterFrames, steps.Steps));
    }

    [Fact]
    public void AFrameRunsStartsPhysicsFrameLoopTasksAfterUpdatesThenRemovals()
    {
        // One physics step per frame, and a ball already touching the ground, so the first
        // frame holds a step and a contact.
        using var run = new EngineRun(rt =>
        {
            SceneParts.Ground(rt);
            var a = rt.CreateObject("a").Add<Probe>();
            a.AtCreate = p => p.StartTask(p.Noting("task", Wait.NextFrame, Wait.NextFrame));
            // Destroy only marks the object: doomed still gets its own frame and after hooks in
            // this frame and is removed at the end.
            a.AtFrame = p => rt.Find("doomed")?.Destroy();
            SceneParts.Ball(rt, new Vector3(0, 0.9f, 0)).GameObject.Add<Probe>();
            rt.CreateObject("doomed").Add<Probe>();
        }, frameTime: 0.02f);

        Assert.Equal(new[] { "a create", "a task 0 @0", "ball create", "doomed create" }, run.Journal.Take());

        run.Frames(1);
        Assert.Equal(new[]
        {
            "a start", "ball start", "doomed start",
            "a step", "ball step", "doomed step",
            "ball contact ground",
            "a frame", "ball frame", "doomed frame",
            "a task 1 @1",
            "a after", "ball after", "doomed after",
            "doomed destroyed",
        }, run.Journal.Take());

        // No starts and no contact line this time: a start happens once, and a lasting contact is
        // not reported again.
        run.Frames(1);
        Assert.Equal(new[] { "a step", "ball step", "a frame", "ball frame", "a task 2 @2", "a after", "ball after" },
            run.Journal.Take());
    }

    [Fact]
    public void CreationHooksRunInObjectOrderOnceTheWholeSceneExists()
    {
        var seen = new List<string>();
        using var run = new EngineRun(rt =>
        {
            var first = rt.CreateObject("first").Add<Probe>();
            // Looks for objects that are made further down, so it finds them only if creation
            // hooks wait until the scene callback has returned.
            first.AtCreate = _ =>
            {
                seen.Add(rt.FindWithTag("Last")?.Name ?? "no tag");
                seen.Add(rt.FindObjectOfType<Kelvora.Engine.Rendering.Camera>()?.GameObject.Name ?? "no camera");
            };
            var last = rt.CreateObject("last");
            last.Tag = "Last";
            last.Add<Probe>();
            SceneParts.Camera(rt);
        });

        Assert.Equal(new[] { "last", "camera" }, seen);
        Assert.Equal(new[] { "first create", "last create" }, run.Journal.Take());
    }

    [Fact]
    public void AnObjectCreatedDuringAStepStartsBeforeTheNextStepAndAnObjectCreatedInTheFrameLoopNextFrame()
    {
        var inStep = new Template("in step", o => o.Add<Probe>());
        var inFrame = new Template("in frame", o => o.Add<Probe>());
        bool made = false;
        using var run = new EngineRun(rt =>
        {
            var a = rt.CreateObject("a").Add<Probe>();
            a.Muted.Add("after");
            // The flag keeps this to one copy, although the hook runs twice a frame. The copy's
            // creation hook runs inside Instantiate, its start before the second step, and it
            // takes part in that step.
            a.AtStep = _ => { if (!made) { made = true; rt.Instantiate(inStep, Vector3.Zero, Quaternion.Identity); } };
            // This copy is made after the frame's starts are done, so it gets its creation hook
            // now but no frame or after hook until it has started in the next frame.
            a.AtFrame = _ => { if (rt.Find("in frame") == null) rt.Instantiate(inFrame, Vector3.Zero, Quaternion.Identity); };
        }, frameTime: 0.04f); // two steps a frame
        run.Journal.Take();

        run.Frames(1);
        Assert.Equal(new[]
        {
            "a start",
            "a step", "in step create",
            "in step start",
            "a step", "in step step",
            "a frame", "in frame create", "in step frame",
            "in step after",
        }, run.Journal.Take());

        run.Frames(1);
        // The second Take is LINQ's and keeps the first four lines, enough to show that the start
        // comes before the steps.
        Assert.Equal(new[] { "in frame start", "a step", "in step step", "in frame step" }, run.Journal.Take().Take(4));
    }

    [Fact]
    public void FramePumpsAndPostedWorkKeepRunningWhenTheyChangeThemselves()
    {
        using var run = new EngineRun(_ => { });
        var rt = run.Runtime;
        var ran = new List<string>();
        Action? once = null;
        // Removes itself while the pumps are being run, which must not make the loop skip the pump
        // behind it.
        once = () => { ran.Add("once"); rt.RemoveFramePump(once!); };
        rt.AddFramePump(once);
        rt.AddFramePump(() => ran.Add("every"));
        // Posts itself again each time. If the engine ran posted work until none was left, the
        // frame would never end.
        void Repost() { ran.Add("posted"); rt.RunOnMainThread(Repost); }
        rt.RunOnMainThread(Repost);

        run.Frames(2);

        // the pump after one that removed itself still runs; work posted by posted work waits a frame
        Assert.Equal(new[] { "once", "every", "posted", "every", "posted" }, ran);
    }
}
