/*
 * Answers a provider's screen requests at once, inside the call, so that no real interface is
 * needed. A test fills Answers beforehand and reads the other members afterwards: a newer board
 * list or achievement list replaces the older one, while prompts and messages pile up in order.
 */
using Kelvora.Game.Platform;

namespace Kelvora.Tests.Services;

/// <summary>The provider's screens as a player would answer them: names from a queue (null cancels), the rest recorded.</summary>
internal sealed class FakeServicesScreens : IServicesScreens
{
    public readonly Queue<string?> Answers = new();
    public readonly List<string?> Asked = [];
    public readonly List<string> Messages = [];
    public IReadOnlyList<LeaderboardInfo>? Boards { get; private set; }
    public LeaderboardPageLoader? LoadPage { get; private set; }
    public string? BoardUserId { get; private set; }
    public IReadOnlyList<AchievementState>? Achievements { get; private set; }

    /// <summary>
    /// Grows in step with Asked, so one index gives both the error and the prefilled text of the
    /// same prompt.
    /// </summary>
    public readonly List<string> Typed = [];

    public void AskName(string? error, Action<string?> done, string typed = "")
    {
        Asked.Add(error);
        Typed.Add(typed);
        // An empty queue counts as cancelling, so a provider that asks again after a refusal gets
        // an end to it.
        done(Answers.Count > 0 ? Answers.Dequeue() : null);
    }

    public void ShowLeaderboards(IReadOnlyList<LeaderboardInfo> boards, LeaderboardPageLoader load, string localUserId)
    {
        Boards = boards;
        LoadPage = load;
        BoardUserId = localUserId;
    }

    public void ShowAchievements(IReadOnlyList<AchievementState> achievements) => Achievements = achievements;

    public void ShowMessage(string text) => Messages.Add(text);
}
