using Kelvora.Engine.Rendering;
using static Kelvora.Game.Art.Brushes;
using static Kelvora.Game.Art.Palette;

namespace Kelvora.Game.Art;

/// <summary>The title screen's pictures: the game's name on a ribbon and the big menu buttons.</summary>
public sealed class MenuTextures
{
    private static readonly Lazy<MenuTextures> LazyAll =
        new(() => From(GameArt.Kept?.Textures("menu", Paint) ?? Paint()), LazyThreadSafetyMode.ExecutionAndPublication);

    public static MenuTextures All => LazyAll.Value;

    public required Texture2D Title { get; init; }
    public required Texture2D PlaySolo { get; init; }
    public required Texture2D PlayOnline { get; init; }
    public required Texture2D RankSolo { get; init; }
    public required Texture2D RankOnline { get; init; }
    public required Texture2D NoAds { get; init; }
    public required Texture2D Quit { get; init; }
    public required Texture2D TwoPlayers { get; init; }
    public required Texture2D Settings { get; init; }

    internal static MenuTextures Build() => From(Paint());

    private static Texture2D[] Paint() =>
        InParallel.Run(
            PaintTitle,
            () => UiArt.LabelButton(nameof(PlaySolo), "PLAY SOLO", Green),
            () => UiArt.LabelButton(nameof(PlayOnline), "PLAY ONLINE", Blue),
            () => UiArt.LabelButton(nameof(RankSolo), "SOLO RANKS", Orange),
            () => UiArt.LabelButton(nameof(RankOnline), "ONLINE RANKS", Rgb(0x8A4FE0)),
            () => UiArt.LabelButton(nameof(NoAds), "NO ADS", Rgb(0x1FB5A8)),
            () => UiArt.LabelButton(nameof(Quit), "QUIT", Red),
            () => UiArt.LabelButton(nameof(TwoPlayers), "TWO PLAYERS", Rgb(0x2FA84F)),
            () => UiArt.LabelButton(nameof(Settings), "SETTINGS", Rgb(0x5A6A96)));

    private static MenuTextures From(IReadOnlyList<Texture2D> t) =>
        new()
        {
            Title = t[0], PlaySolo = t[1], PlayOnline = t[2], RankSolo = t[3], RankOnline = t[4], NoAds = t[5], Quit = t[6],
            TwoPlayers = t[7], Settings = t[8],
        };

    private static Texture2D PaintTitle()
    {
        using var c = new Canvas(768, 224);
        BannerArt.Ribbon(c, 8, 30, 760, 178, Blue, BlueDark);
        Lettering.Confetti(c, 5, 46, (x, y) => x < 96 || x > 672 || y < 24 || y > 190);
        float cell = Lettering.FitCell("KELVORA", 560, 120);
        Lettering.Draw(c, "KELVORA", 384, 102, cell, GoldLight, Orange, 8);
        return c.ToTexture(nameof(Title));
    }
}
