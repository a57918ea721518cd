/*
 * Plays clips through an AudioSource in a headless run and checks the playing state, the sounds
 * the host recorded and the limit on the listener volume.
 */
using Kelvora.Engine.Audio;

namespace Kelvora.Tests.Engine;

public class AudioTests
{
    [Fact]
    public void APlayedClipIsRecordedAndPlaysForItsLength()
    {
        AudioSource? source = null;
        using var run = new EngineRun(rt => source = rt.CreateObject("whistle").Add<AudioSource>());
        source!.Clip = new AudioClip("start whistle", new float[22050], sampleRate: 44100); // half a second
        run.Frames(3);

        source.Play();
        Assert.True(source.IsPlaying);
        // 22050 samples at 44100 a second last 0.5 s, or 30 frames of 1/60 s. The checks at 29 and
        // 31 frames leave one frame of room on either side.
        run.Frames(29);
        Assert.True(source.IsPlaying);
        run.Frames(2);
        Assert.False(source.IsPlaying);

        var played = Assert.Single(run.Host.Sounds);
        // Play was called after three frames had run, hence frame 3.
        Assert.Equal(("start whistle", "whistle", 3L), (played.Clip, played.Source, played.Frame));
    }

    [Fact]
    public void NothingPlaysWithoutAClipAndTheListenerVolumeStaysBetweenNoneAndFull()
    {
        AudioSource? source = null;
        using var run = new EngineRun(rt => source = rt.CreateObject("mute").Add<AudioSource>());

        source!.Play();
        run.Runtime.Audio.ListenerVolume = 3f;

        Assert.False(source.IsPlaying);
        Assert.Empty(run.Host.Sounds);
        Assert.Equal(1f, run.Runtime.Audio.ListenerVolume);
    }
}
