using System.Numerics;
using Kelvora.Engine.Input;
using Kelvora.Engine.Physics;

namespace Kelvora.Tests.Solo;

/// <summary>The player's keys and taps carry him as far at 10 frames a second as at 144.</summary>
public class FrameRateTests
{
    // At 60 frames a second, a second of Right (once he came to rest) carries the player from x = -6 to about
    // 38.8, and a tap toward x = -2 leaves him about -2.7: the feel to keep, within a few hundredths.
    private static readonly Lazy<(float Held, float Tap)> At60 = new(() => (HeldRight(60), TapTo(60, -2f)));

    [Fact]
    public void At_sixty_frames_a_held_second_and_a_tap_go_as_far_as_they_always_have()
    {
        var (held, tap) = At60.Value;
        Assert.InRange(held, 38.0f, 39.6f);
        Assert.InRange(tap, -2.9f, -2.4f);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(20)]
    [InlineData(144)]
    public void HeldKeyAndTapGoAsFarAtAnyFrameRateAsAtSixty(int framesPerSecond)
    {
        const float start = -6f;
        var (held60, tap60) = At60.Value;
        float held = HeldRight(framesPerSecond);
        float tap = TapTo(framesPerSecond, -2f);
        Assert.InRange((held - start) / (held60 - start), 0.97f, 1.03f);
        Assert.InRange((tap - start) / (tap60 - start), 0.97f, 1.03f);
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
