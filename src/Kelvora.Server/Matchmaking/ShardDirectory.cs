namespace Kelvora.Server.Matchmaking;

/// <summary>A live shard as the directory knows it: where players reach it, and how full it is.</summary>
public sealed record ShardEntry(string Name, string Host, int Port, int Rooms, int MaxRooms)
{
    public int Free => MaxRooms - Rooms;
}

/// <summary>Where the matchmaker finds the shards that are alive, with their load.</summary>
public interface IShardDirectory
{
    Task<IReadOnlyList<ShardEntry>> Live();
}
