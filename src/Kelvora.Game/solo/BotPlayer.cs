using Kelvora.Engine.Core;
using Kelvora.Engine.Physics;
using Kelvora.Game.Match;
using Kelvora.Game.Rules;

namespace Kelvora.Game.Solo;

/// <summary>
/// An autoplayer for the local player (the solo player, or this device's networked player on either
/// half), for demos, soak runs, benchmarks and online test matches. It plays only through the
/// player's public movement operations, one per frame like a held key, and rests when a person's
/// controls would be ignored.
/// </summary>
public sealed class BotPlayer : Behaviour
{
    private const float HeadHeight = 0.4f;
    private IPlayerControls? _player;
    private GameObject? _ball;
    // 1 on the left half, −1 on the right: the right player plays the same game mirrored.
    private float _side = 1;
    private Match.PauseManager? _pause;

    protected override void OnStart()
    {
        _player = GameObject.Get<IPlayerControls>();
        _side = GameObject.Tag == Side.Right.PlayerTag() ? -1 : 1;
    }

    protected override void OnFrame()
    {
        var gc = GameController.GetI;
        if (!_ball.Exists()) _ball = Runtime.FindWithTag("Ball");
        if (_player == null || !_ball.Exists() || gc == null || gc.isFirstRun || gc.isGoalTransition || gc.gameIsFinished) return;
        if (Match.PauseManager.PausedIn(Runtime, ref _pause)) return; // it plays the player's side: it waits as the player does

        var me = Mirror(Transform.Position);
        var ball = Mirror(_ball!.Transform.Position);
        var v = Mirror(_ball.Get<RigidBody>()?.Velocity ?? default);

        // Where the ball will come down to head height, aiming to strike it from its left so it flies right.
        float landX = ball.X + v.X * TimeToFall(ball.Y - HeadHeight, v.Y);
        float targetX = landX < 0 ? Math.Clamp(landX - 0.45f, -8f, -0.9f) : -4f;
        float dx = targetX - me.X;

        float distance = System.Numerics.Vector2.Distance(new(me.X, me.Y), new(ball.X, ball.Y));
        if (ball.X < 0.3f && distance < 2.3f && ball.Y > me.Y + 0.3f && v.Y < 1.5f) _player.doJump();
        else if (dx * _side < -0.25f) _player.moveLeft();
        else if (dx * _side > 0.25f) _player.moveRight();
    }

    private System.Numerics.Vector3 Mirror(System.Numerics.Vector3 v) => v with { X = v.X * _side };

    private static float TimeToFall(float height, float vy)
    {
        const float g = 9.81f;
        float disc = vy * vy + 2 * g * Math.Max(height, 0);
        return Math.Max(0, (vy + MathF.Sqrt(disc)) / g);
    }
}
