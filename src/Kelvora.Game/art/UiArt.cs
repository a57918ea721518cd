using Kelvora.Engine.Rendering;
using static Kelvora.Game.Art.Brushes;
using static Kelvora.Game.Art.Palette;

namespace Kelvora.Game.Art;

/// <summary>Panels, buttons, the touch pad and the score plate.</summary>
internal static class UiArt
{
    public static Texture2D Panel()
    {
        using var c = new Canvas(512, 384);
        var plate = Shapes.RoundRect(10, 8, 502, 372, 30);
        c.Shadow(plate, 0, 4, 6, 90);
        c.Fill(plate, Vertical(8, 372, Rgb(0x27315E, 230), Rgb(0x111631, 225)));
        c.Fill(plate.Grow(-2).Edge(4), Rgb(0xBFD4FF, 170));
        // no title band in the picture: stretched to a panel's size it would cover whatever sits under
        // the title; a screen puts its own behind its title (ScreenKit.Title)
        return c.ToTexture(nameof(GameTextures.Panel));
    }

    public static Texture2D RoundButton(string name, Shape icon, Color main)
    {
        using var c = new Canvas(128, 128);
        var disc = Shapes.Circle(64, 62, 52);
        c.Shadow(disc.Grow(5), 0, 4, 4);
        c.Fill(disc.Grow(5), Ink);
        c.Fill(disc, Vertical(10, 114, Shade(main, 0.35f), main, Shade(main, -0.35f)));
        c.Fill(Shapes.Ellipse(64, 36, 36, 18).Intersect(disc), Rgb(0xFFFFFF, 60), 3);
        c.Fill(disc.Grow(-4).Edge(2.5f), Rgb(0xFFFFFF, 70));
        c.Fill(icon.Grow(4).Move(0, 3), Rgb(0x000000, 70), 2);
        c.Fill(icon.Grow(4), Ink);
        c.Fill(icon, Vertical(30, 94, Palette.White, Rgb(0xDCE4F2)));
        return c.ToTexture(name);
    }

    /// <summary>
    /// The two bars span x 44 to 84 and y 38 to 86, so their middle is the disc's centre, (64, 62).
    /// </summary>
    public static Shape PauseIcon() => Shapes.RoundRect(44, 38, 58, 86, 4).Union(Shapes.RoundRect(70, 38, 84, 86, 4));

    public static Shape UpArrow() =>
        Shapes.Polygon(64, 32, 92, 62, 74, 62, 74, 90, 54, 90, 54, 62, 36, 62).Grow(2);

    public static Shape LeftArrow() =>
        Shapes.Polygon(32, 62, 62, 34, 62, 52, 92, 52, 92, 72, 62, 72, 62, 90).Grow(2);

    public static Texture2D LabelButton(string name, string text, Color main)
    {
        using var c = new Canvas(320, 96);
        var face = Shapes.RoundRect(10, 8, 310, 80, 30);
        var lip = face.Move(0, 7);
        c.Shadow(lip.Grow(4), 0, 3, 4);
        c.Fill(lip.Grow(4), Ink);
        c.Fill(face.Grow(4), Ink);
        c.Fill(lip, Shade(main, -0.45f));
        c.Fill(face, Vertical(8, 80, Shade(main, 0.35f), main, Shade(main, -0.2f)));
        c.Fill(Shapes.RoundRect(26, 13, 294, 40, 14), Rgb(0xFFFFFF, 55));
        float cell = Lettering.FitCell(text, 240, 54);
        Lettering.Draw(c, text, 160, 45, cell, Palette.White, Rgb(0xE4ECF8), 5);
        return c.ToTexture(name);
    }

    public static Texture2D TouchPadBase()
    {
        using var c = new Canvas(256, 256);
        var disc = Shapes.Circle(128, 128, 116);
        c.Fill(disc, Radial(128, 128, 116, Rgb(0xFFFFFF, 20), Rgb(0xFFFFFF, 70)));
        c.Fill(disc.Edge(14), Rgb(0xFFFFFF, 120));
        c.Fill(disc.Grow(8).Edge(3), Rgb(0x1B1F3B, 90));
        c.Fill(disc.Grow(-8).Edge(3), Rgb(0x1B1F3B, 60));
        foreach (float s in new[] { -1f, 1f })
        {
            float x = 128 + s * 78;
            c.Fill(Shapes.Path(9, x - s * 12, 106, x + s * 8, 128, x - s * 12, 150), Rgb(0xFFFFFF, 150));
        }
        return c.ToTexture(nameof(GameTextures.TouchPadBase));
    }

    public static Texture2D TouchPadKnob()
    {
        using var c = new Canvas(128, 128);
        var knob = Shapes.Circle(64, 64, 54);
        c.Shadow(knob, 0, 4, 5, 80);
        c.Fill(knob.Grow(4), Rgb(0x1B1F3B, 200));
        c.Fill(knob, Radial(50, 44, 84, Rgb(0xFFFFFF, 240), Rgb(0x9DB6DE, 230)));
        c.Fill(Shapes.Circle(64, 64, 34).Edge(4), Rgb(0x6F88B8, 160));
        c.Fill(Shapes.Ellipse(54, 38, 24, 12), Rgb(0xFFFFFF, 150), 4);
        return c.ToTexture(nameof(GameTextures.TouchPadKnob));
    }

    /// <summary>Plate with a blue slot (x 76-166), the clock slot (180-332) and a red slot (346-436), all centred at y 48.</summary>
    public static Texture2D ScoreBoard() => ScoreBoard("YOU", "CPU", nameof(GameTextures.ScoreBoard));

    /// <summary>The online match's plate: the left and the right player, whichever this device plays.</summary>
    public static Texture2D ScoreBoardOnline() => ScoreBoard("P1", "P2", nameof(GameTextures.ScoreBoardOnline));

    private static Texture2D ScoreBoard(string left, string right, string name)
    {
        using var c = new Canvas(512, 96);
        var plate = Shapes.RoundRect(6, 6, 506, 88, 22);
        c.Shadow(plate.Grow(3), 0, 3, 3);
        c.Fill(plate.Grow(3), Ink);
        c.Fill(plate, Vertical(6, 88, Rgb(0x3A4678), Rgb(0x1A2144)));
        c.Fill(plate.Grow(-4).Edge(2), Rgb(0xFFFFFF, 60));
        Slot(c, 76, 166, Blue);
        Slot(c, 346, 436, Red);
        var clock = Shapes.RoundRect(180, 18, 332, 78, 14);
        c.Fill(clock.Grow(3), Ink);
        c.Fill(clock, Vertical(18, 78, Rgb(0x06080F), Rgb(0x1C2238)));
        c.Fill(Shapes.RoundRect(186, 22, 326, 40, 8), Rgb(0xFFFFFF, 18));
        Tag(c, left, 41, BlueLight);
        Tag(c, right, 471, RedLight);
        return c.ToTexture(name);
    }

    /// <summary>
    /// Needs a width of at least 28, as the corners take 14 on each side and the highlight, 12
    /// narrower, takes 8.
    /// </summary>
    private static void Slot(Canvas c, float x0, float x1, Color team)
    {
        var slot = Shapes.RoundRect(x0, 16, x1, 80, 14);
        c.Fill(slot.Grow(3), Ink);
        c.Fill(slot, Vertical(16, 80, Shade(team, 0.25f), Shade(team, -0.3f)));
        c.Fill(Shapes.RoundRect(x0 + 6, 20, x1 - 6, 40, 8), Rgb(0xFFFFFF, 45));
    }

    private static void Tag(Canvas c, string text, float cx, Color colour)
    {
        var word = Font.Text(text, cx, 48, 3.5f);
        c.Fill(word.Grow(2.5f), Ink);
        c.Fill(word, colour);
    }

    public static Texture2D White()
    {
        using var c = new Canvas(4, 4);
        c.Fill(Shapes.Rect(-1, -1, 5, 5), Palette.White);
        return c.ToTexture(nameof(GameTextures.White));
    }
}
