using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Hosting;
using Kelvora.Engine.Input;
using Kelvora.Engine.Physics;

namespace Kelvora.LevelBench;

/// <summary>
/// Plays the left player through the keyboard as a quick but ordinary person would: it sees the
/// pitch as it was a reaction time ago (150 to 250 ms, drawn afresh for each new flight of the ball),
/// misjudges where the ball comes down by a random error that grows with the distance, holds a run key
/// until it thinks it is under the ball, and jumps at a ball close overhead, a little early or late.
/// </summary>
internal sealed class HumanLikePlayer
{
    private const float HeadHeight = 0.4f, Gravity = 9.81f;
    private readonly HeadlessHost _host;
    private readonly GameObject _player, _ball;
    private readonly Random _random;
    private readonly List<(double T, Vector3 Ball, Vector3 BallV, Vector3 Me, Vector3 MeV)> _seen = [];
    private double _now;
    private double _reaction = 0.2;
    private float _aimError;
    private Vector3 _lastFlight;
    private double _jumpAt = -1;

    public HumanLikePlayer(HeadlessHost host, GameObject player, GameObject ball, int seed)
    {
        _host = host;
        _player = player;
        _ball = ball;
        _random = new Random(seed);
    }

    /// <summary>Looks and presses for the next frame.</summary>
    public void Act(bool playing)
    {
        _now += _host.FrameTime;
        _seen.Add((_now, _ball.Transform.Position, _ball.Require<RigidBody>().Velocity, _player.Transform.Position, _player.Require<RigidBody>().Velocity));
        while (_seen.Count > 2 && _seen[1].T < _now - 0.4) _seen.RemoveAt(0);
        var input = _host.Input;
        if (!playing)
        {
            input.Release(Key.A);
            input.Release(Key.D);
            _jumpAt = -1;
            return;
        }

        var seen = _seen.LastOrDefault(s => s.T <= _now - _reaction);
        if (seen.T == 0) seen = _seen[0];
        var (ball, v) = (seen.Ball, seen.BallV);
        // its own run it feels sooner than it sees the ball
        var self = _seen.LastOrDefault(s => s.T <= _now - 0.05);
        if (self.T == 0) self = _seen[^1];
        var (me, myV) = (self.Me, self.MeV);

        // a new flight (a hit, a bounce): a new reaction time and a new misjudgement of where it lands
        if (Vector3.Distance(v, _lastFlight) > 2.5f)
        {
            _lastFlight = v;
            _reaction = 0.15 + 0.1 * _random.NextDouble();
            float spread = 0.35f + 0.12f * MathF.Abs(ball.X - me.X);
            _aimError = spread * Normal();
        }

        float fall = TimeToFall(ball.Y - HeadHeight, v.Y);
        float landX = ball.X + v.X * fall + _aimError;
        // under the ball's landing spot, a touch to its left so a header sends it right
        float targetX = landX < 0 ? Math.Clamp(landX - 0.4f, -8f, -1f) : -4f;
        // runs at a pace that suits the distance and lets go (or pushes back) to slow down, as a person does;
        // the run is judged from where it saw itself a reaction ago, so it over- and undershoots a little
        float dx = targetX - me.X;
        float pace = Math.Clamp(dx * 2.5f, -6f, 6f);
        input.Release(Key.A);
        input.Release(Key.D);
        if (myV.X < pace - 0.6f) input.Hold(Key.D);
        else if (myV.X > pace + 0.6f) input.Hold(Key.A);

        // a ball coming down close overhead: jump to meet it
        bool grounded = MathF.Abs(myV.Y) < 0.2f;
        if (_jumpAt < 0 && grounded && ball.X < 0.3f && MathF.Abs(ball.X - me.X) < 1.3f && ball.Y - me.Y is > 0.6f and < 2.6f && v.Y < 0.5f)
            _jumpAt = _now + 0.08 * Normal(); // a little early or late
        if (_jumpAt >= 0 && _now >= _jumpAt)
        {
            input.Press(Key.W);
            _jumpAt = -1;
        }
    }

    private float Normal()
    {
        double u1 = 1 - _random.NextDouble(), u2 = _random.NextDouble();
        return (float)(Math.Sqrt(-2 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2));
    }

    private static float TimeToFall(float height, float vy)
    {
        float disc = vy * vy + 2 * Gravity * Math.Max(height, 0);
        return Math.Max(0, (vy + MathF.Sqrt(disc)) / Gravity);
    }
}
