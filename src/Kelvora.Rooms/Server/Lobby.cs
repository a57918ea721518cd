namespace Kelvora.Rooms.Server;

/// <summary>
/// The rooms random matchmaking may pick, indexed by their maximum and by each lobby property's value, so
/// a search looks only at rooms that share its rarest expected value instead of walking every room.
/// </summary>
internal sealed class Lobby
{
    private readonly Dictionary<(string Key, int Value), HashSet<ServerRoom>> _byProperty = [];
    private readonly Dictionary<int, HashSet<ServerRoom>> _byMaxPlayers = [];
    private readonly HashSet<ServerRoom> _joinable = [];

    /// <summary>Call after anything that changes whether or how a room can be found: its members, its properties, its closing.</summary>
    public void Update(ServerRoom room)
    {
        Remove(room);
        if (room.IsClosed || !room.IsOpen || !room.IsVisible || room.IsFull) return;
        _joinable.Add(room);
        Add(room, _byMaxPlayers, room.MaxPlayers);
        foreach (var key in room.LobbyProperties)
            if (room.Properties.TryGetValue(key, out int value)) Add(room, _byProperty, (key, value));
    }

    private static void Add<TKey>(ServerRoom room, Dictionary<TKey, HashSet<ServerRoom>> index, TKey key) where TKey : notnull
    {
        if (!index.TryGetValue(key, out var rooms)) index[key] = rooms = [];
        rooms.Add(room);
        room.IndexedUnder.Add(() => { rooms.Remove(room); if (rooms.Count == 0) index.Remove(key); });
    }

    public void Remove(ServerRoom room)
    {
        _joinable.Remove(room);
        foreach (var unindex in room.IndexedUnder) unindex();
        room.IndexedUnder.Clear();
    }

    public void Clear()
    {
        _joinable.Clear();
        _byProperty.Clear();
        _byMaxPlayers.Clear();
    }

    public ServerRoom? Find(int expectedMaxPlayers, IReadOnlyDictionary<string, int> expected)
    {
        HashSet<ServerRoom> candidates = _joinable;
        if (expectedMaxPlayers != 0 && !Narrow(_byMaxPlayers, expectedMaxPlayers, ref candidates)) return null;
        foreach (var (key, value) in expected)
            if (!Narrow(_byProperty, (key, value), ref candidates)) return null;
        foreach (var room in candidates)
            if (room.Matches(expectedMaxPlayers, expected)) return room;
        return null;
    }

    private static bool Narrow<TKey>(Dictionary<TKey, HashSet<ServerRoom>> index, TKey key, ref HashSet<ServerRoom> candidates) where TKey : notnull
    {
        if (!index.TryGetValue(key, out var rooms)) return false;
        if (rooms.Count < candidates.Count) candidates = rooms;
        return true;
    }
}
