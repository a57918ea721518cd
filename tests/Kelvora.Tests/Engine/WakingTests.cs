/*
 * Checks what happens to a resting physics body when code moves it. RestingBall drops a ball onto
 * the ground and runs frames until it sleeps, and each test then moves that ball and runs more
 * frames. A plain move lets it fall again, while Sleep() after the move holds it in mid-air.
 */
using System.Numerics;
using Kelvora.Engine.Physics;

namespace Kelvora.Tests.Engine;

public class WakingTests
{
    private static (EngineRun Run, RigidBody Ball) RestingBall()
    {
        RigidBody? ball = null;
        var run = new EngineRun(rt =>
        {
            SceneParts.Ground(rt);
            ball = SceneParts.Ball(rt, new Vector3(0, 1.5f, 0));
        });
        run.Frames(120);
        Assert.True(ball!.IsSleeping);
        return (run, ball);
    }

    [Theory]
    [InlineData("position")]
    [InlineData("position and zero velocity")]
    public void ASleepingBodyMovedByHandFallsAgain(string how)
    {
        var (run, ball) = RestingBall();
        using var _r = run;

        ball.GameObject.Position = new Vector3(2, 2.5f, 0);
        if (how.Contains("velocity")) ball.Velocity = Vector3.Zero;
        run.Frames(60);

        Assert.Equal(1f, ball.GameObject.Position.Y, 1);
        Assert.Equal(2f, ball.GameObject.Position.X, 3);
    }

    [Fact]
    public void ABodyLiftedAndPutToSleepStaysWhereItWasPut()
    {
        var (run, ball) = RestingBall();
        using var _r = run;

        ball.GameObject.Position = new Vector3(0, 4, 0);
        // Sleep must follow the move, because a move alone sets the ball falling again.
        ball.Sleep();
        run.Frames(30);

        Assert.Equal(4f, ball.GameObject.Position.Y);
        Assert.True(ball.IsSleeping);
    }
}
