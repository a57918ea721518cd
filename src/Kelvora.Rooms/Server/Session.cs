using System.Net;
using LiteNetLib;

namespace Kelvora.Rooms.Server;

/// <summary>One connected peer on the server: who it is and where it stands.</summary>
internal sealed class Session(NetPeer peer, IPAddress address)
{
    public NetPeer Peer { get; } = peer;
    public IPAddress Address { get; } = address;
    public string NickName { get; set; } = "";
    public Dictionary<string, int> Properties { get; } = [];
    public ServerRoom? Room { get; set; }
    public int ActorNumber { get; set; }
    public bool Dropped { get; set; }

    private long _windowStartMs = -1000;
    private int _windowCount;

    /// <summary>Counts one message; false once the peer has sent more than <paramref name="perSecond"/> in the current second.</summary>
    public bool CountMessage(long nowMs, int perSecond)
    {
        if (nowMs - _windowStartMs >= 1000) { _windowStartMs = nowMs; _windowCount = 0; }
        return ++_windowCount <= perSecond;
    }

    public override string ToString() => Room is null ? $"peer {Peer.Id} '{NickName}'" : $"#{ActorNumber:00} '{NickName}' in '{Room.Name}'";
}
