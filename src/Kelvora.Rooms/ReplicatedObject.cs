using System.Numerics;

namespace Kelvora.Rooms;

/// <summary>An object created through the room on every member, named by its view id.</summary>
public sealed class ReplicatedObject
{
    internal ReplicatedObject(int viewId, string templateName, Vector3 position, Quaternion rotation, int creator, int owner, OwnershipTransfer ownership)
    {
        ViewId = viewId;
        TemplateName = templateName;
        Position = position;
        Rotation = rotation;
        CreatorActorNumber = creator;
        OwnerActorNumber = owner;
        Ownership = ownership;
    }

    public int ViewId { get; }
    public string TemplateName { get; }
    /// <summary>Where it was created; the game moves it from there.</summary>
    public Vector3 Position { get; }
    public Quaternion Rotation { get; }
    public int CreatorActorNumber { get; }
    public int OwnerActorNumber { get; internal set; }
    /// <summary>Whether other members may take it.</summary>
    public OwnershipTransfer Ownership { get; }
    /// <summary>True when the local client owns it (set by the client that holds this copy).</summary>
    public bool IsMine { get; internal set; }

    public override string ToString() => $"View {ViewId} '{TemplateName}' owner #{OwnerActorNumber:00}";
}
