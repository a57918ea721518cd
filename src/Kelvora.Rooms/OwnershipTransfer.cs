namespace Kelvora.Rooms;

/// <summary>Whether other members may take a replicated object; set by its creator, kept for its life.</summary>
public enum OwnershipTransfer : byte
{
    /// <summary>Its creator owns it until it leaves (then the master does); requests from others are refused.</summary>
    Fixed = 0,
    /// <summary>Any member that asks is given it at once.</summary>
    Takeover = 1,
}
