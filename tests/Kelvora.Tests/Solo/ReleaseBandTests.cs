using System.Numerics;
using Kelvora.Engine.Physics;

namespace Kelvora.Tests.Solo;

/// <summary>The jump on letting go covers the same part of the pitch at every screen size.</summary>
public class ReleaseBandTests
{
    [Theory]
    // screen height, release y on a 720-pixel screen -> jumps
    [InlineData(720, 251f, true)]
    [InlineData(720, 440f, false)]
    [InlineData(1080, 400f, true)]   // 600 real pixels: above the band as raw pixels
    [InlineData(1080, 200f, false)]  // 300 real pixels: inside it as raw pixels
    [InlineData(360, 300f, true)]
    [InlineData(360, 460f, false)]   // 230 real pixels
    public void ALetGoJumpsInsideTheBandMeasuredOnTheReferenceScreen(int height, float referenceY, bool jumps)
    {
        using var pitch = new SoloPitch(o => { o.Width = height * 16 / 9; o.Height = height; o.Ball = false; o.Cpu = false; });
        pitch.RunKickOff();
        pitch.Host.RunSeconds(0.6f);
        Assert.Equal(height, pitch.Runtime.Screen.Height);
        float scale = height / 720f;

        pitch.Host.Input.Click(new Vector2(1200 * scale, referenceY * scale)); // over the CPU's half: the pitch, no button
        pitch.Host.RunFrames(3);

        Assert.Equal(jumps, pitch.Player!.GameObject.Require<RigidBody>().Velocity.Y > 1f);
    }
}
