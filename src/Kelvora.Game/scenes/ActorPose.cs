using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Rendering;

namespace Kelvora.Game.Scenes;

/// <summary>
/// Poses a big-head character from its animation parameters: the boot swings while "Move" is on and
/// kicks up during "Jump", the head bobs with "Speed", and the face winces for a moment after a hit.
/// </summary>
public sealed class ActorPose : Behaviour
{
    public Animator? Anim;
    public GameObject? Head;
    public GameObject? Shoe;
    public Texture2D? NormalFace;
    public Texture2D? HitFace;

    /// <summary>+1 when the character faces right (toward +x), −1 when it faces left.</summary>
    public float Facing = 1f;

    private SpriteRenderer? _face;
    private Vector3 _headRest;
    private Vector3 _shoeRest;
    private float _phase;
    private float _wince;

    protected override void OnStart()
    {
        if (Head != null)
        {
            _headRest = Head.Transform.LocalPosition;
            _face = Head.Get<SpriteRenderer>();
        }
        if (Shoe != null) _shoeRest = Shoe.Transform.LocalPosition;
    }

    protected override void OnContactStart(Engine.Physics.Contact contact)
    {
        if (contact.OtherTag == "Ball") _wince = 0.35f;
    }

    protected override void OnAfterFrame()
    {
        if (Anim == null) return;
        float dt = Time.DeltaTime;
        bool moving = Anim.GetBool("Move");
        bool jumping = Anim.GetBool("Jump");
        int speed = Anim.GetInteger("Speed");

        _phase += dt * (moving ? 14f : 3f);
        _wince = Math.Max(0, _wince - dt);

        if (Head != null)
        {
            float bob = moving ? MathF.Abs(MathF.Sin(_phase)) * 0.06f : MathF.Sin(_phase) * 0.02f;
            float squash = 1f + Math.Min(speed, 8) * 0.006f;
            Head.Transform.LocalPosition = _headRest + new Vector3(0, bob, 0);
            Head.Transform.LocalScale = new Vector3(squash, 2f - squash, 1);
            Head.Transform.LocalRotation = Rotations.Euler(0, 0, moving ? -Facing * 4f : 0);
            if (_face != null && NormalFace != null)
                _face.Material.MainTexture = _wince > 0 && HitFace != null ? HitFace : NormalFace;
        }

        if (Shoe != null)
        {
            float swing = jumping ? 35f : moving ? MathF.Sin(_phase) * 18f : 0f;
            float lift = jumping ? 0.12f : 0f;
            Shoe.Transform.LocalPosition = _shoeRest + new Vector3(jumping ? Facing * 0.12f : 0, lift, 0);
            Shoe.Transform.LocalRotation = Rotations.Euler(0, 0, Facing * swing);
        }
    }
}
