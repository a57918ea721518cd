using System.Globalization;

namespace Kelvora.Services.Store.Ranks;

/// <summary>
/// A board row as a sorted-set member. Redis orders equal scores by member, and a reversed range
/// reverses that too, so the member spells the board's tie order backwards: the time made, counted
/// down from a far date (earlier first), then the profile id with each hex digit turned over (smaller first).
/// </summary>
internal static class RankMember
{
    private const long Far = 999_999_999_999_999;
    private const string Hex = "0123456789abcdef";

    public static string Of(string profileId, long atMs) =>
        (Far - atMs).ToString("D15", CultureInfo.InvariantCulture) + ":" + TurnOver(profileId);

    public static (string ProfileId, long AtMs) Read(string member) =>
        (TurnOver(member[16..]), Far - long.Parse(member.AsSpan(0, 15), CultureInfo.InvariantCulture));

    /// <summary>Profile ids are lowercase hex, as the stores make them; anything else cannot be ordered here.</summary>
    public static bool Fits(string profileId) => profileId.Length > 0 && profileId.All(c => Hex.Contains(c));

    private static string TurnOver(string hex) => string.Create(hex.Length, hex, (span, h) =>
    {
        for (int i = 0; i < h.Length; i++) span[i] = Hex[15 - Hex.IndexOf(h[i])];
    });
}
