namespace Kelvora.Engine.Audio;

/// <summary>Where played sounds go: a host's speakers, a recorder, or nowhere.</summary>
public interface IAudioSink
{
    void Play(AudioSource source, AudioClip clip, float volume);
    void Stop(AudioSource source);
    void SetListenerVolume(float volume);
}

/// <summary>A sound started: its clip, its source's object, when, and the level it played at (source and group).</summary>
public readonly record struct SoundPlayed(string Clip, string Source, long Frame, double Time, float Volume = 1f);

/// <summary>The global listener volume and the record of every sound started.</summary>
public sealed class AudioSystem
{
    private readonly Core.Runtime _runtime;
    private float _listenerVolume = 1f;
    private readonly Dictionary<string, float> _groups = new();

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

    /// <summary>The level of a mixer group, 0 to 1 (1 for a group never set).</summary>
    public float GroupVolume(string group) => _groups.TryGetValue(group, out var v) ? v : 1f;

    /// <summary>Sets a group's level; sounds started from now on play at it.</summary>
    public void SetGroupVolume(string group, float volume) => _groups[group] = Math.Clamp(volume, 0f, 1f);

    internal void OnPlay(AudioSource source, AudioClip clip)
    {
        float volume = source.Volume * GroupVolume(clip.Group);
        Played.Add(new SoundPlayed(clip.Name, source.GameObject.Name, _runtime.Time.FrameCount, _runtime.Time.RealTime, volume));
        if (Played.Count > 10_000) Played.RemoveRange(0, 5_000);
        Sink?.Play(source, clip, volume);
    }

    internal void OnStop(AudioSource source) => Sink?.Stop(source);
}
