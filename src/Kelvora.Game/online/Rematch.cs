using System.Globalization;
using Kelvora.Engine.Core;
using Kelvora.Engine.Rendering;
using Kelvora.Game.Match;
using Kelvora.Game.Platform;

namespace Kelvora.Game.Online;

/// <summary>
/// "One more" after an online match: REMATCH (or R) on the finish panel asks the other player; when both have
/// pressed it within <see cref="WindowSeconds"/> of each other, a new match starts in the same room with the same
/// sides. The room's master decides, so both devices start the same rematch or neither does: it starts its own and
/// tells the other, which follows only a rematch it asked for itself.
/// </summary>
public sealed class Rematch : Behaviour
{
    public const float WindowSeconds = 30f;

    public const string WaitingText = "REMATCH? Waiting for the other player";
    public const string AskedText = "The other player wants a REMATCH: press it to play";
    public const string LeftText = "The other player left: no rematch";
    public const string LapsedText = "No rematch: the other player did not press it in time";

    /// <summary>The finish panel's line that tells where the rematch stands.</summary>
    public TextMesh line = null!;
    /// <summary>The finish panel's REMATCH button, gone once the other player has left.</summary>
    public GameObject button = null!;

    private int? _mine, _theirs;   // the match number each side asked to start
    private double _mineUntil, _theirsUntil;
    private string _shown = "";
    private int _offeredAfter = -1;

    public static Rematch? GetI => SceneInstance.Get<Rematch>(null);

    /// <summary>This device asked, and waits for the other player.</summary>
    public bool Waiting => _mine != null;

    private double Now => Time.RealTime;

    /// <summary>REMATCH pressed (or R after the whistle).</summary>
    public void Press()
    {
        if (GameController.GetI is not { isNetwork: true, gameFinishFlag: true, opponentLeft: false } gc) return;
        if (NetworkManager.GetI is not { } nm || !nm.IsRoomFull() || Restarter(gc) is not { } restarter) return;
        int number = gc.restartNumber + 1;
        if (_mine == number && Now <= _mineUntil) return;
        _mine = number;
        _mineUntil = Now + WindowSeconds;
        Log.Info($"Rematch asked: match {number}");
        restarter.AskRematch(number);
        if (!TryStart(gc)) Show();
    }

    /// <summary>The other player pressed REMATCH.</summary>
    public void Asked(int number)
    {
        if (GameController.GetI is not { gameFinishFlag: true } gc || number != gc.restartNumber + 1)
        {
            Log.Info($"Rematch ask for match {number} turned away: no match has ended for it");
            return;
        }
        _theirs = number;
        _theirsUntil = Now + WindowSeconds;
        Log.Info($"Rematch asked by the other player: match {number}");
        if (!TryStart(gc)) Show();
    }

    /// <summary>The master started the rematch; this device follows only one it asked for.</summary>
    public void Started(int number)
    {
        if (GameController.GetI is not { } gc) return;
        if (_mine != number || number != gc.restartNumber + 1)
        {
            Log.Info($"Rematch to match {number} turned away: this player did not ask for it");
            return;
        }
        Begin(gc, number);
    }

    private bool TryStart(GameController gc)
    {
        if (_mine is not int number || _theirs != number || GamePlatform.Of(Runtime).Rooms is not { IsMasterClient: true }) return false;
        Restarter(gc)?.StartRematch(number);
        Begin(gc, number);
        return true;
    }

    private void Begin(GameController gc, int number)
    {
        Log.Info($"Rematch: match {number}");
        _mine = _theirs = null;
        Say("");
        gc.Restart(number);
    }

    protected override void OnFrame()
    {
        if (GameController.GetI is not { } gc) return;
        if (!gc.gameFinishFlag)
        {
            // a new match (this rematch, a restart): nothing stands for the next end
            if (_mine != null || _theirs != null || _shown.Length > 0 || !button.ActiveSelf) Reset();
            return;
        }
        if (gc.opponentLeft)
        {
            if (button.ActiveSelf) button.SetActive(false);
            if (_mine != null || _theirs != null)
            {
                Log.Info("Rematch: the other player left");
                Say(LeftText);
            }
            _mine = _theirs = null;
            return;
        }
        if (_offeredAfter != gc.restartNumber)
        {
            _offeredAfter = gc.restartNumber;
            Log.Info($"Rematch offered after match {gc.restartNumber}");
        }
        if (_mine != null && Now > _mineUntil)
        {
            Log.Info($"Rematch unanswered: match {_mine}");
            _mine = null;
            Say(LapsedText);
        }
        if (_theirs != null && Now > _theirsUntil)
        {
            _theirs = null;
            if (_mine == null) Say("");
        }
        if (_mine != null || _theirs != null) Show();
    }

    /// <summary>Where the rematch stands, with the seconds left to answer.</summary>
    private void Show()
    {
        double until = _mine != null ? _mineUntil : _theirsUntil;
        int left = (int)Math.Ceiling(Math.Max(0, until - Now));
        Say((_mine != null ? WaitingText : AskedText) + "  " + left.ToString(CultureInfo.InvariantCulture));
    }

    private void Say(string text)
    {
        if (text == _shown) return;
        _shown = text;
        line.Text = text;
    }

    /// <summary>A new match in the room (a rematch, a restart): nothing is pending, and the button is back.</summary>
    public void Reset()
    {
        _mine = _theirs = null;
        Say("");
        button.SetActive(true);
    }

    private static IMatchRestarter? Restarter(GameController gc) => gc.OnPlayerObject()?.Get<IMatchRestarter>();
}
