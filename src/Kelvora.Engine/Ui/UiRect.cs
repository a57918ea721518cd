using System.Numerics;
using Kelvora.Engine.Core;

namespace Kelvora.Engine.Ui;

/// <summary>
/// The rectangle of a screen-space widget. Offsets and sizes are given for a 720-pixel-high screen
/// and grow with the real one, so the interface reads the same at any window size. Position is
/// the centre in real screen pixels (origin bottom left); writing it moves the widget there.
/// </summary>
public sealed class UiRect : Component
{
    public const float ReferenceHeight = 720f;

    /// <summary>Where on the parent (or screen) the offset starts: (0,0) bottom left, (1,1) top right.</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    public Vector2 Offset { get; set; }
    public Vector2 Size { get; set; } = new(100, 40);

    /// <summary>Drawing and hit order among widgets; higher is on top.</summary>
    public int Order { get; set; }

    public float Scale => Runtime.Screen.Height / ReferenceHeight;

    /// <summary>A new object with its widget rectangle placed, ready for the widget parts added to it.</summary>
    public static GameObject CreateObject(Runtime rt, string name, Vector2 anchor, Vector2 offset, Vector2 size,
        GameObject? parent = null, int order = 0)
    {
        var o = rt.CreateObject(name, parent);
        var rect = o.Add<UiRect>();
        rect.Anchor = anchor;
        rect.Offset = offset;
        rect.Size = size;
        rect.Order = order;
        return o;
    }

    public UiRect? ParentRect => Transform.Parent?.GameObject.Get<UiRect>();

    private Vector2 AnchorPoint
    {
        get
        {
            var parent = ParentRect;
            if (parent == null) return new Vector2(Runtime.Screen.Width, Runtime.Screen.Height) * Anchor;
            var size = parent.ScreenSize;
            return parent.Position - size / 2f + size * Anchor;
        }
    }

    public Vector2 Position
    {
        get => AnchorPoint + Offset * Scale;
        set => Offset = (value - AnchorPoint) / Scale;
    }

    public Vector2 ScreenSize => Size * Scale;

    public bool Contains(Vector2 screenPoint)
    {
        var half = ScreenSize / 2f;
        var p = Position;
        return screenPoint.X >= p.X - half.X && screenPoint.X <= p.X + half.X
            && screenPoint.Y >= p.Y - half.Y && screenPoint.Y <= p.Y + half.Y;
    }

    public int EffectiveOrder
    {
        get
        {
            int order = Order;
            for (var p = ParentRect; p != null; p = p.ParentRect) order += p.Order;
            return order;
        }
    }
}
