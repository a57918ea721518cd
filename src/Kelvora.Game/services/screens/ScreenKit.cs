using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Ui;
using Kelvora.Game.Art;
using Kelvora.Game.Scenes;

namespace Kelvora.Game.Services.Screens;

/// <summary>The parts the provider's screens are made of, laid out for a 720-pixel-high screen.</summary>
internal static class ScreenKit
{
    /// <summary>Above every scene's widgets and the ad banner.</summary>
    public const int Order = 1000;

    public static readonly Color Text = new(240, 244, 255);
    public static readonly Color Muted = new(160, 172, 205);
    public static readonly Color Error = new(255, 140, 120);
    public static readonly Color Highlight = new(255, 210, 63, 90);
    public static readonly Color ButtonColor = new(70, 90, 150);
    public static readonly Color Selected = new(242, 138, 28);
    public static readonly Color Confirm = new(60, 185, 90);
    public static readonly Color Close = new(220, 70, 60);

    /// <summary>
    /// A dim over the whole screen that takes every press, with a panel in the middle. The screens
    /// belong to the window, not to a scene, so they stay over a scene load until closed.
    /// </summary>
    public static (GameObject Root, GameObject Panel) Modal(Runtime rt, string name, Vector2 panelSize)
    {
        var root = SceneKit.Widget(rt, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4000, 4000), order: Order);
        var dim = root.Add<UiImage>();
        dim.Tint = new Color(5, 8, 20, 160);
        dim.BlocksPointer = true;
        var panel = SceneKit.Widget(rt, name + "-Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, panelSize, root, order: 1);
        // The panel picture is see-through; twice over, the menu behind no longer shows through the text.
        for (int layer = 0; layer < 2; layer++)
        {
            var face = panel.Add<UiImage>();
            face.Texture = GameArt.Textures.Panel;
            face.BlocksPointer = true;
        }
        root.KeepAcrossSceneLoads();
        return (root, panel);
    }

    public static UiText Label(Runtime rt, GameObject parent, string name, string text, Vector2 offset, Vector2 size,
        float fontSize, TextAnchor alignment = TextAnchor.Center, Color? color = null)
    {
        var label = SceneKit.Widget(rt, name, new Vector2(0.5f, 0.5f), offset, size, parent, order: 2).Add<UiText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = color ?? Text;
        return label;
    }

    /// <summary>A screen's title on a band of its own height, so the band ends where the title does.</summary>
    public static UiText Title(Runtime rt, GameObject parent, string name, string text, float y, float panelWidth)
    {
        Band(rt, parent, name + "-Band", new Vector2(0, y), new Vector2(panelWidth - 90, 60), new Color(255, 255, 255, 18));
        return Label(rt, parent, name, text, new Vector2(0, y), new Vector2(600, 48), 38);
    }

    public static UiButton Button(Runtime rt, GameObject parent, string name, string label, Vector2 offset, Vector2 size,
        Color color, float fontSize = 26)
    {
        var button = SceneKit.Widget(rt, name, new Vector2(0.5f, 0.5f), offset, size, parent, order: 2).Add<UiButton>();
        button.Label = label;
        button.Color = color;
        button.FontSize = fontSize;
        return button;
    }

    public static UiImage Band(Runtime rt, GameObject parent, string name, Vector2 offset, Vector2 size, Color tint)
    {
        var band = SceneKit.Widget(rt, name, new Vector2(0.5f, 0.5f), offset, size, parent, order: 1).Add<UiImage>();
        band.Tint = tint;
        return band;
    }
}
