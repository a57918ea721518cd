/*
 * Checks the game's generated pictures by reading their pixels: that they are drawn, that
 * animation cells differ, that characters face the right way, and that a rebuild is identical. The
 * texture names come by reflection from the properties of GameTextures, so a new property is
 * tested without a change here. The preview test lays each picture over a checkerboard, writes it
 * with Png and compares the decoded file with what was drawn. It also packs the smaller pictures
 * into one sheet.
 */
using Kelvora.Engine.Rendering;
using Kelvora.Game.Art;
using Kelvora.Tests.Desktop;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Art;

public class TextureTests
{
    private static readonly GameTextures Textures = GameArt.Textures;

    /// <summary>
    /// Every public property is taken as a texture, and ByName casts its value, so a property of
    /// another type would make its case fail.
    /// </summary>
    public static TheoryData<string> Names() => new(typeof(GameTextures).GetProperties().Select(p => p.Name));

    private static Texture2D ByName(string name) => (Texture2D)typeof(GameTextures).GetProperty(name)!.GetValue(Textures)!;

    [Theory]
    [MemberData(nameof(Names))]
    public void Texture_is_named_after_its_property_and_is_not_one_flat_colour(string name)
    {
        var t = ByName(name);
        Assert.Equal(name, t.Name);
        bool anyVisible = false, varied = false;
        var first = t.GetPixel(0, 0);
        for (int y = 0; y < t.Height; y++)
        for (int x = 0; x < t.Width; x++)
        {
            var p = t.GetPixel(x, y);
            anyVisible |= p.A > 0;
            varied |= p != first;
        }
        Assert.True(anyVisible, $"{name} is fully transparent");
        // White is flat on purpose, so it is excused from the variety check but must still be
        // visible.
        Assert.True(varied || name == nameof(GameTextures.White), $"{name} is one flat colour");
    }

    [Theory]
    [InlineData(nameof(GameTextures.HitEffectAtlas), 128)]
    [InlineData(nameof(GameTextures.SparkleAtlas), 64)]
    public void Atlas_cells_are_all_drawn_and_all_different(string name, int cell)
    {
        var t = ByName(name);
        var cells = new List<byte[]>();
        for (int i = 0; i < 16; i++)
        {
            var bytes = new byte[cell * cell * 4];
            for (int y = 0; y < cell; y++)
                Array.Copy(t.Pixels, ((i / 4 * cell + y) * t.Width + i % 4 * cell) * 4, bytes, y * cell * 4, cell * 4);
            // Alpha is the fourth byte of each pixel, so one non-zero value there means the cell
            // has something to show.
            Assert.Contains(bytes.Where((_, k) => k % 4 == 3), a => a > 0);
            cells.Add(bytes);
        }
        for (int a = 0; a < 16; a++)
        for (int b = a + 1; b < 16; b++)
            Assert.False(cells[a].AsSpan().SequenceEqual(cells[b]), $"{name} cells {a} and {b} are identical");
    }

    [Fact]
    public void Hit_effect_fades_out_towards_the_last_cell()
    {
        var t = Textures.HitEffectAtlas;
        // Sums the alpha of one 128-pixel cell, a measure of how much of the effect can be seen.
        long Alpha(int cellIndex)
        {
            long sum = 0;
            for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
                sum += t.GetPixel(cellIndex % 4 * 128 + x, cellIndex / 4 * 128 + y).A;
            return sum;
        }
        // Only the cell that opens the third row and the last one are compared; the cells between
        // may rise or fall.
        Assert.True(Alpha(15) < Alpha(8) / 2);
    }

    [Fact]
    public void Heads_and_shoes_face_the_opponent()
    {
        // The boots share an outline, mirrored: the CPU's toe points left.
        var (p, c) = (Textures.PlayerShoe, Textures.CpuShoe);
        for (int y = 0; y < p.Height; y++)
        for (int x = 0; x < p.Width; x++)
            Assert.Equal(p.GetPixel(x, y).A, c.GetPixel(p.Width - 1 - x, y).A);
        // The whites of the eyes (or the gritted teeth) sit on the facing side of the face.
        static int WhitesOnRight(Texture2D t)
        {
            int balance = 0;
            for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                var p = t.GetPixel(x, y);
                // Counts opaque, nearly white pixels, +1 in the right half and -1 in the left. A
                // positive balance means the face looks right, and zero fails both checks below.
                if (p is { A: 255, R: > 225, G: > 225, B: > 225 }) balance += x < t.Width / 2 ? -1 : 1;
            }
            return balance;
        }
        foreach (var head in new[] { Textures.PlayerHead, Textures.PlayerHeadHit })
            Assert.True(WhitesOnRight(head) > 0, $"{head.Name} should look right");
        foreach (var head in new[] { Textures.CpuHead, Textures.CpuHeadHit })
            Assert.True(WhitesOnRight(head) < 0, $"{head.Name} should look left");
        // xUnit compares arrays by content, so this demands a hit face that really differs from
        // the normal one.
        Assert.NotEqual(Textures.PlayerHead.Pixels, Textures.PlayerHeadHit.Pixels);
        Assert.NotEqual(Textures.CpuHead.Pixels, Textures.CpuHeadHit.Pixels);
    }

    [Fact]
    public void Build_is_deterministic()
    {
        var again = GameTextures.Build();
        foreach (var (a, b) in Textures.All().Zip(again.All()))
            Assert.True(a.Pixels.AsSpan().SequenceEqual(b.Pixels), $"{a.Name} differs between builds");
        // Ties All() to the properties: a texture left out of the list would escape the comparison
        // above.
        Assert.Equal(typeof(GameTextures).GetProperties().Length, Textures.All().Count);
    }

    /// <summary>
    /// Writes every picture (on a checkerboard, so transparency shows) and a contact sheet into
    /// KELVORA_ART_PREVIEW, or a throw-away folder, and reads them back.
    /// </summary>
    [Fact]
    public void Preview_pictures_read_back_as_drawn()
    {
        using var temp = new TempFolder();
        var dir = Environment.GetEnvironmentVariable("KELVORA_ART_PREVIEW") is { Length: > 0 } asked ? asked : temp.Path;
        Directory.CreateDirectory(dir);
        foreach (var t in Textures.All())
        {
            var shown = OnChecker(t);
            string file = Path.Combine(dir, t.Name + ".png");
            Png.Write(shown, file);
            var back = PngPicture.Read(file);
            Assert.Equal((t.Width, t.Height), (back.Width, back.Height));
            // Samples every fifth column and seventh row, which keeps large pictures quick to
            // check.
            for (int y = 0; y < t.Height; y += 7)
            for (int x = 0; x < t.Width; x += 5)
            {
                var p = shown.GetPixel(x, y);
                // The reader gives one integer per pixel without alpha, so (120, 130, 140) is
                // 0x78828C. Comparing colour alone is enough because OnChecker makes every pixel
                // opaque.
                Assert.Equal(p.R << 16 | p.G << 8 | p.B, back.Pixels[y * t.Width + x]);
            }
        }
        string sheet = Path.Combine(dir, "sheet.png");
        // Pictures 1024 pixels wide or more are left out of the sheet, and the rest are sure to
        // fit its 1280-pixel width.
        Png.Write(OnChecker(Sheet(Textures.All().Where(t => t.Width < 1024).ToList())), sheet);
        Assert.Equal(1280, PngPicture.Read(sheet).Width);
    }

    /// <summary>Shelf-packs the pictures side by side into one image.</summary>
    private static Texture2D Sheet(List<Texture2D> all)
    {
        const int width = 1280;
        var spots = new List<(Texture2D T, int X, int Y)>();
        int x = 0, y = 0, shelf = 0;
        foreach (var t in all)
        {
            // Starts a new shelf when the picture would pass the right edge. Three pictures 512
            // wide land at x = 0, at 516, and then, as 1032 + 512 is over 1280, at 0 on the next
            // shelf, 4 pixels below the tallest of the first.
            if (x + t.Width > width) { x = 0; y += shelf + 4; shelf = 0; }
            spots.Add((t, x, y));
            x += t.Width + 4;
            shelf = Math.Max(shelf, t.Height);
        }
        // y is the top of the last shelf, so adding that shelf's height gives the full height.
        var sheet = new Texture2D("sheet", width, y + shelf);
        foreach (var (t, sx, sy) in spots)
            for (int py = 0; py < t.Height; py++)
                Array.Copy(t.Pixels, py * t.Width * 4, sheet.Pixels, ((sy + py) * width + sx) * 4, t.Width * 4);
        return sheet;
    }

    /// <summary>Composites over a checkerboard so transparency shows.</summary>
    private static Texture2D OnChecker(Texture2D t)
    {
        var r = new Texture2D(t.Name, t.Width, t.Height);
        for (int y = 0; y < t.Height; y++)
        for (int x = 0; x < t.Width; x++)
        {
            var p = t.GetPixel(x, y);
            // Squares are 8 pixels wide and alternate by parity: pixel (9, 3) gives 1 + 0, which
            // is odd, so it takes the lighter grey.
            var bg = ((x / 8 + y / 8) & 1) == 0 ? new Color(120, 130, 140) : new Color(150, 160, 170);
            // The picture's colour is made opaque first and its own alpha becomes the mixing
            // weight, so alpha 0 shows pure background and 255 pure picture.
            r.SetPixel(x, y, Color.Lerp(bg, p with { A = 255 }, p.A / 255f));
        }
        return r;
    }
}
