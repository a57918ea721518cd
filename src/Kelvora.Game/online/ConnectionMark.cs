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

    /// <summary>Before the round trip in a friend match: the mark says whom the link is with.</summary>
    public const string FriendMark = "FRIEND  ";
    private bool? _friendShown;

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
        bool friend = NetworkManager.GetI is { IsFriendMatch: true };
        if (friend != _friendShown) Widen(friend);
        // a link gone quiet keeps its last round trip, which may still read good while "Connection lost…" shows
        bool reconnecting = rooms.State == RoomState.Reconnecting;
        bool silent = reconnecting || NetworkManager.SilentOne(rooms) != null;
        Text.Text = (friend ? FriendMark : "") + (reconnecting ? ConnectionQuality.ReconnectingText
            : silent ? ConnectionQuality.SilentText : ConnectionQuality.Text(rooms.RoundTripMs, rooms.LossPercent));
        Text.Color = (silent ? ConnectionGrade.Poor : ConnectionQuality.Grade(rooms.RoundTripMs, rooms.LossPercent)) switch
        {
            ConnectionGrade.Good => GoodColor,
            ConnectionGrade.Fair => FairColor,
            _ => PoorColor,
        };
    }

    // the plate keeps its right edge where it was and grows to the left for the longer line
    private void Widen(bool friend)
    {
        _friendShown = friend;
        float extra = friend ? 110 : 0;
        if (Plate.Get<UiRect>() is { } plate)
        {
            if (_plateSize is not { } size) _plateSize = size = (plate.Size, plate.Offset);
            plate.Size = size.Size with { X = size.Size.X + extra };
            plate.Offset = size.Offset with { X = size.Offset.X - extra / 2 };
        }
        if (Text.GameObject.Get<UiRect>() is { } text)
        {
            _textWidth ??= text.Size.X;
            text.Size = text.Size with { X = _textWidth.Value + extra };
        }
    }

    private (System.Numerics.Vector2 Size, System.Numerics.Vector2 Offset)? _plateSize;
    private float? _textWidth;
}
