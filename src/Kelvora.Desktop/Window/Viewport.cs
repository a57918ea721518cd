using System.Numerics;

namespace Kelvora.Desktop.Window;

/// <summary>
/// The 16:9 area of the window the game is drawn in, centred with black bars around it.
/// Window pixels have their origin at the top left, the game's at the bottom left of the viewport.
/// </summary>
internal readonly record struct Viewport(int X, int Y, int Width, int Height)
{
    public const int AspectWidth = 16, AspectHeight = 9;

    public static Viewport Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        int width = windowWidth, height = windowHeight;
        if ((long)windowWidth * AspectHeight > (long)windowHeight * AspectWidth)
            width = Math.Max(1, (int)Math.Round(windowHeight * (double)AspectWidth / AspectHeight));
        else
            height = Math.Max(1, (int)Math.Round(windowWidth * (double)AspectHeight / AspectWidth));
        return new Viewport((windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
    }

    /// <summary>Whether a window point lies on the game rather than on a black bar.</summary>
    public bool Contains(Vector2 window) =>
        window.X >= X && window.X < X + Width && window.Y >= Y && window.Y < Y + Height;

    public Vector2 WindowToGame(Vector2 window) => new(window.X - X, Y + Height - window.Y);

    public Vector2 GameToWindow(Vector2 game) => new(X + game.X, Y + Height - game.Y);
}
