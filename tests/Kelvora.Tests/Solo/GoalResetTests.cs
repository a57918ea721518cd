/*
 * Lets both actors come to rest, scores a goal for the player and checks that the reset actors
 * fall back to standing height, even when the player's body was asleep beforehand.
 */
using System.Numerics;
using Kelvora.Engine.Physics;
using Kelvora.Game.Match;

namespace Kelvora.Tests.Solo;

public class GoalResetTests
{
    /// <summary>
    /// -0.5 + 0.5 = 0, the height of an actor's centre on the ground.
    /// </summary>
    private const float Standing = SoloPitch.GroundTop + SoloPitch.ActorRadius;

    [Fact]
    public void APlayerThatStoodStillLandsAfterTheGoalReset()
    {
        using var pitch = new SoloPitch();
        pitch.RunKickOff();
        pitch.HoldBall(new Vector3(20, 20, 0));
        pitch.Host.RunSeconds(1.5f);
        var body = pitch.Player!.GameObject.Require<RigidBody>();
        Assert.True(body.IsSleeping);

        pitch.FloatBall(new Vector3(2, 0.5f, 0), new Vector3(0, -5, 0));
        Assert.True(pitch.Host.RunUntil(() => GameController.playerGoals > 0, 60));
        pitch.Host.RunSeconds(1f);

        Assert.Equal(Standing, pitch.Player.GameObject.Position.Y, 2);
        Assert.Equal(Standing, pitch.Cpu!.GameObject.Position.Y, 2);
    }
}
