namespace Kelvora.Services;

/// <summary>A board and the scores it takes: the game reports ratings, whole numbers from 0 up to a 32-bit int.</summary>
public sealed record BoardDefinition(string Id, string Title, long MinScore = 0, long MaxScore = int.MaxValue);

/// <summary>An achievement of the game; incremental ones unlock after <see cref="TotalSteps"/> steps.</summary>
public sealed record AchievementDefinition(string Id, string Title, string Description, int TotalSteps = 1);

/// <summary>The game's entry at the provider: its boards with their titles and its achievements.</summary>
public sealed record ServicesEntry(IReadOnlyList<BoardDefinition> Boards, IReadOnlyList<AchievementDefinition> Achievements)
{
    // The ids the game reports under (its GameServicesIds); the server knows them without the game.
    public const string SoloBoard = "CgkIkelvoraEAIQAQ";
    public const string OnlineBoard = "CgkIkelvoraEAIQAg";

    public static readonly ServicesEntry Default = new(
        [
            new BoardDefinition(SoloBoard, "Solo"),
            new BoardDefinition(OnlineBoard, "Online"),
        ],
        [
            new AchievementDefinition("achievement_first_win", "First win", "Win a match."),
            new AchievementDefinition("achievement_ten_wins", "Ten wins", "Win ten matches.", 10),
            new AchievementDefinition("achievement_hat_trick", "Hat trick", "Score three goals in a row."),
        ]);

    public BoardDefinition? Board(string id) => Boards.FirstOrDefault(b => b.Id == id);

    public AchievementDefinition? Achievement(string id) => Achievements.FirstOrDefault(a => a.Id == id);
}
