using System.Net;
using System.Text;
using Kelvora.Services;

namespace Kelvora.Tests.Services;

/// <summary>The one name rule: what each typed name becomes, or why it is refused, and which names are one.</summary>
public sealed class ProfileNameTests
{
    private const string Printable = "A name is made of letters, digits, marks and blanks only.";
    private const string TooLong = "A name has at most 24 characters.";
    private const string Blank = "A name may not hold a character that draws as blank.";
    private const string Invisible = "A name may not hold invisible characters (joiners, variation selectors, fillers).";

    public static TheoryData<string, string?, string?> Names => new()
    {
        { "  Ann  ", "Ann", null },
        { "Ann   Lee", "Ann Lee", null },
        { "Ann\u00A0Lee", "Ann Lee", null },
        { "Zoë ⚽ 10", "Zoë ⚽ 10", null },
        { "Zoe\u0308", "Zoë", null },                                       // NFD arrives, NFC is kept
        { "Émile", "Émile", null },
        { "Дмитрий", "Дмитрий", null },
        { "さくら", "さくら", null },
        { "山田さくら", "山田さくら", null },                                 // Han with Hiragana: Japanese
        { "Ken太郎", "Ken太郎", null },
        { "김민준", "김민준", null },
        { "Νίκος", "Νίκος", null },
        { "محمد", "محمد", null },
        { "Nguyễn Thị", "Nguyễn Thị", null },                               // two accents on one letter
        { "ａｌｉｃｅ", "ａｌｉｃｅ", null },                                    // full-width: kept, but the same name as "alice"
        { "abcdefghijklmnopqrstuvwx", "abcdefghijklmnopqrstuvwx", null },
        { "🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷", "🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷", null },
        { "漢字漢字漢字漢字漢字漢字漢字漢字漢字漢字漢字漢字", "漢字漢字漢字漢字漢字漢字漢字漢字漢字漢字漢字漢字", null },
        { "😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀", "😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀", null },
        { "🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷", null, "Too long: these emoji or letters take more room. Shorten it." },
        { "", null, "Type a name first." },
        { " \t ", null, "Type a name first." },
        { "abcdefghijklmnopqrstuvwxy", null, TooLong },
        { "🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷", null, TooLong },
        { "Z" + new string('\u0301', 300_000), null, TooLong },             // one "character" of any size
        { "Z" + new string('\u0308', 4), null, "A character of a name carries at most 3 accents." },
        { "a\u0007b", null, Printable },
        { "a\u200Eb", null, Printable },
        { "Ann\u200D", null, Printable },
        { "a\nb", null, Printable },
        { "\u3164", null, Blank },                                          // Hangul filler
        { "\u2800", null, Blank },                                          // blank Braille pattern
        { "Ann\u3164", null, Blank },
        { "\u0301", null, Blank },                                          // an accent on nothing
        { "\u0430lice", null, "A name is written in one script; this one mixes Cyrillic and Latin letters." },
        { "Pаypal", null, "A name is written in one script; this one mixes Latin and Cyrillic letters." },
        { "Ωmega", null, "A name is written in one script; this one mixes Greek and Latin letters." },
        { "김さくら", null, "A name is written in one script; this one mixes Hangul and Hiragana letters." },
        { "Maʰ", "Maʰ", null },                                             // a modifier letter is Latin too
        { "Jäger ʼn Kœur", "Jäger ʼn Kœur", null },
        { "ㅋㅋ김", "ㅋㅋ김", null },
        { "שלום", "שלום", null },
        { "a\u034Fb", null, Invisible },                                   // combining grapheme joiner
        { "⚽\uFE0F", null, Invisible },                                   // variation selectors
        { "漢\U000E0100", null, Invisible },
        { "ក\u17B4", null, Invisible },                                    // an inherent vowel no font draws
        { "ᠠ\u180B", null, Invisible },                                    // Mongolian free variation selector
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void ANameIsKeptNormalisedOrRefusedWithTheReason(string typed, string? kept, string? problem)
    {
        Assert.Equal(kept, ProfileName.Check(typed, out var why));
        Assert.Equal(problem, why);
        // Measured on the kept form, because normalising changes the size: Zoe with a separate
        // accent is 5 bytes as typed and 4 as kept.
        if (kept != null) Assert.True(Encoding.UTF8.GetByteCount(kept) <= ProfileName.MaxBytes);
    }

    /// <summary>
    /// Only the refusal is checked here, not its message.
    /// </summary>
    [Fact]
    public void AHalfOfASurrogatePairIsNotAName() => // built in code: attribute strings cannot carry one
        Assert.Null(ProfileName.Check("a" + (char)0xD800 + "b", out _));

    /// <summary>
    /// Lower-casing alone would not make these equal: ß has to match SS, and the final ς has to
    /// match Σ. Width is folded in the key only, since the Names rows show a full-width name being
    /// kept as typed.
    /// </summary>
    [Theory]
    [InlineData("ÉMILE", "émile")]
    [InlineData("STRASSE", "straße")]
    [InlineData("Straße", "STRAẞE")]
    [InlineData("ａｌｉｃｅ", "Alice")]
    [InlineData("Zoe\u0308", "ZOË")]
    [InlineData("ΣΊΣΥΦΟΣ", "σίσυφος")]
    [InlineData("ДМИТРИЙ", "дмитрий")]
    public void NamesThatDifferOnlyInCaseWidthOrFormAreOne(string a, string b) =>
        Assert.Equal(ProfileName.Key(ProfileName.Check(a, out _)!), ProfileName.Key(ProfileName.Check(b, out _)!));

    [Theory]
    [InlineData("Ann", "Anne")]
    [InlineData("Emile", "Émile")]
    [InlineData("さくら", "サクラ")]
    [InlineData("Tom", "Tim")]
    public void DifferentNamesStayApart(string a, string b) => Assert.NotEqual(ProfileName.Key(a), ProfileName.Key(b));

    [Theory]
    [InlineData("TOM", "ТОМ")]                                              // Cyrillic
    [InlineData("ape", "аре")]
    [InlineData("ABE", "ΑΒΕ")]                                              // Greek
    [InlineData("Bill", "BiII")]
    [InlineData("bill", "BiII")]
    [InlineData("modern", "rnodern")]
    [InlineData("Paypal", "Рaypal")]
    [InlineData("ａｌｉｃｅ", "ΑLICE")]
    public void NamesThatReadAlikeAreOne(string a, string b) => Assert.Equal(ProfileName.Key(a), ProfileName.Key(b));

    [Fact]
    public void AnInvisibleMarkOfAnOlderAccountStillSignsIn()
    {
        Assert.Null(ProfileName.Check("Ann\uFE0F", out _));
        Assert.Equal("Ann\uFE0F", ProfileName.Check("Ann\uFE0F", NameUse.Existing, out var problem));
        Assert.Null(problem);
        Assert.Null(ProfileName.Check("\u3164", NameUse.Existing, out _)); // what was refused before still is
    }

    /// <summary>
    /// The first pair shares its first four groups, 2001:db8:1:2, which are the 64 bits that count;
    /// the second pair differs in the fourth group. IPv4 addresses are compared whole, and one
    /// mapped into IPv6 equals its plain form.
    /// </summary>
    [Theory]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::ffff", true)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:3::1", false)]
    [InlineData("127.0.0.1", "127.0.0.2", false)]
    [InlineData("::ffff:127.0.0.1", "127.0.0.1", true)]
    public void AnIpv6SlashSixtyFourCountsAsOneAddressLikeTheRoomServer(string a, string b, bool same) =>
        Assert.Equal(same, Equals(AddressPrefixOf(a), AddressPrefixOf(b)));

    private static IPAddress? AddressPrefixOf(string text) => Kelvora.Rooms.Server.AddressPrefix.Of(IPAddress.Parse(text));
}
