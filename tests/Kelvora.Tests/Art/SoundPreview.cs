/*
 * Turns an audio clip into something a person can inspect: Wav writes it as a 16-bit mono file,
 * and Picture draws it as a texture with one column for every 441 samples. Neither changes the
 * clip.
 */
using Kelvora.Engine.Audio;
using Kelvora.Engine.Rendering;

namespace Kelvora.Tests.Art;

/// <summary>Writes WAVs and spectrogram pictures of the clips, to check them by ear and eye.</summary>
internal static class SoundPreview
{
    public static void Wav(AudioClip clip, string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = clip.Samples.Length * 2;
        // The size field leaves out its own first 8 bytes, so it is the 44-byte header less 8,
        // plus the data: 36 + bytes.
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVEfmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(clip.SampleRate); w.Write(clip.SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        // Samples must lie within -1 to 1 to fit a short. The cast cuts towards zero, so 0.5
        // becomes 16383.
        foreach (float v in clip.Samples) w.Write((short)(v * 32767));
    }

    /// <summary>Waveform on top, log-frequency spectrogram (100 Hz to 10 kHz, low at the bottom) below.</summary>
    public static Texture2D Picture(AudioClip clip)
    {
        const int bands = 96, waveH = 60, hop = 441;
        var s = clip.Samples;
        // At least one column, so a clip shorter than one hop still gives a picture.
        int frames = Math.Max(1, s.Length / hop);
        var t = new Texture2D(clip.Name, frames, waveH + bands);
        for (int x = 0; x < frames; x++)
        {
            float peak = 0;
            for (int i = x * hop; i < Math.Min(s.Length, (x + 1) * hop); i++) peak = MathF.Max(peak, MathF.Abs(s[i]));
            // The bar is centred on row 30: a peak of 0.5 lights the rows less than 15 away, 16 to
            // 44.
            for (int y = 0; y < waveH; y++)
                t.SetPixel(x, y, MathF.Abs(y - waveH / 2) < peak * waveH / 2 ? new Color(90, 200, 255) : new Color(20, 20, 30));
            for (int b = 0; b < bands; b++)
            {
                // Bands are spaced evenly in pitch: b = 0 gives 100 Hz and b = 95 gives 100 * 100
                // = 10000 Hz.
                double f = 100 * Math.Pow(100, b / (double)(bands - 1)), w = 2 * Math.PI * f / clip.SampleRate, k = 2 * Math.Cos(w), a = 0, c = 0;
                // Near the end the window is pulled back to stay a full 1024 samples; a shorter
                // clip starts at 0 and stops early.
                int n = 1024, from = Math.Min(x * hop, Math.Max(0, s.Length - n));
                for (int i = 0; i < n && from + i < s.Length; i++) { double v = s[from + i] + k * a - c; c = a; a = v; }
                // The floor of 1e-9 keeps silence out of the logarithm. Below, -40 dB maps to 0
                // and 10 dB to 1.
                double db = 10 * Math.Log10(Math.Max(1e-9, (a * a + c * c - k * a * c) / n));
                float lvl = Math.Clamp((float)((db + 40) / 50), 0, 1);
                t.SetPixel(x, waveH + bands - 1 - b, Color.Lerp(new Color(0, 0, 20), new Color(255, 230, 80), lvl));
            }
        }
        return t;
    }
}
