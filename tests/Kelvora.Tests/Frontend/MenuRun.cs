using Kelvora.Engine.Hosting;
using Kelvora.Engine.Ui;
using Kelvora.Game.Frontend;
using Kelvora.Game.Platform;
using Kelvora.Game.Scenes;

namespace Kelvora.Tests.Frontend;

/// <summary>The menu scene on a headless host, over a data folder that may outlive it (a restart).</summary>
internal sealed class MenuRun : IDisposable
{
    public HeadlessHost Host { get; }
    public FakeServices? Services { get; }

    public MenuRun(string dataDir, FakeServices? services, Action<HeadlessHost>? beforeLoad = null)
    {
        Services = services;
        Host = new HeadlessHost(dataDir);
        GamePlatform.Of(Host.Runtime).Services = services;
        GameScenes.Register(Host.Runtime);
        beforeLoad?.Invoke(Host);
        Host.Runtime.LoadFirstScene(GameScenes.Menu);
    }

    public T Widget<T>(string name) where T : Widget =>
        Host.Runtime.Find(name)?.Get<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} named {name}");

    public string UserLine => Login.GetI!.UserText!.Text;
    public bool OnlineUsable => Login.GetI!.Online!.Usable;

    /// <summary>Presses and lets go of a widget with the pointer, as a player would.</summary>
    public void Tap(Widget widget)
    {
        Host.Input.Click(widget.Rect.Position);
        Host.Step();
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}
