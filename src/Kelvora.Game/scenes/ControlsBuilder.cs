using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Ui;
using Kelvora.Game.Art;
using Kelvora.Game.Controls;
using Kelvora.Game.Solo;
using static Kelvora.Game.Scenes.SceneValues;

namespace Kelvora.Game.Scenes;

/// <summary>
/// On-screen controls (online the local player is found later, so none is given): the pause button, the three world buttons along the bottom, the tap-to-jump
/// zone over the CPU's half, and the in-match canvas with the touch pad.
/// </summary>
internal static class ControlsBuilder
{
    private static readonly Vector2 PadCentre = new(128, 150);
    private const float PadSize = 150;

    public static GameObject Build(Runtime rt, PlayerController? player, bool twoPlayers = false)
    {
        var tex = GameArt.Textures;
        SceneKit.WorldButton(rt, "Button-Pause", tex.ButtonPause, new Vector3(8.85f, HudBuilder.Row, -1), new Vector2(0.9f, 0.9f));

        float buttonY = GroundTop - 1.05f;
        var size = new Vector2(1.15f, 1.15f);
        // to the right of the touch pad, so the two never overlap
        SceneKit.WorldButton(rt, "Button-Left", tex.ButtonLeft, new Vector3(-5.9f, buttonY, -1), size);
        SceneKit.WorldButton(rt, "Button-Right", tex.ButtonRight, new Vector3(-4.5f, buttonY, -1), size);
        SceneKit.WorldButton(rt, "Button-Jump", tex.ButtonJump, new Vector3(8.45f, buttonY, -1), size);

        // A press anywhere over the CPU's half jumps.
        var tapZone = rt.CreateObject("TapJumpZone");
        tapZone.Transform.Position = new Vector3(5.05f, CameraPosition.Y, 2);
        var zone = tapZone.Add<BoxCollider>();
        zone.Size = new Vector2(9.1f, CameraHalfHeight * 2);
        zone.QueryOnly = true;
        tapZone.Add<DoubleClick>().player = player;

        return Canvas(rt, player, twoPlayers);
    }

    private static GameObject Canvas(Runtime rt, PlayerController? player, bool twoPlayers)
    {
        var canvas = rt.CreateObject("Canvas");
        canvas.Add<UiRect>().Size = new Vector2(1280, 720);

        // The whole pad takes the press; the knob inside follows the finger while it is held.
        var padBase = SceneKit.Widget(rt, "TouchPad-Base", Vector2.Zero, PadCentre, new Vector2(PadSize, PadSize), canvas, order: 5);
        var padButton = padBase.Add<UiButton>();
        padButton.Focusable = false; // a thumb's control, not a button to pick
        padButton.Texture = GameArt.Textures.TouchPadBase;
        padButton.Color = Color.White;

        var knob = SceneKit.Widget(rt, "TouchPad-Knob", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(76, 76), padBase, order: 1);
        knob.Add<UiImage>().Texture = GameArt.Textures.TouchPadKnob;
        var pad = knob.Add<TouchPad>();
        pad.player = player;
        pad.canvas = canvas;
        padButton.Pressed += pad.ButtonDown;
        padButton.Released += pad.ButtonUp;

        // The player's own taps are rays into the pitch; over the pad they must find nothing to act on.
        // Widgets are laid out on a 720-pixel screen and the camera shows CameraHalfHeight × 2 units of it.
        float unitsPerPixel = CameraHalfHeight * 2 / UiRect.ReferenceHeight;
        var viewBottomLeft = new Vector2(CameraPosition.X - CameraHalfHeight * 16f / 9f, CameraPosition.Y - CameraHalfHeight);
        var shield = rt.CreateObject("TouchPad-Shield", canvas);
        shield.Transform.Position = new Vector3(viewBottomLeft + PadCentre * unitsPerPixel, -1.5f);
        var shieldBox = shield.Add<BoxCollider>();
        shieldBox.Size = new Vector2(PadSize * unitsPerPixel);
        shieldBox.QueryOnly = true;

        var hint = SceneKit.Widget(rt, "ControlsHint", new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(900, 26), canvas);
        var hintText = hint.Add<UiText>();
        var line = hint.Add<ControlsHintLine>();
        line.Text = hintText;
        line.Compose = twoPlayers ? ControlsHint.TwoPlayers : player != null ? ControlsHint.Solo : ControlsHint.Online;
        line.Refresh();
        hintText.FontSize = 18;
        hintText.Color = new Color(255, 255, 255, 200);
        return canvas;
    }
}
