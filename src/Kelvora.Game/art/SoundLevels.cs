namespace Kelvora.Game.Art;

/// <summary>The two mixer groups of the game's sounds: the crowd's cheers and groans, and every other effect.</summary>
public static class SoundLevels
{
    public const string Crowd = "Crowd";
    public const string Effects = "Effects";
}
