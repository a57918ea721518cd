using System.Numerics;
using Kelvora.Engine.Input;

namespace Kelvora.Tests.Engine;

[Collection("Scenes")]
public class InputTests
{
    [Fact]
    public void APressedKeyGoesDownInOneFrameAndUpInTheNext()
    {
        using var run = new EngineRun(_ => { });
        var input = run.Runtime.Input;

        run.Host.Input.Press(Key.Space);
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
        Frame();
        Assert.True(input.PointerWentUp);
        Frame();
        // the finger left on the screen does not make a press of its own
        Assert.False(input.PointerHeld);
        Assert.False(input.PointerWentDown);

        Assert.Equal(new[] { "0:Began", "0:Moved 1:Began", "0:Stationary 1:Stationary", "0:Ended 1:Stationary", "1:Stationary" }, phases);
    }
}
