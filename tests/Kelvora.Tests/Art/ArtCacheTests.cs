using Kelvora.Engine.Audio;
using Kelvora.Engine.Rendering;
using Kelvora.Game.Art;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Art;

/// <summary>The art a start painted is read back whole at the next start of the same build, and only then.</summary>
public class ArtCacheTests
{
    private int _painted;

    private IReadOnlyList<Texture2D> Paint()
    {
        _painted++;
        var a = new Texture2D("A", 3, 2);
        a.SetPixel(2, 1, new Color(10, 20, 30, 40));
        var b = new Texture2D("B", 1, 1);
        b.SetPixel(0, 0, new Color(255, 0, 128, 255));
        return [a, b];
    }

    [Fact]
    public void A_second_start_reads_the_same_pixels_and_sounds_without_painting()
    {
        using var dir = new TempFolder();
        var first = new ArtCache(dir.Path, "v1-build").Textures("textures", Paint);
        var again = new ArtCache(dir.Path, "v1-build").Textures("textures", Paint);

        Assert.Equal(1, _painted);
        Assert.Equal(first.Select(t => (t.Name, t.Width, t.Height)), again.Select(t => (t.Name, t.Width, t.Height)));
        Assert.Equal(first.Select(t => t.Pixels), again.Select(t => t.Pixels));

        IReadOnlyList<AudioClip> Clip() => [new AudioClip("Beep", [0.5f, -0.25f, 1e-7f], 22050) { Group = "effects" }];
        new ArtCache(dir.Path, "v1-build").Clips("sounds", Clip);
        var clip = Assert.Single(new ArtCache(dir.Path, "v1-build").Clips("sounds", () => throw new InvalidOperationException("made again")));
        Assert.Equal(("Beep", 22050, "effects"), (clip.Name, clip.SampleRate, clip.Group));
        Assert.Equal([0.5f, -0.25f, 1e-7f], clip.Samples);
    }

    [Fact]
    public void A_kept_texture_lets_go_of_its_pixels_and_reads_the_same_again_even_once_a_newer_build_replaced_the_file()
    {
        using var dir = new TempFolder();
        var painted = Paint();
        var kept = new ArtCache(dir.Path, "v1-build").Textures("textures", () => painted);
        var first = kept[0].Pixels;
        kept[0].LetGoOfPixels();
        new ArtCache(dir.Path, "v2-build").Textures("textures", Paint); // removes v1's file

        Assert.NotSame(first, kept[0].Pixels);
        Assert.Equal(painted[0].Pixels, kept[0].Pixels);
        // a picture kept nowhere else keeps its pixels
        painted[1].LetGoOfPixels();
        Assert.Equal(new Color(255, 0, 128, 255), painted[1].GetPixel(0, 0));
    }

    [Fact]
    public void A_kept_texture_copies_its_pixels_out_without_holding_them_and_from_the_painting_once_its_file_changed()
    {
        using var dir = new TempFolder();
        var painted = Paint();
        var cache = new ArtCache(dir.Path, "v1-build");
        var kept = cache.Textures("textures", () => painted);
        var copy = new byte[painted[0].Pixels.Length];

        kept[0].CopyPixels(copy);
        Assert.Equal(painted[0].Pixels, copy);
        Assert.False(kept[0].HoldsPixels);

        // the same bytes in another order: the file is whole in length but no longer what was checked
        var bytes = File.ReadAllBytes(cache.FileOf("textures"));
        Array.Reverse(bytes);
        File.WriteAllBytes(cache.FileOf("textures"), bytes);
        Array.Clear(copy);
        kept[0].CopyPixels(copy);
        Assert.Equal(painted[0].Pixels, copy);
        Assert.Throws<ArgumentException>(() => kept[0].CopyPixels(new byte[copy.Length - 1]));
    }

    [Fact]
    public void Another_build_paints_afresh_and_clears_the_old_builds_file()
    {
        using var dir = new TempFolder();
        var old = new ArtCache(dir.Path, "v1-build");
        old.Textures("textures", Paint);
        var next = new ArtCache(dir.Path, "v2-build");
        next.Textures("textures", Paint);

        Assert.Equal(2, _painted);
        Assert.False(File.Exists(old.FileOf("textures")));
        Assert.True(File.Exists(next.FileOf("textures")));
    }

    [Theory]
    [InlineData("changed")]
    [InlineData("cut short")]
    [InlineData("longer")]
    public void A_file_that_does_not_read_back_whole_is_painted_again_and_rewritten(string damage)
    {
        using var dir = new TempFolder();
        var cache = new ArtCache(dir.Path, "v1-build");
        var before = cache.Textures("textures", Paint);
        string file = cache.FileOf("textures");
        var bytes = File.ReadAllBytes(file);
        File.WriteAllBytes(file, damage switch
        {
            "changed" => [.. bytes[..^12], (byte)(bytes[^12] ^ 1), .. bytes[^11..]],
            "cut short" => bytes[..^20],
            _ => [.. bytes, 0],
        });

        var after = cache.Textures("textures", Paint);

        var expected = Paint().Select(t => t.Pixels).ToList();
        Assert.Equal(expected, after.Select(t => t.Pixels));
        Assert.Equal(bytes, File.ReadAllBytes(file));
        // the textures read before the damage, their pixels not yet asked for, see it and are painted
        Assert.Equal(expected, before.Select(t => t.Pixels));
    }

    [Fact]
    public void The_games_own_art_comes_back_from_its_file_as_it_was_painted()
    {
        using var dir = new TempFolder();
        var painted = GameTextures.Paint();
        var cache = new ArtCache(dir.Path);
        cache.Textures("textures", () => painted);
        var kept = GameTextures.From(cache.Textures("textures", () => throw new InvalidOperationException("painted again")));

        Assert.Equal(painted.Count, kept.All().Count);
        foreach (var texture in painted)
            Assert.Equal(texture.Pixels, kept.All().Single(t => t.Name == texture.Name).Pixels);
    }
}
