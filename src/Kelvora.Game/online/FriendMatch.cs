using System.Globalization;
using Kelvora.Engine.Core;
using Kelvora.Engine.Ui;
using Kelvora.Game.Platform;
using Kelvora.Rooms;

namespace Kelvora.Game.Online;

/// <summary>
/// Playing a friend: the friend screen makes a private match (its code then shows on the waiting screen, to hand
/// to the friend) or types the friend's code (keyboard, or the pad's letter keys), and says plainly what was wrong
/// with a code that led nowhere.
/// </summary>
public sealed class FriendMatch : Behaviour
{
    public const string MakeButtonName = "Btn-MakeCode", JoinButtonName = "Btn-JoinCode", OpenButtonName = "Btn-Friend";
    public const string ScreenTitle = "PLAY A FRIEND";
    public const string MakingText = "Making a code…";

    public UIManager ui = null!;
    public NetworkManager network = null!;
    public GameObject Screen = null!;
    public UiTextField CodeField = null!;
    public UiButton MakeButton = null!;
    public UiButton JoinButton = null!;
    /// <summary>Letter keys under the field, shown while a pad is plugged in.</summary>
    public GameObject? PadKeys;
    /// <summary>On the waiting screen: the code to hand out, and how long it still waits, on their plate.</summary>
    public GameObject CodePlate = null!;
    public UiText CodeLine = null!;
    public UiText CodeHint = null!;

    private string _shown = "";

    public static FriendMatch? GetI => SceneInstance.Get<FriendMatch>(null);

    protected override void OnCreate()
    {
        Screen.SetActive(false);
        CodeField.Submitted += _ => Join();
    }

    /// <summary>The friend screen, from the connect screen.</summary>
    public void Open()
    {
        ui.ShowProblem("");
        ui.ConnectScreen.SetActive(false);
        Screen.SetActive(true);
        Usable(true);
        CodeField.Focused = true;
        PadKeys?.SetActive(Input.PadSlots.Count > 0);
    }

    /// <summary>Back to the connect screen.</summary>
    public void Close()
    {
        Screen.SetActive(false);
        ui.OnMultiPlayerModeSelected();
    }

    public void Make()
    {
        if (!MakeButton.Usable) return;
        ui.WhenSignedIn(() =>
        {
            Log.Info("Online: making a friend code");
            network.SetPlayerLevel((Level)ui.gameLevelSelection.Value);
            network.MakeFriendCode();
            Screen.SetActive(false);
            ui.ShowTeamSelectionScreen();
        });
    }

    public void Join()
    {
        if (!JoinButton.Usable) return;
        if (FriendCode.Normalize(CodeField.Text) is not { } code)
        {
            ui.ShowProblem(FriendCode.Malformed);
            CodeField.Focused = true;
            return;
        }
        ui.WhenSignedIn(() =>
        {
            Log.Info("Online: joining a friend's code");
            ui.ShowProblem("");
            Usable(false);
            ui.CountConnecting();
            network.SetPlayerLevel((Level)ui.gameLevelSelection.Value);
            network.JoinFriend(code);
        });
    }

    /// <summary>The code led nowhere, or ran out: the friend screen again, with the reason over it.</summary>
    public void Failed(string message)
    {
        ui.ResetWaiting();
        ui.ConnectScreen.SetActive(false);
        ui.TeamSelectionScreen.SetActive(false);
        Screen.SetActive(true);
        Usable(true);
        CodeField.Focused = true;
        ui.ShowProblem(message);
    }

    private void Usable(bool usable) => MakeButton.Usable = JoinButton.Usable = usable;

    protected override void OnFrame()
    {
        if (Screen.ActiveSelf) CodeField.Focused = true;
        bool waiting = ui.TeamSelectionScreen.ActiveSelf && network.IsFriendMatch;
        if (!waiting)
        {
            CodePlate.SetActive(false);
            return;
        }
        string line, hint;
        if (GamePlatform.Of(Runtime).Rooms is IRoomService { MadeCode: { } made })
        {
            var left = made.Expires - DateTimeOffset.UtcNow;
            if (left < TimeSpan.Zero) left = TimeSpan.Zero;
            line = "YOUR CODE:  " + FriendCode.Shown(made.Code);
            hint = string.Create(CultureInfo.InvariantCulture, $"Give it to your friend to type in: it waits {(int)left.TotalMinutes}:{left.Seconds:00} more");
        }
        else
        {
            line = network.MakesCode && GamePlatform.Of(Runtime).Rooms is not IRoomService { PlayerCount: >= 2 } ? MakingText : "";
            hint = "";
        }
        CodePlate.SetActive(line.Length > 0);
        if (line + hint == _shown) return;
        _shown = line + hint;
        if (CodeLine.Text != line && line.StartsWith("YOUR CODE", StringComparison.Ordinal)) Log.Info("Online: friend code " + line["YOUR CODE:  ".Length..].Replace(" ", ""));
        CodeLine.Text = line;
        CodeHint.Text = hint;
    }
}
