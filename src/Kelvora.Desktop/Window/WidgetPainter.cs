using System.Numerics;
using Raylib_cs;
using Kelvora.Engine.Core;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Ui;
using Color = Raylib_cs.Color;

namespace Kelvora.Desktop.Window;

/// <summary>Draws the screen widgets bottom first; open drop-down lists go over everything.</summary>
internal sealed class WidgetPainter(TextureCache textures, TextPainter text, ShapePainter shapes)
{
    private static readonly Color Ink = new(30, 34, 48, 255);
    private static readonly Color Paper = new(248, 248, 250, 255);
    private static readonly Color Accent = new(40, 120, 220, 255);
    private static readonly Color Muted = new(140, 146, 160, 255);

    private readonly List<UiDropdown> _open = new();

    public void Draw(Runtime runtime, Viewport viewport)
    {
        _open.Clear();
        foreach (var w in runtime.Ui.VisibleInOrder())
        {
            var r = WindowRect(w.Rect, viewport);
            float scale = w.Rect.Scale;
            switch (w)
            {
                case UiImage image: DrawImage(image, r); break;
                case UiText label: DrawLabel(label.Text, r, label.FontSize * scale, label.Color.ToRaylib(), label.Alignment); break;
                case UiButton button: DrawButton(button, r, scale); break;
                case UiToggle toggle: DrawToggle(toggle, r, scale); break;
                case UiDropdown dropdown:
                    DrawDropdownBox(dropdown, r, scale);
                    if (dropdown.IsOpen) _open.Add(dropdown);
                    break;
                case UiTextField field: DrawTextField(field, r, scale); break;
                case UiSlider slider: DrawSlider(slider, r, viewport, scale); break;
            }
        }
        foreach (var d in _open) DrawOptions(d, runtime.Input.PointerPosition, viewport);
        DrawFocus(runtime, viewport);
    }

    private static readonly Color FocusRing = new(255, 214, 64, 255);

    // A gold frame around the control the keyboard or pad would press, pulsing a little so it is found at once.
    private void DrawFocus(Runtime runtime, Viewport viewport)
    {
        var focus = runtime.Ui.Focus;
        if (!focus.Visible || !focus.TryGetRect(out var centre, out var size)) return;
        float scale = runtime.Screen.Height / UiRect.ReferenceHeight;
        float grow = (6 + 2 * MathF.Sin((float)Raylib.GetTime() * 6)) * scale;
        var r = WindowRect(centre, size + new Vector2(grow * 2), viewport);
        shapes.Ring(r, 0.3f, 5 * scale, FocusRing);
    }

    private void DrawSlider(UiSlider slider, Rectangle r, Viewport viewport, float scale)
    {
        var (centre, size) = slider.Track;
        var track = WindowRect(centre, size, viewport);
        var label = r with { Width = track.X - r.X - 16 * scale };
        DrawLabel(slider.Label, label, slider.FontSize * scale, Color.White, TextAnchor.Left);
        float h = MathF.Min(track.Height * 0.3f, 14 * scale);
        var bar = new Rectangle(track.X, track.Y + (track.Height - h) / 2, track.Width, h);
        shapes.Box(bar, 1f, Muted);
        shapes.Box(bar with { Width = bar.Width * slider.Value }, 1f, new Color(60, 190, 90, 255));
        float knobX = track.X + track.Width * slider.Value;
        shapes.Circle(new Vector2(knobX, track.Y + track.Height / 2), MathF.Min(track.Height * 0.38f, 16 * scale), Paper);
        string percent = ((int)MathF.Round(slider.Value * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        var right = new Rectangle(track.X + track.Width + r.Height * UiSlider.KnobRoom, r.Y, r.Height * UiSlider.NumberRoom, r.Height);
        DrawLabel(percent, right, slider.FontSize * 0.85f * scale, Color.White, TextAnchor.Left);
    }

    /// <summary>
    /// Every text the widgets show, with its drawn width and the room its box gives it, in window
    /// pixels, at the sizes drawing uses: what a check of overflowing text measures.
    /// </summary>
    public IEnumerable<(Widget Widget, string Text, float Width, float Room)> MeasureTexts(Runtime runtime, Viewport viewport)
    {
        foreach (var w in runtime.Ui.VisibleInOrder())
        {
            var r = WindowRect(w.Rect, viewport);
            float scale = w.Rect.Scale;
            (string Text, float Size, float Room)? shown = w switch
            {
                UiText label => (label.Text, label.FontSize * scale, r.Width),
                UiButton button => (button.Label, button.FontSize * scale, r.Width),
                UiTextField field => (field.Text, field.FontSize * scale, r.Width - 2 * 12 * scale - 4 * scale),
                _ => null,
            };
            if (shown is not { Text.Length: > 0 } s) continue;
            yield return (w, s.Text, text.Fit(s.Text, s.Size, s.Room).Extent.X, s.Room);
        }
    }

    private static Rectangle WindowRect(UiRect rect, Viewport viewport) =>
        WindowRect(rect.Position, rect.ScreenSize, viewport);

    private static Rectangle WindowRect(Vector2 centre, Vector2 size, Viewport viewport)
    {
        var c = viewport.GameToWindow(centre);
        return new Rectangle(c.X - size.X / 2, c.Y - size.Y / 2, size.X, size.Y);
    }

    private void DrawTexture(Engine.Rendering.Texture2D texture, Rectangle r, Color tint)
    {
        var gpu = textures.Get(texture);
        Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, gpu.Width, gpu.Height), r, Vector2.Zero, 0, tint);
    }

    private void DrawImage(UiImage image, Rectangle r)
    {
        if (image.Texture != null) DrawTexture(image.Texture, r, image.Tint.ToRaylib());
        else Raylib.DrawRectangleRec(r, image.Tint.ToRaylib());
    }

    private void DrawLabel(string s, Rectangle r, float size, Color color, TextAnchor alignment, float padding = 0)
    {
        if (s.Length == 0) return;
        (size, var extent) = text.Fit(s, size, r.Width - 2 * padding);
        float x = alignment switch
        {
            TextAnchor.Left => r.X + padding,
            TextAnchor.Right => r.X + r.Width - padding - extent.X,
            _ => r.X + (r.Width - extent.X) / 2,
        };
        text.Draw(s, new Vector2(x, r.Y + (r.Height - extent.Y) / 2), size, color);
    }

    private void DrawButton(UiButton button, Rectangle r, float scale)
    {
        bool pressed = button.IsPressed && button.Usable;
        float drop = 4 * scale;
        var face = pressed ? r with { Y = r.Y + drop * 0.75f } : r;
        if (button.Texture != null)
        {
            var tint = !button.Usable ? new Color(150, 150, 150, 200) : pressed ? new Color(200, 200, 200, 255) : Color.White;
            DrawTexture(button.Texture, face, tint);
        }
        else
        {
            var color = button.Color.ToRaylib();
            if (!button.Usable) color = new Color(150, 154, 165, 200);
            else if (pressed) color = color.Shaded(0.8f);
            if (!pressed) shapes.Box(r with { Y = r.Y + drop }, 0.35f, color.Shaded(0.6f));
            shapes.Box(face, 0.35f, color);
        }
        var labelColor = button.LabelColor.ToRaylib();
        DrawLabel(button.Label, face, button.FontSize * scale, button.Usable ? labelColor : labelColor.Faded(0.6f), TextAnchor.Center);
    }

    private void DrawToggle(UiToggle toggle, Rectangle r, float scale)
    {
        float h = MathF.Min(r.Height * 0.7f, 34 * scale), w = h * 1.8f;
        var track = new Rectangle(r.X, r.Y + (r.Height - h) / 2, w, h);
        var on = new Color(60, 190, 90, 255);
        var trackColor = toggle.IsOn ? on : Muted;
        if (!toggle.Usable) trackColor = trackColor.Faded(0.5f);
        shapes.Box(track, 1f, trackColor);
        float radius = h / 2 - 3 * scale;
        float knobX = toggle.IsOn ? track.X + w - h / 2 : track.X + h / 2;
        shapes.Circle(new Vector2(knobX, track.Y + h / 2), radius, Paper);
        var labelArea = new Rectangle(r.X + w + 12 * scale, r.Y, MathF.Max(0, r.Width - w - 12 * scale), r.Height);
        DrawLabel(toggle.Label, labelArea, toggle.FontSize * scale, toggle.Usable ? Color.White : Color.White.Faded(0.6f), TextAnchor.Left);
    }

    private void DrawDropdownBox(UiDropdown dropdown, Rectangle r, float scale)
    {
        shapes.Box(r, 0.2f, Paper);
        shapes.Ring(r, 0.2f, 2 * scale, dropdown.IsOpen ? Accent : Muted);
        float pad = 12 * scale;
        DrawLabel(dropdown.SelectedText ?? "", r with { Width = r.Width - r.Height }, dropdown.FontSize * scale, Ink, TextAnchor.Left, pad);
        float a = r.Height * 0.18f;
        var c = new Vector2(r.X + r.Width - r.Height / 2, r.Y + r.Height / 2);
        if (dropdown.IsOpen) shapes.Triangle(c + new Vector2(-a, a / 2), c + new Vector2(a, a / 2), c + new Vector2(0, -a / 2), Ink);
        else shapes.Triangle(c + new Vector2(-a, -a / 2), c + new Vector2(0, a / 2), c + new Vector2(a, -a / 2), Ink);
    }

    private void DrawOptions(UiDropdown dropdown, Vector2 pointer, Viewport viewport)
    {
        float scale = dropdown.Rect.Scale;
        for (int i = 0; i < dropdown.Options.Count; i++)
        {
            var (centre, size) = dropdown.OptionRect(i);
            var r = WindowRect(centre, size, viewport);
            bool hovered = MathF.Abs(pointer.X - centre.X) <= size.X / 2 && MathF.Abs(pointer.Y - centre.Y) <= size.Y / 2;
            var fill = hovered ? new Color(205, 225, 250, 255) : i == dropdown.Value ? new Color(228, 238, 252, 255) : Paper;
            Raylib.DrawRectangleRec(r, fill);
            Raylib.DrawRectangleLinesEx(r, MathF.Max(1, scale), Muted);
            DrawLabel(dropdown.Options[i], r, dropdown.FontSize * scale, Ink, TextAnchor.Left, 12 * scale);
        }
    }

    private void DrawTextField(UiTextField field, Rectangle r, float scale)
    {
        shapes.Box(r, 0.2f, Paper);
        shapes.Ring(r, 0.2f, (field.Focused ? 3 : 2) * scale, field.Focused ? Accent : Muted);
        float pad = 12 * scale;
        bool empty = field.Text.Length == 0;
        string shown = empty ? field.Placeholder : field.Text;
        // room for the caret after the last letter
        float size = text.FitSize(shown, field.FontSize * scale, r.Width - 2 * pad - 4 * scale);
        DrawLabel(shown, r, size, empty ? Muted : Ink, TextAnchor.Left, pad);
        if (!field.Focused || (int)(Raylib.GetTime() * 2) % 2 != 0) return;
        float x = r.X + pad + (empty ? 0 : text.Measure(field.BeforeCaret, size).X) + 2 * scale;
        Raylib.DrawRectangleRec(new Rectangle(x, r.Y + r.Height * 0.2f, MathF.Max(2, 2 * scale), r.Height * 0.6f), Ink);
    }
}
