using Kelvora.Rooms;
using Kelvora.Rooms.Client;

namespace Kelvora.RoomsBench;

/// <summary>A device that watches a benchmark match: it sends nothing and reads every call and stream state of the room.</summary>
internal sealed class BenchSpectator : IRoomClientListener
{
    public readonly RoomClient Client;
    public int CallsReceived, StatesRead;
    public long NextFrame;
    private bool _asked;

    public BenchSpectator(int index) => Client = new RoomClient(this) { NickName = $"watcher{index}" };

    public bool Watching => Client.InRoom && Client.IsSpectator;

    /// <summary>Connected to the plain server: asks to watch the room (once).</summary>
    public void Advance(string room)
    {
        if (_asked || Client.State != ClientState.ConnectedToServer) return;
        Client.Watch(room);
        _asked = true;
    }

    void IRoomClientListener.OnObjectCreated(ReplicatedObject obj) =>
        Client.RegisterStream(obj.ViewId, _ => { }, r => { r.ReadVector(); r.ReadRotation(); StatesRead++; });

    void IRoomClientListener.OnRemoteCall(RemoteCall call) => CallsReceived++;

    void IRoomClientListener.OnWatchFailed(string message) => Console.Error.WriteLine($"{Client.NickName}: {message}");
}
