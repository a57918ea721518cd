using Kelvora.Engine.Audio;

namespace Kelvora.Game.Art;

/// <summary>
/// Every sound of the game, synthesised at 44100 Hz mono, peaking near 0.8 and faded at both ends.
/// Each clip's Name is its property name, with the index appended inside the arrays.
/// </summary>
public sealed class GameSounds
{
    public required AudioClip StartWhistle { get; init; }
    public required AudioClip EndWhistle { get; init; }
    public required AudioClip Beep { get; init; }
    public required AudioClip FinalBeep { get; init; }
    public required AudioClip[] GoalCheers { get; init; }
    public required AudioClip[] GoalGroans { get; init; }
    public required AudioClip[] HeadHits { get; init; }
    public required AudioClip GroundHit { get; init; }
    public required AudioClip PoleHit { get; init; }
    public required AudioClip Tap { get; init; }

    /// <summary>Synthesises everything; the same samples on every call.</summary>
    public static GameSounds Build() => From(Synthesise());

    /// <summary>Every clip, in the order <see cref="From"/> takes them.</summary>
    internal static IReadOnlyList<AudioClip> Synthesise() =>
        InParallel.Run<AudioClip>(
            WhistleSounds.Start, WhistleSounds.End, UiSounds.Beep, UiSounds.FinalBeep,
            () => CrowdSounds.Cheer(0, 2.4f), () => CrowdSounds.Cheer(1, 2.8f), () => CrowdSounds.Cheer(2, 3.0f),
            () => CrowdSounds.Groan(0), () => CrowdSounds.Groan(1),
            () => ImpactSounds.HeadHit(0, 1.0f), () => ImpactSounds.HeadHit(1, 0.82f), () => ImpactSounds.HeadHit(2, 1.22f),
            ImpactSounds.GroundHit, ImpactSounds.PoleHit, UiSounds.Tap);

    /// <summary>The set from its clips (made now, or kept from an earlier start).</summary>
    internal static GameSounds From(IReadOnlyList<AudioClip> c)
    {
        var sounds = new GameSounds
        {
            StartWhistle = c[0], EndWhistle = c[1], Beep = c[2], FinalBeep = c[3],
            GoalCheers = [c[4], c[5], c[6]], GoalGroans = [c[7], c[8]], HeadHits = [c[9], c[10], c[11]],
            GroundHit = c[12], PoleHit = c[13], Tap = c[14],
        };
        foreach (var clip in sounds.All()) clip.Group = SoundLevels.Effects;
        foreach (var clip in sounds.GoalCheers.Concat(sounds.GoalGroans)) clip.Group = SoundLevels.Crowd;
        return sounds;
    }

    /// <summary>All clips, arrays flattened.</summary>
    public IReadOnlyList<AudioClip> All() =>
        [StartWhistle, EndWhistle, Beep, FinalBeep, .. GoalCheers, .. GoalGroans, .. HeadHits, GroundHit, PoleHit, Tap];
}
