using System.Text.Json;
using StackExchange.Redis;

namespace Kelvora.Server.Matchmaking;

/// <summary>
/// The shard directory in Redis: each shard keeps a registration (where to reach it, its load) that expires unless
/// renewed, so a shard that dies drops out within seconds; the set of names only says where to look.
/// </summary>
public sealed class RedisShardDirectory(IDatabase redis, string prefix = "kelvora") : IShardDirectory
{
    private RedisKey Names => $"{prefix}:shards";
    private RedisKey Entry(string name) => $"{prefix}:shard:{name}";
    private RedisKey Matches(string name) => $"{prefix}:shard:{name}:matches";

    public async Task<IReadOnlyList<ShardEntry>> Live()
    {
        var names = (await redis.SetMembersAsync(Names)).Select(n => n.ToString()).ToArray();
        if (names.Length == 0) return [];
        var entries = await redis.StringGetAsync([.. names.Select(Entry)]);
        var live = new List<ShardEntry>();
        for (int i = 0; i < names.Length; i++)
        {
            if (entries[i].IsNull) redis.SetRemove(Names, names[i], CommandFlags.FireAndForget); // expired: gone
            else if (JsonSerializer.Deserialize<ShardEntry>((string)entries[i]!, Json) is { } entry) live.Add(entry);
        }
        return live;
    }

    public async Task<IReadOnlyList<ListedMatch>> Matches(int level)
    {
        var names = (await redis.SetMembersAsync(Names)).Select(n => n.ToString()).ToArray();
        if (names.Length == 0) return [];
        var lists = await redis.StringGetAsync([.. names.Select(Matches)]);
        var listed = new List<ListedMatch>();
        foreach (var list in lists)
            if (!list.IsNull && JsonSerializer.Deserialize<ListedMatch[]>((string)list!, Json) is { } matches)
                listed.AddRange(matches.Where(m => m.Level == level));
        return listed;
    }

    /// <summary>Keeps the matches a shard hosts for <paramref name="ttl"/>: gone with the shard, renewed with its registration.</summary>
    public Task RegisterMatches(string shard, IEnumerable<Kelvora.Rooms.LiveMatch> matches, TimeSpan ttl) =>
        redis.StringSetAsync(Matches(shard), JsonSerializer.Serialize(
            matches.Select(m => new ListedMatch(shard, m.Room, m.Level, m.Master, m.Other, m.Spectators)).ToArray(), Json), ttl);

    /// <summary>Registers or renews a shard for <paramref name="ttl"/>.</summary>
    public async Task Register(ShardEntry shard, TimeSpan ttl)
    {
        await redis.StringSetAsync(Entry(shard.Name), JsonSerializer.Serialize(shard, Json), ttl);
        await redis.SetAddAsync(Names, shard.Name);
    }

    /// <summary>Takes a shard out at once (a clean stop), instead of waiting for its registration to expire.</summary>
    public async Task Remove(string name)
    {
        await redis.KeyDeleteAsync(Entry(name));
        await redis.KeyDeleteAsync(Matches(name));
        await redis.SetRemoveAsync(Names, name);
    }

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
}
