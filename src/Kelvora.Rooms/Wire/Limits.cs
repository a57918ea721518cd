namespace Kelvora.Rooms.Wire;

/// <summary>Bounds on everything a peer may send; the server drops a peer that exceeds them.</summary>
public static class Limits
{
    public const int MaxMessageBytes = 4096;
    public const int MaxNameBytes = 64;
    public const int MaxTextBytes = 512;
    public const int MaxPropertyCount = 32;
    public const int MaxValueCount = 32;
    public const int MaxStreamEntries = 64;
    public const int MaxPlayersPerRoom = 16;
    public const int MaxObjectsPerRoom = 512;
    /// <summary>View ids of one actor lie in actor × ViewIdBlock + 1 .. actor × ViewIdBlock + ViewIdBlock − 1.</summary>
    public const int ViewIdBlock = 1000;
    /// <summary>What the server's relay of a stream batch adds to the client's: the sender's actor number.</summary>
    public const int StreamRelayExtraBytes = 4;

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
    public static string Name(string value, string paramName)
    {
        ArgumentNullException.ThrowIfNull(value, paramName);
        if (System.Text.Encoding.UTF8.GetByteCount(value) > Limits.MaxNameBytes)
            throw new ArgumentException($"Longer than {Limits.MaxNameBytes} bytes: '{value}'.", paramName);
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

    public static void Values(IReadOnlyList<object> values, string paramName)
    {
        if (values.Count > Limits.MaxValueCount)
            throw new ArgumentException($"More than {Limits.MaxValueCount} values.", paramName);
        foreach (var value in values)
            if (value is string s && System.Text.Encoding.UTF8.GetByteCount(s) > Limits.MaxTextBytes)
                throw new ArgumentException($"A text value is longer than {Limits.MaxTextBytes} bytes.", paramName);
    }
}
