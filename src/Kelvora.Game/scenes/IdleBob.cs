using System.Numerics;
using Kelvora.Engine.Core;

namespace Kelvora.Game.Scenes;

/// <summary>
/// A small idle motion for title-screen props: a gentle up-and-down sway, or a ball's bounce
/// (always above its rest point), with an optional spin in degrees per second.
/// </summary>
public sealed class IdleBob : Behaviour
{
    public float Height = 0.1f;
    public float Speed = 2f;
    public float Phase;
    public bool Bounces;
    public float Spin;

    private Vector3 _rest;
    private float _t;
    private float _angle;

    protected override void OnStart() => _rest = Transform.LocalPosition;

    protected override void OnFrame()
    {
        float dt = Time.UnscaledDeltaTime;
        _t += dt * Speed;
        float s = MathF.Sin(_t + Phase);
        float lift = Bounces ? MathF.Abs(s) * Height : s * Height;
        Transform.LocalPosition = _rest + new Vector3(0, lift, 0);
        if (Spin == 0) return;
        _angle += Spin * dt;
        Transform.LocalRotation = Rotations.Euler(0, 0, _angle);
    }
}
