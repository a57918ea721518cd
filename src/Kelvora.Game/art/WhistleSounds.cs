/*
 * Synthesises the whistle by adding blasts into one buffer, which Synth.Finish then levels and
 * fades. Blasts sizes the buffer and calls Blast for each entry, sharing one seeded generator, so
 * changing an early blast's length also changes the noise of later ones.
 */
using System.Runtime.CompilerServices;
namespace Kelvora.Game.Art;

/// <summary>The referee's pea whistle.</summary>
internal static class WhistleSounds
{
    public static Engine.Audio.AudioClip Start() =>
        Synth.Finish(nameof(GameSounds.StartWhistle), Blasts(new Random(1), (0.02f, 0.58f, 3000f)), 0.01f, 0.04f);

    /// <summary>Two short blasts and a long one.</summary>
    public static Engine.Audio.AudioClip End() =>
        Synth.Finish(nameof(GameSounds.EndWhistle),
            Blasts(new Random(2), (0.02f, 0.26f, 3050f), (0.40f, 0.26f, 3050f), (0.78f, 1.0f, 2950f)), 0.01f, 0.04f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Blasts(Random rng, params (float Start, float Length, float Freq)[] blasts)
    {
        // The last entry alone sets the length, so it must be the one that ends latest and the
        // list can't be empty. End's gives 0.78 + 1.0 + 0.02 = 1.8 seconds.
        var last = blasts[^1];
        var s = Synth.Buffer(last.Start + last.Length + 0.02f);
        foreach (var b in blasts) Blast(s, rng, b.Start, b.Length, b.Freq);
        return s;
    }

    /// <summary>A tone whose level and pitch shiver as the pea rattles, plus breath noise around the pitch.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Blast(float[] s, Random rng, float start, float length, float freq)
    {
        var breath = Biquad.BandPass(freq, 6);
        var air = Biquad.HighPass(4000);
        float phase = 0, rattle = 0;
        int i0 = (int)(start * Synth.Rate), n = (int)(length * Synth.Rate);
        for (int k = 0; k < n && i0 + k < s.Length; k++)
        {
            float t = (float)k / Synth.Rate;
            float env = Synth.Gate(t, length, 0.03f, 0.07f) * (1 + 0.25f * MathF.Exp(-t * 12));
            // The pea's rattle wanders between roughly 25 and 40 Hz.
            rattle += 2 * MathF.PI * (32 + 7 * MathF.Sin(t * 5.3f) + 3 * Synth.Noise(rng)) / Synth.Rate;
            float wob = MathF.Sin(rattle);
            // The pitch starts 5% low and rises quickly: 3000 Hz begins near 2850.
            float scoop = 1 - 0.05f * MathF.Exp(-t * 30);
            // Phase is accumulated because the frequency changes with every sample; computing it
            // from t would make the pitch jump.
            phase += 2 * MathF.PI * freq * scoop * (1 + 0.018f * wob) / Synth.Rate;
            float tone = MathF.Sin(phase) + 0.18f * MathF.Sin(2 * phase) + 0.06f * MathF.Sin(3 * phase);
            // The level swings between 0.55 and 1, lowest when the pitch is highest.
            float am = 1 - 0.45f * (0.5f + 0.5f * wob);
            float noise = Synth.Noise(rng);
            s[i0 + k] += env * (tone * am * 0.8f + breath.Process(noise) * 0.9f + air.Process(noise) * 0.05f);
        }
    }
}
