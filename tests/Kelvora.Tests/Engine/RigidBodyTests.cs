/*
 * Checks how a rigid body answers impulses, set velocities, gravity, kinematic mode and sleep.
 * Most tests start from FloatingBall, a ball at (0, 5, 0) without gravity, so that motion comes
 * only from what the test applies. They act on the body, run frames and compare velocity or
 * position; 60 frames make one second, so the distance covered equals the speed. Changes made
 * before the first step must hold just like later ones.
 */
using System.Numerics;
using Kelvora.Engine.Physics;

namespace Kelvora.Tests.Engine;

public class RigidBodyTests
{
    private static (EngineRun Run, RigidBody Body) FloatingBall(float mass)
    {
        RigidBody? body = null;
        // The scene callback runs inside the constructor, so body is set by the time the tuple is
        // returned.
        var run = new EngineRun(rt => body = SceneParts.Ball(rt, new Vector3(0, 5, 0), mass: mass, gravity: false));
        return (run, body!);
    }

    [Theory]
    [InlineData(1f, 3f, 0f, 3f, 0f, false)]
    [InlineData(2f, 10f, 4f, 5f, 2f, false)]
    [InlineData(0.5f, 1f, -1f, 2f, -2f, false)]
    [InlineData(2f, 10f, 4f, 5f, 2f, true)]
    public void AnImpulseChangesTheVelocityByImpulseOverMass(float mass, float ix, float iy, float vx, float vy, bool beforeFirstStep)
    {
        var (run, body) = FloatingBall(mass);
        using var _r = run;
        if (!beforeFirstStep) run.Frames(3);

        // The z part of 7 must vanish, as bodies move only in the x-y plane. With mass 2 an
        // impulse of (10, 4) gives a velocity of (5, 2).
        body.AddImpulse(new Vector3(ix, iy, 7));

        Assert.Equal(new Vector3(vx, vy, 0), body.Velocity);
        run.Frames(60);
        Assert.Equal(vx, body.Velocity.X, 4);
        // No damping acts on the body: it keeps its speed, and after one second x equals vx to one
        // decimal.
        Assert.Equal(vx, body.GameObject.Position.X, 1);
    }

    [Fact]
    public void AVelocitySetBeforeTheFirstStepIsKept()
    {
        var (run, body) = FloatingBall(1f);
        using var _r = run;

        body.Velocity = new Vector3(2, 0, 0);
        run.Frames(60);

        Assert.Equal(2f, body.GameObject.Position.X, 1);
    }

    [Fact]
    public void AColliderAddedToAMovingBodyKeepsItsVelocity()
    {
        var (run, body) = FloatingBall(1f);
        using var _r = run;
        body.Velocity = new Vector3(2, 1, 0);
        run.Frames(2);

        // The box sits off centre, so the body's shape changes while it moves. One frame runs
        // before the velocity is compared.
        body.GameObject.Add<BoxCollider>().Offset = new Vector2(1, 0);
        run.Frames(1);

        Assert.Equal(2f, body.Velocity.X, 3);
        Assert.Equal(1f, body.Velocity.Y, 3);
    }

    [Theory]
    [InlineData("kinematic on and off")]
    [InlineData("rotation frozen")]
    [InlineData("hidden and shown")]
    public void TheMassGivenSurvivesChangesOfTheBody(string change)
    {
        var (run, body) = FloatingBall(3f);
        using var _r = run;
        run.Frames(2);

        // Each case changes the body in a way that could reset its mass. The impulse of 6 then
        // gives a speed of 2 only if the mass is still 3.
        switch (change)
        {
            case "kinematic on and off": body.IsKinematic = true; run.Frames(2); body.IsKinematic = false; break;
            case "rotation frozen": body.FreezeRotation = true; break;
            case "hidden and shown": body.GameObject.SetActive(false); run.Frames(2); body.GameObject.SetActive(true); run.Frames(2); break;
        }
        body.AddImpulse(new Vector3(6, 0, 0));

        Assert.True(new Vector3(2, 0, 0) == body.Velocity, $"{change}: velocity {body.Velocity}");
        Assert.Equal(3f, body.Mass);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void OnlyADynamicBodyWithGravityFalls(bool gravity, bool kinematic, bool falls)
    {
        RigidBody? body = null;
        using var run = new EngineRun(rt =>
        {
            body = SceneParts.Ball(rt, new Vector3(0, 5, 0), gravity: gravity);
            body.IsKinematic = kinematic;
        });

        // There is no ground here, so the falling ball keeps gaining speed for the whole second.
        run.Frames(60);

        if (falls) Assert.InRange(body!.Velocity.Y, -10.5f, -9f); // about g after a second
        else Assert.Equal(new Vector3(0, 5, 0), body!.GameObject.Position);
    }

    [Fact]
    public void AKinematicBodyMovesByItsVelocityIgnoresImpulsesAndStopsWhenMadeKinematic()
    {
        var (run, body) = FloatingBall(1f);
        using var _r = run;
        body.AddImpulse(new Vector3(5, 0, 0));
        run.Frames(2);

        body.IsKinematic = true;
        // Switching to kinematic drops the speed of 5 that the impulse gave, and the next impulse
        // has no effect.
        Assert.Equal(Vector3.Zero, body.Velocity);
        body.AddImpulse(new Vector3(5, 0, 0));
        Assert.Equal(Vector3.Zero, body.Velocity);

        body.Velocity = new Vector3(0, 1, 0);
        // The ball has already drifted a little, so x is read here and must then stay exactly the
        // same, while y goes from 5 to 6 in one second.
        float x = body.GameObject.Position.X;
        run.Frames(60);
        Assert.Equal(x, body.GameObject.Position.X);
        Assert.Equal(6f, body.GameObject.Position.Y, 1);
    }

    /// <summary>
    /// With mass 1 a speed of 0.5 means a kinetic energy of 0.125, which is above 0.005 and below
    /// 1. A body that falls asleep while moving has its velocity set to zero.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.005f, false)]
    [InlineData(0.5f, 1f, true)]
    [InlineData(0f, 0.005f, true)]
    public void ABodyFallsAsleepWhenItsEnergyStaysBelowTheThreshold(float speed, float threshold, bool sleeps)
    {
        var (run, body) = FloatingBall(1f);
        using var _r = run;
        body.SleepThreshold = threshold;
        body.Velocity = new Vector3(speed, 0, 0);

        run.Frames(60);

        Assert.Equal(sleeps, body.IsSleeping);
        if (sleeps) Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void ABallRestingOnTheGroundSleepsAndAnImpulseWakesIt()
    {
        RigidBody? ball = null;
        using var run = new EngineRun(rt =>
        {
            SceneParts.Ground(rt);
            ball = SceneParts.Ball(rt, new Vector3(0, 1.5f, 0));
        });
        // Three seconds let the ball drop, settle and fall asleep.
        run.Frames(180);
        Assert.True(ball!.IsSleeping);

        ball.AddImpulse(new Vector3(0, 5, 0));
        // The impulse wakes the ball at once, before another frame runs.
        Assert.False(ball.IsSleeping);
        run.Frames(10);
        Assert.True(ball.GameObject.Position.Y > 1.2f);
    }

    [Fact]
    public void SleepStopsABodyUntilWoken()
    {
        var (run, body) = FloatingBall(1f);
        using var _r = run;
        body.Velocity = new Vector3(3, 0, 0);
        run.Frames(2);

        body.Sleep();
        float x = body.GameObject.Position.X;
        run.Frames(30);
        Assert.Equal(x, body.GameObject.Position.X);

        // Setting a velocity is enough to wake the body. Thirty frames at speed 3 cover about 1.5
        // units, comfortably over the 1 required.
        body.Velocity = new Vector3(3, 0, 0);
        run.Frames(30);
        Assert.True(body.GameObject.Position.X > x + 1);
    }

    [Fact]
    public void AMassThatIsNotPositiveIsRefused()
    {
        var (run, body) = FloatingBall(2f);
        using var _r = run;
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0);
        // The refused value leaves the earlier mass in place.
        Assert.Equal(2f, body.Mass);
    }
}
