using System.Numerics;
using Kelvora.Engine.Core;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Kelvora.Engine.Physics;

/// <summary>
/// A shape in the x-y plane. Sizes are in world units and do not follow the object's scale.
/// A query-only collider never touches bodies: it is only found by raycasts and pointer hits.
/// Each collider sits on one of 31 layers and meets the layers of its mask; two colliders touch when
/// each one's mask holds the other's layer (everything is on layer 0 and meets every layer by default).
/// </summary>
public abstract class Collider : Component
{
    public const int AllLayers = -1;
    private bool _queryOnly;
    private int _layer;
    private int _meets = AllLayers;

    public Vector2 Offset { get; set; }
    public float Friction { get; set; } = 0.4f;
    public float Bounciness { get; set; }

    public bool QueryOnly
    {
        get => _queryOnly;
        set { _queryOnly = value; ApplyFilter(); }
    }

    /// <summary>The layer it is on, 0 to 30.</summary>
    public int Layer
    {
        get => _layer;
        set { _layer = Math.Clamp(value, 0, 30); ApplyFilter(); }
    }

    /// <summary>The layers it touches, one bit per layer (bit n for layer n).</summary>
    public int MeetsLayers
    {
        get => _meets;
        set { _meets = value; ApplyFilter(); }
    }

    /// <summary>The mask of a set of layers.</summary>
    public static int LayerMask(params int[] layers) => layers.Aggregate(0, (m, l) => m | 1 << l);

    internal Fixture? Fixture { get; private set; }

    internal abstract Fixture CreateFixture(Body body);

    internal void Build(Body body)
    {
        Fixture = CreateFixture(body);
        Fixture.Tag = this;
        Fixture.Friction = Friction;
        Fixture.Restitution = Bounciness;
        ApplyFilter();
    }

    internal void Forget() => Fixture = null;

    private void ApplyFilter()
    {
        if (Fixture == null) return;
        Fixture.CollisionCategories = _queryOnly ? Category.None : (Category)(1 << _layer);
        Fixture.CollidesWith = _queryOnly ? Category.None : (Category)_meets;
    }

    protected static AVector2 ToAether(Vector2 v) => new(v.X, v.Y);

    protected internal override void OnAttached() => Runtime.Physics.Register(GameObject);
}

public sealed class CircleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    internal override Fixture CreateFixture(Body body) => body.CreateCircle(Radius, 1f, ToAether(Offset));
}

public sealed class BoxCollider : Collider
{
    public Vector2 Size { get; set; } = Vector2.One;

    internal override Fixture CreateFixture(Body body) => body.CreateRectangle(Size.X, Size.Y, 1f, ToAether(Offset));
}
