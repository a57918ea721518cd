using Kelvora.Engine.Core;
using Kelvora.Game.Platform;

namespace Kelvora.Game.Services.Screens;

/// <summary>
/// The provider's screens, drawn by the game over whatever scene is loaded. One modal screen is
/// open at a time: a new one replaces the last (a replaced name prompt counts as cancelled).
/// </summary>
public sealed class ServicesScreens(Runtime runtime, NameRule names) : IServicesScreens
{
    private ServicesScreen? _open;
    private MessageNotice? _notice;

    /// <summary>The modal screen on show, if any.</summary>
    public ServicesScreen? Open => _open is { IsOpen: true } ? _open : null;

    public MessageNotice? Notice => _notice is { IsOpen: true } ? _notice : null;

    public void AskName(string? error, Action<string?> done, string typed = "") => Show(NameDialog.Open(runtime, names, error, done, typed));

    public void ShowLeaderboards(IReadOnlyList<LeaderboardInfo> boards, LeaderboardPageLoader load, string localUserId)
    {
        if (boards.Count == 0)
        {
            ShowMessage("There is no leaderboard to show");
            return;
        }
        Show(LeaderboardScreen.Open(runtime, boards, load, localUserId));
    }

    public void ShowAchievements(IReadOnlyList<AchievementState> achievements) => Show(AchievementsScreen.Open(runtime, achievements));

    public void ShowMessage(string text)
    {
        Notice?.Close();
        _notice = MessageNotice.Open(runtime, text);
    }

    private void Show(ServicesScreen screen)
    {
        var previous = Open;
        _open = screen;
        previous?.Close();
    }
}
