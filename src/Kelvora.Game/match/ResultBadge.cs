using Kelvora.Engine.Core;
using Kelvora.Engine.Rendering;

namespace Kelvora.Game.Match;

/// <summary>
/// A picture of the finish panel that belongs to one result only (the trophy of a win): shown
/// while the panel's result picture is that result's, hidden otherwise.
/// </summary>
public class ResultBadge : Behaviour
{
    public SpriteRenderer result = null!;
    public Texture2D shownWith = null!;

    protected override void OnCreate() => Follow();

    protected override void OnStart() => Follow();

    protected override void OnAfterFrame() => Follow();

    private void Follow() => GameObject.Require<SpriteRenderer>().Visible = ReferenceEquals(result.Material.MainTexture, shownWith);
}
