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

    public static Template Sparkle() => new("Sparkle", o =>
    {
        var r = o.Add<SpriteRenderer>();
        r.Material = new Material(GameArt.Textures.SparkleAtlas);
        r.Size = new Vector2(0.55f, 0.55f);
        var atlas = o.Add<AnimatedAtlas>();
        atlas.tileX = 4;
        atlas.tileY = 4;
        atlas.framesPerSecond = 24f;
    });

    public static Template HitEffect() => new("HitEffect", o =>
    {
        var r = o.Add<SpriteRenderer>();
        r.Material = new Material(GameArt.Textures.HitEffectAtlas);
        r.Size = new Vector2(1.3f, 1.3f);
        var atlas = o.Add<AnimatedAtlas>();
        atlas.tileX = 4;
        atlas.tileY = 4;
        atlas.framesPerSecond = 16f;
    });
}
