/*
 * Checks the game's built sound clips as raw samples: length, level, silent edges, pitch, and that
 * a second build gives the same data. The clips come from one shared set, and the Lengths table
 * names each clip with its allowed duration. One test compares that table with the set, so a clip
 * cannot be added or renamed without an entry there. The preview test also exercises SoundPreview
 * and Png by writing files and reading them back.
 */
using System.Buffers.Binary;
using System.Text;
using Kelvora.Engine.Audio;
using Kelvora.Game.Art;
using Kelvora.Tests.Desktop;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Art;

public class SoundTests
{
    private static readonly GameSounds Sounds = GameArt.Sounds;

    /// <summary>
    /// Single throws when a name is missing or used twice, so a wrong name fails the test at once.
    /// </summary>
    private static AudioClip ByName(string name) => Sounds.All().Single(c => c.Name == name);

    public static readonly TheoryData<string, double, double> Lengths = new()
    {
        { "StartWhistle", 0.5, 0.8 },
        { "EndWhistle", 1.6, 2.0 },
        { "Beep", 0.1, 0.2 },
        { "FinalBeep", 0.3, 0.5 },
        { "GoalCheers0", 2.0, 3.0 },
        { "GoalCheers1", 2.0, 3.0 },
        { "GoalCheers2", 2.0, 3.0 },
        { "GoalGroans0", 1.0, 1.45 }, // must end inside the 1.5 s hold after a conceded goal
        { "GoalGroans1", 1.0, 1.45 },
        { "HeadHits0", 0.05, 0.5 },
        { "HeadHits1", 0.05, 0.5 },
        { "HeadHits2", 0.05, 0.5 },
        { "GroundHit", 0.05, 0.5 },
        { "PoleHit", 0.3, 2.0 },
        { "Tap", 0.02, 0.2 },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Clip_is_clean_pcm_of_a_sensible_length_that_starts_and_ends_silent(string name, double minSeconds, double maxSeconds)
    {
        var clip = ByName(name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        Assert.All(clip.Samples, v => Assert.True(float.IsFinite(v) && v >= -1 && v <= 1, $"{name} has sample {v}"));
        // The loudest sample must be clearly audible yet stay short of full scale.
        Assert.InRange(clip.Samples.Max(MathF.Abs), 0.6f, 0.85f);
        // A jump from silence to a large sample is heard as a click, so the first and last four
        // samples must be close to zero.
        Assert.All(clip.Samples[..4].Concat(clip.Samples[^4..]), v => Assert.True(MathF.Abs(v) < 0.02f, $"{name} clicks at an edge"));
    }

    [Fact]
    public void Every_clip_is_named_uniquely_and_has_its_length_checked()
    {
        var names = Sounds.All().Select(c => c.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        // Both lists are sorted, so only the names matter, not the order in which the set or the
        // table gives them.
        Assert.Equal(Lengths.Select(row => (string)row[0]).Order(), names.Order());
    }

    [Theory]
    [InlineData("StartWhistle", 2800, 3200)]
    [InlineData("EndWhistle", 2800, 3200)]
    [InlineData("Beep", 850, 910)]
    [InlineData("FinalBeep", 1280, 1360)]
    public void Tones_sit_at_their_pitch(string name, double low, double high)
    {
        var s = ByName(name).Samples;
        // The window is centred a third of the way in, away from the attack and the fade. For a
        // short clip it is moved to the start: 4410 samples give 1470 - 2048, which is raised to
        // 0. The clip must hold at least 4096 samples.
        int n = 4096, from = Math.Max(0, s.Length / 3 - n / 2);
        double best = 0, bestPower = 0;
        // A window of 4096 samples at 44100 Hz tells apart tones about 11 Hz from each other, so
        // steps of 10 Hz do not miss a peak. The strongest step wins.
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

    /// <summary>
    /// Writes every clip as a WAV and a waveform-and-spectrogram picture into KELVORA_ART_PREVIEW,
    /// or a throw-away folder, and reads them back.
    /// </summary>
    [Fact]
    public void Preview_sounds_read_back_as_built()
    {
        using var temp = new TempFolder();
        // An unset or empty variable selects the temporary folder; a folder named there is kept
        // after the test.
        var dir = Environment.GetEnvironmentVariable("KELVORA_ART_PREVIEW") is { Length: > 0 } asked ? asked : temp.Path;
        Directory.CreateDirectory(dir);
        foreach (var c in Sounds.All())
        {
            string wav = Path.Combine(dir, c.Name + ".wav");
            SoundPreview.Wav(c, wav);
            var bytes = File.ReadAllBytes(wav);
            Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal("WAVE", Encoding.ASCII.GetString(bytes, 8, 4));
            // Offsets in the 44-byte header: 4 holds the file size less 8, 24 the sample rate, 40
            // the byte count of the samples.
            Assert.Equal(c.SampleRate, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
            Assert.Equal(c.Samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
            Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
            // MaxBy keeps the sign of the loudest sample. Sample i sits at byte 44 + 2 * i, so
            // index 10 is read at byte 64, and the expected value repeats the writer's cut towards
            // zero.
            int loudest = Array.IndexOf(c.Samples, c.Samples.MaxBy(MathF.Abs));
            Assert.Equal((short)(c.Samples[loudest] * 32767), BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + loudest * 2)));

            string png = Path.Combine(dir, c.Name + ".sound.png");
            var picture = SoundPreview.Picture(c);
            Png.Write(picture, png);
            var back = PngPicture.Read(png);
            Assert.Equal((picture.Width, picture.Height), (back.Width, back.Height));
            Assert.True(back.Pixels.Distinct().Count() > 8, $"{c.Name}: the picture is nearly blank");
        }
    }

    [Fact]
    public void Build_is_deterministic()
    {
        var again = GameSounds.Build();
        foreach (var (a, b) in Sounds.All().Zip(again.All()))
            Assert.True(a.Samples.AsSpan().SequenceEqual(b.Samples), $"{a.Name} differs between builds");
    }
}
