/*
 * Shows a texture grid one cell at a time by moving the sprite material's window: each frame turns
 * the time since creation into a cell index, and the object is destroyed once the last cell comes
 * up.
 */
using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Rendering;

namespace Kelvora.Game.Solo;

/// <summary>Plays the cells of an atlas texture once, row by row from the top left, then removes its object.</summary>
public class AnimatedAtlas : Behaviour
{
    public int tileX;
    public int tileY;
    public float framesPerSecond = 16f;

    private int index;
    private Vector2 size;
    private int uIndex;
    private int vIndex;
    private Vector2 offset;
    private float startTime;
    private SpriteRenderer? renderer;

    public int Index => index;

    protected override void OnCreate()
    {
        index = 0;
        startTime = Time.GameTime;
        renderer = GameObject.Get<SpriteRenderer>();
    }

    protected override void OnFrame()
    {
        int cells = tileX * tileY;
        index = (int)((Time.GameTime - startTime) * framesPerSecond % cells);
        size = new Vector2(1f / tileX, 1f / tileY);
        uIndex = index % tileX;
        vIndex = index / tileX;
        // V grows upward, so the row is taken off the top edge. With 4 × 4 cells, index 5 is
        // column 1, row 1, and the offset is (0.25, 0.5).
        offset = new Vector2(uIndex * size.X, 1f - size.Y - vIndex * size.Y);
        if (renderer != null)
        {
            renderer.Material.TextureOffset = offset;
            renderer.Material.TextureScale = size;
        }
        if (index == cells - 1) GameObject.Destroy();
    }
}
