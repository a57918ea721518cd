using Kelvora.Engine.Core;

namespace Kelvora.Engine.Audio;

/// <summary>Plays one clip at a time; whether it is playing follows real time, the same in every host.</summary>
public sealed class AudioSource : Component
{
    private double _startedAt = double.NegativeInfinity;
    private AudioClip? _playing;

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;

    public bool IsPlaying => _playing != null && Runtime.Time.RealTime - _startedAt < _playing.Length;

    public void Play()
    {
        if (Clip == null) return;
        _playing = Clip;
        _startedAt = Runtime.Time.RealTime;
        Runtime.Audio.OnPlay(this, Clip);
    }

    /// <summary>Makes a clip the source's clip and starts it, unless the source is already playing.</summary>
    public void PlayUnlessPlaying(AudioClip clip)
    {
        Clip = clip;
        if (!IsPlaying) Play();
    }

    public void Stop()
    {
        if (_playing == null) return;
        _playing = null;
        Runtime.Audio.OnStop(this);
    }

    protected internal override void OnRemoved()
    {
        // A sound already started goes on after its object is gone, as a player would expect.
    }
}
