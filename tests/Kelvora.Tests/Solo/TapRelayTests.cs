/*
 * Clicks a spot on a solo pitch and checks who jumps. Offline, the pitch's own player gains upward
 * speed; with isNetwork set, only the recorder tagged for the local side logs doJump. Both tests
 * get their scene from Pitch, then click, run two frames and read the result.
 */
using System.Numerics;
using Kelvora.Engine.Physics;
using Kelvora.Game.Solo;

namespace Kelvora.Tests.Solo;

public class TapRelayTests
{
    private static readonly Vector3 RelayAt = new(4, 3, 0);

    [Theory]
    [InlineData(4f, 3f, true)]
    [InlineData(-2f, 3f, false)]
    public void PressOnTheRelayMakesThePlayerJump(float x, float y, bool jumps)
    {
        using var pitch = Pitch();

        pitch.Host.Input.Click(SoloPitch.ScreenOf(x, y));
        pitch.Host.RunFrames(2);

        Assert.Equal(jumps, PlayerBody(pitch).Velocity.Y > 1f);
    }

    /// <summary>
    /// The numbers cross over: isTeam 2 makes Player1 jump, 1 makes Player2 jump, and 3 must reach
    /// neither recorder.
    /// </summary>
    [Theory]
    [InlineData(2, "Player1")]
    [InlineData(1, "Player2")]
    [InlineData(3, null)]
    public void OnlineTheRelayMakesTheLocalSideJump(int isTeam, string? jumperTag)
    {
        using var pitch = Pitch();
        pitch.Match.isNetwork = true;
        pitch.Match.isTeam = isTeam;

        pitch.Host.Input.Click(SoloPitch.ScreenOf(RelayAt.X, RelayAt.Y));
        pitch.Host.RunFrames(2);

        foreach (var tag in new[] { "Player1", "Player2" })
            Assert.Equal(tag == jumperTag ? new[] { "doJump" } : Array.Empty<string>(), RecordingControls.CallsOf(pitch.Runtime, tag));
        // The player assigned directly to DoubleClick has to stay down online, or one click would
        // count twice.
        Assert.True(PlayerBody(pitch).Velocity.Y < 1f);
    }

    private static SoloPitch Pitch()
    {
        var pitch = new SoloPitch(o =>
        {
            o.Ball = false;
            o.Cpu = false;
            o.Extra = rt =>
            {
                var relay = rt.CreateObject("TapRelay");
                relay.Position = RelayAt;
                var box = relay.Add<BoxCollider>();
                // Full width and height: around (4, 3) the box covers x 3 to 5 and y 2 to 4, so
                // the click at (-2, 3) misses.
                box.Size = new Vector2(2, 2);
                box.QueryOnly = true;
                relay.Add<DoubleClick>().player = rt.FindObjectOfType<PlayerController>();
                RecordingControls.AddTagged(rt, "Player1");
                RecordingControls.AddTagged(rt, "Player2");
            };
        });
        pitch.RunKickOff();
        pitch.HoldBall(new Vector3(20, 20, 0));
        pitch.Host.RunSeconds(0.6f);
        return pitch;
    }

    private static RigidBody PlayerBody(SoloPitch pitch) => pitch.Player!.GameObject.Require<RigidBody>();
}
