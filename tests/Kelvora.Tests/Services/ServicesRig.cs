/*
 * Joins one provider client to fake screens, a main-thread queue and a recording log, so that
 * tests can call it as if it were synchronous. The client posts through Main.Post, and the helpers
 * start a call and pump that queue until the callback has run. Create and use a rig on the same
 * thread, because the queue remembers its creating thread and Await checks callbacks against it.
 */
using Kelvora.Engine.Diagnostics;
using Kelvora.Game.Platform;
using Kelvora.Providers.Services;

namespace Kelvora.Tests.Services;

/// <summary>A game-services provider of one install (a data folder), with its screens and main thread.</summary>
internal sealed class ServicesRig : IDisposable
{
    public readonly MainThreadQueue Main = new();
    public readonly FakeServicesScreens Screens = new();
    public readonly Log Log = new(record: true, toStderr: false);
    public readonly GameServicesClient Client;

    public ServicesRig(string dataDir, Uri? server = null, string? player = null, TimeSpan? timeout = null)
    {
        Client = GameServicesProvider.Create(new GameServicesOptions(dataDir, server, player, Screens, Main.Post, Log),
            Kelvora.Services.ServicesEntry.Default, timeout);
    }

    public SignInStatus SignIn(SignInPrompt prompt = SignInPrompt.Always) =>
        Main.Await<SignInStatus>(done => Client.Authenticate(prompt, done));

    public bool Report(string board, long score) => Main.Await<bool>(done => Client.ReportScore(board, score, done));

    public LeaderboardScoreData Page(string board, LeaderboardTimeSpan span = LeaderboardTimeSpan.AllTime,
        LeaderboardStart start = LeaderboardStart.TopScores, int rows = 25) =>
        Main.Await<LeaderboardScoreData>(done => Client.LoadScores(board, start, rows, LeaderboardCollection.Public, span, done));

    public void Dispose()
    {
        // The client goes first, so that it does not outlive the queue and the log it was given.
        Client.Dispose();
        Main.Dispose();
        Log.Dispose();
    }
}
