/*
 * Holds a room's state for the client: settings fixed at construction, plus members, master number
 * and properties that internal code updates in place behind read-only public views.
 */
namespace Kelvora.Rooms;

/// <summary>The room this client is in.</summary>
public sealed class Room
{
    private readonly Dictionary<string, int> _properties;
    /// <summary>
    /// Keyed by actor number, which gives Players its order and GetPlayer its lookup.
    /// </summary>
    internal readonly SortedDictionary<int, Player> Members = [];

    internal Room(string name, int maxPlayers, bool isVisible, bool isOpen,
        Dictionary<string, int> properties, IReadOnlyList<string> lobbyProperties)
    {
        Name = name;
        MaxPlayers = maxPlayers;
        IsVisible = isVisible;
        IsOpen = isOpen;
        // Kept without copying, so Apply also changes the caller's dictionary.
        _properties = properties;
        LobbyProperties = lobbyProperties;
    }

    public string Name { get; }
    public int MaxPlayers { get; }
    public bool IsVisible { get; }
    public bool IsOpen { get; }
    /// <summary>
    /// Reads 0, no member's number, until assigned after construction.
    /// </summary>
    public int MasterActorNumber { get; internal set; }
    public IReadOnlyDictionary<string, int> Properties => _properties;
    public IReadOnlyList<string> LobbyProperties { get; }
    public int PlayerCount => Members.Count;
    /// <summary>Members in actor-number order.</summary>
    public IReadOnlyList<Player> Players => [.. Members.Values];
    public Player? GetPlayer(int actorNumber) => Members.GetValueOrDefault(actorNumber);

    /// <summary>
    /// Merges and never removes: {a:1, b:2} given {b:3} becomes {a:1, b:3}.
    /// </summary>
    internal void Apply(IReadOnlyDictionary<string, int> changes)
    {
        foreach (var (key, value) in changes) _properties[key] = value;
    }

    public override string ToString() => $"'{Name}' {PlayerCount}/{MaxPlayers}";
}
