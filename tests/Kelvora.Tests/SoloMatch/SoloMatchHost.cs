using Kelvora.Engine.Core;
using Kelvora.Engine.Hosting;
using Kelvora.Game.Scenes;

namespace Kelvora.Tests.SoloMatch;

/// <summary>The real solo match scene in a headless host, a second in: the player has landed, the ball still hangs.</summary>
internal sealed class SoloMatchHost : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kelvora-solo-" + Guid.NewGuid().ToString("N"));

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;

    public SoloMatchHost()
    {
        Host = new HeadlessHost(_dir);
        GameScenes.Register(Host.Runtime);
        Host.Runtime.LoadFirstScene(GameScenes.SoloMatch);
        Host.RunSeconds(1);
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
