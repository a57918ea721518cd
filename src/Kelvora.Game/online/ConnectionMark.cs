using Kelvora.Engine.Core;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Ui;
using Kelvora.Game.Platform;

namespace Kelvora.Game.Online;

/// <summary>
/// The round trip and the good / fair / poor mark in the corner of an online match, from the room
/// client's own figures, refreshed twice a second while the match is on screen.
/// </summary>
public sealed class ConnectionMark : Behaviour
{
    public const float RefreshSeconds = 0.5f;

    public UiText Text = null!;
    /// <summary>What is shown and hidden with the mark (the plate it sits on).</summary>
    public GameObject Plate = null!;
    public GameObject GameScreen = null!;
    private float _untilRefresh;

    public static readonly Color GoodColor = new(90, 220, 110), FairColor = new(255, 200, 70), PoorColor = new(255, 90, 80);

    protected override void OnFrame()
    {
        bool shown = GameScreen.ActiveSelf && GamePlatform.Of(Runtime).Rooms is IRoomService { InRoom: true };
        Plate.SetActive(shown);
        if (!shown) return;
        _untilRefresh -= Time.UnscaledDeltaTime;
        if (_untilRefresh > 0) return;
        _untilRefresh = RefreshSeconds;
        var rooms = (IRoomService)GamePlatform.Of(Runtime).Rooms!;
        // a link gone quiet keeps its last round trip, which may still read good while "Connection lost…" shows
        bool reconnecting = rooms.State == RoomState.Reconnecting;
        bool silent = reconnecting || NetworkManager.SilentOne(rooms) != null;
        Text.Text = reconnecting ? ConnectionQuality.ReconnectingText
            : silent ? ConnectionQuality.SilentText : ConnectionQuality.Text(rooms.RoundTripMs, rooms.LossPercent);
        Text.Color = (silent ? ConnectionGrade.Poor : ConnectionQuality.Grade(rooms.RoundTripMs, rooms.LossPercent)) switch
        {
            ConnectionGrade.Good => GoodColor,
            ConnectionGrade.Fair => FairColor,
            _ => PoorColor,
        };
    }
}
