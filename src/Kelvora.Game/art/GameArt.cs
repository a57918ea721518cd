namespace Kelvora.Game.Art;

/// <summary>The game's pictures and sounds, made once per process on first use.</summary>
public static class GameArt
{
    private static readonly Lazy<GameTextures> LazyTextures = new(GameTextures.Build, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<GameSounds> LazySounds = new(GameSounds.Build, LazyThreadSafetyMode.ExecutionAndPublication);

    public static GameTextures Textures => LazyTextures.Value;
    public static GameSounds Sounds => LazySounds.Value;
}
