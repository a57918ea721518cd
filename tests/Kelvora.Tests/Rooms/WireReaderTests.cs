/*
 * Holds the reader's raw paths, which return still-encoded bytes, to the same limits as its
 * decoding paths. Encode builds valid input through WireWriter, while Malformed supplies broken
 * input, nearly all of it written out by hand. Tests that read the same bytes twice use a fresh
 * reader each time, because a reader moves forward as it reads.
 */
using System.Numerics;
using Kelvora.Rooms.Wire;

namespace Kelvora.Tests.Rooms;

/// <summary>The server relays value lists and names undecoded; its checks must match the full decoder's.</summary>
public sealed class WireReaderTests
{
    private static byte[] Encode(params object[] values)
    {
        var w = new WireWriter();
        w.Values(values);
        return w.Written.ToArray();
    }

    public static TheoryData<string, byte[]> Malformed()
    {
        var valid = Encode(7, 1.5f, new Vector3(1, 2, 3), Quaternion.Identity, "héllo", true);
        // Each hand-written value starts after a two-byte, low-byte-first count of 1. The float
        // bytes form NaN, the vector has positive infinity as its Y, and C3 28 is a lead byte
        // without its continuation byte. Cutting the last byte of the valid list leaves the final
        // Bool tag without its value.
        return new()
        {
            { "cut short", valid[..^1] },
            { "unknown tag", [1, 0, 99] },
            { "bad boolean", [1, 0, (byte)ValueTag.Bool, 2] },
            { "non-finite float", [1, 0, (byte)ValueTag.Float, 0, 0, 0xC0, 0x7F] },
            { "non-finite vector", [1, 0, (byte)ValueTag.Vector, 0, 0, 0, 0, 0, 0, 0x80, 0x7F, 0, 0, 0, 0] },
            { "invalid UTF-8", [1, 0, (byte)ValueTag.Text, 2, 0, 0xC3, 0x28] },
            { "text over the bound", [1, 0, (byte)ValueTag.Text, .. BitConverter.GetBytes((ushort)(Limits.MaxTextBytes + 1))] },
            { "too many values", BitConverter.GetBytes((ushort)(Limits.MaxValueCount + 1)) },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void RelayCheckRejectsWhatTheDecoderRejects(string why, byte[] bytes)
    {
        Assert.Throws<WireFormatException>(() => new WireReader(bytes).Values());
        Assert.Throws<WireFormatException>(() => new WireReader(bytes).ValuesRaw().Length);
        // The label only tells the cases apart in the test results.
        Assert.NotNull(why);
    }

    [Fact]
    public void RelayCheckPassesAValidListWhole()
    {
        var bytes = Encode(7, 1.5f, new Vector3(1, 2, 3), Quaternion.Identity, "héllo", true, "");
        // The extra 42 shows where the raw read stops: it must stay out of the returned bytes and
        // be the next byte read.
        var reader = new WireReader([.. bytes, 42]);
        Assert.Equal(bytes, reader.ValuesRaw().ToArray());
        Assert.Equal(42, reader.Byte());
    }

    [Fact]
    public void NameRawKeepsTheLengthPrefixAndChecksTheBound()
    {
        var w = new WireWriter();
        w.Text("RPC_moveLeft");
        Assert.Equal(w.Written.ToArray(), new WireReader(w.Written).NameRaw().ToArray());
        // An x is one byte in UTF-8, so this is exactly one byte over the bound. The writer
        // accepts it, which leaves the refusal to the reader.
        w.Reset().Text(new string('x', Limits.MaxNameBytes + 1));
        Assert.Throws<WireFormatException>(() => new WireReader(w.Written.ToArray()).NameRaw().Length);
    }

    /// <summary>
    /// U+009F and U+2029 take two and three bytes in UTF-8, so a check for single bytes below 0x20
    /// would miss them.
    /// </summary>
    [Theory]
    [InlineData("héllo Ñandú", true)]
    [InlineData("¡ · … ‧ 日本 🙂", true)] // neighbours of the refused code points in UTF-8
    [InlineData("tab\there", false)]
    [InlineData("c1\u009f", false)]
    [InlineData("para\u2029", false)]
    public void NamesRefuseControlCharactersButNotOtherText(string name, bool accepted)
    {
        var w = new WireWriter();
        w.Text(name);
        var bytes = w.Written.ToArray();
        if (accepted) Assert.Equal(name, new WireReader(bytes).Name());
        else Assert.Throws<WireFormatException>(() => new WireReader(bytes).NameRaw().Length);
    }
}
