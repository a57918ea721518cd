using Kelvora.Rooms.Tickets;

namespace Kelvora.Rooms.Server;

/// <summary>
/// Sees what happens in a server's rooms, on the server's own thread: who enters (with the ticket it came by),
/// the remote calls of the names it watches, and who leaves. It knows what the calls mean; the server does not.
/// Every method must return at once: slow work (a store) goes to another thread.
/// </summary>
public interface IRoomWatcher
{
    /// <summary>The remote calls it is shown; the others are relayed without being read.</summary>
    IReadOnlyCollection<string> WatchedCalls { get; }

    void Entered(string room, int actor, RoomTicket? ticket);

    /// <summary>A watched call a member sent, with its arguments as the wire gave them.</summary>
    void Called(string room, int actor, string method, object[] args);

    /// <summary>A member left (or was dropped); <paramref name="roomClosed"/> when it was the last.</summary>
    void Left(string room, int actor, bool roomClosed);
}
