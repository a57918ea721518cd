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

    /// <summary>How many <c>ConfigData</c> objects this run has created.</summary>
    public static int COUNT;

    public int index;

    private static ConfigData? m_Instance;

    // Statics outlive a runtime; the count belongs to the run that made the copies, so a new
    // runtime in the same process (a test, a second launch) starts again from none.
    private static Runtime? s_countedIn;

    public static ConfigData? GetI => SceneInstance.Get(ref m_Instance, null);

    protected override void OnCreate()
    {
        if (!ReferenceEquals(s_countedIn, Runtime))
        {
            s_countedIn = Runtime;
            COUNT = 0;
        }
        index = COUNT;
        COUNT++;
        if (index != 0)
        {
            GameObject.Destroy();
            return;
        }
        GameObject.KeepAcrossSceneLoads();
    }

    protected override void OnStart() => config_Ads = 0;
}
