using Kelvora.Engine.Rendering;
using static Kelvora.Game.Art.Palette;

namespace Kelvora.Game.Art;

/// <summary>Every picture of the game, painted in code. Each texture's Name is its property name.</summary>
public sealed class GameTextures
{
    public required Texture2D Sky { get; init; }
    public required Texture2D Field { get; init; }
    public required Texture2D MiddlePole { get; init; }
    public required Texture2D PlayerHead { get; init; }
    public required Texture2D PlayerHeadHit { get; init; }
    public required Texture2D CpuHead { get; init; }
    public required Texture2D CpuHeadHit { get; init; }
    public required Texture2D PlayerShoe { get; init; }
    public required Texture2D CpuShoe { get; init; }
    public required Texture2D Ball { get; init; }
    public required Texture2D BallShadow { get; init; }
    public required Texture2D Number1 { get; init; }
    public required Texture2D Number2 { get; init; }
    public required Texture2D Number3 { get; init; }
    public required Texture2D GoalBanner { get; init; }
    public required Texture2D ResultWin { get; init; }
    public required Texture2D ResultLoss { get; init; }
    public required Texture2D ResultDraw { get; init; }
    public required Texture2D Panel { get; init; }
    public required Texture2D GameOverBanner { get; init; }
    public required Texture2D ButtonPause { get; init; }
    public required Texture2D ButtonJump { get; init; }
    public required Texture2D ButtonLeft { get; init; }
    public required Texture2D ButtonRight { get; init; }
    public required Texture2D BtnResume { get; init; }
    public required Texture2D BtnRestart { get; init; }
    public required Texture2D BtnMenu { get; init; }
    public required Texture2D BtnSettings { get; init; }
    public required Texture2D BtnWatchReplay { get; init; }
    public required Texture2D TouchPadBase { get; init; }
    public required Texture2D TouchPadKnob { get; init; }
    /// <summary>
    /// A 512x512 sheet of 128 px cells, filled left to right and then down; code that plays it must
    /// step through 16 cells in that order.
    /// </summary>
    public required Texture2D HitEffectAtlas { get; init; }
    /// <summary>
    /// Same layout as HitEffectAtlas, but 256x256 with 64 px cells.
    /// </summary>
    public required Texture2D SparkleAtlas { get; init; }
    public required Texture2D Star { get; init; }
    public required Texture2D Trophy { get; init; }
    public required Texture2D Flag { get; init; }
    public required Texture2D ScoreBoard { get; init; }
    public required Texture2D ScoreBoardOnline { get; init; }
    /// <summary>
    /// Inside this class the bare name White means this texture, not the palette colour, which is
    /// why the draw banner spells out Palette.White.
    /// </summary>
    public required Texture2D White { get; init; }

    /// <summary>Paints everything; the same pixels on every call.</summary>
    public static GameTextures Build() => From(Paint());

    /// <summary>Every texture, painted; each under its property's name.</summary>
    internal static IReadOnlyList<Texture2D> Paint()
    {
        var jobs = new Dictionary<string, Func<Texture2D>>
        {
            [nameof(Sky)] = BackdropArt.Sky,
            [nameof(Field)] = BackdropArt.Field,
            [nameof(MiddlePole)] = BackdropArt.MiddlePole,
            [nameof(Flag)] = BackdropArt.Flag,
            [nameof(PlayerHead)] = HeadArt.PlayerHead,
            [nameof(PlayerHeadHit)] = HeadArt.PlayerHeadHit,
            [nameof(CpuHead)] = HeadArt.CpuHead,
            [nameof(CpuHeadHit)] = HeadArt.CpuHeadHit,
            [nameof(PlayerShoe)] = KitArt.PlayerShoe,
            [nameof(CpuShoe)] = KitArt.CpuShoe,
            [nameof(Ball)] = KitArt.Ball,
            [nameof(BallShadow)] = KitArt.BallShadow,
            [nameof(Number1)] = () => BannerArt.Number(1, nameof(Number1)),
            [nameof(Number2)] = () => BannerArt.Number(2, nameof(Number2)),
            [nameof(Number3)] = () => BannerArt.Number(3, nameof(Number3)),
            [nameof(GoalBanner)] = BannerArt.Goal,
            [nameof(ResultWin)] = () => BannerArt.Result("YOU WIN!", nameof(ResultWin), Green, GreenDark, GoldLight, Gold, confetti: true),
            [nameof(ResultLoss)] = () => BannerArt.Result("YOU LOSE", nameof(ResultLoss), Brushes.Rgb(0x5B6488), Brushes.Rgb(0x363D5C), Brushes.Rgb(0xE6ECF8), Brushes.Rgb(0xA9B6D6), confetti: false),
            [nameof(ResultDraw)] = () => BannerArt.Result("DRAW", nameof(ResultDraw), Blue, BlueDark, Palette.White, BlueLight, confetti: false),
            [nameof(Panel)] = UiArt.Panel,
            [nameof(GameOverBanner)] = BannerArt.GameOver,
            [nameof(ButtonPause)] = () => UiArt.RoundButton(nameof(ButtonPause), UiArt.PauseIcon(), Orange),
            [nameof(ButtonJump)] = () => UiArt.RoundButton(nameof(ButtonJump), UiArt.UpArrow(), Green),
            [nameof(ButtonLeft)] = () => UiArt.RoundButton(nameof(ButtonLeft), UiArt.LeftArrow(), Blue),
            [nameof(ButtonRight)] = () => UiArt.RoundButton(nameof(ButtonRight), UiArt.LeftArrow().MirrorX(64), Blue),
            [nameof(BtnResume)] = () => UiArt.LabelButton(nameof(BtnResume), "RESUME", Green),
            [nameof(BtnRestart)] = () => UiArt.LabelButton(nameof(BtnRestart), "RESTART", Orange),
            [nameof(BtnMenu)] = () => UiArt.LabelButton(nameof(BtnMenu), "MENU", Blue),
            [nameof(BtnSettings)] = () => UiArt.LabelButton(nameof(BtnSettings), "SETTINGS", Brushes.Rgb(0x5A6A96)),
            [nameof(BtnWatchReplay)] = () => UiArt.LabelButton(nameof(BtnWatchReplay), "WATCH REPLAY", Brushes.Rgb(0x8A4FC4)),
            [nameof(TouchPadBase)] = UiArt.TouchPadBase,
            [nameof(TouchPadKnob)] = UiArt.TouchPadKnob,
            [nameof(HitEffectAtlas)] = EffectArt.HitEffectAtlas,
            [nameof(SparkleAtlas)] = EffectArt.SparkleAtlas,
            [nameof(Star)] = EffectArt.Star,
            [nameof(Trophy)] = EffectArt.Trophy,
            [nameof(ScoreBoard)] = UiArt.ScoreBoard,
            [nameof(ScoreBoardOnline)] = UiArt.ScoreBoardOnline,
            [nameof(White)] = UiArt.White,
        };
        return [.. InParallel.ByName(jobs).Values];
    }

    /// <summary>The set from its textures (painted now, or kept from an earlier start), found by name.</summary>
    internal static GameTextures From(IReadOnlyList<Texture2D> textures)
    {
        var done = textures.ToDictionary(t => t.Name);
        return new GameTextures
        {
            Sky = done[nameof(Sky)], Field = done[nameof(Field)], MiddlePole = done[nameof(MiddlePole)], Flag = done[nameof(Flag)],
            PlayerHead = done[nameof(PlayerHead)], PlayerHeadHit = done[nameof(PlayerHeadHit)],
            CpuHead = done[nameof(CpuHead)], CpuHeadHit = done[nameof(CpuHeadHit)],
            PlayerShoe = done[nameof(PlayerShoe)], CpuShoe = done[nameof(CpuShoe)],
            Ball = done[nameof(Ball)], BallShadow = done[nameof(BallShadow)],
            Number1 = done[nameof(Number1)], Number2 = done[nameof(Number2)], Number3 = done[nameof(Number3)],
            GoalBanner = done[nameof(GoalBanner)], ResultWin = done[nameof(ResultWin)], ResultLoss = done[nameof(ResultLoss)],
            ResultDraw = done[nameof(ResultDraw)], Panel = done[nameof(Panel)], GameOverBanner = done[nameof(GameOverBanner)],
            ButtonPause = done[nameof(ButtonPause)], ButtonJump = done[nameof(ButtonJump)],
            ButtonLeft = done[nameof(ButtonLeft)], ButtonRight = done[nameof(ButtonRight)],
            BtnResume = done[nameof(BtnResume)], BtnRestart = done[nameof(BtnRestart)], BtnMenu = done[nameof(BtnMenu)],
            BtnSettings = done[nameof(BtnSettings)], BtnWatchReplay = done[nameof(BtnWatchReplay)],
            TouchPadBase = done[nameof(TouchPadBase)], TouchPadKnob = done[nameof(TouchPadKnob)],
            HitEffectAtlas = done[nameof(HitEffectAtlas)], SparkleAtlas = done[nameof(SparkleAtlas)],
            Star = done[nameof(Star)], Trophy = done[nameof(Trophy)], ScoreBoard = done[nameof(ScoreBoard)],
            ScoreBoardOnline = done[nameof(ScoreBoardOnline)], White = done[nameof(White)],
        };
    }

    /// <summary>All textures, for hosts that upload them in one go.</summary>
    public IReadOnlyList<Texture2D> All() =>
    [
        Sky, Field, MiddlePole, PlayerHead, PlayerHeadHit, CpuHead, CpuHeadHit, PlayerShoe, CpuShoe, Ball, BallShadow,
        Number1, Number2, Number3, GoalBanner, ResultWin, ResultLoss, ResultDraw, Panel, GameOverBanner,
        ButtonPause, ButtonJump, ButtonLeft, ButtonRight, BtnResume, BtnRestart, BtnMenu, BtnSettings, BtnWatchReplay, TouchPadBase, TouchPadKnob,
        HitEffectAtlas, SparkleAtlas, Star, Trophy, Flag, ScoreBoard, ScoreBoardOnline, White,
    ];
}
