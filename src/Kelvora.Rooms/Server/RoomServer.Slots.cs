using System.Net;

namespace Kelvora.Rooms.Server;

// A full server makes room for a newcomer at the expense of the address holding the most idle sessions, so
// a few hundred addresses that connect and wait cannot keep everyone else out, however fast they reconnect.
public sealed partial class RoomServer
{
    /// <summary>How long a session may stand outside a room, or alone in one, before it counts as idle: time to search
    /// or create a room, and to be joined in it. What it sends meanwhile does not count: nobody plays alone.</summary>
    private const long IdleAfterMs = 2_000;

    private bool IsIdle(Session session, long now) => !session.Dropped && (session.Room is null
        ? now - session.LobbySinceMs >= IdleAfterMs
        : session.Room.Members.Count == 1 && now - session.InRoomSinceMs >= IdleAfterMs);

    /// <summary>
    /// Drops the longest idle session of the address holding the most idle sessions (the most sessions, among
    /// equals), when that address still holds at least as many as the newcomer's will: so addresses alike in what
    /// they hold do not take each other's slots in turn. Returns whether a slot was freed.
    /// </summary>
    private bool MakeRoomFor(IPAddress newcomer)
    {
        long now = _clock.ElapsedMilliseconds;
        int own = _byAddress.TryGetValue(newcomer, out var mine) ? mine.Count(s => IsIdle(s, now)) : 0;
        List<Session>? busiest = null;
        int most = 0, busiestCount = 0;
        foreach (var (_, sessions) in _byAddress)
        {
            int idle = 0;
            foreach (var s in sessions) if (IsIdle(s, now)) idle++;
            if (idle > most || idle == most && sessions.Count > busiestCount)
                (busiest, most, busiestCount) = (sessions, idle, sessions.Count);
        }
        if (busiest is null || most - 1 < own + 1) return false;
        var oldest = busiest.Where(s => IsIdle(s, now)).MinBy(s => s.Room is null ? s.LobbySinceMs : s.InRoomSinceMs)!;
        Drop(oldest, DisconnectCause.ServerFull, $"idle while the server is full, its address holding the most idle sessions ({most})");
        return true;
    }
}
