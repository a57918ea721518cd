using Kelvora.Engine.Core;

namespace Kelvora.Game.Frontend;

/// <summary>
/// The one configuration object of a run: the first copy survives scene loads and carries
/// the ads switch; later copies (every new load of the menu scene) destroy themselves at creation.
/// </summary>
public class ConfigData : Behaviour
{
    /// <summary>0 = ads are shown; 1 = the user earned ad removal for this run.</summary>
    public int config_Ads;

    /// <summary>The local match the menu started: two people at this machine (true) or one against the CPU.</summary>
    public bool twoPlayers;

    /// <summary>How many <c>ConfigData</c> objects this run has created (kept in the running game's context).</summary>
    public static int COUNT { get => GameContext.Current.ConfigDataCount; set => GameContext.Current.ConfigDataCount = value; }

    public int index;


    public static ConfigData? GetI => SceneInstance.Get<ConfigData>(null);

    protected override void OnCreate()
    {
        var game = GameContext.Of(Runtime);
        index = game.ConfigDataCount++;
        if (index != 0)
        {
            GameObject.Destroy();
            return;
        }
        GameObject.KeepAcrossSceneLoads();
    }

    protected override void OnStart() => config_Ads = 0;
}
