using System.Diagnostics;
using System.Numerics;
using Kelvora.Rooms;
using Kelvora.Rooms.Client;

namespace Kelvora.RoomsBench;

/// <summary>One side of a benchmark match: sends a call to all every 20 ms and streams its player.</summary>
internal sealed class BenchPlayer : IRoomClientListener
{
    public const int CallsPerSecond = 50;
    private static readonly long CallInterval = Stopwatch.Frequency / CallsPerSecond;

    public readonly RoomClient Client;
    public int ViewId;
    public long NextCall, NextFrame;
    public int CallsSent, CallsReceived, StatesRead;
    public List<double>? LatenciesMs; // set while measuring
    private static int _disconnects;
    /// <summary>Honest clients that lost their connection other than by closing it.</summary>
    public static int Disconnects => Volatile.Read(ref _disconnects);

    private readonly int _index;
    private bool _following;

    public BenchPlayer(int index)
    {
        _index = index;
        Client = new RoomClient(this) { NickName = $"bench{index}" };
    }

    void IRoomClientListener.OnDisconnected(DisconnectCause cause)
    {
        if (cause == DisconnectCause.DisconnectedByClient) return;
        if (Interlocked.Increment(ref _disconnects) <= 5) Console.Error.WriteLine($"bench{_index} disconnected: {cause}");
    }

    void IRoomClientListener.OnWarning(string warning) => Console.Error.WriteLine($"bench{_index}: {warning}");

    void IRoomClientListener.OnObjectCreated(ReplicatedObject obj)
    {
        if (_following) Follow(obj);
    }

    public void StartPlaying()
    {
        ViewId = Client.Instantiate("Player", new Vector3(-5, 0.5f, 0), Quaternion.Identity, calls: ["RPC_moveLeft"]);
        Client.RegisterStream(ViewId, w => { w.Write(new Vector3(CallsSent, 0.5f, 0)); w.Write(Quaternion.Identity); }, _ => { });
        _following = true;
        foreach (var o in Client.Objects.Values) Follow(o);
        NextCall = Stopwatch.GetTimestamp() + Random.Shared.NextInt64(CallInterval);
    }

    private void Follow(ReplicatedObject o)
    {
        if (!o.IsMine) Client.RegisterStream(o.ViewId, _ => { }, r => { r.ReadVector(); r.ReadRotation(); StatesRead++; });
    }

    /// <summary>One frame, in a game's order: logic (the call, when due), then the poll that receives and flushes.</summary>
    public void Step(long now)
    {
        if (ViewId != 0 && Client.InRoom && now >= NextCall)
        {
            NextCall += CallInterval;
            if (now - NextCall > CallInterval * 5) NextCall = now; // a stalled thread does not burst afterwards
            long stamp = Stopwatch.GetTimestamp();
            Client.Rpc(ViewId, "RPC_moveLeft", Receivers.All, (int)(stamp >> 32), (int)stamp);
            CallsSent++;
        }
        Client.Poll();
    }

    void IRoomClientListener.OnRemoteCall(RemoteCall call)
    {
        if (call.SenderActorNumber == Client.LocalPlayer.ActorNumber) return;
        long stamp = ((long)(int)call.Args[0] << 32) | (uint)(int)call.Args[1];
        CallsReceived++;
        LatenciesMs?.Add((Stopwatch.GetTimestamp() - stamp) * 1000.0 / Stopwatch.Frequency);
    }
}
