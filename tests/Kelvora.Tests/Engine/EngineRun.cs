/*
 * Gives a test a running engine: the constructor creates the host, registers the test's scene and
 * loads it, after which the test advances time itself with Frames. Creation hooks have already run
 * when the constructor returns, start hooks have not. Dispose it so that the data folder goes too.
 */
using Kelvora.Engine.Core;
using Kelvora.Engine.Hosting;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Engine;

/// <summary>A headless host in a throw-away data folder, with a first scene built by the test.</summary>
internal sealed class EngineRun : IDisposable
{
    public const string SceneName = "Test";

    private readonly TempFolder _dir = new();

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public Journal Journal => Journal.Of(Runtime);

    public EngineRun(Action<Runtime> scene, float frameTime = 1f / 60f, int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(_dir.Path, frameTime: frameTime, width: width, height: height);
        Runtime.Scenes.Register(SceneName, scene);
        Runtime.LoadFirstScene(SceneName);
    }

    public void Frames(int count) => Host.RunFrames(count);

    /// <summary>
    /// Throws instead of giving null, so a wrong name fails here and is named in the message.
    /// </summary>
    public GameObject Object(string name) => Runtime.Find(name) ?? throw new InvalidOperationException($"no object {name}");

    public void Dispose()
    {
        // The host goes first because it was given the folder to work in.
        Host.Dispose();
        _dir.Dispose();
    }
}
