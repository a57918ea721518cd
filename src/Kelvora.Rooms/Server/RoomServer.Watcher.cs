using System.Text;
using Kelvora.Rooms.Wire;

namespace Kelvora.Rooms.Server;

// What the room watcher of the options is told. A call is matched on its encoded name, so the calls it does not
// watch (nearly all: movement, the stream's neighbours) cost one comparison and no decoding.
public sealed partial class RoomServer
{
    private byte[][]? _watchedNames;

    private IRoomWatcher? Watcher => _options.Watcher;

    private bool Watches(ReadOnlySpan<byte> encodedName)
    {
        if (Watcher is not { } watcher) return false;
        _watchedNames ??= [.. watcher.WatchedCalls.Select(Encoded)];
        foreach (var name in _watchedNames)
            if (encodedName.SequenceEqual(name)) return true;
        return false;
    }

    private static byte[] Encoded(string name)
    {
        var w = new WireWriter();
        w.Text(name);
        return w.Written.ToArray();
    }

    private void TellEntered(ServerRoom room, Session session) =>
        Tell(w => w.Entered(room.Name, session.ActorNumber, session.Ticket));

    private void TellCalled(ServerRoom room, Session session, ReadOnlySpan<byte> encodedName, ReadOnlySpan<byte> args)
    {
        var reader = new WireReader(args);
        object[] values = reader.Values();
        string method = Encoding.UTF8.GetString(encodedName[2..]);
        Tell(w => w.Called(room.Name, session.ActorNumber, method, values));
    }

    private void TellLeft(ServerRoom room, int actor) => Tell(w => w.Left(room.Name, actor, room.IsClosed));

    // A fault of the watcher's is logged and goes no further: the room plays on, and the sender is not blamed.
    private void Tell(Action<IRoomWatcher> what)
    {
        if (Watcher is not { } watcher) return;
        try { what(watcher); }
        catch (Exception e) { Log($"Room watcher failed: {e}"); }
    }
}
