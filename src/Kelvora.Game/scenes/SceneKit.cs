/*
 * Creates the scene objects that the builders have in common, so that placement, size and drawing
 * order are set the same way everywhere. Sprite is the base for world pictures, and WorldButton
 * adds a collider to one. Text and Sprite work in world units, while Widget passes screen anchors
 * and offsets on to UiRect.
 */
using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Ui;

namespace Kelvora.Game.Scenes;

/// <summary>Small recipes the scene builders share: sprites, world texts, pressable world objects, widgets.</summary>
internal static class SceneKit
{
    public static GameObject Sprite(Runtime rt, string name, Texture2D texture, Vector3 position, Vector2 size,
        GameObject? parent = null, int order = 0)
    {
        var o = rt.CreateObject(name, parent);
        // With a parent, the position is relative to it, so a panel's contents move with the
        // panel; without one, it is a world position.
        if (parent == null) o.Transform.Position = position; else o.Transform.LocalPosition = position;
        var r = o.Add<SpriteRenderer>();
        // Each sprite gets a material of its own, so swapping the texture on one leaves others
        // with the same picture unchanged.
        r.Material = new Material(texture);
        r.Size = size;
        r.Order = order;
        return o;
    }

    public static TextMesh Text(Runtime rt, string name, string text, Vector3 position, float height,
        GameObject? parent = null, TextAnchor anchor = TextAnchor.Center, Color? color = null)
    {
        var o = rt.CreateObject(name, parent);
        if (parent == null) o.Transform.Position = position; else o.Transform.LocalPosition = position;
        var t = o.Add<TextMesh>();
        t.Text = text;
        t.CharacterHeight = height;
        t.Anchor = anchor;
        // Null stands for white, because a Color value cannot be a default argument.
        t.Color = color ?? Color.White;
        return t;
    }

    /// <summary>A world object that rays and the pointer find by name, and that never touches bodies.</summary>
    public static GameObject WorldButton(Runtime rt, string name, Texture2D texture, Vector3 position, Vector2 size,
        GameObject? parent = null)
    {
        var o = Sprite(rt, name, texture, position, size, parent, order: 1);
        var c = o.Add<BoxCollider>();
        // The collider matches the picture's size, so the pressable area is exactly the sprite's
        // rectangle, including any transparent corners.
        c.Size = size;
        c.QueryOnly = true;
        return o;
    }

    public static GameObject Widget(Runtime rt, string name, Vector2 anchor, Vector2 offset, Vector2 size,
        GameObject? parent = null, int order = 0) =>
        UiRect.CreateObject(rt, name, anchor, offset, size, parent, order);
}
