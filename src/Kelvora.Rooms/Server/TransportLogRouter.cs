using LiteNetLib;

namespace Kelvora.Rooms.Server;

/// <summary>
/// The transport has one logger for the whole process, yet each shard runs its own transport on its own thread.
/// This router is that one logger: a line goes to the log of the server whose thread wrote it, so shards (and
/// servers in tests) side by side in one process never write into each other's logs. A line from any other
/// thread (a client's transport in the same process) goes nowhere, as it did before a server set a logger.
/// </summary>
internal sealed class TransportLogRouter : INetLogger
{
    private static readonly TransportLogRouter Instance = new();
    [ThreadStatic] private static INetLogger? _current;
    private static int _installed;

    /// <summary>Makes <paramref name="log"/> the logger of the calling thread's transport calls.</summary>
    public static void Use(INetLogger log)
    {
        // Set once: the transport's logger property takes a process-wide lock, which a pass must not.
        if (Interlocked.Exchange(ref _installed, 1) == 0) NetDebug.Logger = Instance;
        _current = log;
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args) => _current?.WriteNet(level, str, args);
}
