namespace Kelvora.Engine.Audio;

/// <summary>A mono sound held as PCM samples in [-1, 1].</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }

    /// <summary>The mixer group whose level it plays at ("" for none: full level).</summary>
    public string Group { get; set; } = "";

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples.Length / SampleRate;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public override string ToString() => Name;
}
