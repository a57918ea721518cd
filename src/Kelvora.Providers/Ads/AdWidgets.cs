/*
 * Builds the pictures and labels of the banner and the full-screen ads, each as a new object
 * anchored at its parent's centre.
 */
using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Ui;

namespace Kelvora.Providers.Ads;

/// <summary>Screen widgets of the house ads, laid out for the 720-pixel reference height.</summary>
internal static class AdWidgets
{
    /// <summary>Above every widget of the game's scenes.</summary>
    public const int BannerOrder = 10_000, OverlayOrder = 20_000;

    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static UiImage Image(Runtime rt, string name, GameObject parent, Vector2 offset, Vector2 size, Texture2D? texture,
        Color? tint = null, int order = 1)
    {
        var image = UiRect.CreateObject(rt, name, Centre, offset, size, parent, order).Add<UiImage>();
        image.Texture = texture;
        image.Tint = tint ?? Color.White;
        return image;
    }

    /// <summary>
    /// The default order is one above Image's, so a label made beside a picture lies over it.
    /// </summary>
    public static UiText Text(Runtime rt, string name, GameObject parent, Vector2 offset, Vector2 size, string text, float fontSize,
        Color? color = null, TextAnchor alignment = TextAnchor.Center, int order = 2)
    {
        var label = UiRect.CreateObject(rt, name, Centre, offset, size, parent, order).Add<UiText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? Color.White;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>
    /// Scales each colour channel by f and drops the fraction, keeping alpha: 255 at 0.55 gives
    /// 140. Keep f within 0 to 1, as a product above 255 does not fit a byte.
    /// </summary>
    public static Color Darker(Color c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);
}
