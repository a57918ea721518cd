/*
 * Holds rays and ray hits as immutable values compared member by member; Direction is stored as
 * given, not normalised.
 */
using System.Numerics;
using Kelvora.Engine.Core;

namespace Kelvora.Engine.Physics;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public static readonly Ray Zero = new(Vector3.Zero, Vector3.Zero);
}

public readonly record struct RaycastHit(Vector3 Point, GameObject GameObject, Collider Collider)
{
    public string Name => GameObject.Name;
}
