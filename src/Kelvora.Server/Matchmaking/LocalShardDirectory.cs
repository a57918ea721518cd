using Kelvora.Server.Shards;

namespace Kelvora.Server.Matchmaking;

/// <summary>The directory of a one-process server: its own shards, read as they run (a full one as having no room free). Players reach them at the host they reached the API by, unless one is given.</summary>
public sealed class LocalShardDirectory(ShardSet shards, string publicHost, int maxRooms) : IShardDirectory
{
    public Task<IReadOnlyList<ShardEntry>> Live() => Task.FromResult<IReadOnlyList<ShardEntry>>(
        [.. shards.Shards.Where(s => s.Server.IsRunning).Select(s => new ShardEntry(s.Name, publicHost, s.Server.Port, s.Server.Full ? maxRooms : s.Server.Load, maxRooms))]);

    public Task<IReadOnlyList<ListedMatch>> Matches(int level) => Task.FromResult<IReadOnlyList<ListedMatch>>(
        [.. shards.Shards.Where(s => s.Server.IsRunning)
            .SelectMany(s => s.Server.LiveMatches.Where(m => m.Level == level).Select(m => new ListedMatch(s.Name, m.Room, m.Level, m.Master, m.Other, m.Spectators)))]);
}
