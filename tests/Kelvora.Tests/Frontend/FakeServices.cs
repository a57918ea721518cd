using Kelvora.Engine.Core;
using Kelvora.Game.Platform;
using Kelvora.Tests.Fakes;

namespace Kelvora.Tests.Frontend;

/// <summary>
/// A provider whose sign-in the test finishes when it likes; the outcome reaches the game on the
/// main thread between frames, as the real provider's does.
/// </summary>
internal sealed class FakeServices : StubGameServices
{
    private Action<SignInStatus>? _pending;
    private Runtime? _askedBy;

    public string Name { get; set; } = "Tester";
    public List<string?> LeaderboardsShown { get; } = new();
    public int SignIns { get; private set; }
    public SignInPrompt LastPrompt { get; private set; }

    public override ServicesUser LocalUser =>
        IsSignedIn ? new ServicesUser(Name, "id-" + Name, UserState.Online, false, true) : ServicesUser.SignedOut;

    public override void Authenticate(SignInPrompt prompt, Action<SignInStatus> done)
    {
        SignIns++;
        LastPrompt = prompt;
        if (IsSignedIn) done(SignInStatus.Success);
        else (_pending, _askedBy) = (done, Runtime.Current);
    }

    /// <summary>Ends the waiting sign-in; the game hears of it in the next frame.</summary>
    public void Finish(bool success)
    {
        var done = _pending ?? throw new InvalidOperationException("no sign-in is waiting");
        var game = _askedBy ?? throw new InvalidOperationException("the sign-in was asked outside a game's frame");
        _pending = null;
        game.RunOnMainThread(() =>
        {
            IsSignedIn = success;
            done(success ? SignInStatus.Success : SignInStatus.Canceled);
        });
    }

    public override void ShowLeaderboardUI(string? leaderboardId) => LeaderboardsShown.Add(leaderboardId);

    public override void ReportScore(string leaderboardId, long score, Action<bool> done) => done(IsSignedIn);
}
