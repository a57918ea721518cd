using System.Runtime.CompilerServices;
using Kelvora.Engine.Audio;

namespace Kelvora.Game.Art;

/// <summary>Small building blocks for synthesising PCM: buffers, envelopes, noise and level.</summary>
internal static class Synth
{
    public const int Rate = 44100;
    public const float Peak = 0.8f;

    public static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    public static float Noise(Random rng) => (float)(rng.NextDouble() * 2 - 1);

    /// <summary>Scales to the common peak and fades both ends so nothing clicks.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip Finish(string name, float[] s, float fadeIn = 0.004f, float fadeOut = 0.03f)
    {
        float max = 0;
        foreach (float v in s) max = MathF.Max(max, MathF.Abs(v));
        float gain = max > 0 ? Peak / max : 0;
        int fi = Math.Max(1, (int)(fadeIn * Rate)), fo = Math.Max(1, (int)(fadeOut * Rate));
        for (int i = 0; i < s.Length; i++)
        {
            float g = gain;
            if (i < fi) g *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fi);
            int fromEnd = s.Length - 1 - i;
            if (fromEnd < fo) g *= 0.5f - 0.5f * MathF.Cos(MathF.PI * fromEnd / fo);
            s[i] = Math.Clamp(s[i] * g, -1f, 1f);
        }
        return new AudioClip(name, s, Rate);
    }

    /// <summary>Linear attack then exponential decay, the shape of most hits.</summary>
    public static float Strike(float t, float attack, float decayPerSecond) =>
        t < attack ? t / attack : MathF.Exp(-(t - attack) * decayPerSecond);

    /// <summary>0 to 1 over the attack, 1 until the release starts, 1 to 0 over the release.</summary>
    public static float Gate(float t, float length, float attack, float release) =>
        MathF.Min(1, MathF.Min(t / attack, MathF.Max(0, (length - t) / release)));
}

/// <summary>A sine whose pitch falls from base + drop to base, the body of every thump and click.</summary>
internal struct Sweep(float baseFreq, float drop, float speed)
{
    private float _phase;

    public float Next(float t)
    {
        _phase += 2 * MathF.PI * (baseFreq + drop * MathF.Exp(-t * speed)) / Synth.Rate;
        return MathF.Sin(_phase);
    }
}

/// <summary>A two-pole filter (the usual cookbook forms); coefficients can be retuned while running.</summary>
internal struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

    public static Biquad BandPass(float freq, float q) { var f = new Biquad(); f.TuneBandPass(freq, q); return f; }

    public static Biquad LowPass(float freq, float q = 0.707f)
    {
        var (cos, alpha) = Prep(freq, q);
        float a0 = 1 + alpha;
        return new Biquad { _b0 = (1 - cos) / 2 / a0, _b1 = (1 - cos) / a0, _b2 = (1 - cos) / 2 / a0, _a1 = -2 * cos / a0, _a2 = (1 - alpha) / a0 };
    }

    public static Biquad HighPass(float freq, float q = 0.707f)
    {
        var (cos, alpha) = Prep(freq, q);
        float a0 = 1 + alpha;
        return new Biquad { _b0 = (1 + cos) / 2 / a0, _b1 = -(1 + cos) / a0, _b2 = (1 + cos) / 2 / a0, _a1 = -2 * cos / a0, _a2 = (1 - alpha) / a0 };
    }

    /// <summary>Unity gain at the centre frequency.</summary>
    public void TuneBandPass(float freq, float q)
    {
        var (cos, alpha) = Prep(freq, q);
        float a0 = 1 + alpha;
        _b0 = alpha / a0; _b1 = 0; _b2 = -alpha / a0; _a1 = -2 * cos / a0; _a2 = (1 - alpha) / a0;
    }

    public float Process(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
        return y;
    }

    private static (float Cos, float Alpha) Prep(float freq, float q)
    {
        float w = 2 * MathF.PI * freq / Synth.Rate;
        return (MathF.Cos(w), MathF.Sin(w) / (2 * q));
    }
}
