using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kelvora.Rooms;

/// <summary>
/// Where the room server is and who this game claims to be. Read from rooms.json in the data folder;
/// anything the file leaves out keeps the default here.
/// </summary>
public sealed record RoomSettings
{
    public const string FileName = "rooms.json";
    public const int DefaultPort = 5055;

    /// <summary>Host name or address of the server; null or empty means none is configured.</summary>
    public string? ServerAddress { get; init; }
    public int Port { get; init; } = DefaultPort;
    public string AppId { get; init; } = "kelvora";
    public string GameVersion { get; init; } = "1.0";
    public const int DefaultTimeoutMs = 3_000;
    /// <summary>How long a room keeps the seat of a member whose link dropped, and so how long a client tries to come back.</summary>
    public const int SeatKeptMs = 20_000;

    /// <summary>State-stream ticks per second: 20 keeps the ball's copy within a short extrapolation of the owner's.</summary>
    public int SendRate { get; init; } = 20;
    /// <summary>Milliseconds without traffic before a connection counts as lost (pings keep a quiet one alive).</summary>
    public int TimeoutMs { get; init; } = DefaultTimeoutMs;
    /// <summary>A server's limit of sessions from one address (an IPv6 /64 counts as one).</summary>
    public int SessionsPerAddress { get; init; } = 16;
    /// <summary>A server's limit of spectators watching one room.</summary>
    public int SpectatorsPerRoom { get; init; } = 8;
    /// <summary>How long a friend code made on a plain room server waits for the friend (the matchmaker keeps its own).</summary>
    public int FriendCodeSeconds { get; init; } = (int)FriendCode.DefaultLife.TotalSeconds;

    [JsonIgnore]
    public bool HasServer => !string.IsNullOrWhiteSpace(ServerAddress);

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        WriteIndented = true,
    };

    /// <summary>$XDG_DATA_HOME/kelvora, else ~/.local/share/kelvora.</summary>
    public static string DefaultDataFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "kelvora");
    }

    /// <summary>The settings in <paramref name="dataFolder"/>, or the defaults when it has no settings file.</summary>
    /// <exception cref="InvalidDataException">The file exists but is not valid settings.</exception>
    public static RoomSettings Load(string dataFolder)
    {
        string path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path)) return new RoomSettings();
        RoomSettings? settings;
        try { settings = JsonSerializer.Deserialize<RoomSettings>(File.ReadAllText(path), Json); }
        catch (JsonException e) { throw new InvalidDataException($"{path}: {e.Message}", e); }
        settings ??= new RoomSettings();
        settings.Validate(path);
        return settings;
    }

    /// <summary>Writes through a temporary file so a crash never leaves half a settings file.</summary>
    public void Save(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        string path = Path.Combine(dataFolder, FileName);
        string temp = path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(this, Json));
        File.Move(temp, path, overwrite: true);
    }

    private void Validate(string path)
    {
        if (Port is < 0 or > 65535) throw new InvalidDataException($"{path}: port {Port} is out of range.");
        if (SessionsPerAddress < 1) throw new InvalidDataException($"{path}: sessionsPerAddress {SessionsPerAddress} must be at least 1.");
        if (SpectatorsPerRoom < 0) throw new InvalidDataException($"{path}: spectatorsPerRoom {SpectatorsPerRoom} must be 0 or more.");
        if (FriendCodeSeconds < 1) throw new InvalidDataException($"{path}: friendCodeSeconds {FriendCodeSeconds} must be at least 1.");
        if (SendRate is < 1 or > 100) throw new InvalidDataException($"{path}: sendRate {SendRate} must be 1 to 100.");
        if (string.IsNullOrEmpty(AppId) || string.IsNullOrEmpty(GameVersion))
            throw new InvalidDataException($"{path}: appId and gameVersion must not be empty.");
    }
}
