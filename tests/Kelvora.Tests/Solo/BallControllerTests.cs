/*
 * Checks the ball's rules in a solo match: the speed cap, the push at the ends, scoring on the
 * ground, the judging of a stalled ball and the mass drawn on pole and head contacts. Each test
 * builds a SoloPitch, runs the kick-off, places the ball and then advances the host by steps, by
 * frames or until something happens. Tests about the ball alone leave out both players, so that
 * neither can touch it. Goals are static fields of GameController, and the tests count on them
 * being zero after a new pitch has kicked off.
 */
using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Physics;
using Kelvora.Game.Match;

namespace Kelvora.Tests.Solo;

public class BallControllerTests
{
    /// <summary>
    /// The cap scales both parts by the same factor: (30, 40) has length 50, and 10 / 50 = 0.2
    /// gives (6, 8). Capping each axis by itself would give (10, 10) and bend the path.
    /// </summary>
    [Theory]
    [InlineData(6f, 8f, 6f, 8f)]      // exactly 10: left alone
    [InlineData(30f, 40f, 6f, 8f)]    // 50: brought down to 10 along the same line
    [InlineData(3f, 4f, 3f, 4f)]
    public void SpeedIsCappedAtTen(float vx, float vy, float expectedVx, float expectedVy)
    {
        using var pitch = new SoloPitch(o => { o.Player = false; o.Cpu = false; });
        pitch.RunKickOff();
        pitch.FloatBall(new Vector3(0, 10, 0), new Vector3(vx, vy, 0));

        pitch.Host.Step();

        var v = pitch.BallBody.Velocity;
        Assert.Equal(expectedVx, v.X, 4);
        Assert.Equal(expectedVy, v.Y, 4);
        // The controller must report the speed after the cap, so 10 and not 50 in the second case.
        Assert.Equal(new Vector2(expectedVx, expectedVy).Length(), pitch.BallController!.Speed, 4);
    }

    /// <summary>
    /// The push points to the middle and changes the speed by 3 divided by the mass: 3 / 1 = 3, and
    /// 3 / 4 = 0.75. The marks are at -8.4 and 8.4 and belong to the pushed zone.
    /// </summary>
    [Theory]
    [InlineData(-8.5f, 1f, 3f)]
    [InlineData(-8.4f, 1f, 3f)]     // the mark itself pushes
    [InlineData(-8.39f, 1f, 0f)]
    [InlineData(8.5f, 1f, -3f)]
    [InlineData(8.4f, 1f, -3f)]
    [InlineData(8.39f, 1f, 0f)]
    [InlineData(-8.5f, 4f, 0.75f)]  // the same push moves a heavy ball less
    public void BallBeyondTheEndsIsPushedBack(float x, float mass, float expectedVx)
    {
        using var pitch = new SoloPitch(o => { o.Player = false; o.Cpu = false; });
        pitch.RunKickOff();
        pitch.BallBody.Mass = mass;
        // The ball starts at rest, so the whole speed measured afterwards comes from the push.
        pitch.FloatBall(new Vector3(x, 5, 0), Vector3.Zero);

        pitch.Host.Step();

        Assert.Equal(expectedVx, pitch.BallBody.Velocity.X, 4);
    }

    [Fact]
    public void PushRepeatsEveryStepUntilTheBallIsBackInside()
    {
        using var pitch = new SoloPitch(o => { o.Player = false; o.Cpu = false; });
        pitch.RunKickOff();
        pitch.FloatBall(new Vector3(-8.5f, 5, 0), Vector3.Zero);

        // Each push adds 3, and a step moves the ball by 0.02 of its speed. From -8.5 a speed of 3
        // moves it 0.06, then a speed of 6 moves it 0.12. The third step finds it inside the mark
        // and adds nothing, so the speed stays at 6.
        var speeds = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            pitch.Host.Step();
            speeds.Add(pitch.BallBody.Velocity.X);
        }

        // -8.5 → -8.44 (still beyond) → -8.32 (inside)
        Assert.Equal(new[] { 3f, 6f, 6f }, speeds.Select(s => MathF.Round(s, 4)));
    }

    [Theory]
    [InlineData(2f, 1, 0, 1)]   // right half: a goal for the left side, ball back to start 1
    [InlineData(-2f, 0, 1, 0)]  // left half: a goal for the right side, ball back to start 0
    public void GroundContactScoresOnTheHalfWhereTheBallLands(float x, int playerGoals, int cpuGoals, int startIndex)
    {
        using var pitch = new SoloPitch();
        pitch.RunKickOff();
        pitch.FloatBall(new Vector3(x, 0.5f, 0), new Vector3(0, -5, 0));

        // The ball is half a unit up and moving down at 5, so it lands well within the bound,
        // which only keeps a failing test from running on.
        Assert.True(pitch.Host.RunUntil(() => GameController.playerGoals + GameController.cpuGoals > 0, 60));

        Assert.Equal(playerGoals, GameController.playerGoals);
        Assert.Equal(cpuGoals, GameController.cpuGoals);
        Assert.Contains(pitch.Host.Sounds, s => s.Clip == "ground" && s.Source == "Ball");
        var effect = pitch.Runtime.Find("hitGfx");
        Assert.NotNull(effect);
        Assert.Equal(-1f, effect!.Position.Z);
        Assert.Equal(SoloPitch.BallStarts[startIndex], pitch.Ball.Position);
        // The reset also makes the ball kinematic, so it is held at its start and does not fall
        // straight away.
        Assert.True(pitch.BallBody.IsKinematic);
    }

    [Fact]
    public void AfterTheFinishAGroundContactSoundsButScoresNothing()
    {
        using var pitch = new SoloPitch();
        pitch.RunKickOff();
        pitch.Match.gameIsFinished = true;
        // Moved away from the start so that a reset after the contact would be visible.
        pitch.Player!.GameObject.Position = new Vector3(-3, 0, 0);
        pitch.FloatBall(new Vector3(2, 0.5f, 0), new Vector3(0, -5, 0));

        Assert.True(pitch.Host.RunUntil(() => pitch.Host.Sounds.Any(s => s.Clip == "ground"), 60));
        // A few more frames give a goal or a reset that should not happen time to appear.
        pitch.Host.RunFrames(5);

        Assert.NotNull(pitch.Runtime.Find("hitGfx"));
        Assert.Equal(0, GameController.playerGoals);
        // After a goal the ball would be kinematic. That it is not, and that the player is still
        // at -3, shows that no new round was set up.
        Assert.False(pitch.BallBody.IsKinematic);
        Assert.Equal(-3f, pitch.Player.GameObject.Position.X, 3);
    }

    [Theory]
    [InlineData(3f, 1, 0)]
    [InlineData(-3f, 0, 1)]
    public void BallSlowerThanTwoFor301StepsIsJudgedWhereItHangs(float x, int playerGoals, int cpuGoals)
    {
        using var pitch = new SoloPitch(o => { o.Player = false; o.Cpu = false; });
        pitch.RunKickOff();
        StartStall(pitch, new Vector3(x, 3, 0));

        // The limit is pinned from both sides: 300 slow frames score nothing, and the very next
        // step does.
        pitch.Host.RunFrames(300);
        Assert.Equal(0, GameController.playerGoals + GameController.cpuGoals);

        pitch.Host.Step();
        Assert.Equal(playerGoals, GameController.playerGoals);
        Assert.Equal(cpuGoals, GameController.cpuGoals);
    }

    [Theory]
    [InlineData(2f, false)]    // exactly 2 is not slow: every step clears the count
    [InlineData(1.99f, true)]
    public void OnlySpeedsBelowTwoCountAsSlow(float speed, bool judged)
    {
        using var pitch = new SoloPitch(o => { o.Player = false; o.Cpu = false; });
        pitch.RunKickOff();
        StartStall(pitch, new Vector3(3, 0, 0));
        // StartStall has just cleared the slow count, and this gives the ball the speed under
        // test. At 1.99 it keeps rising by about 0.04 a step, so being slow is enough; it need not
        // stand still.
        pitch.FloatBall(new Vector3(3, 0, 0), new Vector3(0, speed, 0));

        // One more than the 301 slow steps that bring a judgement, so a missing goal means the
        // count was cleared.
        pitch.Host.RunFrames(302);

        Assert.Equal(judged ? 1 : 0, GameController.playerGoals);
    }

    [Fact]
    public void BallStalledOnTheMiddleLineScoresNothingButSendsBothPlayersBack()
    {
        using var pitch = new SoloPitch();
        pitch.RunKickOff();
        // Both players are moved off their starts, as their return is the only visible result of
        // this judgement.
        pitch.Player!.GameObject.Position = new Vector3(-3, 0, 0);
        pitch.Cpu!.GameObject.Position = new Vector3(7, 0, 0);
        // An x of 0 belongs to neither half, so there is no side to give the goal to.
        StartStall(pitch, new Vector3(0, 3, 0));

        pitch.Host.RunFrames(303);

        Assert.Equal(0, GameController.playerGoals + GameController.cpuGoals);
        // Unlike after a goal, the ball stays where it hung.
        Assert.Equal(new Vector3(0, 3, 0), pitch.Ball.Position);
        Assert.Equal(SoloPitch.PlayerStart.X, pitch.Player.GameObject.Position.X, 3);
        Assert.Equal(5f, pitch.Cpu.GameObject.Position.X, 3);
    }

    [Theory]
    [InlineData("MiddlePole", 9, "pole", false)]
    [InlineData("PlayerHead", 4, "head", true)]
    [InlineData("CpuHead", 4, "head", true)]
    public void PoleAndHeadContactsDrawANewWholeMass(string tag, int highestMass, string sound, bool effect)
    {
        using var pitch = new SoloPitch(o =>
        {
            o.Player = false;
            o.Cpu = false;
            o.Extra = rt =>
            {
                // The block is the same in each case, so its tag alone decides the sound, the mass
                // range and the effect.
                var block = rt.CreateObject("Block");
                block.Tag = tag;
                block.Position = new Vector3(4, 1, 0);
                block.Add<BoxCollider>().Size = new Vector2(1, 1);
            };
        });
        pitch.RunKickOff();
        pitch.BallBody.Mass = 0.5f; // not a whole number: any whole mass afterwards was drawn
        pitch.FloatBall(new Vector3(4, 2.5f, 0), new Vector3(0, -5, 0));

        // Clips are matched by the start of their name, so any clip beginning with the given word
        // will do.
        Assert.True(pitch.Host.RunUntil(() => pitch.Host.Sounds.Any(s => s.Clip.StartsWith(sound)), 60));

        float mass = pitch.BallBody.Mass;
        // Only a whole number equals its own rounding; the 0.5 set above would fail here. The
        // exact mass is drawn, so the test checks its range, both ends included.
        Assert.Equal(MathF.Round(mass), mass);
        Assert.InRange(mass, 1, highestMass);
        Assert.Equal(effect, pitch.Runtime.Find("hitGfx") != null);
        // The ball meets the block before the ground, and such a contact must not score.
        Assert.Equal(0, GameController.playerGoals + GameController.cpuGoals);
    }

    // A fast step clears the slow count, then the ball hangs still at the point.
    private static void StartStall(SoloPitch pitch, Vector3 at)
    {
        // A speed of 5 is above the slow limit of 2, so one step is enough to clear the count.
        // That step moves the ball by about 0.1, which is why it is then put back at the point and
        // held.
        pitch.FloatBall(at, new Vector3(0, 5, 0));
        pitch.Host.Step();
        pitch.HoldBall(at);
    }
}
