using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Ui;
using Kelvora.Game.Scenes;

namespace Kelvora.Game.Services.Screens;

/// <summary>
/// A short notice near the bottom of the screen; it goes away by itself after a few seconds or when
/// tapped. It takes only the presses that land on it, so the menu stays usable around it.
/// </summary>
public sealed class MessageNotice : Behaviour
{
    public const float ShownSeconds = 5f;

    public UiText Text = null!;
    private float _left = ShownSeconds;

    internal static MessageNotice Open(Runtime rt, string text)
    {
        var root = SceneKit.Widget(rt, "MessageNotice", new Vector2(0.5f, 0.5f), new Vector2(0, -300), new Vector2(820, 76),
            order: ScreenKit.Order + 50);
        var plate = root.Add<UiButton>();
        plate.Color = new Engine.Rendering.Color(30, 36, 70, 235);
        var notice = root.Add<MessageNotice>();
        notice.Text = ScreenKit.Label(rt, root, "MessageNotice-Text", text, Vector2.Zero, new Vector2(780, 60), 24);
        plate.Clicked += notice.Close;
        root.KeepAcrossSceneLoads();
        return notice;
    }

    public bool IsOpen => !GameObject.IsDestroyed && !GameObject.IsDestroyPending;

    public void Close()
    {
        if (IsOpen) GameObject.Destroy();
    }

    protected override void OnFrame()
    {
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0) Close();
    }
}
