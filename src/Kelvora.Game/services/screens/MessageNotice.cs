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
    private const float PlateWidth = 1180;

    public UiText Text = null!;
    private float _left = ShownSeconds;

    internal static MessageNotice Open(Runtime rt, string text)
    {
        var root = SceneKit.Widget(rt, "MessageNotice", new Vector2(0.5f, 0.5f), new Vector2(0, -300), new Vector2(PlateWidth, 76),
            order: ScreenKit.Order + 50);
        var plate = root.Add<UiButton>();
        plate.Focusable = false; // it goes by itself; the focus stays with the screen behind
        plate.Color = new Engine.Rendering.Color(30, 36, 70, 235);
        var notice = root.Add<MessageNotice>();
        notice.Text = ScreenKit.Label(rt, root, "MessageNotice-Text", text, Vector2.Zero, new Vector2(PlateWidth - 40, 60), FontSizeFor(text));
        plate.Clicked += notice.Close;
        root.KeepAcrossSceneLoads();
        return notice;
    }

    // Text is one line: a long notice gets smaller letters (the bold face is about 0.56 em wide per letter).
    private static float FontSizeFor(string text) => Math.Clamp((PlateWidth - 40) / (0.56f * Math.Max(1, text.Length)), 14f, 24f);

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
