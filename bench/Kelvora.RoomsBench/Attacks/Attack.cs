using System.Diagnostics;
using System.Net;
using Kelvora.Rooms;

namespace Kelvora.RoomsBench.Attacks;

/// <summary>A hostile load run on a thread of its own beside the honest rooms, from 127.x addresses other than the honest clients' 127.0.0.1.</summary>
internal abstract class Attack
{
    public static readonly string[] Modes = ["refused-peers", "no-ack", "no-ack-wide", "blind-connects", "big-joined", "pings", "matchmaking", "fuzz", "idle-slots"];

    public static Attack Create(string mode, RoomSettings settings) => mode switch
    {
        "refused-peers" => new RefusedPeers(settings),
        "no-ack" => new NoAck(settings),
        "no-ack-wide" => new NoAck(settings, addresses: 16, perSecond: 100, eventBytes: 1000),
        "blind-connects" => new BlindConnects(settings),
        "big-joined" => new BigJoined(settings),
        "pings" => new Pings(settings),
        "matchmaking" => new Matchmaking(settings),
        "fuzz" => new Fuzz(settings),
        "idle-slots" => new IdleSlots(settings),
        _ => throw new ArgumentException($"Unknown attack '{mode}'; one of {string.Join(", ", Modes)}."),
    };

    protected Attack(RoomSettings settings) => Settings = settings;
    protected RoomSettings Settings { get; }
    private Thread? _thread;
    private volatile bool _stop;
    protected bool Stopping => _stop;

    /// <summary>Whether the honest rooms should wait until it has taken hold (slots filled, rooms open).</summary>
    public virtual bool StartsFirst => false;

    public static IPAddress Address(int host) => new([127, 1, (byte)(host >> 8), (byte)host]);

    public void Start()
    {
        _thread = new Thread(() => { try { Run(); } catch (Exception e) { Console.Error.WriteLine($"attack failed: {e}"); } }) { Name = "attack", IsBackground = true };
        _thread.Start();
    }

    /// <summary>Stops it and returns its own account of what it did.</summary>
    public string Stop()
    {
        _stop = true;
        _thread?.Join();
        return Report();
    }

    protected abstract void Run();
    protected abstract string Report();

    /// <summary>Runs <paramref name="step"/> <paramref name="perSecond"/> times a second, in 1 ms slices, until stopped.</summary>
    protected void Paced(int perSecond, Action<long> step, Action? eachSlice = null)
    {
        var clock = Stopwatch.StartNew();
        long done = 0;
        while (!Stopping)
        {
            long due = clock.ElapsedTicks * perSecond / Stopwatch.Frequency;
            for (; done < due; done++) step(done);
            eachSlice?.Invoke();
            Thread.Sleep(1);
        }
    }
}
