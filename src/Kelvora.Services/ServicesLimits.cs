using System.Text.RegularExpressions;

namespace Kelvora.Services;

/// <summary>What an id or a saved game may be, checked by the game's client and again by the server.</summary>
public static partial class ServicesLimits
{
    public const int MaxSaveBytes = 1 << 20;
    /// <summary>Saved games one account keeps: the game writes a handful; a slot more than that is refused.</summary>
    public const int MaxSavesPerAccount = 16;
    /// <summary>Bytes of all the saved games of one account together.</summary>
    public const long MaxSaveBytesPerAccount = 4L << 20;
    public const int MaxDescriptionLength = 200;
    /// <summary>Events one account counts: the game has a few; ids past that would only fill the store.</summary>
    public const int MaxEventsPerAccount = 64;
    public const int MaxPageRows = 100;
    /// <summary>The largest replay a solo result may carry: an hour of play packs into far less.</summary>
    public const int MaxReplayBytes = 512 << 10;
    /// <summary>A saved game in base64 plus its metadata fits; anything larger is refused unread.</summary>
    public const long MaxRequestBytes = MaxSaveBytes / 3 * 4 + 64 * 1024;

    /// <summary>Board, achievement and event ids: short opaque texts.</summary>
    public static bool IsId(string? id) => id != null && IdPattern().IsMatch(id);

    public static bool IsFileName(string? name) => name != null && FileNamePattern().IsMatch(name);

    [GeneratedRegex(@"^[A-Za-z0-9._-]{1,64}\z")]
    private static partial Regex IdPattern();

    [GeneratedRegex(@"^[A-Za-z0-9._~-]{1,100}\z")]
    private static partial Regex FileNamePattern();
}
