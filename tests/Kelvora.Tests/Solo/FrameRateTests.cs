using System.Numerics;
using Kelvora.Engine.Input;
using Kelvora.Engine.Physics;

namespace Kelvora.Tests.Solo;

/// <summary>The player's keys and taps carry him as far at 10 frames a second as at 144.</summary>
public class FrameRateTests
{
    // where a second of Right (once he came to rest) and a tap toward x = -2 left the player at 60 frames a second,
    // before the pushes were paced by time: the feel to keep
    private const float HeldSecondAt60 = 38.820034f;
    private const float TapAt60 = -2.6666665f;

    [Theory]
    [InlineData(10)]
    [InlineData(20)]
    [InlineData(60)]
    [InlineData(144)]
    public void HeldKeyAndTapGoAsFarAtAnyFrameRate(int framesPerSecond)
    {
        float held = HeldRight(framesPerSecond);
        float tap = TapTo(framesPerSecond, -2f);
        Console.WriteLine($"fps {framesPerSecond}: held {held:R} tap {tap:R}");

        if (framesPerSecond == 60)
        {
            Assert.Equal(HeldSecondAt60, held);
            Assert.Equal(TapAt60, tap);
        }
        float start = -6f;
        Assert.InRange((held - start) / (HeldSecondAt60 - start), 0.97f, 1.03f);
        Assert.InRange((tap - start) / (TapAt60 - start), 0.97f, 1.03f);
    }

    private static float HeldRight(int fps)
    {
        using var pitch = Grounded(fps);
        pitch.Host.Input.Hold(Key.Right);
        pitch.Host.RunFrames(fps);
        pitch.Host.Input.Release(Key.Right);
        pitch.Host.RunFrames(fps * 2); // coasts to a stop
        return pitch.Player!.GameObject.Position.X;
    }

    private static float TapTo(int fps, float x)
    {
        using var pitch = Grounded(fps, background: true);
        pitch.Host.Input.Click(SoloPitch.ScreenOf(x, -3));
        pitch.Host.RunFrames(fps / 2);
        return pitch.Player!.GameObject.Position.X;
    }

    private static SoloPitch Grounded(int fps, bool background = false)
    {
        var pitch = new SoloPitch(o => { o.Ball = false; o.Cpu = false; o.Background = background; o.FrameTime = 1f / fps; });
        pitch.RunKickOff();
        pitch.HoldBall(new Vector3(20, 20, 0));
        pitch.Host.RunSeconds(0.6f);
        var p = pitch.Player!.GameObject;
        p.Position = new Vector3(-6f, p.Position.Y, 0);
        p.Require<RigidBody>().Velocity = Vector3.Zero;
        pitch.Host.Step();
        return pitch;
    }
}
