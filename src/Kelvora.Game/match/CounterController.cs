using System.Collections;
using System.Numerics;
using Kelvora.Engine.Audio;
using Kelvora.Engine.Core;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Tasks;

namespace Kelvora.Game.Match;

/// <summary>The kick-off countdown: three number pictures, each with a beep and a growth, then a final beep.</summary>
public class CounterController : Behaviour
{
    public Texture2D[] number = Array.Empty<Texture2D>();
    private bool runOnce;
    private Vector3 startingScale = new(2, 2.65f, 0.001f);
    private Vector3 targetScale = new(3, 4, 0.001f);
    public AudioClip Beep = null!;
    public AudioClip wBeep = null!;

    protected override void OnCreate()
    {
        SetPicture(0);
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
        GameController.GetI?.playSfx(Beep);
        yield return Wait.Seconds(StepLength());
        for (int picture = 1; picture <= 2; picture++)
        {
            Transform.LocalScale = startingScale;
            StartTask(animate());
            SetPicture(picture);
            GameController.GetI?.playSfx(Beep);
            yield return Wait.Seconds(StepLength());
        }
        GameController.GetI?.playSfx(wBeep);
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

    // The match controller's delay is read before every wait, so a change shows in the steps left.
    private static float StepLength() => (GameController.GetI?.startDelay ?? 3f) / 3f;

    private void SetPicture(int index)
    {
        if (GameObject.Get<SpriteRenderer>() is { } r) r.Material.MainTexture = number[index];
    }
}
