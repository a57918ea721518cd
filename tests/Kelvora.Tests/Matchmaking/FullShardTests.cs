extern alias server;
using System.Net;
using Kelvora.Rooms.Server;
using server::Kelvora.Server.Matchmaking;
using server::Kelvora.Server.Shards;

namespace Kelvora.Tests.Matchmaking;

/// <summary>A shard past its bounds says it is full, so the directory offers the matchmaker only the others.</summary>
public class FullShardTests
{
    [Fact]
    public async Task A_shard_busy_past_its_bound_is_full_in_the_directory_and_the_others_take_the_matches()
    {
        var log = new List<string>();
        // Shard 0's bound is no time at all: any pass is past it.
        using var shards = new ShardSet(2, "test", name => new RoomServerOptions
        {
            FullAtBusyShare = name.EndsWith("-0") ? 0 : 0.85,
            Log = line => { lock (log) log.Add(name + ": " + line); },
        }, IPAddress.Loopback, 0);
        var directory = new LocalShardDirectory(shards, "127.0.0.1", maxRooms: 100);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!shards.Shards[0].Server.Full && DateTime.UtcNow < deadline) await Task.Delay(20);

        var live = await directory.Live();
        Assert.Equal([("test-0", 0), ("test-1", 100)], live.Select(s => (s.Name, s.Free)));
        Assert.False(shards.Shards[1].Server.Full);
        lock (log) Assert.Contains(log, l => l.StartsWith("test-0: Room server full: busy") && l.EndsWith("new matches go elsewhere"));
    }
}
