using System.Numerics;
using Kelvora.Engine.Core;

namespace Kelvora.Engine.Rendering;

/// <summary>
/// A flat textured quad, Size world units across before the object's scale, centred on the object.
/// It turns with the object; a turn about x or y narrows it as a side-on view would show. Sprites are
/// double-sided and always read the right way round: a quad seen from behind is not mirrored.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public Material Material { get; set; } = new();
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Draw order among objects at the same z; higher draws later.</summary>
    public int Order { get; set; }

    public bool Visible { get; set; } = true;

    /// <summary>World-space corners: bottom left, bottom right, top right, top left.</summary>
    public void GetCorners(Span<Vector3> corners)
    {
        var t = Transform;
        var scale = t.LocalScale;
        float hx = Size.X * scale.X * 0.5f, hy = Size.Y * scale.Y * 0.5f;
        var rot = t.Rotation;
        var pos = t.Position;
        corners[0] = pos + Vector3.Transform(new Vector3(-hx, -hy, 0), rot);
        corners[1] = pos + Vector3.Transform(new Vector3(hx, -hy, 0), rot);
        corners[2] = pos + Vector3.Transform(new Vector3(hx, hy, 0), rot);
        corners[3] = pos + Vector3.Transform(new Vector3(-hx, hy, 0), rot);
        var right = corners[1] - corners[0];
        var up = corners[3] - corners[0];
        if (right.X * up.Y - right.Y * up.X < 0)
        {
            (corners[0], corners[1]) = (corners[1], corners[0]);
            (corners[2], corners[3]) = (corners[3], corners[2]);
        }
    }
}
