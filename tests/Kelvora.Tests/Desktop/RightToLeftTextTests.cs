using Kelvora.Desktop.Window;
using Kelvora.Desktop.Window.Fonts;
using Kelvora.Engine.Hosting;
using Kelvora.Tests.Engine.Storage;
using Raylib_cs;

namespace Kelvora.Tests.Desktop;

/// <summary>Hebrew and Arabic names are laid out right to left, inside a left-to-right line too, and Arabic letters joined.</summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class RightToLeftTextTests
{
    [SkippableFact]
    public void Hebrew_and_Arabic_are_drawn_right_to_left_and_Arabic_joined()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no screen to load fonts on");
        using var dir = new TempFolder();
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 200, "rtl");
        try
        {
            using var host = new HeadlessHost(dir.Path);
            using var text = new TextPainter(host.Runtime.Log);
            var main = text.Coverage.Main;
            Skip.If(main == null || !main.Has('ש') || !main.Has('م'), "the main font has no Hebrew or Arabic (install fonts-dejavu-core)");
            using var shaper = new FontShaper(main!);
            int Nominal(char c) => FontFile.GlyphKeyBase + shaper.GlyphOf(c)!.Value;

            // "שלום" is stored shin, lamed, vav, final mem: drawn from the left it reads final mem first
            var hebrew = text.GlyphsOf("שלום");
            Assert.Equal(["ם", "ו", "ל", "ש"], hebrew.Select(g => Of(g.Key, "שלום", Nominal)));
            AssertLeftToRight(hebrew);

            // a right-to-left name inside a left-to-right line keeps its place and its own order
            var line = text.GlyphsOf("Ann vs שלום");
            Assert.Equal(["A", "n", "n", "v", "s"], line.Take(5).Select(g => Of(g.Key, "Anvs", Nominal)));
            Assert.Equal(["ם", "ו", "ל", "ש"], line.Skip(5).Select(g => Of(g.Key, "שלום", Nominal)));
            AssertLeftToRight(line);

            // "محمد": meem, hah, meem, dal joined, so none is drawn in its lone form, and the first letter is rightmost
            var arabic = text.GlyphsOf("محمد");
            Assert.Equal(4, arabic.Count);
            AssertLeftToRight(arabic);
            Assert.NotEqual(Nominal('م'), arabic[^1].Key);
            Assert.NotEqual(Nominal('ح'), arabic[^2].Key);
            Assert.NotEqual(Nominal('د'), arabic[0].Key);
            Assert.True(text.Measure("محمد", 30).X > 0);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void AssertLeftToRight(IReadOnlyList<TextPainter.Placed> glyphs)
    {
        for (int i = 1; i < glyphs.Count; i++) Assert.True(glyphs[i].X > glyphs[i - 1].X, $"glyph {i} stands left of glyph {i - 1}");
    }

    // The letter of these whose lone glyph this is.
    private static string Of(int key, string letters, Func<char, int> nominal) =>
        letters.FirstOrDefault(c => nominal(c) == key) is var c and not '\0' ? c.ToString() : $"#{key}";
}
