/*
 * Makes hooks, frame pumps and click handlers throw, and checks that the engine logs the error and
 * carries on with the others. That depends on Runtime.ThrowOnHookException: the tests set it to
 * false once the scene is built, while the last test leaves it alone and expects the exception to
 * reach the caller of Frames. A second probe, good, writes journal lines that show the frame was
 * completed.
 */
using System.Numerics;
using Kelvora.Engine.Diagnostics;
using Kelvora.Engine.Ui;

namespace Kelvora.Tests.Engine;

/// <summary>In a real run a failing hook is logged and the frame goes on; tests see the exception itself.</summary>
public class HookFailureTests
{
    [Theory]
    [InlineData("start")]
    [InlineData("step")]
    [InlineData("frame")]
    [InlineData("after")]
    public void AThrowingHookIsLoggedAndTheOthersAndLaterFramesStillRun(string hook)
    {
        using var run = new EngineRun(rt =>
        {
            var bad = rt.CreateObject("bad").Add<Probe>();
            // With its lines muted, the failing probe adds nothing to the journal, whichever hook
            // is under test.
            bad.Muted.UnionWith(["create", "start", "step", "frame", "after"]);
            Action<Probe> fail = _ => throw new InvalidOperationException("hook went wrong");
            switch (hook)
            {
                case "start": bad.AtStart = fail; break;
                case "step": bad.AtStep = fail; break;
                case "frame": bad.AtFrame = fail; break;
                default: bad.AtAfterFrame = fail; break;
            }
            // Created after bad, so its hooks come later in the same pass and would be lost if the
            // exception ended that pass.
            var good = rt.CreateObject("good").Add<Probe>();
            good.Muted.UnionWith(["create", "start"]);
        }, frameTime: 0.02f);
        run.Runtime.ThrowOnHookException = false;

        run.Frames(2);

        // At 0.02 s a frame, each of the two frames holds exactly one step.
        Assert.Equal(new[] { "good step", "good frame", "good after", "good step", "good frame", "good after" }, run.Journal.Take());
        var errors = run.Host.LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        // A start hook that threw is not tried again, so it logs one error; the others fail in
        // both frames and log two.
        Assert.Equal(hook == "start" ? 1 : 2, errors.Count);
        // The line names the component type and its object, then the exception, so the culprit can
        // be found from the log.
        Assert.All(errors, e => Assert.StartsWith("Probe on bad failed: System.InvalidOperationException: hook went wrong", e));
    }

    [Fact]
    public void AThrowingFramePumpIsLoggedAndTheFrameGoesOn()
    {
        using var run = new EngineRun(rt => rt.CreateObject("good").Add<Probe>().Muted.UnionWith(["create", "start", "step", "after"]));
        run.Runtime.ThrowOnHookException = false;
        int later = 0;
        run.Runtime.AddFramePump(() => throw new InvalidOperationException("pump went wrong"));
        // Added after the failing pump, so its count shows that the pumps behind a failure still
        // run. The failing one stays registered and logs once a frame.
        run.Runtime.AddFramePump(() => later++);

        run.Frames(2);

        Assert.Equal(2, later);
        Assert.Equal(new[] { "good frame", "good frame" }, run.Journal.Take());
        Assert.Equal(2, run.Host.LogLines.Count(l => l.Level == LogLevel.Error && l.Text.StartsWith("frame callback failed: System.InvalidOperationException: pump went wrong")));
    }

    [Fact]
    public void AThrowingClickHandlerIsLoggedAndTheFrameGoesOn()
    {
        UiButton? button = null;
        using var run = new EngineRun(rt =>
        {
            var o = rt.CreateObject("button");
            o.Add<UiRect>().Size = new Vector2(200, 60);
            button = o.Add<UiButton>();
            rt.CreateObject("good").Add<Probe>().Muted.UnionWith(["create", "start", "step", "after"]);
        }, width: 1280, height: 720);
        run.Runtime.ThrowOnHookException = false;
        button!.Clicked += () => throw new InvalidOperationException("click went wrong");
        run.Journal.Take();

        // The middle of the 1280x720 screen, where the button must lie for the click to reach it.
        run.Host.Input.Click(new Vector2(640, 360));
        run.Frames(3);

        Assert.Equal(new[] { "good frame", "good frame", "good frame" }, run.Journal.Take());
        // One click over three frames gives one error; the button is named like any other failing
        // component.
        Assert.Single(run.Host.LogLines, l => l.Level == LogLevel.Error
            && l.Text.StartsWith("UiButton on button failed: System.InvalidOperationException: click went wrong", StringComparison.Ordinal));
    }

    [Fact]
    public void InTestsAThrowingHookSurfaces()
    {
        using var run = new EngineRun(rt => rt.CreateObject("bad").Add<Probe>().AtFrame = _ => throw new InvalidOperationException("hook went wrong"));
        // Without the switch to false, the exception passes through Frames, so a broken hook fails
        // the test that ran it.
        Assert.Throws<InvalidOperationException>(() => run.Frames(1));
    }
}
