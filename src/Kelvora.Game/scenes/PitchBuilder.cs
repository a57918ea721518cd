using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Game.Art;
using Kelvora.Game.Solo;
using static Kelvora.Game.Scenes.SceneValues;

namespace Kelvora.Game.Scenes;

/// <summary>The camera, the stadium behind the pitch, the ground, the middle pole and the side walls.</summary>
internal static class PitchBuilder
{
    public static void Build(Runtime rt)
    {
        var tex = GameArt.Textures;
        rt.Physics.Gravity = Gravity;

        var camera = rt.CreateObject("Main Camera");
        camera.Transform.Position = CameraPosition;
        var cam = camera.Add<Camera>();
        cam.OrthographicSize = CameraHalfHeight;
        cam.Background = new Color(104, 178, 236);

        float viewWidth = CameraHalfHeight * 2 * 16f / 9f;
        float viewHeight = CameraHalfHeight * 2;
        var viewCentre = new Vector3(CameraPosition.X, CameraPosition.Y, 0);

        // The stadium fills the view; its collider is what taps on the pitch land on.
        var background = SceneKit.Sprite(rt, "Background-field", tex.Sky, viewCentre with { Z = 6 }, new Vector2(viewWidth + 0.4f, viewHeight + 0.4f));
        var backgroundHit = background.Add<BoxCollider>();
        backgroundHit.Size = new Vector2(viewWidth + 0.4f, viewHeight + 0.4f);
        backgroundHit.QueryOnly = true;

        // Ground: its top is the goal line of both halves.
        float groundDepth = 3.2f;
        var ground = SceneKit.Sprite(rt, "Field", tex.Field, new Vector3(0, GroundTop - groundDepth / 2, 1),
            new Vector2(viewWidth + 0.4f, groundDepth));
        ground.Tag = "Field";
        var groundBox = ground.Add<BoxCollider>();
        groundBox.Size = new Vector2(PitchHalfWidth * 2 + 4, groundDepth);
        groundBox.Friction = 0.5f;

        // The grass is part of the pitch a tap sends the player to: a tap face just in front of the
        // ground's own collider, named as the stadium is, so the ray finds it first.
        var grassTap = rt.CreateObject("Background-field", ground);
        grassTap.Transform.LocalPosition = new Vector3(0, 0, -0.05f);
        var grassBox = grassTap.Add<BoxCollider>();
        grassBox.Size = new Vector2(viewWidth + 0.4f, groundDepth);
        grassBox.QueryOnly = true;

        var pole = SceneKit.Sprite(rt, "MiddlePole", tex.MiddlePole, new Vector3(0, GroundTop + PoleHeight / 2, 0.5f),
            new Vector2(PoleWidth * 1.6f, PoleHeight));
        pole.Tag = "MiddlePole";
        // The players never meet the pole itself: its top corner would hold a head that leans on it
        // (a player hanging on the pole, or standing on it). They meet a wall of their own instead,
        // from the grass up past the ceiling: flat, with no top to stand on and no corner to catch on, so
        // a run, a jump at the pole's edge or a push never carries a player over. The ball flies through
        // that wall as through air and bounces off the pole as before.
        var poleBox = pole.Add<BoxCollider>();
        poleBox.Size = new Vector2(PoleWidth, PoleHeight);
        poleBox.MeetsLayers = ~Collider.LayerMask(PlayersLayer);
        float wallTop = CameraPosition.Y + CameraHalfHeight + 4f;
        var divider = rt.CreateObject("PoleWall");
        divider.Tag = "Wall";
        divider.Transform.Position = new Vector3(0, (GroundTop + wallTop) / 2, 0);
        var dividerBox = divider.Add<BoxCollider>();
        dividerBox.Size = new Vector2(PoleWidth, wallTop - GroundTop);
        dividerBox.Friction = 0f;
        dividerBox.Layer = PlayersOnlyLayer;
        dividerBox.MeetsLayers = Collider.LayerMask(PlayersLayer);

        // Invisible walls at the ends of the pitch and a high ceiling keep everything in play.
        Wall(rt, "Wall-Left", new Vector3(-PitchHalfWidth - 0.5f, 5, 0), new Vector2(1, 20));
        Wall(rt, "Wall-Right", new Vector3(PitchHalfWidth + 0.5f, 5, 0), new Vector2(1, 20));
        Wall(rt, "Ceiling", new Vector3(0, CameraPosition.Y + CameraHalfHeight + 2.5f, 0), new Vector2(PitchHalfWidth * 2 + 2, 1));

        Decorations(rt, viewWidth);
    }

    private static void Wall(Runtime rt, string name, Vector3 at, Vector2 size)
    {
        var wall = rt.CreateObject(name);
        wall.Tag = "Wall";
        wall.Transform.Position = at;
        var box = wall.Add<BoxCollider>();
        box.Size = size;
        box.Bounciness = 0.5f;
        box.Friction = 0f;
    }

    private static void Decorations(Runtime rt, float viewWidth)
    {
        var tex = GameArt.Textures;
        float flagX = viewWidth / 2 - 0.55f;
        foreach (var (name, x) in new[] { ("Flag-Left", -flagX), ("Flag-Right", flagX) })
            SceneKit.Sprite(rt, name, tex.Flag, new Vector3(x, GroundTop + 0.5f, 0.8f), new Vector2(0.9f, 1.1f));

        // Spinning stars over the stand roof.
        foreach (var x in new[] { -5.6f, 5.6f })
        {
            var star = SceneKit.Sprite(rt, "Star", tex.Star, new Vector3(x, 4.5f, 5), new Vector2(0.55f, 0.55f));
            star.Add<Rotator>().y = 2f;
        }

        var flashes = rt.CreateObject("CrowdFlashes").Add<CrowdFlashes>();
        flashes.Sparkle = TemplatesBuilder.Sparkle();
        flashes.AreaMin = new Vector2(-viewWidth / 2 + 0.5f, 0.4f);
        flashes.AreaMax = new Vector2(viewWidth / 2 - 0.5f, 3.3f);
    }
}
