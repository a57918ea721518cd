using System.Numerics;

namespace Kelvora.Engine.Core;

/// <summary>
/// Position, rotation and scale. Position and rotation follow the parent (if any); scale does not,
/// so a child's size is its own.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private int _changes;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    internal Transform(GameObject owner) => GameObject = owner;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            _changes++;
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            _changes++;
        }
    }

    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Parent.Position + Vector3.Transform(_localPosition, Parent.Rotation);
        set => LocalPosition = Parent == null
            ? value
            : Vector3.Transform(value - Parent.Position, Quaternion.Inverse(Parent.Rotation));
    }

    public Quaternion Rotation
    {
        get => Parent == null ? _localRotation : Parent.Rotation * _localRotation;
        // Goes through the LocalRotation setter, so the stored result is normalized.
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>Turns about the object's own axes by Euler angles in degrees.</summary>
    public void Rotate(float x, float y, float z) => LocalRotation = _localRotation * Rotations.Euler(x, y, z);

    public void SetParent(Transform? parent, bool keepWorldPosition = false)
    {
        var world = Position;
        var worldRot = Rotation;
        Parent?._children.Remove(this);
        Parent = parent;
        _changes++;
        parent?._children.Add(this);
        if (keepWorldPosition)
        {
            Position = world;
            Rotation = worldRot;
        }
    }

    /// <summary>
    /// Drops only the list entry; the child's own Parent stays set.
    /// </summary>
    internal void DetachChild(Transform child) => _children.Remove(child);

    /// <summary>
    /// Grows whenever this transform's world position or rotation may have changed (it, or an
    /// ancestor, was moved, turned or reparented): the physics skips bodies whose count stayed.
    /// </summary>
    internal int ChangesUpTheChain
    {
        get
        {
            int n = 0;
            for (var t = this; t != null; t = t.Parent) n += t._changes;
            return n;
        }
    }
}
