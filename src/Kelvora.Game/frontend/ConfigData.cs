using Kelvora.Engine.Core;

namespace Kelvora.Game.Frontend;

/// <summary>Run-wide settings that outlive scene loads; the first copy stays, later ones remove themselves.</summary>
public class ConfigData : Behaviour
{
    /// <summary>0: ads are shown; 1: the player earned ad removal for this run.</summary>
    public int config_Ads;

    private static ConfigData? m_Instance;

    public static ConfigData? GetI
    {
        get
        {
            if (m_Instance.Exists()) return m_Instance;
            m_Instance = Runtime.Current.FindObjectOfType<ConfigData>();
            return m_Instance;
        }
    }

    protected override void OnCreate()
    {
        if (m_Instance.Exists() && m_Instance != this)
        {
            GameObject.Destroy();
            return;
        }
        m_Instance = this;
        GameObject.KeepAcrossSceneLoads();
    }
}
