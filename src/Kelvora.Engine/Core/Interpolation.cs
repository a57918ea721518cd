namespace Kelvora.Engine.Core;

public static class Interpolation
{
    /// <summary>Smooth step from a to b: t clamped to [0, 1], s = 3t² − 2t³.</summary>
    public static float SmoothStep(float a, float b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        t = -2f * t * t * t + 3f * t * t;
        return b * t + a * (1f - t);
    }

    /// <summary>a + (b − a) × t with t clamped to [0, 1].</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    public static System.Numerics.Vector3 Lerp(System.Numerics.Vector3 a, System.Numerics.Vector3 b, float t) =>
        a + (b - a) * Math.Clamp(t, 0f, 1f);
}
