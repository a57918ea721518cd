using Kelvora.Game;
using Kelvora.Game.Scenes;
using Kelvora.Engine.Core;

namespace Kelvora.Desktop.Launch;

/// <summary>Where the host hands the runtime and the command line's choices to the game.</summary>
internal static class Scenes
{
    /// <summary>The scene that opens when none is asked for (the help text names it too).</summary>
    public const string Default = GameScenes.Menu;
    public const string Pitch = GameScenes.SoloMatch;

    public static void Register(Runtime runtime, GameChoices choices)
    {
        var game = GameContext.Of(runtime);
        game.Options.CpuLevel = choices.CpuLevel;
        game.Options.Bot = choices.Bot;
        game.Options.Level = choices.Level;
        game.Options.Friend = choices.Friend;
        if (choices.MatchSeconds is { } seconds) game.Match.gameTime = seconds;
        GameScenes.Register(runtime);
    }

    /// <summary>The scene asked for, else the default one.</summary>
    public static string StartScene(string? asked) => asked ?? Default;
}
