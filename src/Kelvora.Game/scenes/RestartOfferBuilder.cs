using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Game.Art;
using Kelvora.Game.Online;

namespace Kelvora.Game.Scenes;

/// <summary>
/// The online pitch's "restart?" panel: a line both players read and, for the one who is asked, ACCEPT
/// and DECLINE. It stands high over the pitch so play goes on under it while the offer waits.
/// </summary>
internal static class RestartOfferBuilder
{
    private static readonly Vector2 PanelSize = new(8.6f, 2.1f);
    private static readonly Vector2 ButtonSize = new(2.6f, 0.78f);

    public static RestartOffer Build(Runtime rt, GameObject owner)
    {
        var panel = SceneKit.Sprite(rt, "RestartOfferPanel", GameArt.Textures.Panel, new Vector3(0, 4.75f, -3.5f), PanelSize, order: 0);
        // presses on it are the panel's, not the pitch's
        var blocker = panel.Add<BoxCollider>();
        blocker.Size = PanelSize;
        blocker.QueryOnly = true;
        var line = SceneKit.Text(rt, "RestartOfferLine", "", new Vector3(0, 0.42f, -0.1f), 0.36f, panel);
        var answers = rt.CreateObject("RestartOfferAnswers", panel);
        answers.Transform.LocalPosition = new Vector3(0, -0.45f, -0.2f);
        SceneKit.WorldButton(rt, RestartOffer.AcceptButton, UiArt.LabelButton("BtnAcceptRestart", "ACCEPT  Y", Palette.Green),
            new Vector3(-1.6f, 0, 0), ButtonSize, answers);
        SceneKit.WorldButton(rt, RestartOffer.DeclineButton, UiArt.LabelButton("BtnDeclineRestart", "DECLINE  N", Palette.Blue),
            new Vector3(1.6f, 0, 0), ButtonSize, answers);

        var offer = owner.Add<RestartOffer>();
        offer.panel = panel;
        offer.line = line;
        offer.answers = answers;
        return offer;
    }

    /// <summary>
    /// The online finish panel's rematch: its restart button becomes REMATCH (pressed by the same name, so the
    /// focus and the pointer reach it as before), with a line under the score that tells where the rematch stands.
    /// </summary>
    public static Rematch Rematch(Runtime rt, GameObject owner, GameObject finishPanel)
    {
        var button = finishPanel.Transform.Children.Select(c => c.GameObject).First(o => o.Name == "Btn-Restart");
        button.Require<SpriteRenderer>().Material.MainTexture = UiArt.LabelButton("BtnRematch", "REMATCH", Palette.Orange);
        var line = SceneKit.Text(rt, "RematchLine", "", new Vector3(0, -1.5f, -0.3f), 0.34f, finishPanel, color: new Color(255, 230, 90));
        var rematch = owner.Add<Rematch>();
        rematch.line = line;
        rematch.button = button;
        return rematch;
    }

    /// <summary>The finish panel's line that tells why the match ended early (the other player left).</summary>
    public static TextMesh FinishNote(Runtime rt, GameObject finishPanel) =>
        SceneKit.Text(rt, "FinishNote", "", new Vector3(0, 3.1f, -0.3f), 0.38f, finishPanel, color: new Color(255, 230, 90));
}
