using System.Numerics;
using Kelvora.Engine.Core;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Kelvora.Engine.Physics;

/// <summary>
/// A moving body. The physics works in x-y; z of every vector is ignored. The mass given here is
/// kept and applied again whenever the body changes kind, because the physics engine would
/// otherwise recompute it from the shapes.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _freezeRotation;
    private float _bounciness;

    // Velocity given before the body exists (or kept while it is rebuilt), applied when it binds.
    private Vector2 _unboundVelocity;
    private float _unboundAngularVelocity;

    internal Body? Body { get; private set; }
    internal float SlowSeconds;

    /// <summary>Mass-normalised kinetic energy below which the body falls asleep.</summary>
    public float SleepThreshold { get; set; } = 0.005f;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive");
            _mass = value;
            ApplyMass();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body != null) Body.IgnoreGravity = !value; }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (value) { _unboundVelocity = Vector2.Zero; _unboundAngularVelocity = 0; }
            if (Body == null) return;
            Body.BodyType = value ? BodyType.Kinematic : BodyType.Dynamic;
            if (value) { Body.LinearVelocity = AVector2.Zero; Body.AngularVelocity = 0; }
            ApplyMass();
        }
    }

    public float Drag
    {
        get => _drag;
        set { _drag = value; if (Body != null) Body.LinearDamping = value; }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = value; if (Body != null) Body.AngularDamping = value; }
    }

    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (Body == null) return;
            Body.FixedRotation = value;
            ApplyMass(); // the physics engine recomputes the mass from the shapes here
        }
    }

    /// <summary>Restitution of every shape of this body.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = value;
            if (Body == null) return;
            foreach (var f in Body.FixtureList) f.Restitution = value;
        }
    }

    public Vector3 Velocity
    {
        get => Body == null ? new Vector3(_unboundVelocity, 0) : new Vector3(Body.LinearVelocity.X, Body.LinearVelocity.Y, 0);
        set
        {
            if (Body == null) { _unboundVelocity = new Vector2(value.X, value.Y); return; }
            Body.LinearVelocity = new AVector2(value.X, value.Y);
            WakeUp();
        }
    }

    /// <summary>Angular velocity about z, in radians per second.</summary>
    public float AngularVelocity
    {
        get => Body?.AngularVelocity ?? _unboundAngularVelocity;
        set
        {
            if (Body == null) { _unboundAngularVelocity = value; return; }
            Body.AngularVelocity = value;
            WakeUp();
        }
    }

    public bool IsSleeping => Body != null && !Body.Awake;

    /// <summary>Changes the velocity by impulse ÷ mass.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (_isKinematic) return;
        if (Body == null) { _unboundVelocity += new Vector2(impulse.X, impulse.Y) / _mass; return; }
        Body.ApplyLinearImpulse(new AVector2(impulse.X, impulse.Y));
    }

    /// <summary>Stops the body where its transform now stands, until something wakes it.</summary>
    public void Sleep()
    {
        if (Body == null) return;
        // a move made just before must not wake it again at the next step
        Runtime.Physics.PushTransform(GameObject);
        Body.Awake = false;
        SlowSeconds = 0;
    }

    /// <summary>Setting the velocity or moving the transform does this too.</summary>
    public void WakeUp()
    {
        if (Body == null) return;
        Body.Awake = true;
        SlowSeconds = 0;
    }

    internal void Bind(Body body)
    {
        Body = body;
        body.BodyType = _isKinematic ? BodyType.Kinematic : BodyType.Dynamic;
        body.IgnoreGravity = !_useGravity;
        body.LinearDamping = _drag;
        body.AngularDamping = _angularDrag;
        body.FixedRotation = _freezeRotation;
        body.SleepingAllowed = true;
        foreach (var f in body.FixtureList) f.Restitution = Math.Max(f.Restitution, _bounciness);
        ApplyMass();
        body.LinearVelocity = new AVector2(_unboundVelocity.X, _unboundVelocity.Y);
        body.AngularVelocity = _unboundAngularVelocity;
    }

    internal void Unbind()
    {
        if (Body == null) return;
        _unboundVelocity = new Vector2(Body.LinearVelocity.X, Body.LinearVelocity.Y);
        _unboundAngularVelocity = Body.AngularVelocity;
        Body = null;
    }

    private void ApplyMass()
    {
        if (Body == null || _isKinematic) return;
        float inertiaPerMass = Body.Mass > 0 ? Body.Inertia / Body.Mass : 0;
        Body.Mass = _mass;
        if (!_freezeRotation && inertiaPerMass > 0) Body.Inertia = inertiaPerMass * _mass;
    }

    protected internal override void OnAttached() => Runtime.Physics.Register(GameObject);
}
