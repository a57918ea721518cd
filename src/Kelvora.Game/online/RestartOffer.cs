using System.Globalization;
using Kelvora.Engine.Core;
using Kelvora.Engine.Input;
using Kelvora.Engine.Rendering;
using Kelvora.Game.Match;

namespace Kelvora.Game.Online;

/// <summary>
/// An online restart needs both players: R or RESTART on one device sends a "restart?" offer, shown to
/// both; the other accepts or declines it (its buttons, Y or N, or its own restart, which accepts).
/// Declined or unanswered within <see cref="AnswerSeconds"/>, nothing happens. Only the device that
/// offered decides: on an acceptance it restarts both, and the other device restarts only for an offer
/// it accepted, so a restart call nobody agreed to restarts nothing.
/// </summary>
public sealed class RestartOffer : Behaviour
{
    public const float AnswerSeconds = 10f;
    /// <summary>An answer sent just before the end still counts when it is at most this late on arrival.</summary>
    public const float LateAnswerSeconds = 1f;
    public const float NoticeSeconds = 3f;

    public const string AcceptButton = "Btn-AcceptRestart";
    public const string DeclineButton = "Btn-DeclineRestart";

    public const string WaitingText = "RESTART? Waiting for the other player";
    public const string QuestionText = "The other player asks to RESTART the match";
    public const string DeclinedText = "The other player declined: no restart";
    public const string UnansweredText = "No answer: no restart";
    public const string AcceptedText = "Restart accepted";
    public const string YouDeclinedText = "Restart declined";

    /// <summary>The panel that shows the offer to both players.</summary>
    public GameObject panel = null!;
    public TextMesh line = null!;
    /// <summary>The accept and decline buttons, shown to the player who is asked.</summary>
    public GameObject answers = null!;

    private int? _offered;   // this device's offer, by the match number it would start
    private int? _asked;     // the other device's offer to this one
    private int? _accepted;  // the offer this device accepted, until its restart comes
    private double _until;
    private double _noticeUntil;
    private string _shown = "";

    public static RestartOffer? GetI => SceneInstance.Get<RestartOffer>(null);

    /// <summary>This device waits for the answer to its offer.</summary>
    public bool Offering => _offered != null;

    /// <summary>The other player's offer waits for this player's answer.</summary>
    public bool Asked => _asked != null;

    private double Now => Time.RealTime;

    protected override void OnCreate() => Hide();

    /// <summary>R or RESTART online: offers a restart, or accepts the other player's offer standing.</summary>
    public void Ask()
    {
        if (GameController.GetI is { IsWatching: true }) return;
        if (_asked != null)
        {
            Answer(true);
            return;
        }
        if (_offered != null || GameController.GetI is not { } gc || Restarter(gc) is not { } restarter) return;
        int number = gc.restartNumber + 1;
        _offered = number;
        _until = Now + AnswerSeconds;
        Log.Info($"Restart offered: match {number}");
        restarter.OfferRestart(number);
        Show(WaitingText, buttons: false);
    }

    /// <summary>The other player's offer arrived.</summary>
    public void Offered(int number)
    {
        if (GameController.GetI is not { } gc) return;
        // the players agree among themselves; a spectator is asked nothing
        if (gc.IsWatching) return;
        if (number != gc.restartNumber + 1)
        {
            Log.Info($"Restart offer for match {number} turned away: this is match {gc.restartNumber}");
            return;
        }
        _asked = number;
        _until = Now + AnswerSeconds;
        Log.Info($"Restart asked: match {number}");
        Show(QuestionText, buttons: true);
    }

    /// <summary>This player's answer to the offer standing.</summary>
    public void Answer(bool accept)
    {
        if (_asked is not int number || GameController.GetI is not { } gc) return;
        _asked = null;
        Log.Info(accept ? $"Restart accepted: match {number}" : $"Restart declined: match {number}");
        if (accept)
        {
            _accepted = number;
            _until = Now + AnswerSeconds;
        }
        Restarter(gc)?.AnswerRestart(number, accept);
        Notice(accept ? AcceptedText : YouDeclinedText);
    }

    /// <summary>The other player's answer to this device's offer.</summary>
    public void Answered(int number, bool accepted)
    {
        if (_offered != number || Now > _until + LateAnswerSeconds || GameController.GetI is not { } gc || number != gc.restartNumber + 1)
        {
            Log.Info($"Restart answer for match {number} turned away: no such offer stands");
            return;
        }
        _offered = null;
        if (!accepted)
        {
            Log.Info($"Restart declined by the other player: match {number}");
            Notice(DeclinedText);
            return;
        }
        Hide();
        gc.isRestart = true;
        Restarter(gc)?.GameRestart(number);
        gc.Restart(number);
    }

    /// <summary>The other device restarts an offer; this one follows only an offer it accepted.</summary>
    public void RestartCalled(int number)
    {
        if (GameController.GetI is not { } gc) return;
        // what the players agreed, a spectator follows
        if (gc.IsWatching)
        {
            if (number > gc.restartNumber) gc.Restart(number);
            return;
        }
        if (_accepted != number || number <= gc.restartNumber)
        {
            Log.Info($"Restart to match {number} turned away: not an offer this player accepted");
            return;
        }
        _accepted = null;
        Hide();
        gc.Restart(number);
    }

    protected override void OnFrame()
    {
        if (_asked != null)
        {
            if (Input.WentDown(Key.Y)) Answer(true);
            else if (Input.WentDown(Key.N)) Answer(false);
        }
        // the other player gone, nothing can be agreed any more
        if ((_offered ?? _asked ?? _accepted) != null && GameController.GetI is { opponentLeft: true })
        {
            _offered = _asked = _accepted = null;
            Hide();
            return;
        }
        // both asked at once and one offer was taken: the match it would start has begun, the other offer is moot
        if (GameController.GetI is { } gc && Math.Min(_offered ?? int.MaxValue, _asked ?? int.MaxValue) <= gc.restartNumber)
        {
            _offered = _asked = null;
            Hide();
        }
        if (_offered != null && Now > _until)
        {
            Log.Info($"Restart offer unanswered: match {_offered}");
            _offered = null;
            Notice(UnansweredText);
        }
        if (_asked != null && Now > _until)
        {
            _asked = null;
            Hide();
        }
        if (_accepted != null && Now > _until + LateAnswerSeconds) _accepted = null;
        if (_offered != null || _asked != null) ShowSecondsLeft();
        else if (panel.ActiveSelf && Now > _noticeUntil) Hide();
    }

    private void ShowSecondsLeft()
    {
        int left = (int)Math.Ceiling(Math.Max(0, _until - Now));
        string text = (_offered != null ? WaitingText : QuestionText) + "  " + left.ToString(CultureInfo.InvariantCulture);
        if (text == _shown) return;
        _shown = text;
        line.Text = text;
    }

    private void Show(string text, bool buttons)
    {
        _shown = text;
        line.Text = text;
        answers.SetActive(buttons);
        panel.SetActive(true);
    }

    private void Notice(string text)
    {
        Show(text, buttons: false);
        _noticeUntil = Now + NoticeSeconds;
    }

    private void Hide()
    {
        if (panel.Exists()) panel.SetActive(false);
    }

    private static IMatchRestarter? Restarter(GameController gc) => gc.OnPlayerObject()?.Get<IMatchRestarter>();
}
