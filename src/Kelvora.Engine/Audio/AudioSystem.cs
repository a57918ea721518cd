namespace Kelvora.Engine.Audio;

/// <summary>Where played sounds go: a host's speakers, a recorder, or nowhere.</summary>
public interface IAudioSink
{
    void Play(AudioSource source, AudioClip clip, float volume);
    void Stop(AudioSource source);
    void SetListenerVolume(float volume);
}

public readonly record struct SoundPlayed(string Clip, string Source, long Frame, double Time);

/// <summary>The global listener volume and the record of every sound started.</summary>
public sealed class AudioSystem
{
    private readonly Core.Runtime _runtime;
    private float _listenerVolume = 1f;

    internal AudioSystem(Core.Runtime runtime) => _runtime = runtime;

    public IAudioSink? Sink { get; set; }

    /// <summary>Every sound started, in order (kept for tests and diagnostics).</summary>
    public List<SoundPlayed> Played { get; } = new();

    public float ListenerVolume
    {
        get => _listenerVolume;
        set
        {
            _listenerVolume = Math.Clamp(value, 0f, 1f);
            Sink?.SetListenerVolume(_listenerVolume);
        }
    }

    internal void OnPlay(AudioSource source, AudioClip clip)
    {
        Played.Add(new SoundPlayed(clip.Name, source.GameObject.Name, _runtime.Time.FrameCount, _runtime.Time.RealTime));
        if (Played.Count > 10_000) Played.RemoveRange(0, 5_000);
        Sink?.Play(source, clip, source.Volume);
    }

    internal void OnStop(AudioSource source) => Sink?.Stop(source);
}
