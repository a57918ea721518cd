namespace Kelvora.Rooms.Wire;

/// <summary>Bounds on everything a peer may send; the server drops a peer that exceeds them.</summary>
public static class Limits
{
    public const int MaxMessageBytes = 4096;
    public const int MaxNameBytes = 64;
    /// <summary>A player's nick name: the game's profile names hold up to 96 bytes (24 characters of up to 4).</summary>
    public const int MaxNickNameBytes = 96;
    public const int MaxTextBytes = 512;
    public const int MaxPropertyCount = 32;
    public const int MaxValueCount = 32;
    public const int MaxStreamEntries = 64;
    /// <summary>Remote calls one replicated object may list (its creator names them when it makes it).</summary>
    public const int MaxCallsPerObject = 32;
    public const int MaxPlayersPerRoom = 16;
    public const int MaxObjectsPerRoom = 512;
    /// <summary>View ids of one actor lie in actor × ViewIdBlock + 1 .. actor × ViewIdBlock + ViewIdBlock − 1.</summary>
    public const int ViewIdBlock = 1000;
    /// <summary>The last actor number whose whole view-id block fits an int; a room past it is full for good.</summary>
    public const int MaxActorNumber = int.MaxValue / ViewIdBlock - 1;
    /// <summary>What the server's relay of a stream batch adds to the client's: the sender's actor number.</summary>
    public const int StreamRelayExtraBytes = 4;

    /// <summary>What the widest member takes in a Joined: actor, nick name, and the most properties with the longest keys.</summary>
    public const int MaxPlayerEntryBytes = 4 + 2 + MaxNameBytes + 2 + MaxPropertyCount * (2 + MaxNameBytes + 4);
    /// <summary>A Joined less the room's properties and lobby list: type, created, name, maximum, visible, open, the two
    /// list counts, actor, master, scene, the member and object counts.</summary>
    private const int JoinedFixedBytes = 1 + 1 + 2 + MaxNameBytes + 1 + 1 + 1 + 2 + 2 + 4 + 4 + 2 + MaxNameBytes + 2 + 2;
    /// <summary>
    /// The bytes a room's properties and lobby list may take on the wire, so that a Joined that tells the room and
    /// the joiner, however wide, always fits one message.
    /// </summary>
    public const int MaxRoomDescriptionBytes = MaxMessageBytes - JoinedFixedBytes - MaxPlayerEntryBytes;

    /// <summary>The bytes of a room's properties and lobby list on the wire, less their two counts.</summary>
    public static int RoomDescriptionBytes(IReadOnlyDictionary<string, int> properties, IEnumerable<string> lobbyProperties)
    {
        int bytes = 0;
        foreach (var key in properties.Keys) bytes += 2 + System.Text.Encoding.UTF8.GetByteCount(key) + 4;
        foreach (var key in lobbyProperties) bytes += 2 + System.Text.Encoding.UTF8.GetByteCount(key);
        return bytes;
    }

    /// <summary>
    /// Whether valid UTF-8 holds a control character (C0, DEL, C1) or a line or paragraph separator.
    /// </summary>
    public static bool HasControlCharacter(ReadOnlySpan<byte> utf8)
    {
        for (int i = 0; i < utf8.Length; i++)
        {
            byte b = utf8[i];
            if (b < 0x20 || b == 0x7F) return true;
            if (b == 0xC2 && i + 1 < utf8.Length && utf8[i + 1] is >= 0x80 and <= 0x9F) return true;
            if (b == 0xE2 && i + 2 < utf8.Length && utf8[i + 1] == 0x80 && utf8[i + 2] is 0xA8 or 0xA9) return true;
        }
        return false;
    }

    /// <summary>How many properties a map holds once <paramref name="changes"/> are merged into it.</summary>
    public static int MergedCount(IReadOnlyDictionary<string, int> into, IReadOnlyDictionary<string, int> changes)
    {
        int count = into.Count;
        foreach (var key in changes.Keys) if (!into.ContainsKey(key)) count++;
        return count;
    }
}

/// <summary>Client-side checks, so a caller's mistake is an exception here rather than a dropped connection.</summary>
internal static class Check
{
    public static string Name(string value, string paramName, int maxBytes = Limits.MaxNameBytes)
    {
        ArgumentNullException.ThrowIfNull(value, paramName);
        if (System.Text.Encoding.UTF8.GetByteCount(value) > maxBytes)
            throw new ArgumentException($"Longer than {maxBytes} bytes: '{value}'.", paramName);
        Span<byte> utf8 = stackalloc byte[maxBytes];
        if (Limits.HasControlCharacter(utf8[..System.Text.Encoding.UTF8.GetBytes(value, utf8)]))
            throw new ArgumentException("A name may not hold line breaks or other control characters.", paramName);
        return value;
    }

    public static void Properties(IReadOnlyDictionary<string, int> properties, string paramName)
    {
        if (properties.Count > Limits.MaxPropertyCount)
            throw new ArgumentException($"More than {Limits.MaxPropertyCount} properties.", paramName);
        foreach (var key in properties.Keys) Name(key, paramName);
    }

    /// <summary>Checks the changes and what they leave once merged into <paramref name="current"/>.</summary>
    public static void Properties(IReadOnlyDictionary<string, int> current, IReadOnlyDictionary<string, int> changes, string paramName)
    {
        Properties(changes, paramName);
        if (Limits.MergedCount(current, changes) > Limits.MaxPropertyCount)
            throw new ArgumentException($"The changes would leave more than {Limits.MaxPropertyCount} properties.", paramName);
    }

    /// <summary>Refuses room properties and a lobby list that a Joined could not carry beside its widest joiner.</summary>
    public static void RoomDescription(IReadOnlyDictionary<string, int> properties, IEnumerable<string> lobbyProperties, string paramName)
    {
        int bytes = Limits.RoomDescriptionBytes(properties, lobbyProperties);
        if (bytes > Limits.MaxRoomDescriptionBytes)
            throw new ArgumentException($"The room's properties and lobby list take {bytes} bytes; at most {Limits.MaxRoomDescriptionBytes} fit "
                + "(each property takes its key's bytes and 6 more, each lobby name its bytes and 2): use fewer or shorter keys.", paramName);
    }

    public static void Calls(IReadOnlyCollection<string> calls, string paramName)
    {
        if (calls.Count > Limits.MaxCallsPerObject)
            throw new ArgumentException($"More than {Limits.MaxCallsPerObject} remote calls.", paramName);
        foreach (var call in calls) Name(call, paramName);
    }

    public static void Values(IReadOnlyList<object> values, string paramName)
    {
        if (values.Count > Limits.MaxValueCount)
            throw new ArgumentException($"More than {Limits.MaxValueCount} values.", paramName);
        foreach (var value in values)
            if (value is string s && System.Text.Encoding.UTF8.GetByteCount(s) > Limits.MaxTextBytes)
                throw new ArgumentException($"A text value is longer than {Limits.MaxTextBytes} bytes.", paramName);
    }
}
