/*
 * Draws the menu's scenery from the match's own measures in SceneValues, using sprites without
 * colliders. Build sets the camera, sizes the sky, grass and flags from its view, and then calls
 * Mascot for each side. The body returned for the player gives the height at which the ball is
 * placed, so that call must come before the ball. Movement is left to the IdleBob on each head and
 * on the ball.
 */
using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Rendering;
using Kelvora.Game.Art;
using static Kelvora.Game.Scenes.SceneValues;

namespace Kelvora.Game.Scenes;

/// <summary>
/// Behind the title menu: the stadium and grass of the pitch, and the two big-headed players
/// standing at either side, the player keeping the ball up on his head.
/// </summary>
internal static class MenuBackdrop
{
    // The mascots are the match's characters drawn larger, standing on the grass.
    private const float Scale = 1.6f;
    private const float MascotX = 6.4f;

    public static void Build(Runtime rt)
    {
        var tex = GameArt.Textures;
        var camera = rt.CreateObject("Main Camera");
        camera.Transform.Position = CameraPosition;
        var cam = camera.Add<Camera>();
        cam.OrthographicSize = CameraHalfHeight;
        cam.Background = new Color(104, 178, 236);

        // At 16:9 a half height of 5.4 gives a view of 19.2 × 10.8 units. The sky and grass add
        // 0.4 to the width so their edges stay outside the view.
        float viewWidth = CameraHalfHeight * 2 * 16f / 9f, viewHeight = CameraHalfHeight * 2;
        SceneKit.Sprite(rt, "Background-field", tex.Sky, new Vector3(0, CameraPosition.Y, 6), new Vector2(viewWidth + 0.4f, viewHeight + 0.4f));
        const float groundDepth = 3.2f;
        SceneKit.Sprite(rt, "Field", tex.Field, new Vector3(0, GroundTop - groundDepth / 2, 1), new Vector2(viewWidth + 0.4f, groundDepth));
        float flagX = viewWidth / 2 - 0.55f;
        SceneKit.Sprite(rt, "Flag-Left", tex.Flag, new Vector3(-flagX, GroundTop + 0.5f, 0.8f), new Vector2(0.9f, 1.1f));
        SceneKit.Sprite(rt, "Flag-Right", tex.Flag, new Vector3(flagX, GroundTop + 0.5f, 0.8f), new Vector2(0.9f, 1.1f));

        var player = Mascot(rt, "Mascot-Player", tex.PlayerHead, tex.PlayerShoe, -MascotX, facing: 1f, phase: 0f);
        Mascot(rt, "Mascot-Cpu", tex.CpuHead, tex.CpuShoe, MascotX, facing: -1f, phase: 1.7f);

        // The body's origin is not its top: 0.232 + 0.28 × 1.6 + 0.78 × 1.6 puts the resting head
        // top at 1.928. Adding the scaled ball radius, 0.672, sets the ball's centre at 2.6, so it
        // just touches the head.
        float headTop = player.Transform.Position.Y + HeadOffset.Y * Scale + HeadRadius * Scale;
        var ball = SceneKit.Sprite(rt, "Mascot-Ball", tex.Ball, new Vector3(-MascotX + 0.2f, headTop + BallRadius * Scale, -0.1f),
            new Vector2(BallRadius * 2 * Scale, BallRadius * 2 * Scale), order: 5);
        var bounce = ball.Add<IdleBob>();
        bounce.Height = 1.3f;
        bounce.Speed = 2.6f;
        bounce.Bounces = true;
        bounce.Spin = -90f;
    }

    private static GameObject Mascot(Runtime rt, string name, Texture2D head, Texture2D shoe, float x, float facing, float phase)
    {
        var body = rt.CreateObject(name);
        // Lifts the origin by the scaled shoe drop plus half the shoe height, (0.62 + 0.15) × 1.6
        // = 1.232, so that a shoe of ShoeSize would rest exactly on GroundTop.
        body.Transform.Position = new Vector3(x, GroundTop + (ShoeDrop + ShoeSize.Y / 2) * Scale, 0);
        float headSize = HeadRadius * 2.3f * Scale;
        // The bob goes on the head sprite, not the body, so the shoe stays planted and the body's
        // position remains a fixed reference for the ball.
        var headSprite = SceneKit.Sprite(rt, "Head", head, new Vector3(HeadOffset * Scale, 0.02f), new Vector2(headSize, headSize), body, order: 3);
        SceneKit.Sprite(rt, "Shoe", shoe, new Vector3(facing * 0.12f * Scale, -ShoeDrop * Scale, 0.01f), new Vector2(0.95f, 0.48f) * Scale, body, order: 4);
        var bob = headSprite.Add<IdleBob>();
        bob.Height = 0.08f;
        bob.Speed = 2.6f;
        bob.Phase = phase;
        return body;
    }
}
