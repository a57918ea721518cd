using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Input;
using Kelvora.Engine.Physics;
using Kelvora.Game.Match;

namespace Kelvora.Tests.Match;

/// <summary>The solo pause holds the whole match: nothing plays on, and nothing the player touches acts, until the resume.</summary>
public sealed class SoloPauseTests
{
    private static Vector3 At(RealMatch m, string tag) => m.Runtime.FindWithTag(tag)!.Transform.Position;

    [Fact]
    public void A_paused_solo_match_does_not_move_for_120_seconds_of_frames_and_plays_on_after_the_resume()
    {
        using var m = new RealMatch();
        m.RunToPlay();
        m.Host.RunSeconds(1.5f); // the ball in play, the CPU after it
        m.Tap(Key.P);
        Assert.True(m.Pause.IsPaused);
        var ball = m.Ball.Transform.Position;
        var cpu = At(m, "CpuHead");
        var player = At(m, "PlayerHead");
        string clock = m.Clock;
        int sounds = m.Host.Sounds.Count;

        m.Host.RunSeconds(120);

        Assert.Equal(clock, m.Clock);
        Assert.Equal((0, 0), (GameController.playerGoals, GameController.cpuGoals));
        Assert.Equal(ball, m.Ball.Transform.Position);
        Assert.Equal(cpu, At(m, "CpuHead"));
        Assert.Equal(player, At(m, "PlayerHead"));
        Assert.Equal(sounds, m.Host.Sounds.Count);
        Assert.False(m.Match.gameIsFinished);

        m.Tap(Key.P);
        m.Host.RunSeconds(2);
        Assert.NotEqual(clock, m.Clock);
        Assert.NotEqual(ball, m.Ball.Transform.Position);
    }

    public static TheoryData<string, Vector3> Presses => new()
    {
        { "the pitch of its own half (a slide there)", new Vector3(-7.2f, 4.5f, 0) },
        { "the world arrow button", new Vector3(-5.9f, Kelvora.Game.Scenes.SceneValues.GroundTop - 1.05f, 0) },
        { "the tap relay over the CPU's half (a jump)", new Vector3(7.2f, 4.5f, 0) },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_while_paused_moves_nothing_then_or_after_the_resume(string what, Vector3 pressAt)
    {
        using var m = new RealMatch();
        m.RunToPlay();
        m.ParkBall();
        m.Ball.Require<Kelvora.Game.Solo.BallController>().SpeedCount = 0; // no stall of the parked ball sends the players back meanwhile
        m.Host.RunSeconds(0.5f); // the player stands still on its spot
        var body = m.Runtime.FindWithTag("PlayerHead")!.Require<RigidBody>();
        var before = At(m, "PlayerHead");
        m.Tap(Key.P);

        var screen = m.Runtime.MainCamera!.WorldToScreenPoint(pressAt);
        m.Host.Input.PointerDown(screen);
        m.Host.RunFrames(10);
        Assert.Equal(before, At(m, "PlayerHead"));
        m.Host.RunFrames(10);
        m.Host.Input.PointerUp(screen);
        m.Host.RunFrames(2);
        Assert.True(m.Pause.IsPaused, what);
        m.Tap(Key.P);
        m.Host.RunSeconds(0.5f);

        Assert.Equal(before.X, At(m, "PlayerHead").X, 2);
        Assert.Equal(before.Y, At(m, "PlayerHead").Y, 2);
        Assert.Equal(0, body.Velocity.Length(), 2);
    }
}
