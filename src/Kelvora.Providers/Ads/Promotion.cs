using Kelvora.Engine.Rendering;
using Kelvora.Game.Art;

namespace Kelvora.Providers.Ads;

/// <summary>One of the game's own promotions that the house networks serve.</summary>
/// <param name="ShortLine">The line that fits a banner.</param>
/// <param name="Where">Where in the game the player finds what is promoted: what its page says.</param>
internal sealed record Promotion(string Headline, string Line, string ShortLine, string Where, Color Color, Func<Texture2D[]> Pictures)
{
    public static readonly Promotion[] All =
    [
        new("PLAY ONLINE", "Take on a real rival: Beginner, Regular or Pro", "Real rivals at your level",
            "Press PLAY ONLINE in the main menu, sign in and pick your level", new Color(36, 104, 226),
            () => [GameArt.Textures.PlayerHead, GameArt.Textures.Ball, GameArt.Textures.CpuHead]),
        new("CLIMB THE LEADERBOARDS", "Win solo and online matches to rise in the ranks", "Win matches, rise in the ranks",
            "Press SOLO RANKS or ONLINE RANKS in the main menu to see where you stand", new Color(214, 150, 20),
            () => [GameArt.Textures.Star, GameArt.Textures.Trophy, GameArt.Textures.Star]),
        new("BEAT THE CPU ON HARD", "Four CPU levels: starter, easy, normal and hard", "Starter, easy, normal or hard?",
            "Pick the CPU's level beside PLAY SOLO in the main menu, then press PLAY SOLO", new Color(206, 58, 48),
            () => [GameArt.Textures.Star, GameArt.Textures.CpuHead, GameArt.Textures.Star]),
    ];
}

/// <summary>Hands out the promotions in turn.</summary>
internal sealed class PromotionRotation
{
    private int _next;

    public Promotion Next() => Promotion.All[Interlocked.Increment(ref _next) % Promotion.All.Length];
}
