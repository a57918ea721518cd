using System.Net;
using Kelvora.Rooms.Wire;

namespace Kelvora.Rooms.Server;

// A room entered by its name, as a friend enters the private room whose code it was given. A name is a secret
// only while it cannot be guessed, so names that lead nowhere are counted per address and bounded; and a private
// room that closed lately is told apart from one that never was, so the friend learns the code is over.
public sealed partial class RoomServer
{
    /// <summary>How long the name of a closed private room is remembered, and how many names at most.</summary>
    private const long ClosedNamesKeptMs = 15 * 60_000;
    private const int ClosedNamesKept = 4096;

    private readonly Dictionary<string, long> _closedNames = [];
    private readonly Queue<(string Name, long ClosedMs)> _closedOrder = new();
    private readonly Dictionary<IPAddress, (double Credit, long AtMs)> _wrongNames = [];

    private void JoinRoom(Session session, ref WireReader reader)
    {
        string name = reader.Name();
        reader.End();
        if (!CountMatchmaking(session)) return;
        long now = _clock.ElapsedMilliseconds;
        if (ByTicket || session.Room is not null)
        {
            RefuseJoin(session, JoinRefusal.NotHere, ByTicket ? "Rooms on this server are entered by ticket" : "Already in a room");
            return;
        }
        if (!HasWrongNameCredit(session.Address, now, take: false))
        {
            RefuseJoin(session, JoinRefusal.TooManyTries, $"Too many wrong codes or room names from this address: wait {WrongNameWaitSeconds} s, then try again.");
            return;
        }
        if (!_rooms.TryGetValue(name, out var room))
        {
            HasWrongNameCredit(session.Address, now, take: true);
            bool closed = _closedNames.TryGetValue(name, out long closedMs) && now - closedMs < ClosedNamesKeptMs;
            RefuseJoin(session, closed ? JoinRefusal.Closed : JoinRefusal.NoSuchRoom, closed ? "That room has closed" : "No room of that name");
            return;
        }
        if (room.IsClosed || !room.IsOpen || room.IsFull)
        {
            RefuseJoin(session, JoinRefusal.Full, "That room is full");
            return;
        }
        Join(session, room, created: false);
    }

    private void RefuseJoin(Session session, JoinRefusal why, string message)
    {
        Begin(MessageType.JoinRoomFailed).Byte((byte)why);
        _writer.Text(message);
        SendTo(session, MessageType.JoinRoomFailed);
    }

    private int WrongNameWaitSeconds => (int)Math.Ceiling(_options.WrongRoomNameRefill.TotalSeconds);

    /// <summary>Whether the address may try another name (and, with <paramref name="take"/>, counts one that led nowhere).</summary>
    private bool HasWrongNameCredit(IPAddress address, long nowMs, bool take)
    {
        int burst = _options.WrongRoomNamesBurst;
        double refillMs = Math.Max(1, _options.WrongRoomNameRefill.TotalMilliseconds);
        var (credit, at) = _wrongNames.TryGetValue(address, out var known) ? known : (burst, nowMs);
        credit = Math.Min(burst, credit + (nowMs - at) / refillMs);
        if (credit < 1) return false;
        if (take) _wrongNames[address] = (credit - 1, nowMs);
        return true;
    }

    /// <summary>A private room closed: its name is told apart from one never opened, for a while.</summary>
    private void RememberClosed(ServerRoom room)
    {
        if (room.IsVisible) return;
        long now = _clock.ElapsedMilliseconds;
        _closedNames[room.Name] = now;
        _closedOrder.Enqueue((room.Name, now));
        while (_closedOrder.Count > ClosedNamesKept) Forget(_closedOrder.Dequeue());
    }

    private void Forget((string Name, long ClosedMs) closed)
    {
        if (_closedNames.TryGetValue(closed.Name, out long at) && at == closed.ClosedMs) _closedNames.Remove(closed.Name);
    }

    /// <summary>Lets go of closed names past their time and of addresses whose allowance is whole again.</summary>
    private void ForgetNamedJoins(long nowMs)
    {
        while (_closedOrder.TryPeek(out var oldest) && nowMs - oldest.ClosedMs >= ClosedNamesKeptMs) Forget(_closedOrder.Dequeue());
        if (_wrongNames.Count == 0) return;
        double refillMs = Math.Max(1, _options.WrongRoomNameRefill.TotalMilliseconds);
        foreach (var (address, (credit, at)) in _wrongNames)
            if (credit + (nowMs - at) / refillMs >= _options.WrongRoomNamesBurst) _wrongNames.Remove(address);
    }
}
