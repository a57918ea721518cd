using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Rendering;
using Kelvora.Game.Art;
using Kelvora.Game.Match;
using Kelvora.Game.Solo;

namespace Kelvora.Game.Scenes;

/// <summary>The recipes copied during a match: the kick-off countdown, the goal banner and the hit effect.</summary>
internal static class TemplatesBuilder
{
    public static Template Countdown() => new("Counter", o =>
    {
        var tex = GameArt.Textures;
        var r = o.Add<SpriteRenderer>();
        r.Material = new Material(tex.Number3);
        // the countdown's own scale is 3:4; a 4:3 base keeps the round badge round
        r.Size = new Vector2(1f, 0.75f);
        r.Order = 10;
        var counter = o.Add<CounterController>();
        counter.number = new[] { tex.Number3, tex.Number2, tex.Number1 };
        counter.Beep = GameArt.Sounds.Beep;
        counter.wBeep = GameArt.Sounds.FinalBeep;
    });

    public static Template GoalBanner() => new("GoalPlane", o =>
    {
        var r = o.Add<SpriteRenderer>();
        r.Material = new Material(GameArt.Textures.GoalBanner);
        r.Size = new Vector2(7.2f, 2.25f);
        r.Order = 10;
    });

    public static Template Sparkle() => AtlasEffect("Sparkle", GameArt.Textures.SparkleAtlas, 0.55f, 24f);

    public static Template HitEffect() => AtlasEffect("HitEffect", GameArt.Textures.HitEffectAtlas, 1.3f, 16f);

    // A square sprite that plays the 4 × 4 cells of its atlas once and removes itself.
    private static Template AtlasEffect(string name, Texture2D atlasTexture, float size, float framesPerSecond) => new(name, o =>
    {
        var r = o.Add<SpriteRenderer>();
        r.Material = new Material(atlasTexture);
        r.Size = new Vector2(size, size);
        var atlas = o.Add<AnimatedAtlas>();
        atlas.tileX = 4;
        atlas.tileY = 4;
        atlas.framesPerSecond = framesPerSecond;
    });
}
