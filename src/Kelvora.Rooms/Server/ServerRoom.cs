using Kelvora.Rooms.Wire;

namespace Kelvora.Rooms.Server;

internal sealed class ServerRoom(string name, int maxPlayers, bool isVisible, bool isOpen,
    Dictionary<string, int> properties, string[] lobbyProperties)
{
    public string Name { get; } = name;
    public int MaxPlayers { get; } = maxPlayers;
    public bool IsVisible { get; } = isVisible;
    public bool IsOpen { get; } = isOpen;
    public Dictionary<string, int> Properties { get; } = properties;
    public string[] LobbyProperties { get; } = lobbyProperties;
    /// <summary>In actor order: actor numbers only grow, so a joiner goes last. A list, so sending allocates nothing.</summary>
    public List<Session> Members { get; } = [];
    /// <summary>Who watches: sent what the members are, never counted among them, never told of to them.</summary>
    public List<Session> Spectators { get; } = [];
    /// <summary>In creation order, which is the order a later joiner builds them in.</summary>
    public List<ServerObject> Objects { get; } = [];
    public Dictionary<int, ServerObject> ObjectsById { get; } = [];
    public int MasterActor { get; set; }
    public bool IsClosed { get; set; }
    /// <summary>How to take it out of each lobby index it stands in.</summary>
    public List<Action> IndexedUnder { get; } = [];
    public string Scene { get; set; } = "";
    private int _lastActor;

    public bool IsFull => Members.Count >= MaxPlayers || _lastActor >= Limits.MaxActorNumber;

    public int NextActorNumber() => ++_lastActor;

    /// <summary>Takes the number a ticket gives; later numbers stay above it.</summary>
    public int TakeActorNumber(int actor)
    {
        _lastActor = Math.Max(_lastActor, actor);
        return actor;
    }

    /// <summary>Random matchmaking: every expected property must be a lobby property with the same value.</summary>
    public bool Matches(int expectedMaxPlayers, IReadOnlyDictionary<string, int> expected) =>
        IsOpen && IsVisible && !IsFull
        && (expectedMaxPlayers == 0 || expectedMaxPlayers == MaxPlayers)
        && expected.All(e => LobbyProperties.Contains(e.Key) && Properties.TryGetValue(e.Key, out int v) && v == e.Value);

    public static bool OwnsViewId(int actor, int viewId) =>
        viewId > actor * Limits.ViewIdBlock && viewId < (actor + 1) * Limits.ViewIdBlock;
}
