/*
 * Synthesises the contact sounds one sample at a time. Each method fills a buffer with a tonal
 * part plus filtered noise, both shaped by Synth.Strike, and hands it to Synth.Finish under a
 * GameSounds name. The filters and the random source carry state from one sample to the next, so
 * samples must be made in order and every call creates its own.
 */
using System.Runtime.CompilerServices;
using Kelvora.Engine.Audio;

namespace Kelvora.Game.Art;

/// <summary>Ball contact: head and boot kicks, the bounce on grass, the clang of the middle pole.</summary>
internal static class ImpactSounds
{
    /// <summary>A pitch-dropping body thump under a leathery slap and a short click.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip HeadHit(int variant, float pitch)
    {
        // The variant changes only the noise and the clip's name; pitch alone moves the body and
        // the slap.
        var rng = new Random(100 + variant);
        var s = Synth.Buffer(0.26f);
        var slap = Biquad.BandPass(900 * pitch, 1.2f);
        var click = Biquad.HighPass(2500);
        var body = new Sweep(85 * pitch, 240 * pitch, 45);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            // One draw feeds both filters, so slap and click are two bands of the same noise
            // burst.
            float n = Synth.Noise(rng);
            s[i] = body.Next(t) * Synth.Strike(t, 0.002f, 20)
                 + slap.Process(n) * Synth.Strike(t, 0.001f, 55) * 1.6f
                 + click.Process(n) * Synth.Strike(t, 0.0005f, 350) * 0.5f;
        }
        return Synth.Finish($"{nameof(GameSounds.HeadHits)}{variant}", s, 0.001f, 0.02f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip GroundHit()
    {
        var rng = new Random(200);
        var s = Synth.Buffer(0.3f);
        var dull = Biquad.LowPass(380);
        var body = new Sweep(55, 70, 35);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            s[i] = body.Next(t) * Synth.Strike(t, 0.004f, 16) + dull.Process(Synth.Noise(rng)) * Synth.Strike(t, 0.002f, 40) * 2.5f;
        }
        return Synth.Finish(nameof(GameSounds.GroundHit), s, 0.002f, 0.03f);
    }

    /// <summary>Inharmonic partials of a struck tube, the high ones dying first, each pair beating slowly.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip PoleHit()
    {
        var rng = new Random(300);
        var s = Synth.Buffer(1.4f);
        (float Ratio, float Amp, float Decay)[] partials = [(1, 1, 3.5f), (2.76f, 0.7f, 5), (5.40f, 0.45f, 7), (8.93f, 0.3f, 10), (13.34f, 0.18f, 14)];
        // The ratios put the partials at 560, about 1546, 3024, 5001 and 7470 Hz.
        const float f0 = 560;
        var tick = Biquad.HighPass(3000);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            float v = 0;
            foreach (var p in partials)
            {
                float f = f0 * p.Ratio, env = Synth.Strike(t, 0.001f, p.Decay);
                // The second sine lies 1.3 * Ratio Hz higher, so the pair beats 1.3 times a second
                // on the lowest partial and about 17 times on the highest.
                v += p.Amp * env * (MathF.Sin(2 * MathF.PI * f * t) + 0.6f * MathF.Sin(2 * MathF.PI * (f + 1.3f * p.Ratio) * t));
            }
            s[i] = v + tick.Process(Synth.Noise(rng)) * Synth.Strike(t, 0.0005f, 250) * 2;
        }
        return Synth.Finish(nameof(GameSounds.PoleHit), s, 0.001f, 0.08f);
    }
}
