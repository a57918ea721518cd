namespace Kelvora.Game.Rules;

/// <summary>
/// Where a player's input may take it: the x range a drag is held to, the open x range in which a
/// tap on the pitch sends it, and whether a held Up arrow jumps.
/// </summary>
public sealed record PlayerHalf(float DragMin, float DragMax, float TapAbove, float TapBelow, bool UpJumps)
{
    public static readonly PlayerHalf SoloLeft = new(-7f, -1f, -8f, -0.5f, UpJumps: true);
    public static readonly PlayerHalf SoloRight = new(1f, 7f, 0.5f, 8f, UpJumps: true);
    public static readonly PlayerHalf OnlineLeft = new(-7f, -1f, -8f, -0.5f, UpJumps: false);
    public static readonly PlayerHalf OnlineRight = new(1f, 7f, 0.5f, 8f, UpJumps: false);

    public bool TapReaches(float x) => x > TapAbove && x < TapBelow;
}
