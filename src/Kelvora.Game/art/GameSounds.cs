using Kelvora.Engine.Audio;

namespace Kelvora.Game.Art;

/// <summary>Every sound of the game, synthesised at 44100 Hz mono. Each clip's Name is its property name.</summary>
public sealed class GameSounds
{
    public static GameSounds Build() => new();
}
