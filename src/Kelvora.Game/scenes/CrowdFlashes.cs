using System.Collections;
using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Tasks;

namespace Kelvora.Game.Scenes;

/// <summary>Camera flashes going off in the stands: a sparkle copy now and then at a random seat.</summary>
public sealed class CrowdFlashes : Behaviour
{
    public Template? Sparkle;
    public Vector2 AreaMin;
    public Vector2 AreaMax;
    public float Depth = 5.5f;

    protected override void OnStart()
    {
        if (Sparkle != null) StartTask(Flash());
    }

    private IEnumerator Flash()
    {
        while (true)
        {
            yield return Wait.Seconds(Random.Range(0.25f, 1.1f));
            var at = new Vector3(Random.Range(AreaMin.X, AreaMax.X), Random.Range(AreaMin.Y, AreaMax.Y), Depth);
            Runtime.Instantiate(Sparkle!, at, Quaternion.Identity, "CrowdFlash");
        }
    }
}
