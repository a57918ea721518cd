using Kelvora.Engine.Core;

namespace Kelvora.Game.Solo;

/// <summary>Turns its object by fixed Euler angles (degrees) about its own axes every physics step.</summary>
public class Rotator : Behaviour
{
    public float x;
    public float y;
    public float z;

    protected override void OnPhysicsStep() => Transform.Rotate(x, y, z);
}
