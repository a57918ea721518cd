/*
 * Draws the picture that plays inside a house video's card. Build creates the sky, field, pole,
 * logo and the three moving widgets once, and keeps only the moving ones. Animate then sets their
 * offsets from the time alone, with nothing carried over between calls, so frames may be dropped
 * or repeated without drift.
 */
using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Ui;
using Kelvora.Game.Art;

namespace Kelvora.Providers.Ads;

/// <summary>The moving picture of a house video: two heads knocking a ball over the pole of a little pitch.</summary>
internal sealed class VideoScene
{
    private const float Width = 620, Height = 220, Ground = -70;
    /// <summary>
    /// Filled by Build; Animate would throw on a scene made without it.
    /// </summary>
    private UiRect _ball = null!, _left = null!, _right = null!;

    public static VideoScene Build(Runtime rt, GameObject card, Promotion promo)
    {
        var scene = new VideoScene();
        var screen = UiRect.CreateObject(rt, "HouseVideoScreen", AdWidgets.Centre, new Vector2(0, -15), new Vector2(Width, Height), card, 1);
        screen.Add<UiImage>().Texture = GameArt.Textures.Sky;
        AdWidgets.Image(rt, "HouseVideoField", screen, new Vector2(0, -Height / 2 + 20), new Vector2(Width, 40), GameArt.Textures.Field);
        AdWidgets.Image(rt, "HouseVideoPole", screen, new Vector2(0, -40), new Vector2(14, 100), GameArt.Textures.MiddlePole, order: 2);
        // The logo below takes the second picture, so a promotion must supply at least two.
        var pictures = promo.Pictures();
        scene._left = AdWidgets.Image(rt, "HouseVideoLeft", screen, new Vector2(-200, Ground), new Vector2(70, 70), GameArt.Textures.PlayerHead, order: 3).Rect;
        scene._right = AdWidgets.Image(rt, "HouseVideoRight", screen, new Vector2(200, Ground), new Vector2(70, 70), GameArt.Textures.CpuHead, order: 3).Rect;
        scene._ball = AdWidgets.Image(rt, "HouseVideoBall", screen, new Vector2(0, 0), new Vector2(40, 40), GameArt.Textures.Ball, order: 4).Rect;
        AdWidgets.Image(rt, "HouseVideoLogo", screen, new Vector2(Width / 2 - 40, Height / 2 - 40), new Vector2(56, 56), pictures[1], order: 4);
        return scene;
    }

    /// <summary>Places the actors for a moment of the video: the ball arcs from head to head, once a second and a half.</summary>
    public void Animate(float t)
    {
        const float rally = 1.5f;
        // Runs from 0 to 1 within each crossing. Time must not be negative, since % keeps the
        // sign.
        float phase = t / rally % 1f;
        bool toRight = (int)(t / rally) % 2 == 0;
        float from = toRight ? -190 : 190, to = -from;
        float x = from + (to - from) * phase;
        // A parabola that is 0 at both ends and 120 at the middle: y is -30 at the heads and 90 at
        // phase 0.5.
        float y = Ground + 40 + 120 * 4 * phase * (1 - phase);
        _ball.Offset = new Vector2(x, y);
        // The Max holds the head on the ground when rounding takes the sine just below zero at p =
        // 1.
        float hop(float p) => 30 * MathF.Max(0, MathF.Sin(p * MathF.PI));
        // The head the ball leaves does the hop, over the first fifth of the crossing (0.3 s),
        // peaking at phase 0.1.
        _left.Offset = new Vector2(-200 + 20 * MathF.Sin(t * 2), Ground + (toRight ? hop(MathF.Min(phase * 5, 1)) : 0));
        _right.Offset = new Vector2(200 + 20 * MathF.Sin(t * 2 + 1), Ground + (!toRight ? hop(MathF.Min(phase * 5, 1)) : 0));
    }
}
