using System.Numerics;
using Kelvora.Engine.Physics;
using Kelvora.Game.Solo;

namespace Kelvora.Tests.Solo;

public class CpuControllerTests
{
    [Fact]
    public void CpuStartsAtItsStartingXWhateverTheScenePutItAt()
    {
        // No kick-off is run, so 5 is where the controller itself puts the CPU while the scene
        // loads.
        using var pitch = Pitch(cpuLevels.easy);

        // the scene puts it at x = 6
        Assert.Equal(5f, pitch.Cpu!.GameObject.Position.X, 4);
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
        // The limits are open at both ends: at 0.1 and 8.5 exactly the CPU stays, at 0.11 and 8.49
        // it moves.
        pitch.HoldBall(new Vector3(ballX, 8, 0));
        PlaceCpu(pitch, 5f);

        pitch.Host.RunFrames(3);

        // The comparison is exact, so even a tiny drift counts as a move. The CPU starts at 5 and
        // every ball in the cases is at another x.
        Assert.Equal(moves, pitch.Cpu!.GameObject.Position.X != 5f);
        Assert.Equal(moves, pitch.Cpu.Anim.GetBool("Move"));
    }

    private static readonly cpuLevels[] Levels = { cpuLevels.easy, cpuLevels.normal, cpuLevels.hard };

    [Fact]
    public void HarderLevelsCloseOnTheBallSooner()
    {
        var gap = new Dictionary<cpuLevels, float>();
        foreach (var level in Levels)
        {
            using var pitch = Playing(level);
            pitch.HoldBall(new Vector3(3, 6, 0));
            PlaceCpu(pitch, 6f);
            // The controller varies this offset by itself, so the levels are given the same value
            // going into the one step that is measured.
            pitch.Cpu!.adjustingPosition = 0.3f;
            pitch.Host.Step();
            gap[level] = pitch.Cpu.GameObject.Position.X - 3f;
        }

        // The CPU starts 3 units to the right of the ball, so a gap from 0 to 2.99 means it came
        // at least 0.01 closer without passing the ball.
        Assert.All(gap.Values, g => Assert.InRange(g, 0f, 3f - 0.01f));
        // Hard may tie with normal, but normal must be strictly closer than easy.
        Assert.True(gap[cpuLevels.hard] <= gap[cpuLevels.normal] && gap[cpuLevels.normal] < gap[cpuLevels.easy],
            $"gaps after one step: {string.Join(", ", gap)}");
    }

    [Fact]
    public void HarderLevelsStandCloserToTheBallTheyChase()
    {
        var widest = new Dictionary<cpuLevels, float>();
        foreach (var level in Levels)
        {
            using var pitch = Playing(level);
            pitch.HoldBall(new Vector3(3, 6, 0));
            var offsets = new List<float>();
            for (int i = 0; i < 200; i++)
            {
                pitch.Host.Step();
                offsets.Add(pitch.Cpu!.adjustingPosition);
            }
            // always a little to the right of the ball, so a header sends it towards the player's half
            Assert.All(offsets, o => Assert.InRange(o, 0.1f, 0.6f));
            // A constant offset would pass the range check above, so the spread over the 200 steps
            // must also exceed 0.1.
            Assert.True(offsets.Max() - offsets.Min() > 0.1f, $"{level}: the offset does not vary");
            widest[level] = offsets.Max();
        }
        Assert.True(widest[cpuLevels.hard] < widest[cpuLevels.normal] && widest[cpuLevels.normal] < widest[cpuLevels.easy],
            $"widest offsets: {string.Join(", ", widest)}");
    }

    [Fact]
    public void HarderLevelsJumpForABallFartherAway()
    {
        var reach = new Dictionary<cpuLevels, float>();
        foreach (var level in Levels)
        {
            using var pitch = Playing(level);
            var cpu = pitch.Cpu!.GameObject;
            // the ball comes down slowly over the CPU's spot until it jumps for it
            float height = 6f, distance = float.NaN;
            // NaN means no jump yet. The height falls from 6 to 1 in steps of 0.01, about 500
            // frames, and the first take-off ends the loop.
            while (height > 1f && float.IsNaN(distance))
            {
                pitch.HoldBall(new Vector3(5, cpu.Position.Y + height, 0));
                // Taken before the step, because the step that starts the jump also moves the CPU
                // and would change the distance it reacted to.
                float before = Vector3.Distance(cpu.Position, pitch.Ball.Position);
                pitch.Host.Step();
                // An upward speed above 2 is read as a take-off; the small speeds of standing on
                // the ground stay below it.
                if (Body(pitch).Velocity.Y > 2f) distance = before;
                height -= 0.01f;
            }
            Assert.False(float.IsNaN(distance), $"{level} never jumped");
            reach[level] = distance;
        }

        Assert.All(reach.Values, r => Assert.InRange(r, 2f, 5f));
        Assert.True(reach[cpuLevels.easy] < reach[cpuLevels.normal] && reach[cpuLevels.normal] < reach[cpuLevels.hard],
            $"reach: {string.Join(", ", reach)}");
    }

    [Fact]
    public void HarderLevelsJumpHigherAndAreReadyAgainSooner()
    {
        var takeOff = new Dictionary<cpuLevels, float>();
        var rearm = new Dictionary<cpuLevels, double>();
        foreach (var level in Levels)
        {
            using var pitch = Playing(level);
            var cpu = pitch.Cpu!.GameObject;
            // The ball is hung once, 2.5 above the standing CPU, and does not follow it, so the
            // CPU finds it in reach again after each landing.
            pitch.HoldBall(new Vector3(5, cpu.Position.Y + 2.5f, 0));

            var speeds = new List<float>();
            var waits = new List<int>();
            // -1 means that no landing has been seen, so the first jump from the ground records a
            // speed but no wait.
            int landedAt = -1;
            float previous = Body(pitch).Velocity.Y;
            for (int frame = 0; frame < 600 && speeds.Count < 4; frame++)
            {
                pitch.Host.Step();
                float vy = Body(pitch).Velocity.Y;
                // A landing is a fall faster than 0.5 that drops to nearly no vertical speed
                // within one step.
                if (previous < -0.5f && Math.Abs(vy) < 0.3f) landedAt = frame;
                // A take-off goes from below 0.5 to above 2 within one step. With a landing at
                // frame 40 and a take-off at frame 45, the wait is 5 steps.
                if (previous < 0.5f && vy > 2f)
                {
                    speeds.Add(vy);
                    if (landedAt >= 0) waits.Add(frame - landedAt);
                }
                previous = vy;
            }
            Assert.Equal(4, speeds.Count);
            Assert.NotEmpty(waits);
            // The slowest of the four take-offs stands for the level, so hard must beat the
            // others' slowest even with its own slowest.
            takeOff[level] = speeds.Min();
            rearm[level] = waits.Average();
        }

        // Easy and normal are not ranked against each other here; only hard has to jump higher.
        Assert.True(takeOff[cpuLevels.hard] > Math.Max(takeOff[cpuLevels.easy], takeOff[cpuLevels.normal]),
            $"lowest take-off speeds: {string.Join(", ", takeOff)}");
        Assert.True(rearm[cpuLevels.hard] < rearm[cpuLevels.normal] && rearm[cpuLevels.normal] < rearm[cpuLevels.easy],
            $"steps from landing to the next jump: {string.Join(", ", rearm)}");
        // At 0.02 s a step this allows 0.02 to 0.8 seconds between landing and jumping again.
        Assert.All(rearm.Values, w => Assert.InRange(w, 1, 40));
    }

    [Fact]
    public void CpuHoldsStillDuringTheGoalSequence()
    {
        using var pitch = Playing(cpuLevels.hard);
        // The ball at x = 3 lies within the limits where the CPU normally chases, so the flag is
        // what must hold it still.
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
        // Has to come after the kick-off, which counts as over only once the ball is no longer
        // kinematic, while HoldBall makes it kinematic. At x = -20 the ball is outside the CPU's
        // limits.
        pitch.HoldBall(new Vector3(-20, 20, 0));
        pitch.Host.RunSeconds(1f);
        return pitch;
    }

    private static void PlaceCpu(SoloPitch pitch, float x)
    {
        // Keeps the current height, so a CPU that stands on the ground still stands there after
        // the move.
        var cpu = pitch.Cpu!.GameObject;
        cpu.Position = new Vector3(x, cpu.Position.Y, 0);
    }

    private static RigidBody Body(SoloPitch pitch) => pitch.Cpu!.GameObject.Require<RigidBody>();
}
