using Kelvora.Engine.Core;
using Kelvora.Game.Frontend;
using Kelvora.Game.Match;
using Kelvora.Game.Platform;

namespace Kelvora.Tests.Match;

/// <summary>What a host's game was given that must end with it: the ad network's callback thread.</summary>
internal static class Plugged
{
    public static void End(Runtime runtime) => (GamePlatform.Of(runtime).MobileAds as IDisposable)?.Dispose();
}

/// <summary>A game-services provider that answers sign-in as told and keeps every report.</summary>
internal sealed class FakeServices : Kelvora.Tests.Fakes.StubGameServices
{
    public List<(string Board, long Score)> Reports { get; } = new();
    public Action? OnReport { get; set; }

    public override void ReportScore(string leaderboardId, long score, Action<bool> done)
    {
        Reports.Add((leaderboardId, score));
        OnReport?.Invoke();
        done(true);
    }
}

/// <summary>A room that keeps what the match publishes and calls.</summary>
internal sealed class FakeRoom : IRoomSession
{
    public bool IsConnected { get; set; } = true;
    public bool InRoom { get; set; } = true;
    public bool IsMasterClient { get; set; } = true;
    public int PlayerCount { get; set; } = 2;
    public int MaxPlayers { get; set; } = 2;
    public int Disconnects;
    public List<int> Published { get; } = new();
    public List<string> Calls { get; } = new();
    public Action<int>? OnPublish { get; set; }

    public void Disconnect() { Disconnects++; IsConnected = false; InRoom = false; }

    public void SetLocalScore(int score)
    {
        Published.Add(score);
        OnPublish?.Invoke(score);
    }

    public void Rpc(GameObject target, string method, bool toAll, params object[] args) => Calls.Add($"{target.Name}.{method}{(toAll ? " all" : " others")}");
}

/// <summary>A networked player as the online restart reaches it: what it would send, by match number.</summary>
internal sealed class FakeRestarter : Component, IMatchRestarter
{
    public List<int> Offers { get; } = new();
    public List<(int Match, bool Accepted)> Answers { get; } = new();
    public List<int> Restarts { get; } = new();
    public void OfferRestart(int matchNumber) => Offers.Add(matchNumber);
    public void AnswerRestart(int matchNumber, bool accepted) => Answers.Add((matchNumber, accepted));
    public void GameRestart(int matchNumber) => Restarts.Add(matchNumber);
    public List<int> RematchAsks { get; } = new();
    public List<int> RematchStarts { get; } = new();
    public void AskRematch(int matchNumber) => RematchAsks.Add(matchNumber);
    public void StartRematch(int matchNumber) => RematchStarts.Add(matchNumber);
}
