using Kelvora.Engine.Core;
using Kelvora.Game.Platform;
using Kelvora.Game.Services;

namespace Kelvora.Game.Frontend;

/// <summary>
/// Signs the user in when the start screen comes up, shows the version and the user name, and
/// lets the online mode open only while signed in. It follows sign-in by asking the binder every
/// frame, so the name and the online button change in the first frame the user is signed in.
/// </summary>
public class ServicesLogin : Behaviour
{
    private GameServicesBinder Binder => GameContext.Of(Runtime).Binder;

    public const string SignedOutName = "@Tolvane";

    public static int COUNT { get => GameContext.Current.ServicesLoginCount; set => GameContext.Current.ServicesLoginCount = value; }
    public int index;

    /// <summary>0 until the signed-in user's name has been shown, then 1.</summary>
    public int state;

    /// <summary>A one-line summary of the last sign-in result.</summary>
    public string log = "";

    public static string GetVersionName() => GamePlatform.Current.Package.VersionName;

    public static int GetVersionCode() => GamePlatform.Current.Package.VersionCode;

    protected override void OnStart()
    {
        Runtime.Application.RunInBackground = true;
        state = 0;
        var login = Login.GetI;
        if (login?.VersionText != null) login.VersionText.Text = "Ver " + GamePlatform.Of(Runtime).Package.VersionName + "." + GamePlatform.Of(Runtime).Package.VersionCode;
        SignIn();
        var binder = Binder;
        if (login?.UserText != null) login.UserText.Text = binder.Connected ? binder.UserName : SignedOutName;
    }

    protected override void OnFrame()
    {
        var binder = Binder;
        bool connected = binder.Connected;
        var login = Login.GetI;
        if (state == 0 && connected)
        {
            state = 1;
            if (login?.UserText != null) login.UserText.Text = binder.UserName;
        }
        else if (state == 1 && !connected)
        {
            state = 0; // signed out: the corner no longer names the player
            if (login?.UserText != null) login.UserText.Text = SignedOutName;
        }
        if (login?.Online != null) login.Online.Usable = connected;
        if (login?.Account != null) login.Account.Label = connected ? "SIGN OUT" : "SIGN IN";
    }

    /// <summary>
    /// Signs in again after the player signed out (the account button): the next signed-in
    /// frame shows the new name, as at start.
    /// </summary>
    public void SignInAgain()
    {
        if (Binder.Connected) return;
        state = 0;
        SignIn(SignInPrompt.Always);
    }

    // A prompt the player cancelled stays away for the rest of the run: coming back to the menu signs
    // in a remembered profile without asking, and the account button asks again.
    private void SignIn() => SignIn(Binder.PromptDeclined ? SignInPrompt.Never : SignInPrompt.Always);

    private void SignIn(SignInPrompt prompt) =>
        Binder.Login(prompt, (success, user) =>
            log = string.Format("{0}, {1}, {2}, {3}, {4}", success, user.userName, user.id, user.state, user.underage));
}
