using System.Net;
using System.Security.Cryptography;
using Kelvora.Rooms;
using Kelvora.Rooms.Server;
using Kelvora.Rooms.Tickets;
using Kelvora.Server.Matchmaking;
using Kelvora.Server.Shards;
using StackExchange.Redis;

namespace Kelvora.Server;

/// <summary>Which parts of the room service this process runs.</summary>
public enum ServerRole
{
    /// <summary>Shards and the matchmaker (and the services API) in one process.</summary>
    All,
    /// <summary>The matchmaker and the services API, with the shards elsewhere (Redis needed).</summary>
    Matchmaker,
    /// <summary>Room shards only, registered in Redis for the matchmakers to find.</summary>
    Shards,
    /// <summary>Plain room servers that games name with --server and search on themselves (no matchmaker, no tickets), and the services API.</summary>
    Rooms,
}

public sealed record RoomServiceOptions
{
    public ServerRole Role { get; init; } = ServerRole.All;
    public int Shards { get; init; } = Environment.ProcessorCount;
    public IPAddress Bind { get; init; } = IPAddress.Any;
    /// <summary>UDP port of the first shard; the others follow it. 0: any free ports (tests).</summary>
    public int FirstPort { get; init; } = RoomSettings.DefaultPort;
    /// <summary>The address players reach the shards at; empty: the host they reached the API at (one process only).</summary>
    public string PublicHost { get; init; } = "";
    /// <summary>Redis for the directory and the queue ("host:port"); null keeps both in memory (one process).</summary>
    public string? Redis { get; init; }
    /// <summary>The key the matchmakers and shards share (base64 or hex); one process without Redis makes its own.</summary>
    public string? TicketKey { get; init; }
    public int MaxRoomsPerShard { get; init; } = 2048;
    /// <summary>Sessions one shard or room server holds at most; null: the server's own figure (a shard's follows its rooms).</summary>
    public int? MaxSessions { get; init; }
    /// <summary>How long a shard's registration lives unless renewed: how soon a dead shard is forgotten.</summary>
    public TimeSpan RegistrationLife { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>Names this process's shards in the directory; unique per process.</summary>
    public string ShardPrefix { get; init; } = $"{Dns.GetHostName()}-{Environment.ProcessId}";
    public RoomSettings Rooms { get; init; } = new();
    public MatchmakerOptions Matchmaking { get; init; } = new();
    /// <summary>Where the shards hand the matches they settled, to be credited to the store; none credits nothing.</summary>
    public HostedMatches.OnlineResults? Results { get; init; }
    public Action<string> Log { get; init; } = _ => { };
}

/// <summary>The room service of this process, as its role asks: shards, the matchmaker, and what joins them.</summary>
public sealed class RoomService : IDisposable
{
    private IConnectionMultiplexer? _redis;
    private ShardRegistrar? _registrar;

    public ShardSet? Shards { get; private set; }
    public Matchmaker? Matchmaker { get; private set; }

    private RoomService() { }

    public static RoomService Start(RoomServiceOptions options)
    {
        if (options.Redis is null && options.Role is ServerRole.Matchmaker or ServerRole.Shards)
            throw new ArgumentException("Shards and matchmakers in separate processes find each other through Redis: give --rooms-redis.");
        if (options.Redis is not null && options.TicketKey is null)
            throw new ArgumentException("Shards and matchmakers in separate processes share a ticket key: set KELVORA_TICKET_KEY or --ticket-key-file.");
        var signer = options.TicketKey is { } key ? TicketSigner.FromSetting(key) : new TicketSigner(RandomNumberGenerator.GetBytes(32));
        var service = new RoomService();
        try
        {
            IDatabase? db = null;
            if (options.Redis is { } redis)
            {
                var config = ConfigurationOptions.Parse(redis);
                config.AbortOnConnectFail = false; // start without it; it may come later
                config.ConnectTimeout = 2000;
                config.SyncTimeout = 2000;
                config.BacklogPolicy = BacklogPolicy.FailFast; // Redis gone: say so now, not after a queue of retries
                service._redis = ConnectionMultiplexer.Connect(config);
                db = service._redis.GetDatabase();
            }
            if (options.Role != ServerRole.Matchmaker)
            {
                bool plain = options.Role == ServerRole.Rooms;
                service.Shards = new ShardSet(options.Shards, options.ShardPrefix, name => RoomServerOptions.From(options.Rooms, options.Log) with
                {
                    Tickets = plain ? null : signer,
                    ShardName = name,
                    MaxRooms = options.MaxRoomsPerShard,
                    MaxPeers = options.MaxSessions ?? (plain ? new RoomServerOptions().MaxPeers : options.MaxRoomsPerShard * 2 + 16),
                    // Only a ticket names the accounts of a room, so only shards can credit their matches.
                    Watcher = plain ? null : options.Results?.NewWatcher(),
                }, options.Bind, options.FirstPort);
                if (db is not null && !plain)
                {
                    string host = options.PublicHost.Length > 0 ? options.PublicHost
                        : options.Bind.Equals(IPAddress.Any) ? Dns.GetHostName() : options.Bind.ToString();
                    service._registrar = new ShardRegistrar(service.Shards, new RedisShardDirectory(db), host, options.MaxRoomsPerShard, options.RegistrationLife, options.Log);
                }
                options.Log($"{options.Shards} {(plain ? "plain room servers (games name one with --server)" : "room shards")} on UDP {string.Join(", ", service.Shards.Shards.Select(s => s.Server.Port))}");
            }
            if (options.Role is ServerRole.All or ServerRole.Matchmaker)
            {
                IShardDirectory directory = db is not null ? new RedisShardDirectory(db) : new LocalShardDirectory(service.Shards!, options.PublicHost, options.MaxRoomsPerShard);
                IMatchQueue queue = db is not null ? new RedisMatchQueue(db) : new MemoryMatchQueue();
                service.Matchmaker = new Matchmaker(queue, directory, signer, options.Matchmaking, options.Log);
            }
            return service;
        }
        catch
        {
            service.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        _registrar?.Dispose();
        Shards?.Dispose();
        _redis?.Dispose();
    }
}
