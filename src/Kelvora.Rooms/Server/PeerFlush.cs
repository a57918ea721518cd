using System.Reflection;
using LiteNetLib;

namespace Kelvora.Rooms.Server;

/// <summary>
/// Sends what waits for one peer now, without walking every other peer. The transport sends only from its update,
/// which walks all peers (timers, pings, resends, then each one's queues); walking a thousand peers to send one
/// relay cost the server most of its time. Its per-peer update is internal, so it is found by name (checked against
/// the pinned transport version by the tests); called with no time passed it only sends what is queued (its timers
/// move in the server's walk). Were it ever missing, what is queued goes out in the next walk.
/// </summary>
internal static class PeerFlush
{
    private delegate void UpdateFn(LiteNetPeer peer, float elapsedMs);

    private static readonly UpdateFn? Update =
        typeof(LiteNetPeer).GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(float)])?.CreateDelegate<UpdateFn>();

    public static bool Found => Update is not null;

    /// <summary>Sends the peer's queued packets (and the acknowledgements it is owed) in as few datagrams as they fit.</summary>
    /// <returns>Whether it could; otherwise they wait for the next walk.</returns>
    public static bool Send(LiteNetPeer peer)
    {
        if (Update is null) return false;
        Update(peer, 0f);
        return true;
    }
}
