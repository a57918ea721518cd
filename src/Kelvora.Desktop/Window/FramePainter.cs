using Raylib_cs;
using Kelvora.Engine.Core;

namespace Kelvora.Desktop.Window;

/// <summary>Draws one frame: black bars, the camera's background, the world, then the widgets.</summary>
internal sealed class FramePainter : IDisposable
{
    private readonly TextureCache _textures = new();
    private readonly TextPainter _text;
    private readonly ShapePainter _shapes;
    private readonly WorldPainter _world;
    private readonly WidgetPainter _widgets;

    public FramePainter(Engine.Diagnostics.ILog log, Fonts.GlyphCoverage fonts)
    {
        _text = new TextPainter(log, fonts);
        _shapes = new ShapePainter(log);
        _world = new WorldPainter(_textures, _text);
        _widgets = new WidgetPainter(_textures, _text, _shapes);
    }

    public void Draw(Runtime runtime, Viewport viewport)
    {
        // Clears before the scissor is set, so the window outside the viewport turns black too.
        Raylib.ClearBackground(Color.Black);
        Raylib.BeginScissorMode(viewport.X, viewport.Y, viewport.Width, viewport.Height);
        var camera = runtime.MainCamera;
        var background = camera?.Background.ToRaylib() ?? Color.Black;
        Raylib.DrawRectangle(viewport.X, viewport.Y, viewport.Width, viewport.Height, background);
        // With no camera the world is skipped, yet widgets still draw over black.
        if (camera != null) _world.Draw(runtime, camera, viewport);
        _widgets.Draw(runtime, viewport);
        Raylib.EndScissorMode();
        // Ages the cache by one frame: calling it more than once per Draw would release unused
        // textures sooner.
        _textures.EndFrame();
    }

    public void Dispose()
    {
        _textures.Dispose();
        _text.Dispose();
        _shapes.Dispose();
    }
}
