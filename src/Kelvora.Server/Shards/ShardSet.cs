using System.Net;
using Kelvora.Rooms.Server;

namespace Kelvora.Server.Shards;

/// <summary>
/// The room shards of this process: each a room server with its own thread, transport, socket and rooms,
/// sharing nothing that changes; shard i listens on the first port + i (or any free port when it is 0).
/// </summary>
public sealed class ShardSet : IDisposable
{
    private readonly List<(string Name, RoomServer Server)> _shards = [];

    public ShardSet(int count, string namePrefix, Func<string, RoomServerOptions> options, IPAddress bind, int firstPort)
    {
        try
        {
            for (int i = 0; i < count; i++)
            {
                string name = $"{namePrefix}-{i}";
                var server = new RoomServer(options(name));
                _shards.Add((name, server));
                server.StartBackground(firstPort == 0 ? 0 : firstPort + i, bind, $"room shard {i}");
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public IReadOnlyList<(string Name, RoomServer Server)> Shards => _shards;

    public void Dispose()
    {
        foreach (var (_, server) in _shards) server.Stop();
    }
}
