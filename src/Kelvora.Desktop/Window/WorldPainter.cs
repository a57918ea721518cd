/*
 * Projects sprites and texts from the world into window pixels and paints them. Draw collects the
 * drawables into a reused list and paints them in the order received, later ones over earlier
 * ones; nothing is sorted here. Sprites become textured quads and texts go to TextPainter, both
 * placed by ToWindow, which chains the camera's projection with the viewport's flip and offset.
 */
using System.Numerics;
using Raylib_cs;
using Kelvora.Engine.Core;
using Kelvora.Engine.Rendering;

namespace Kelvora.Desktop.Window;

/// <summary>Draws the scene's sprites and world texts far to near through the main camera.</summary>
internal sealed class WorldPainter(TextureCache textures, TextPainter text)
{
    private readonly List<Component> _drawables = new();
    /// <summary>
    /// Overwritten for each sprite; DrawSprite reads it as bottom left, bottom right, top right,
    /// top left.
    /// </summary>
    private readonly Vector3[] _corners = new Vector3[4];

    public void Draw(Runtime runtime, Camera camera, Viewport viewport)
    {
        runtime.CollectDrawables(_drawables);
        // A sprite turned about y shows its back; it must still be drawn.
        Rlgl.DisableBackfaceCulling();
        foreach (var d in _drawables)
        {
            if (d is SpriteRenderer sprite) DrawSprite(sprite, camera, viewport);
            else if (d is TextMesh mesh) DrawText(mesh, camera, viewport);
        }
    }

    private Vector2 ToWindow(Vector3 world, Camera camera, Viewport viewport) =>
        viewport.GameToWindow(camera.WorldToScreenPoint(world));

    private void DrawSprite(SpriteRenderer sprite, Camera camera, Viewport viewport)
    {
        var material = sprite.Material;
        sprite.GetCorners(_corners);
        var bl = ToWindow(_corners[0], camera, viewport);
        var br = ToWindow(_corners[1], camera, viewport);
        var tr = ToWindow(_corners[2], camera, viewport);
        var tl = ToWindow(_corners[3], camera, viewport);

        // Engine texture coordinates start at the bottom left; Raylib's at the top row.
        float u0 = material.TextureOffset.X, u1 = u0 + material.TextureScale.X;
        // Flips V: offset 0.25 with scale 0.5 covers 0.25 to 0.75 from the bottom, giving top 0.25
        // and bottom 0.75.
        float top = 1f - (material.TextureOffset.Y + material.TextureScale.Y), bottom = 1f - material.TextureOffset.Y;
        // Repeating is asked for only when a coordinate leaves the unit range. Without a texture,
        // Raylib's white default lets the tint show as a flat colour.
        uint textureId = material.MainTexture is { } t
            ? textures.Get(t, repeats: OutsideUnit(u0) || OutsideUnit(u1) || OutsideUnit(top) || OutsideUnit(bottom)).Id
            : Rlgl.GetTextureIdDefault();
        var tint = material.Tint;

        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.TexCoord2f(u0, top); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, bottom); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, bottom); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, top); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        // Back to the default texture, so later shapes do not pick up this sprite's.
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The small tolerance keeps a rounding error such as 1.00001 from counting as a repeat.
    /// </summary>
    private static bool OutsideUnit(float v) => v < -1e-4f || v > 1 + 1e-4f;

    private void DrawText(TextMesh mesh, Camera camera, Viewport viewport)
    {
        if (mesh.Text.Length == 0) return;
        // World height over world units per pixel gives pixels: 0.5 at 0.01 is 50. Text under one
        // pixel is skipped.
        float size = mesh.CharacterHeight / camera.UnitsPerPixel;
        if (size < 1) return;
        var at = ToWindow(mesh.Transform.Position, camera, viewport);
        (size, var extent) = mesh.MaxWidth > 0 ? text.Fit(mesh.Text, size, mesh.MaxWidth / camera.UnitsPerPixel) : (size, text.Measure(mesh.Text, size));
        float x = mesh.Anchor switch
        {
            TextAnchor.Left => at.X,
            TextAnchor.Right => at.X - extent.X,
            _ => at.X - extent.X / 2,
        };
        // The anchor only moves the text sideways; vertically it is centred on the object's
        // position.
        var topLeft = new Vector2(x, at.Y - extent.Y / 2);
        if (mesh.Outline is { } outline) text.DrawOutlined(mesh.Text, topLeft, size, mesh.Color.ToRaylib(), outline.ToRaylib());
        else text.Draw(mesh.Text, topLeft, size, mesh.Color.ToRaylib());
    }
}
