using System.Diagnostics;
using System.Text;
using Kelvora.Desktop.Window;
using Kelvora.Engine.Hosting;
using Kelvora.Tests.Engine.Storage;
using Raylib_cs;

namespace Kelvora.Tests.Desktop;

/// <summary>
/// Names in scripts and symbols the main font lacks draw from another installed font, loaded when
/// a text first needs them; what no font has draws as "?" and is logged once.
/// </summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class GlyphFallbackTests
{
    [SkippableFact]
    public void Cjk_and_emoji_names_draw_from_fallback_fonts_and_measure_as_drawn()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no screen to load fonts on");
        string[] names = ["さくら", "⚽Ann", "李小龍", "Zoë😀⚽", "שלום"];
        foreach (var name in names)
            foreach (var rune in name.EnumerateRunes())
                Skip.If(!FontConfigHas(rune.Value), $"no installed font has U+{rune.Value:X4} (install fonts-droid-fallback and fonts-symbola)");
        using var dir = new TempFolder();
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(640, 360, "glyphs");
        try
        {
            using var host = new HeadlessHost(dir.Path);
            using var text = new TextPainter(host.Runtime.Log);
            int loadsAtStart = text.AtlasLoads;
            // the fonts of the characters the main font lacks are looked up in the background
            foreach (var name in names) text.Measure(name, 40);
            text.Coverage.Settled.Wait();
            foreach (var name in names)
            {
                float width = text.Measure(name, 40).X;
                float sum = name.EnumerateRunes().Sum(r => text.Measure(r.ToString(), 40).X);
                Assert.Equal(sum, width, 0.01f);
                foreach (var rune in name.EnumerateRunes())
                {
                    Assert.True(text.HasGlyph(rune.Value), $"'{rune}' of {name} draws as ?");
                    Assert.True(text.Measure(rune.ToString(), 40).X > 10, $"'{rune}' of {name} takes no room");
                }
                foreach (var rune in name.EnumerateRunes())
                    Assert.True(InkOf(text, rune.ToString()) > 40, $"'{rune}' of {name} leaves no ink");
            }
            Assert.NotNull(text.FontFileFor('さ'));
            Assert.NotEqual(text.FontFileFor('A'), text.FontFileFor('さ'));
            Assert.Equal(text.FontFileFor('A'), text.FontFileFor('ש')); // the main font has Hebrew, not loaded at start

            // the texts on screen stay the same: no atlas is built again and nothing is allocated per draw.
            // The thread's count can move by a few hundred bytes when another thread's collection retires
            // its allocation context, so the bound is far below one object per call, not zero.
            int loads = text.AtlasLoads;
            Assert.True(loads > loadsAtStart);
            const int Frames = 300;
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            for (int frame = 0; frame < Frames; frame++)
                foreach (var name in names)
                {
                    float size = text.FitSize(name, 24, 200);
                    text.DrawOutlined(name, new System.Numerics.Vector2(10, 10), size, Color.White, Color.Black);
                }
            long allocatedAfter = GC.GetAllocatedBytesForCurrentThread();
            Assert.Equal(loads, text.AtlasLoads);
            long perCallFloor = Frames * names.Length * 24; // what one smallest object per call would come to
            Assert.True(allocatedAfter - allocated < perCallFloor / 4, $"{allocatedAfter - allocated} bytes allocated over {Frames * names.Length} draws");

            // an unassigned character no font has: drawn as "?", said once
            string odd = "A\u0378B";
            Assert.False(text.HasGlyph(0x378));
            text.Coverage.Settled.Wait();
            Assert.False(text.HasGlyph(0x378));
            Assert.Equal(text.Measure("A?B", 30).X, text.Measure(odd, 30).X, 0.01f);
            text.Draw(odd, System.Numerics.Vector2.Zero, 30, Color.White);
            Assert.Single(host.LogTexts, l => l.Contains("U+0378"));
            // marks that only steer emoji take no room
            Assert.Equal(text.Measure("⚽", 30).X, text.Measure("⚽\uFE0F", 30).X, 0.01f);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    [SkippableFact]
    public void A_font_collection_loads_its_first_face()
    {
        const string Face = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no screen to load fonts on");
        Skip.If(!File.Exists(Face), "DejaVu Sans Bold is not installed");
        // a collection of one face: the "ttcf" header, then the face with its tables' offsets counted from the file's start
        var face = File.ReadAllBytes(Face);
        var collection = new byte[16 + face.Length];
        "ttcf"u8.CopyTo(collection);
        collection[5] = 1; // version 1.0
        collection[11] = 1; // one face
        collection[15] = 16; // at offset 16
        face.CopyTo(collection, 16);
        int tables = collection[16 + 4] << 8 | collection[16 + 5];
        for (int i = 0; i < tables; i++)
        {
            var offset = collection.AsSpan(16 + 12 + 16 * i + 8, 4);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(offset, System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(offset) + 16);
        }
        using var dir = new TempFolder();
        string path = dir.File("one.ttc");
        File.WriteAllBytes(path, collection);

        var file = Kelvora.Desktop.Window.Fonts.FontFile.Read(path)!;
        Assert.True(file.HasOutlines);
        Assert.True(file.Has('Ж'));
        Assert.False(file.Has('さ'));
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 200, "collection");
        try
        {
            using var atlas = Kelvora.Desktop.Window.Fonts.FontAtlas.Of(file);
            using var shaper = new Kelvora.Desktop.Window.Fonts.FontShaper(file);
            int zhe = Kelvora.Desktop.Window.Fonts.FontFile.GlyphKeyBase + shaper.GlyphOf('Ж')!.Value;
            atlas.Add([zhe]);
            Assert.True(atlas.Loaded);
            Assert.True(atlas.Advance(zhe) > 0.3f);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    // How many pixels a text lights up when drawn alone on black.
    private static int InkOf(TextPainter text, string s)
    {
        var target = Raylib.LoadRenderTexture(200, 100);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Color.Black);
            text.Draw(s, new System.Numerics.Vector2(20, 20), 48, Color.White);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            int ink = 0;
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                    if (Raylib.GetImageColor(image, x, y).R > 128) ink++;
            Raylib.UnloadImage(image);
            return ink;
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    private static bool FontConfigHas(int codepoint)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-list", [$":charset={codepoint:x}", "file"]) { RedirectStandardOutput = true })!;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return output.Trim().Length > 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
