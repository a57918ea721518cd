namespace Kelvora.Rooms.Server;

/// <summary>
/// The names of the remote calls one replicated object answers, as its creator listed them, kept in their
/// wire form so a call is checked against them without decoding it.
/// </summary>
internal sealed class CallTable
{
    private readonly byte[][] _names;

    public CallTable(IEnumerable<string> names) =>
        _names = [.. names.Distinct(StringComparer.Ordinal).Select(Encoded)];

    public int Count => _names.Length;

    /// <summary>Whether a call name, as it came on the wire (its length and bytes), is one of them.</summary>
    public bool Contains(ReadOnlySpan<byte> wireName)
    {
        foreach (var name in _names)
            if (wireName.SequenceEqual(name)) return true;
        return false;
    }

    private static byte[] Encoded(string name)
    {
        var w = new Wire.WireWriter();
        w.Text(name);
        return w.Written.ToArray();
    }
}
