using System.Numerics;
using Kelvora.Engine.Physics;
using Kelvora.Game.Solo;

namespace Kelvora.Tests.Solo;

[Collection("Scenes")]
public class CpuControllerTests
{
    private const float Gravity = 9.81f;
    private const float StepSeconds = 0.02f;

    [Fact]
    public void CpuStartsAtItsStartingXWhateverTheScenePutItAt()
    {
        using var pitch = Pitch(cpuLevels.easy);

        Assert.Equal(new Vector3(5f, 0.5f, 0), pitch.Cpu!.startingPosition);
        Assert.Equal(5f, pitch.Cpu.GameObject.Position.X, 4);
    }

    [Theory]
    [InlineData(cpuLevels.easy, 4.715f)]     // t = 0.26: 5 + (3.3 - 5) × 0.16765
    [InlineData(cpuLevels.normal, 4.5892f)]  // t = 0.32
    [InlineData(cpuLevels.hard, 4.5892f)]
    [InlineData((cpuLevels)3, 5f)]           // unknown level: no speed, no move
    public void OneStepEasesTowardTheBallPlusItsOffset(cpuLevels level, float expectedX)
    {
        using var pitch = Playing(level);
        pitch.HoldBall(new Vector3(3, 6, 0));
        PlaceCpu(pitch, 5f);
        pitch.Cpu!.adjustingPosition = 0.3f;

        pitch.Host.Step();

        Assert.Equal(expectedX, pitch.Cpu.GameObject.Position.X, 3);
    }

    [Theory]
    [InlineData(cpuLevels.easy, 0.5f)]
    [InlineData(cpuLevels.normal, 0.4f)]
    [InlineData(cpuLevels.hard, 0.35f)]
    public void OffsetIsDrawnEachStepFromTenthToAccuracy(cpuLevels level, float accuracy)
    {
        using var pitch = Playing(level);
        pitch.HoldBall(new Vector3(3, 6, 0));

        var offsets = new List<float>();
        for (int i = 0; i < 200; i++)
        {
            pitch.Host.Step();
            offsets.Add(pitch.Cpu!.adjustingPosition);
        }

        Assert.All(offsets, o => Assert.InRange(o, 0.1f, accuracy));
        Assert.True(offsets.Max() > accuracy - 0.02f && offsets.Min() < 0.12f, "the draws do not span the range");
    }

    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(8.5f, false)]
    [InlineData(-3f, false)]    // over the player's half
    [InlineData(0.11f, true)]
    [InlineData(8.49f, true)]
    public void CpuPlaysOnlyWhileTheBallIsStrictlyInsideItsLimits(float ballX, bool moves)
    {
        using var pitch = Playing(cpuLevels.easy);
        pitch.HoldBall(new Vector3(ballX, 8, 0));
        PlaceCpu(pitch, 5f);

        pitch.Host.RunFrames(3);

        Assert.Equal(moves, pitch.Cpu!.GameObject.Position.X != 5f);
        Assert.Equal(moves, pitch.Cpu.Anim.GetBool("Move"));
    }

    [Theory]
    [InlineData(cpuLevels.easy, 3.0f)]
    [InlineData(cpuLevels.normal, 3.4f)]
    [InlineData(cpuLevels.hard, 3.75f)]
    public void CpuJumpsOnlyWhenCloserThanItsJumpDistance(cpuLevels level, float jumpDistance)
    {
        using var pitch = Playing(level);
        var cpu = pitch.Cpu!.GameObject;
        float restY = cpu.Position.Y;

        pitch.HoldBall(new Vector3(5, restY + jumpDistance + 0.02f, 0));
        pitch.Host.RunFrames(40);
        Assert.True(Math.Abs(Body(pitch).Velocity.Y) < 0.5f, "jumped from too far away");

        pitch.HoldBall(new Vector3(cpu.Position.X, restY + jumpDistance - 0.1f, 0));
        pitch.Host.RunFrames(2);
        Assert.True(Body(pitch).Velocity.Y > 2f, "did not jump from within reach");
    }

    [Theory]
    [InlineData(cpuLevels.easy, 250f, 0.5f)]
    [InlineData(cpuLevels.normal, 275f, 0.2f)]
    [InlineData(cpuLevels.hard, 370f, 0.1f)]
    public void JumpImpulseAndReArmDelayFollowTheLevel(cpuLevels level, float jumpSpeed, float jumpDelay)
    {
        using var pitch = Playing(level);
        var cpu = pitch.Cpu!.GameObject;
        pitch.HoldBall(new Vector3(5, cpu.Position.Y + 2.5f, 0));

        var impulses = new List<float>();
        var waits = new List<int>();
        int landedAt = -1;
        float previous = Body(pitch).Velocity.Y;
        for (int frame = 0; frame < 600 && impulses.Count < 4; frame++)
        {
            pitch.Host.Step();
            float vy = Body(pitch).Velocity.Y;
            if (previous < -0.5f && Math.Abs(vy) < 0.3f) landedAt = frame;
            if (previous < 0.5f && vy > 2f)
            {
                // the impulse shows less one step of gravity
                impulses.Add((vy + Gravity * StepSeconds) * SoloPitch.ActorMass);
                if (landedAt >= 0) waits.Add(frame - landedAt);
            }
            previous = vy;
        }

        Assert.Equal(4, impulses.Count);
        Assert.All(impulses, j => Assert.InRange(j, jumpSpeed - 49 - 0.5f, jumpSpeed + 0.5f));
        int delaySteps = (int)Math.Round(jumpDelay / StepSeconds);
        Assert.NotEmpty(waits);
        Assert.All(waits, w => Assert.InRange(w, delaySteps, delaySteps + 2));
    }

    [Fact]
    public void CpuHoldsStillDuringTheGoalSequence()
    {
        using var pitch = Playing(cpuLevels.hard);
        pitch.Match.isGoalTransition = true;
        pitch.HoldBall(new Vector3(3, 6, 0));
        PlaceCpu(pitch, 5f);

        pitch.Host.RunFrames(5);

        Assert.Equal(5f, pitch.Cpu!.GameObject.Position.X);
    }

    private static SoloPitch Pitch(cpuLevels level) =>
        new(o => { o.Ball = false; o.Player = false; o.CpuLevel = level; });

    /// <summary>Kick-off over, the ball stand-in held out of play, the CPU's start-up hold over and the CPU on the ground.</summary>
    private static SoloPitch Playing(cpuLevels level)
    {
        var pitch = Pitch(level);
        pitch.RunKickOff();
        pitch.HoldBall(new Vector3(-20, 20, 0));
        pitch.Host.RunSeconds(1f);
        return pitch;
    }

    private static void PlaceCpu(SoloPitch pitch, float x)
    {
        var cpu = pitch.Cpu!.GameObject;
        cpu.Position = new Vector3(x, cpu.Position.Y, 0);
    }

    private static RigidBody Body(SoloPitch pitch) => pitch.Cpu!.GameObject.Require<RigidBody>();
}
