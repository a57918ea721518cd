using System.Numerics;

namespace Kelvora.Rooms.Server;

internal sealed class ServerObject(int viewId, string templateName, Vector3 position, Quaternion rotation, int creator, OwnershipTransfer ownership,
    CallTable calls)
{
    public int ViewId { get; } = viewId;
    public string TemplateName { get; } = templateName;
    public Vector3 Position { get; } = position;
    public Quaternion Rotation { get; } = rotation;
    public int Creator { get; } = creator;
    public int Owner { get; set; } = creator;
    public OwnershipTransfer Ownership { get; } = ownership;
    /// <summary>The remote calls its creator listed: the only names relayed to it.</summary>
    public CallTable Calls { get; } = calls;
}
