using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Hosting;
using Kelvora.Engine.Input;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Ui;
using Kelvora.Game.Match;
using Kelvora.Game.Scenes;
using Kelvora.Tests.Engine.Storage;
using Kelvora.Tests.Frontend;
using Kelvora.Tests.Match;
using Kelvora.Tests.Online;

namespace Kelvora.Tests.SoloMatch;

/// <summary>The middle pole splits the pitch: no run, jump or push takes a player over it or onto it.</summary>
public sealed class PoleTests
{
    private const float PoleTop = SceneValues.GroundTop + SceneValues.PoleHeight;

    /// <summary>
    /// Watches one player frame by frame: the furthest it got towards the other half, and whether it
    /// ever rested off the ground by the pole (on its top, or hung on its corner by the head).
    /// </summary>
    private sealed class Watch
    {
        private readonly GameObject _player;
        private readonly float _towards, _standingY;
        private int _stillUpThere;
        public float Furthest = float.NegativeInfinity;
        public bool StoodOnPole;

        public Watch(GameObject player, float towards)
        {
            _player = player;
            _towards = towards;
            _standingY = player.Transform.Position.Y;
        }

        public void Look()
        {
            var p = _player.Transform.Position;
            Furthest = Math.Max(Furthest, p.X * _towards);
            var v = _player.Require<RigidBody>().Velocity;
            // a jump is still only for a few frames at its top; resting up there lasts
            bool up = MathF.Abs(p.X) < SceneValues.HeadRadius + SceneValues.PoleWidth + 0.3f && p.Y > _standingY + 0.5f;
            _stillUpThere = up && MathF.Abs(v.Y) < 0.3f ? _stillUpThere + 1 : 0;
            if (_stillUpThere > 12) StoodOnPole = true;
        }
    }

    public enum Way
    {
        HoldRunAndJumpOnEveryLanding,
        RunToThePoleThenJumpAtItsEdge,
        JumpFirstThenRunInTheAir,
    }

    // Holds the run key towards the pole and jumps the way asked, for a while, watching the player.
    private static void TryToCross(HeadlessHost host, Watch watch, Way way, Key run, Key jump, float seconds, Func<float> distanceToPole, Action? eachFrame = null)
    {
        int frames = (int)(seconds / host.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            switch (way)
            {
                case Way.HoldRunAndJumpOnEveryLanding:
                    host.Input.Hold(run);
                    if (i % 6 == 0) host.Input.Press(jump);
                    break;
                case Way.RunToThePoleThenJumpAtItsEdge:
                    host.Input.Hold(run);
                    if (distanceToPole() < SceneValues.HeadRadius + 0.35f && i % 6 == 0) host.Input.Press(jump);
                    break;
                case Way.JumpFirstThenRunInTheAir:
                    // a jump from a step back, the run held only once in the air
                    if (i % 50 == 0) host.Input.Press(jump);
                    if (i % 50 == 4) host.Input.Hold(run);
                    if (i % 50 == 40) host.Input.Release(run);
                    break;
            }
            host.Step();
            eachFrame?.Invoke();
            watch.Look();
        }
        host.Input.Release(run);
    }

    [Theory]
    [InlineData(Way.HoldRunAndJumpOnEveryLanding)]
    [InlineData(Way.RunToThePoleThenJumpAtItsEdge)]
    [InlineData(Way.JumpFirstThenRunInTheAir)]
    public void TheSoloPlayerNeverGetsOverOrOntoThePole(Way way)
    {
        using var match = new RealMatch(frameTime: 1f / 60f);
        match.RunToPlay();
        match.ParkBall();
        var player = match.Runtime.FindWithTag("PlayerHead")!;
        var watch = new Watch(player, towards: 1);
        TryToCross(match.Host, watch, way, Key.Right, Key.Space, 15f, () => -player.Transform.Position.X);

        Assert.True(watch.Furthest < 0, $"the player reached x {watch.Furthest:0.00}, on the computer's half");
        Assert.False(watch.StoodOnPole, "the player stood on the pole");
    }

    [Theory]
    [InlineData(Way.HoldRunAndJumpOnEveryLanding)]
    [InlineData(Way.RunToThePoleThenJumpAtItsEdge)]
    public void TheSecondPersonNeverGetsOverOrOntoThePoleEither(Way way)
    {
        using var dir = new TempFolder();
        using var menu = new MenuRun(dir.Path, null);
        menu.Host.RunFrames(2);
        menu.Tap(menu.Widget<UiButton>("Btn-TwoPlayers"));
        var rt = menu.Host.Runtime;
        Assert.True(menu.Host.RunUntil(() => GameController.GetI is { isFirstRun: false }, 600), "no kick-off");
        var ball = rt.FindWithTag("Ball")!.Require<RigidBody>();
        ball.IsKinematic = true;
        ball.UseGravity = false;
        ball.GameObject.Position = new Vector3(0, 7.5f, 0);
        var right = rt.FindWithTag("CpuHead")!;
        var watch = new Watch(right, towards: -1);
        TryToCross(menu.Host, watch, way, Key.Left, Key.Up, 15f, () => right.Transform.Position.X);

        Assert.True(watch.Furthest < 0, $"the right player reached x {-watch.Furthest:0.00}, on the left half");
        Assert.False(watch.StoodOnPole, "the right player stood on the pole");
    }

    [Fact]
    public void TheComputerChasingABallBesideThePoleStaysOnItsHalf()
    {
        using var match = new RealMatch(frameTime: 1f / 60f);
        match.RunToPlay();
        match.ParkBall();
        var cpu = match.Runtime.FindWithTag("CpuHead")!;
        var watch = new Watch(cpu, towards: -1);
        // a ball hanging just over the pole on the computer's side, within its reach: it runs in and jumps at it again and again
        match.Ball.Position = new Vector3(0.2f, PoleTop + 1.2f, 0);
        for (int i = 0; i < 900; i++)
        {
            match.Host.Step();
            watch.Look();
        }
        Assert.True(watch.Furthest < 0, $"the computer reached x {-watch.Furthest:0.00}, on the player's half");
        Assert.False(watch.StoodOnPole, "the computer stood on the pole");
    }

    [Theory]
    [InlineData(Way.HoldRunAndJumpOnEveryLanding)]
    [InlineData(Way.RunToThePoleThenJumpAtItsEdge)]
    public void OnlineThePlayerNeverGetsOverOrOntoThePole(Way way)
    {
        using var scene = new OnlineScene();
        scene.StartAsMaster();
        var player = scene.Runtime.FindWithTag("Player1")!;
        var watch = new Watch(player, towards: 1);
        TryToCross(scene.Host, watch, way, Key.D, Key.Space, 10f, () => -player.Transform.Position.X,
            eachFrame: () =>
            {
                scene.Peer.Poll();
                scene.HoldBall(-8f, 8f);
            });

        Assert.True(watch.Furthest < 0, $"the player reached x {watch.Furthest:0.00}, on the other half");
        Assert.False(watch.StoodOnPole, "the player stood on the pole");
    }
}
