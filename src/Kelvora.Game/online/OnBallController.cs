using System.Numerics;
using Kelvora.Engine.Core;

namespace Kelvora.Game.Online;

/// <summary>The networked ball: the starting positions an online restart puts it back to.</summary>
public class OnBallController : Behaviour
{
    public Vector3[] ballStartingPosition = Array.Empty<Vector3>();
}
