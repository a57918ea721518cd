namespace Kelvora.Rooms.Server;

/// <summary>
/// Pairs players who search for a room: a search joins an open room that fits, or opens one with the
/// searcher's own options, in one step on the server's thread. Two players searching at the same
/// moment therefore meet in one room, and a player waiting alone is found by the next search.
/// </summary>
internal sealed class Matchmaker(Lobby lobby, Dictionary<string, ServerRoom> rooms, Func<string> newRoomName)
{
    /// <summary>What a searcher asks for, and the room it opens when none fits.</summary>
    public sealed record Search(int ExpectedMaxPlayers, Dictionary<string, int> Expected,
        int MaxPlayers, bool IsVisible, bool IsOpen, Dictionary<string, int> Properties, string[] LobbyProperties);

    /// <summary>The room the searcher goes into, and whether the search opened it.</summary>
    public (ServerRoom Room, bool Created) Pair(Search search)
    {
        if (lobby.Find(search.ExpectedMaxPlayers, search.Expected) is { } waiting) return (waiting, false);
        string name;
        do name = newRoomName(); while (rooms.ContainsKey(name));
        var room = new ServerRoom(name, search.MaxPlayers, search.IsVisible, search.IsOpen, search.Properties, search.LobbyProperties);
        rooms.Add(name, room);
        return (room, true);
    }
}
