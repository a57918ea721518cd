using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Game.Platform;

namespace Kelvora.Game.Online;

/// <summary>
/// Keeps the other device's copy of a player close to the owner's: the owner streams position and
/// rotation; the follower pulls towards the last position read and takes the rotation as it is.
/// </summary>
public class NetworkPhysic : Behaviour, IStreamedState
{
    /// <summary>Farther than this the follower jumps to the target instead of sliding.</summary>
    public const float SnapDistance = 2.5f;
    /// <summary>Per second, the share of the remaining distance the follower covers.</summary>
    public const float PullRate = 20f;

    public Vector3 correctPlayerPos;
    public Quaternion correctPlayerRot;
    private bool _heard;

    private bool IsOwned => GamePlatform.Of(Runtime).Rooms is IRoomService rooms && rooms.IsMine(GameObject);

    public void OnStreamWrite(IStateOut stream)
    {
        stream.Write(Transform.Position);
        stream.Write(Transform.Rotation);
    }

    public void OnStreamRead(IStateIn stream)
    {
        correctPlayerPos = stream.ReadVector();
        correctPlayerRot = stream.ReadRotation();
        _heard = true;
    }

    protected override void OnFrame()
    {
        // Until the first record arrives the copy stays where it was created, not at the origin.
        if (IsOwned || !_heard) return;
        Follow(Time.DeltaTime);
    }

    /// <summary>One smoothing step of <paramref name="frameTime"/> seconds towards the last target.</summary>
    public void Follow(float frameTime)
    {
        var position = Transform.Position;
        float d = (position - correctPlayerPos).Length();
        Transform.Position = d > SnapDistance
            ? correctPlayerPos
            : Interpolation.Lerp(position, correctPlayerPos, frameTime * PullRate);
        Transform.Rotation = correctPlayerRot;
    }
}
