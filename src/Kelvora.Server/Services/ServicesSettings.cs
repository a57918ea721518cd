using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kelvora.Server.Services;

/// <summary>
/// The services API's settings in <c>api.json</c> in the server's data folder; every key is optional
/// and the command line's <c>--store</c> wins over the file's.
/// </summary>
public sealed record ServicesSettings
{
    public const string FileName = "api.json";

    /// <summary>"sqlite" (the default: services.db in the data folder) or postgres://user:password@host:port/database.</summary>
    public string? Store { get; init; }

    /// <summary>A Redis (host:port) that keeps the ranks of a PostgreSQL store; without one a rank is counted.</summary>
    public string? Redis { get; init; }

    /// <summary>The replay verifier's program (Kelvora.Verifier.dll).</summary>
    public string? Verifier { get; init; }

    public RateSetting? Writes { get; init; }
    public RateSetting? Reads { get; init; }
    public RateSetting? PerAddress { get; init; }
    public RateSetting? SignIns { get; init; }
    /// <summary>Friend codes typed per account and per address.</summary>
    public RateSetting? FriendCodes { get; init; }

    /// <summary>Connections the API holds at once, in all and from one address.</summary>
    public ConnectionSetting? Connections { get; init; }

    /// <summary>Hours a session token lasts before the game signs in again by itself.</summary>
    public double? SessionHours { get; init; }

    /// <summary>Addresses of the proxies in front of the API: only their X-Forwarded-For is believed.</summary>
    public string[]? TrustedProxies { get; init; }

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public static ServicesSettings Load(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return new ServicesSettings();
        try
        {
            var settings = JsonSerializer.Deserialize<ServicesSettings>(File.ReadAllText(path), Json) ?? new ServicesSettings();
            foreach (var proxy in settings.TrustedProxies ?? [])
                if (!IPAddress.TryParse(proxy, out _)) throw new InvalidDataException($"{path}: \"{proxy}\" in trustedProxies is not an address");
            if (settings.Connections is { Max: < 1 } or { PerAddress: < 1 })
                throw new InvalidDataException($"{path}: connections has a max and a perAddress of at least 1");
            if (settings.SessionHours is { } hours && !(hours > 0))
                throw new InvalidDataException($"{path}: sessionHours is the hours a session lasts, above 0, not {hours}");
            return settings;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} is not valid: {e.Message}");
        }
    }

    /// <summary>These settings over the host's defaults.</summary>
    public ServicesHostOptions Apply(ServicesHostOptions options) => options with
    {
        Store = options.Store ?? Store,
        Redis = options.Redis ?? Redis,
        Writes = Writes?.ToOptions() ?? options.Writes,
        Reads = Reads?.ToOptions() ?? options.Reads,
        PerAddress = PerAddress?.ToOptions() ?? options.PerAddress,
        SignIns = SignIns?.ToOptions() ?? options.SignIns,
        FriendCodes = FriendCodes?.ToOptions() ?? options.FriendCodes,
        MaxConnections = Connections?.Max ?? options.MaxConnections,
        MaxConnectionsPerAddress = Connections?.PerAddress ?? options.MaxConnectionsPerAddress,
        TokenLifetime = SessionHours is > 0 and var hours ? TimeSpan.FromHours(hours) : options.TokenLifetime,
        TrustedProxies = TrustedProxies?.Select(IPAddress.Parse).ToArray() ?? options.TrustedProxies,
    };
}

/// <summary>The connections' caps as the settings file gives them; a key left out keeps its default.</summary>
public sealed record ConnectionSetting(int? Max, int? PerAddress);

/// <summary>A limit as the settings file gives it: a burst, then so many a second.</summary>
public sealed record RateSetting(int Burst, double PerSecond)
{
    public RateOptions ToOptions()
    {
        if (Burst < 1 || PerSecond <= 0) throw new InvalidDataException("A limit has a burst of at least 1 and a rate above 0 a second");
        // The limiter refills whole tokens: a period that gives one token, or whole tokens each second.
        return PerSecond >= 1 ? new RateOptions(Burst, (int)Math.Round(PerSecond), TimeSpan.FromSeconds(1)) : new RateOptions(Burst, 1, TimeSpan.FromSeconds(1 / PerSecond));
    }
}
