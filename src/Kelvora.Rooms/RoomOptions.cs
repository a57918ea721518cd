namespace Kelvora.Rooms;

/// <summary>How a new room is set up. A null or empty name lets the server pick one.</summary>
public sealed class RoomOptions
{
    public string? Name { get; init; }
    /// <summary>0 means the server's own limit.</summary>
    public int MaxPlayers { get; init; }
    public bool IsVisible { get; init; } = true;
    public bool IsOpen { get; init; } = true;
    public IReadOnlyDictionary<string, int> Properties { get; init; } = new Dictionary<string, int>();
    /// <summary>Room properties that random matchmaking may filter on.</summary>
    public IReadOnlyList<string> LobbyProperties { get; init; } = [];
}
