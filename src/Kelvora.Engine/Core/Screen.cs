namespace Kelvora.Engine.Core;

public readonly record struct ResolutionRequest(int Width, int Height, bool FullScreen);

/// <summary>The game's screen (the drawn area, in pixels) and the requests the game makes of its window.</summary>
public sealed class Screen
{
    public int Width { get; internal set; } = 1280;
    public int Height { get; internal set; } = 720;

    /// <summary>The latest resolution the game asked for, until the host takes it.</summary>
    public ResolutionRequest? PendingResolution { get; private set; }

    public void SetResolution(int width, int height, bool fullScreen) =>
        PendingResolution = new ResolutionRequest(width, height, fullScreen);

    public ResolutionRequest? TakeResolutionRequest()
    {
        var r = PendingResolution;
        PendingResolution = null;
        return r;
    }

    internal void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}

/// <summary>Whole-application requests: quit, and whether to keep running without focus.</summary>
public sealed class Application
{
    public bool QuitRequested { get; private set; }
    public bool RunInBackground { get; set; }
    public event Action? Quitting;

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Quitting?.Invoke();
    }
}
