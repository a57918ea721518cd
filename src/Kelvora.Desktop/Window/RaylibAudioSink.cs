using Raylib_cs;
using Kelvora.Engine.Audio;

namespace Kelvora.Desktop.Window;

/// <summary>
/// Plays the game's clips through Raylib. Each clip becomes one sound; each source plays through
/// its own alias of it, so a source that restarts its clip restarts it rather than doubling it.
/// </summary>
internal sealed class RaylibAudioSink : IAudioSink, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, (AudioClip Clip, Sound Alias)> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _finished = new();

    public void Play(AudioSource source, AudioClip clip, float volume)
    {
        ReleaseFinishedVoices();
        if (_voices.TryGetValue(source, out var voice) && !ReferenceEquals(voice.Clip, clip))
        {
            Raylib.UnloadSoundAlias(voice.Alias);
            _voices.Remove(source);
        }
        if (!_voices.TryGetValue(source, out voice))
        {
            voice = (clip, Raylib.LoadSoundAlias(SoundOf(clip)));
            _voices[source] = voice;
        }
        Raylib.StopSound(voice.Alias);
        Raylib.SetSoundVolume(voice.Alias, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(voice.Alias);
    }

    public void Stop(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice)) Raylib.StopSound(voice.Alias);
    }

    public void SetListenerVolume(float volume) => Raylib.SetMasterVolume(volume);

    private unsafe Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var sound)) return sound;
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length, // frames; one channel
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32, // float samples
                Channels = 1,
                Data = samples,
            };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        _sounds[clip] = sound;
        return sound;
    }

    // Objects come and go with scenes; their voices are let go once silent.
    private void ReleaseFinishedVoices()
    {
        _finished.Clear();
        foreach (var (source, voice) in _voices)
            if (source.GameObject.IsDestroyed && !Raylib.IsSoundPlaying(voice.Alias)) _finished.Add(source);
        foreach (var source in _finished)
        {
            Raylib.UnloadSoundAlias(_voices[source].Alias);
            _voices.Remove(source);
        }
    }

    public void Dispose()
    {
        foreach (var voice in _voices.Values) Raylib.UnloadSoundAlias(voice.Alias);
        foreach (var sound in _sounds.Values) Raylib.UnloadSound(sound);
        _voices.Clear();
        _sounds.Clear();
    }
}
