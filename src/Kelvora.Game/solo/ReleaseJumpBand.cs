using Kelvora.Engine.Ui;

namespace Kelvora.Game.Solo;

/// <summary>
/// A pointer let go in this band of the screen makes a grounded player jump. It is measured on the
/// 720-pixel-high screen the interface is laid out for, so it covers the same part of the pitch at
/// every window and screen size.
/// </summary>
public static class ReleaseJumpBand
{
    public const float Above = 250f, Below = 440f;

    public static bool Contains(float screenY, int screenHeight)
    {
        float y = screenY * UiRect.ReferenceHeight / screenHeight;
        return y > Above && y < Below;
    }
}
