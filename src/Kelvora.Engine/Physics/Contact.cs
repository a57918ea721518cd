using Kelvora.Engine.Core;

namespace Kelvora.Engine.Physics;

/// <summary>The start of a touch between this object's collider and another's.</summary>
public readonly record struct Contact(GameObject Other, RigidBody? OtherBody)
{
    public string OtherTag => Other.Tag;
}
