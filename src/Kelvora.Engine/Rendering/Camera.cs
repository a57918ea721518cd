using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Physics;

namespace Kelvora.Engine.Rendering;

/// <summary>
/// An orthographic camera looking along +z at the x-y plane. OrthographicSize is half the view's
/// height in world units; screen points are pixels from the bottom left of the game's screen.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;
    public Color Background { get; set; } = new(90, 170, 230);

    private Vector2 ScreenSize => new(Runtime.Screen.Width, Runtime.Screen.Height);

    public float UnitsPerPixel => 2f * OrthographicSize / Math.Max(1, Runtime.Screen.Height);

    /// <summary>The world point under a screen point, at the given world depth (z).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var size = ScreenSize;
        var c = Transform.Position;
        float k = UnitsPerPixel;
        return new Vector3(c.X + (screen.X - size.X / 2f) * k, c.Y + (screen.Y - size.Y / 2f) * k, screen.Z);
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var size = ScreenSize;
        var c = Transform.Position;
        float k = UnitsPerPixel;
        return new Vector2((world.X - c.X) / k + size.X / 2f, (world.Y - c.Y) / k + size.Y / 2f);
    }

    /// <summary>The ray from the camera's plane through a screen point, straight into the scene.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var p = ScreenToWorldPoint(new Vector3(screen, 0));
        return new Ray(new Vector3(p.X, p.Y, Transform.Position.Z), Vector3.UnitZ);
    }
}
