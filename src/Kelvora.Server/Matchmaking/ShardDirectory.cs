namespace Kelvora.Server.Matchmaking;

/// <summary>A live shard as the directory knows it: where players reach it, and how full it is.</summary>
public sealed record ShardEntry(string Name, string Host, int Port, int Rooms, int MaxRooms)
{
    public int Free => MaxRooms - Rooms;
}

/// <summary>A match in progress on a live shard, as the directory lists it for spectators.</summary>
public sealed record ListedMatch(string Shard, string Room, int Level, string Master, string Other, int Spectators);

/// <summary>Where the matchmaker finds the shards that are alive, with their load, and the matches they host.</summary>
public interface IShardDirectory
{
    Task<IReadOnlyList<ShardEntry>> Live();

    /// <summary>The matches in progress at this level on the live shards, as the shards last told (within about a second).</summary>
    Task<IReadOnlyList<ListedMatch>> Matches(int level);
}
