/*
 * Fills a buffer sample by sample at Synth.Rate and passes it to Synth.Finish, which sets the
 * level, fades the ends and makes the clip. Both beeps share Tone, while Tap mixes a falling sine
 * with filtered noise.
 */
using System.Runtime.CompilerServices;
using Kelvora.Engine.Audio;

namespace Kelvora.Game.Art;

/// <summary>Countdown beeps and the button click.</summary>
internal static class UiSounds
{
    public static AudioClip Beep() => Tone(nameof(GameSounds.Beep), 880, 0.15f, 0.06f);
    public static AudioClip FinalBeep() => Tone(nameof(GameSounds.FinalBeep), 1320, 0.4f, 0.25f);

    /// <summary>A soft-clipped sine: brighter than pure, rounder than square, the arcade beep.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip Tone(string name, float freq, float length, float release)
    {
        var s = Synth.Buffer(length);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            float env = Synth.Gate(t, length, 0.006f, release);
            float x = MathF.Sin(2 * MathF.PI * freq * t) + 0.2f * MathF.Sin(4 * MathF.PI * freq * t);
            // The envelope comes after the tanh, so fading changes the loudness and not the amount
            // of clipping.
            s[i] = env * MathF.Tanh(1.8f * x);
        }
        return Synth.Finish(name, s, 0.004f, 0.01f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip Tap()
    {
        // The fixed seed repeats the same noise on each call.
        var rng = new Random(3);
        var s = Synth.Buffer(0.07f);
        var click = Biquad.BandPass(3500, 1.5f);
        var body = new Sweep(900, 900, 90);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            // The sweep and filter carry state, so each must advance exactly once per sample, in
            // order.
            s[i] = body.Next(t) * Synth.Strike(t, 0.001f, 70) + click.Process(Synth.Noise(rng)) * Synth.Strike(t, 0.0005f, 400) * 1.5f;
        }
        return Synth.Finish(nameof(GameSounds.Tap), s, 0.001f, 0.01f);
    }
}
