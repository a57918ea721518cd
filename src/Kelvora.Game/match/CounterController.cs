using System.Collections;
using System.Numerics;
using Kelvora.Engine.Audio;
using Kelvora.Engine.Core;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Tasks;

namespace Kelvora.Game.Match;

/// <summary>
/// The kick-off countdown, on the copy of the match controller's <c>counter</c>
/// template: three number pictures, each with a beep and a growth, over <c>startDelay</c>; then a
/// final beep, and the copy removes itself. Its sounds go through the match controller's source.
/// </summary>
public class CounterController : Behaviour
{
    /// <summary>The number pictures, shown in the order 0, 1, 2.</summary>
    public Texture2D[] number = [];
    private bool runOnce;
    private Vector3 startingScale = new(2f, 2.65f, 0.001f);
    private Vector3 targetScale = new(3f, 4f, 0.001f);
    public AudioClip Beep = null!;
    public AudioClip wBeep = null!;

    private SpriteRenderer Renderer => GameObject.Require<SpriteRenderer>();

    protected override void OnCreate()
    {
        Renderer.Material.MainTexture = number[0];
        Transform.LocalScale = startingScale;
    }

    protected override void OnFrame()
    {
        if (!runOnce) StartTask(countdown());
    }

    private IEnumerator countdown()
    {
        runOnce = true;
        StartTask(animate());
        playSfx(Beep);
        yield return Wait.Seconds(Delay() / 3f);

        for (int i = 1; i <= 2; i++)
        {
            Transform.LocalScale = startingScale;
            StartTask(animate());
            Renderer.Material.MainTexture = number[i];
            playSfx(Beep);
            yield return Wait.Seconds(Delay() / 3f);
        }

        playSfx(wBeep);
        GameObject.Destroy();
    }

    private IEnumerator animate()
    {
        float t = 0;
        do
        {
            t += Time.DeltaTime;
            Transform.LocalScale = new Vector3(
                Interpolation.SmoothStep(startingScale.X, targetScale.X, t),
                Interpolation.SmoothStep(startingScale.Y, targetScale.Y, t),
                0.001f);
            yield return null;
        } while (t < 1);
    }

    // The match controller's startDelay, read again before every wait.
    private static float Delay() => GameController.GetI?.startDelay ?? 3f;

    private static void playSfx(AudioClip clip) => GameController.GetI?.playSfx(clip);
}
