using Kelvora.Engine.Core;
using Kelvora.Engine.Ui;

namespace Kelvora.Game.Frontend;

/// <summary>The start screen's widgets, held for the classes that fill and switch them.</summary>
public class Login : Behaviour
{
    /// <summary>The user name line.</summary>
    public UiText? UserText;

    /// <summary>The version line.</summary>
    public UiText? VersionText;

    /// <summary>Opens the online mode; usable only while signed in.</summary>
    public UiButton? Online;

    /// <summary>The ad-removal offer; hidden once the user has earned it.</summary>
    public GameObject? Ads;

    /// <summary>Signs out, or in again after a sign-out; its label follows the sign-in state.</summary>
    public UiButton? Account;


    public static Login? GetI => SceneInstance.Get<Login>(null);
}
