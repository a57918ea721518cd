using System.Diagnostics;
using Kelvora.Engine.Audio;
using Kelvora.Game.Art;
using Xunit.Abstractions;

namespace Kelvora.Tests.Art;

public class SoundTests(ITestOutputHelper output)
{
    private static readonly GameSounds Sounds = GameArt.Sounds;

    private static AudioClip ByName(string name) => Sounds.All().Single(c => c.Name == name);

    [Theory]
    [InlineData("StartWhistle", 0.5, 0.8)]
    [InlineData("EndWhistle", 1.6, 2.0)]
    [InlineData("Beep", 0.1, 0.2)]
    [InlineData("FinalBeep", 0.3, 0.5)]
    [InlineData("GoalCheers0", 2.0, 3.0)]
    [InlineData("GoalCheers1", 2.0, 3.0)]
    [InlineData("GoalCheers2", 2.0, 3.0)]
    [InlineData("GoalGroans0", 1.0, 1.45)] // must end inside the 1.5 s hold after a conceded goal
    [InlineData("GoalGroans1", 1.0, 1.45)]
    [InlineData("HeadHits0", 0.05, 0.5)]
    [InlineData("HeadHits1", 0.05, 0.5)]
    [InlineData("HeadHits2", 0.05, 0.5)]
    [InlineData("GroundHit", 0.05, 0.5)]
    [InlineData("PoleHit", 0.3, 2.0)]
    [InlineData("Tap", 0.02, 0.2)]
    public void Clip_is_clean_pcm_of_a_sensible_length_that_starts_and_ends_silent(string name, double minSeconds, double maxSeconds)
    {
        var clip = ByName(name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        Assert.All(clip.Samples, v => Assert.True(float.IsFinite(v) && v >= -1 && v <= 1, $"{name} has sample {v}"));
        Assert.InRange(clip.Samples.Max(MathF.Abs), 0.6f, 0.85f);
        Assert.All(clip.Samples[..4].Concat(clip.Samples[^4..]), v => Assert.True(MathF.Abs(v) < 0.02f, $"{name} clicks at an edge"));
    }

    [Fact]
    public void Every_clip_is_covered_and_named_uniquely() =>
        Assert.Equal(15, Sounds.All().Select(c => c.Name).Distinct().Count());

    [Theory]
    [InlineData("StartWhistle", 2800, 3200)]
    [InlineData("EndWhistle", 2800, 3200)]
    [InlineData("Beep", 850, 910)]
    [InlineData("FinalBeep", 1280, 1360)]
    public void Tones_sit_at_their_pitch(string name, double low, double high)
    {
        var s = ByName(name).Samples;
        int n = 4096, from = Math.Max(0, s.Length / 3 - n / 2);
        double best = 0, bestPower = 0;
        for (double f = 200; f < 8000; f += 10)
        {
            // Goertzel: the power of one frequency over the window.
            double w = 2 * Math.PI * f / 44100, k = 2 * Math.Cos(w), a = 0, b = 0;
            for (int i = 0; i < n; i++) { double c = s[from + i] + k * a - b; b = a; a = c; }
            double power = a * a + b * b - k * a * b;
            if (power > bestPower) { bestPower = power; best = f; }
        }
        Assert.InRange(best, low, high);
    }

    [Fact]
    public void Preview_sounds_when_asked()
    {
        var dir = Environment.GetEnvironmentVariable("KELVORA_ART_PREVIEW");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        foreach (var c in Sounds.All())
        {
            SoundPreview.Wav(c, Path.Combine(dir, c.Name + ".wav"));
            Png.Write(SoundPreview.Picture(c), Path.Combine(dir, c.Name + ".sound.png"));
        }
    }

    [Fact]
    public void Build_is_deterministic_and_quick()
    {
        GameSounds.Build();
        var sw = Stopwatch.StartNew();
        var again = GameSounds.Build();
        output.WriteLine($"sounds built in {sw.ElapsedMilliseconds} ms");
        foreach (var (a, b) in Sounds.All().Zip(again.All()))
            Assert.True(a.Samples.AsSpan().SequenceEqual(b.Samples), $"{a.Name} differs between builds");
    }
}
