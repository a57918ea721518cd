namespace Kelvora.Rooms;

/// <summary>A member of the room as this client sees it.</summary>
public sealed class Player
{
    private readonly Dictionary<string, int> _properties;

    internal Player(int actorNumber, string nickName, Dictionary<string, int> properties, bool isLocal)
    {
        ActorNumber = actorNumber;
        NickName = nickName;
        _properties = properties;
        IsLocal = isLocal;
    }

    /// <summary>1 for the room's first member, then counting up in order of entry; never reused in a room.</summary>
    public int ActorNumber { get; internal set; }
    public string NickName { get; internal set; }
    public bool IsLocal { get; }
    public IReadOnlyDictionary<string, int> Properties => _properties;

    internal void Apply(IReadOnlyDictionary<string, int> changes)
    {
        foreach (var (key, value) in changes) _properties[key] = value;
    }

    public override string ToString() => $"#{ActorNumber:00} '{NickName}'";
}
