namespace Kelvora.Game.Art;

/// <summary>
/// The game's pictures and sounds, made once per process on first use, or read from the data folder
/// where a host has named one (<see cref="KeepIn"/>) and an earlier start of this build left them.
/// </summary>
public static class GameArt
{
    private static ArtCache? s_kept;

    private static readonly Lazy<GameTextures> LazyTextures = new(() => GameTextures.From(
        s_kept?.Textures("textures", GameTextures.Paint) ?? GameTextures.Paint()), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<GameSounds> LazySounds = new(() => GameSounds.From(
        s_kept?.Clips("sounds", GameSounds.Synthesise) ?? GameSounds.Synthesise()), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Where the host keeps the art; null (tests, tools) makes it in every process.</summary>
    internal static ArtCache? Kept => s_kept;

    public static GameTextures Textures => LazyTextures.Value;
    public static GameSounds Sounds => LazySounds.Value;

    /// <summary>Keeps the art in this data folder from now on; before the first use, or it is made in this process.</summary>
    public static void KeepIn(string dataDir) => s_kept = new ArtCache(dataDir);
}
