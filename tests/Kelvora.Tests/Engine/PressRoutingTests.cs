/*
 * Checks how simultaneous and successive presses are shared out between widgets and colliders, and
 * how long a press counts as taken. Scene builds two buttons and a collider target well apart on
 * the screen, runs one frame and clears the journal. The buttons' handlers and the target's Probe
 * write to that one journal, so its lines show both who got a press and in which order.
 * PointerTaken tells whether the current press already belongs to something other than the
 * colliders.
 */
using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Ui;

namespace Kelvora.Tests.Engine;

/// <summary>Each press (the mouse or one finger) goes on its own to the widget or collider under it.</summary>
public class PressRoutingTests
{
    /// <summary>
    /// These are pixel positions; the buttons are 100 by 100, so neither reaches the other or the
    /// target at (784, 432).
    /// </summary>
    private static readonly Vector2 OnButtonA = new(200, 200), OnButtonB = new(1000, 200);
    private static readonly Vector2 OnTarget = new(640 + 2 * 72, 360 + 1 * 72); // (2, 1) at 72 pixels a unit

    private static (EngineRun Run, UiButton A, UiButton B) Scene()
    {
        UiButton? a = null, b = null;
        var run = new EngineRun(rt =>
        {
            SceneParts.Camera(rt);
            SceneParts.QueryBox(rt, "target", new Vector3(2, 1, -1), Vector2.One).Add<Probe>().Quiet();
            a = Button(rt, "a", OnButtonA);
            b = Button(rt, "b", OnButtonB);
        });
        run.Frames(1);
        run.Journal.Take();
        return (run, a!, b!);
    }

    private static UiButton Button(Runtime rt, string name, Vector2 at)
    {
        var o = rt.CreateObject(name);
        var rect = o.Add<UiRect>();
        rect.Anchor = Vector2.Zero;
        rect.Offset = at;
        rect.Size = new Vector2(100, 100);
        var button = o.Add<UiButton>();
        // The handler reads CurrentPress rather than a general pointer position, so the journal
        // shows that it sees the press that raised it, even with several fingers down.
        button.Pressed += () => Journal.Of(rt).Add($"{name} pressed at {rt.Input.CurrentPress.Position.X}");
        button.Released += () => Journal.Of(rt).Add($"{name} released");
        return button;
    }

    [Fact]
    public void TwoFingersPressTwoButtonsAndAColliderAtOnce()
    {
        var (run, a, b) = Scene();
        // A deconstructed tuple cannot be declared with using, so this second variable is there to
        // dispose the run when the test ends.
        using var _r = run;

        run.Host.Input.TouchBegin(0, OnButtonA);
        run.Frames(1);
        run.Host.Input.TouchBegin(1, OnButtonB);
        run.Host.Input.TouchBegin(2, OnTarget);
        run.Frames(1);
        Assert.True(a.IsPressed && b.IsPressed);

        // Finger 0 stays down, so button A must remain pressed while the other two releases reach
        // their own receivers.
        run.Host.Input.TouchEnd(1);
        run.Host.Input.TouchEnd(2);
        run.Frames(1);

        Assert.Equal(new[] { "a pressed at 200", "b pressed at 1000", "target pointer down", "b released", "target pointer up" }, run.Journal.Lines);
        Assert.True(a.IsPressed);
        Assert.False(b.IsPressed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APressAWidgetTookIsTakenUntilTheFrameOfItsRelease(bool mouse)
    {
        var (run, _, _) = Scene();
        using var _r = run;
        var input = run.Runtime.Input;

        if (mouse) run.Host.Input.PointerDown(OnButtonA); else run.Host.Input.TouchBegin(0, OnButtonA);
        run.Frames(1);
        Assert.True(input.PointerTaken);

        if (mouse) run.Host.Input.PointerUp(); else run.Host.Input.TouchEnd(0);
        run.Frames(1);
        Assert.True(input.PointerWentUp);
        // The press is still taken in the frame of its release, so code that reacts to
        // PointerWentUp can tell that a widget had it. The next press starts afresh and reaches
        // the collider.
        Assert.True(input.PointerTaken);

        if (mouse) run.Host.Input.PointerDown(OnTarget); else run.Host.Input.TouchBegin(0, OnTarget);
        run.Frames(1);
        Assert.False(input.PointerTaken);
        Assert.Contains("target pointer down", run.Journal.Lines);
    }

    [Fact]
    public void APressHeldAcrossASceneLoadBelongsToNothingInTheNewScene()
    {
        var (run, _, _) = Scene();
        using var _r = run;
        // This point is over neither a button nor the target, so the press starts out untaken.
        run.Host.Input.PointerDown(new Vector2(640, 100));
        run.Frames(1);
        Assert.False(run.Runtime.Input.PointerTaken);

        run.Runtime.Scenes.Load(EngineRun.SceneName);
        // The pointer is moved over the target while still held. After the load the press counts
        // as taken, through the frame of its release, and is free again one frame later.
        run.Host.Input.PointerPosition = OnTarget;
        run.Frames(2);
        Assert.True(run.Runtime.Input.PointerTaken);

        run.Host.Input.PointerUp();
        run.Frames(1);
        Assert.True(run.Runtime.Input.PointerTaken);
        run.Frames(1);
        Assert.False(run.Runtime.Input.PointerTaken);
    }
}
