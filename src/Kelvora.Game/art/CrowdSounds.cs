/*
 * Synthesises the crowd clips from summed voices and filtered noise. Cheer and Groan follow one
 * path: Chorus and Noise fill whole buffers, a loop shapes them with filters and a loudness
 * envelope, and Synth.Finish makes the clip; Cheer also mixes in Claps and, for some variants,
 * Whistle. One Random, seeded from the variant, is handed through the helpers, so the order of
 * calls and draws is part of the sound: moving one changes what is drawn after it.
 */
using System.Runtime.CompilerServices;
using Kelvora.Engine.Audio;

namespace Kelvora.Game.Art;

/// <summary>The stadium: a roaring cheer for a goal, a falling "ooh" for one conceded.</summary>
internal static class CrowdSounds
{
    private const int Voices = 28;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip Cheer(int variant, float length)
    {
        var rng = new Random(400 + variant);
        var s = Synth.Buffer(length);
        var voices = Chorus(rng, s.Length, 210, 420, t => 1 + 0.06f * MathF.Min(1, t / 0.5f));
        var bed = Noise(rng, s.Length);
        // "Ah"-ish formants over the voices, a broad hiss band over the noise bed.
        var f1 = Biquad.BandPass(750, 1.6f);
        var f2 = Biquad.BandPass(1250, 2f);
        var f3 = Biquad.BandPass(2600, 2.5f);
        var hiss = Biquad.BandPass(1600, 0.7f);
        var swell = Wander(rng, 3);
        float sway = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            // The swell runs a LINQ sum of sines, so it is refreshed only every 64 samples. Its
            // range of -1..1 makes the sway factor in env run from 0.70 to 1.
            if ((i & 63) == 0) sway = swell(t);
            float v = voices[i];
            // A 0.35 s rise, times a linear loss that reaches a quarter at the end of the clip.
            float env = MathF.Min(1, t / 0.35f) * (1 - 0.25f * t / length) * (0.85f + 0.15f * sway);
            s[i] = env * (f1.Process(v) + 0.7f * f2.Process(v) + 0.35f * f3.Process(v) + 1.1f * hiss.Process(bed[i]));
        }
        // Claps and Whistle scale themselves to the peak already in s, so they must come after the
        // loop has filled it.
        Claps(s, rng, 0.25f, length - 0.2f, 14);
        if (variant != 1) Whistle(s, rng, 0.5f + (float)rng.NextDouble() * 0.6f);
        return Synth.Finish($"{nameof(GameSounds.GoalCheers)}{variant}", s, 0.02f, 0.7f);
    }

    /// <summary>Voices sliding down through "oh" to "oo", as the crowd's hopes drop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip Groan(int variant)
    {
        var rng = new Random(500 + variant);
        // shorter than the 1.5 s hold after a conceded goal, so the match's one source is free for the whistle
        const float length = 1.35f;
        var s = Synth.Buffer(length);
        // Pitch falls by 32 % over 1.1 s, taking a 300 Hz voice down to 204 Hz.
        var voices = Chorus(rng, s.Length, 170, 300, t => 1 - 0.32f * MathF.Min(1, t / 1.1f));
        var bed = Noise(rng, s.Length);
        var f1 = new Biquad();
        var f2 = new Biquad();
        var dull = Biquad.LowPass(700);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            // i = 0 passes this test, so both filters are tuned before their first Process. Over
            // one second the centres slide from 520 to 320 and from 900 to 650.
            if (i % 64 == 0)
            {
                float k = MathF.Min(1, t / 1.0f);
                f1.TuneBandPass(520 - 200 * k, 2.2f);
                f2.TuneBandPass(900 - 250 * k, 2.6f);
            }
            float v = voices[i];
            // Full from 0.15 s to 0.3 s, then an exponential fall to about 0.14 at 1.35 s.
            float env = MathF.Min(1, t / 0.15f) * MathF.Exp(-MathF.Max(0, t - 0.3f) * 1.9f);
            s[i] = env * (f1.Process(v) + 0.5f * f2.Process(v) + 0.5f * dull.Process(bed[i]));
        }
        return Synth.Finish($"{nameof(GameSounds.GoalGroans)}{variant}", s, 0.02f, 0.35f);
    }

    /// <summary>Many buzzy voices, each with its own pitch, vibrato and loudness; glide scales every pitch over time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Chorus(Random rng, int n, float low, float high, Func<float, float> glideAt)
    {
        var sum = new float[n];
        var glide = new float[n];
        // Dividing by the rate makes f * glide[i] a step in cycles per sample; the table spares
        // calling glideAt again for each voice.
        for (int i = 0; i < n; i++) glide[i] = glideAt((float)i / Synth.Rate) / Synth.Rate;
        for (int v = 0; v < Voices; v++)
        {
            float f = low + (float)rng.NextDouble() * (high - low);
            float vibRate = 4 + (float)rng.NextDouble() * 3, vibPhase = (float)rng.NextDouble() * 6.3f;
            float amp = 0.5f + (float)rng.NextDouble() * 0.5f, onset = (float)rng.NextDouble() * 0.25f;
            float phase = (float)rng.NextDouble();
            float vib = 0;
            for (int i = (int)(onset * Synth.Rate); i < n; i++)
            {
                float t = (float)i / Synth.Rate;
                // Vibrato moves slowly, so it is refreshed every 32 samples.
                if ((i & 31) == 0) vib = 1 + 0.02f * MathF.Sin(vibRate * t * 6.283f + vibPhase);
                phase += f * glide[i] * vib;
                // Keeps only the fraction of the cycle, from which 2 * phase - 1 makes a sawtooth:
                // phase 0.25 gives -0.5.
                phase -= MathF.Floor(phase);
                sum[i] += amp * MathF.Min(1, (t - onset) * 8) * (2 * phase - 1);
            }
        }
        return sum;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Noise(Random rng, int n)
    {
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = Synth.Noise(rng);
        return s;
    }

    /// <summary>A slow random swell in [-1, 1] made of a few detuned sines.</summary>
    private static Func<float, float> Wander(Random rng, int parts)
    {
        // ToArray fixes the random rates and phases now; a lazy query would draw new ones each
        // time the returned function is called.
        var f = Enumerable.Range(0, parts).Select(_ => (Rate: 0.6f + (float)rng.NextDouble() * 2.5f, Phase: (float)rng.NextDouble() * 6.3f)).ToArray();
        return t => f.Sum(p => MathF.Sin(p.Rate * 6.283f * t + p.Phase)) / parts;
    }

    /// <summary>Hand claps: short bright noise bursts scattered at random.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Claps(float[] s, Random rng, float from, float to, float perSecond)
    {
        var band = Biquad.BandPass(1400, 1.1f);
        // The bursts get their own track so that the band filter colours them and not the voices.
        var track = new float[s.Length];
        int count = (int)((to - from) * perSecond);
        for (int c = 0; c < count; c++)
        {
            int at = (int)((from + (float)rng.NextDouble() * (to - from)) * Synth.Rate);
            float amp = 0.5f + (float)rng.NextDouble() * 0.7f;
            // 900 samples are about 20 ms at 44100 Hz, by which time the 6 ms decay is down to
            // about 3 %.
            for (int k = 0; k < 900 && at + k < s.Length; k++)
                track[at + k] += amp * Synth.Noise(rng) * MathF.Exp(-k / (Synth.Rate * 0.006f));
        }
        float level = 0;
        foreach (float v in s) level = MathF.Max(level, MathF.Abs(v));
        for (int i = 0; i < s.Length; i++) s[i] += band.Process(track[i]) * level * 0.3f;
    }

    /// <summary>One fan's two-finger whistle: up, then a long fall.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Whistle(float[] s, Random rng, float start)
    {
        float phase = 0, length = 0.7f, f0 = 2200 + (float)rng.NextDouble() * 500;
        float level = 0;
        foreach (float v in s) level = MathF.Max(level, MathF.Abs(v));
        int i0 = (int)(start * Synth.Rate);
        for (int k = 0; k < length * Synth.Rate && i0 + k < s.Length; k++)
        {
            float t = (float)k / Synth.Rate;
            // With f0 = 2400 this gives 1920 Hz at the start, 2640 Hz at 0.15 s and 1800 Hz at the
            // end.
            float f = f0 * (t < 0.15f ? 0.8f + 0.3f * t / 0.15f : 1.1f - 0.35f * (t - 0.15f) / (length - 0.15f));
            // Adding up phase steps keeps the sine continuous while its frequency changes.
            phase += 2 * MathF.PI * f / Synth.Rate;
            s[i0 + k] += MathF.Sin(phase) * Synth.Gate(t, length, 0.04f, 0.2f) * level * 0.18f;
        }
    }
}
