using Kelvora.Game.Platform;
using Kelvora.Services;

namespace Kelvora.Providers.Services;

/// <summary>
/// Sign-in: a forced name or the profile this install last used signs in without asking; otherwise
/// the player is asked for a name, again with the reason while the name will not do, until they
/// give a good one or cancel.
/// </summary>
internal sealed partial class GameServicesClient
{
    private List<Action<SignInStatus>>? _waiting;
    // A name the player typed whose sign-in failed for want of the server: the next prompt shows it again.
    private string _unsentName = "";

    public void Authenticate(SignInPrompt prompt, Action<SignInStatus> done)
    {
        if (LocalUser.Authenticated)
        {
            _post(() => done(SignInStatus.Success));
            return;
        }
        if (_waiting != null)
        {
            _waiting.Add(done);
            return;
        }
        _waiting = [done];
        if (_forcedName != null)
        {
            string? forced = ProfileName.Check(_forcedName, out string? problem);
            if (forced != null) TrySignIn(forced, asked: false, prompt);
            else _post(() => Refuse(SignInStatus.Refused, $"The player name given to the game will not do: {problem}"));
        }
        else if (_account.RememberedName(_backend.Realm) is { } remembered) TrySignIn(remembered, asked: false, prompt);
        else if (prompt == SignInPrompt.Never) _post(() => Finish(SignInStatus.Canceled));
        else Ask(null, prompt, _unsentName);
    }

    private void Ask(string? error, SignInPrompt prompt, string typed = "") => _screens.AskName(error, answer =>
    {
        if (answer == null)
        {
            Debug("sign-in cancelled");
            Finish(SignInStatus.Canceled);
            return;
        }
        string? name = ProfileName.Check(answer, out string? problem);
        if (name == null) Ask(problem, prompt, answer);
        else TrySignIn(name, asked: true, prompt);
    }, typed);

    /// <summary>How long the game keeps trying a sign-in the server turns away for now, in all.</summary>
    private static readonly TimeSpan MaxSignInWait = TimeSpan.FromMinutes(3);

    private void TrySignIn(string name, bool asked, SignInPrompt prompt, double waited = 0)
    {
        InTurn(() => _backend.SignIn(name)).ContinueWith(t => _post(() =>
        {
            var result = t.IsCompletedSuccessfully
                ? t.Result
                : SignInResult.Fail(SignInStatus.InternalError, "Signing in failed: " + Describe("sign-in", t.Exception?.GetBaseException()).Message);
            if (result.Status == SignInStatus.Success)
            {
                LocalUser = new ServicesUser(result.Name!, result.Id!, UserState.Online, false, true);
                _boardsKeptByServer = result.BoardsKeptByServer ?? [];
                if (_forcedName == null) _account.Remember(_backend.Realm, result.Name!);
                _unsentName = "";
                Debug($"signed in as {result.Name}");
                Finish(SignInStatus.Success);
            }
            // Turned away for now (a crowd behind one address, a server busy signing others in): wait as told, and again.
            else if (result.RetryAfter is { } after && waited + after.TotalSeconds <= MaxSignInWait.TotalSeconds)
            {
                // a little apart, so a roomful told the same wait does not all come back in the same instant
                double wait = after.TotalSeconds + Random.Shared.NextDouble() * 0.5;
                string what = result.TooManyFromHere ? "too many sign-ins from this network" : "the server cannot sign players in just now";
                _log.Info($"GameServices: {what}, trying again in {Math.Ceiling(wait)} s");
                CountDown(what, wait, () => TrySignIn(name, asked, prompt, waited + wait));
            }
            // A name someone else holds: the player picks another one, unless nobody is there to ask.
            else if (result.Status == SignInStatus.Refused && _forcedName == null && (asked || prompt != SignInPrompt.Never))
                Ask(result.Message, prompt, asked ? name : "");
            else
            {
                if (asked) _unsentName = name;
                Refuse(result.Status, result.Message ?? "Signing in failed.");
            }
        }), TaskScheduler.Default);
    }

    /// <summary>Shows the wait to the next try, second by second, then tries.</summary>
    private void CountDown(string what, double seconds, Action then)
    {
        int left = (int)Math.Ceiling(seconds);
        _screens.ShowMessage($"{what}, trying again in {left} s");
        Task.Delay(TimeSpan.FromSeconds(seconds - (left - 1))).ContinueWith(_ => _post(() =>
        {
            if (left <= 1) then();
            else CountDown(what, left - 1, then);
        }), TaskScheduler.Default);
    }

    private void Refuse(SignInStatus status, string message)
    {
        _log.Error("GameServices: " + message);
        _screens.ShowMessage(message);
        Finish(status);
    }

    private void Finish(SignInStatus status)
    {
        var waiting = _waiting ?? [];
        _waiting = null;
        foreach (var done in waiting) done(status);
    }

    public void SignOut()
    {
        if (!LocalUser.Authenticated) return;
        Debug($"signed out {LocalUser.userName}");
        LocalUser = ServicesUser.SignedOut;
        _boardsKeptByServer = [];
        _backend.SignOut();
        _account.Forget(_backend.Realm);
    }
}
