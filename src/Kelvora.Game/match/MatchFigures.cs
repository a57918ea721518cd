using System.Globalization;
using Kelvora.Engine.Core;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;

namespace Kelvora.Game.Match;

/// <summary>
/// The player's figures of a solo match, kept on the ball: shots (touches that send the ball towards
/// the other half), headers (touches with the ball over the head's middle) and the longest rally (the
/// most times the ball crossed the pole before a goal). At the final whistle they go on the finish
/// panel, each marked "NEW BEST" when it beats the player's best of the earlier matches on this
/// machine; the bests are kept in the settings.
/// </summary>
public sealed class MatchFigures : Behaviour
{
    public const string ShotsKey = "Best.Shots", HeadersKey = "Best.Headers", RallyKey = "Best.Rally";

    /// <summary>The player whose touches count (the left side's).</summary>
    public GameObject? player;
    /// <summary>How far above the player's centre the head's middle is.</summary>
    public float headMiddle;
    /// <summary>The finish panel's line of figures.</summary>
    public TextMesh? line;

    public int Shots { get; private set; }
    public int Headers { get; private set; }
    public int LongestRally { get; private set; }

    private int _rally;
    private float _lastSide;
    private bool _wasHeld;

    protected override void OnStart()
    {
        if (GameController.GetI is { } match) match.MatchEnded += Show;
    }

    protected override void OnPhysicsStep()
    {
        if (GameController.GetI is not { } match || match.gameIsFinished) return;
        bool held = match.isFirstRun || match.isGoalTransition;
        if (held && !_wasHeld) _rally = 0; // a goal (or the kick-off) ends the rally
        _wasHeld = held;
        if (held) return;
        float side = MathF.Sign(Transform.Position.X);
        if (side != 0 && _lastSide != 0 && side != _lastSide) LongestRally = Math.Max(LongestRally, ++_rally);
        if (side != 0) _lastSide = side;
    }

    protected override void OnContactStart(Contact contact)
    {
        if (!player.Exists() || contact.Other != player || GameController.GetI is not { gameIsFinished: false, isGoalTransition: false }) return;
        if (Transform.Position.Y > player!.Transform.Position.Y + headMiddle) Headers++;
        if (GameObject.Get<RigidBody>() is { } body && body.Velocity.X > 0) Shots++;
    }

    private void Show()
    {
        var store = Runtime.Settings;
        string Figure(string name, int value, string key)
        {
            int best = store?.GetInt(key, -1) ?? -1;
            bool newBest = best >= 0 && value > best;
            if (store != null && value > best) store.SetInt(key, value);
            return string.Create(CultureInfo.InvariantCulture, $"{name} {value}{(newBest ? " NEW BEST!" : "")}");
        }
        string text = string.Join("    ", Figure("SHOTS", Shots, ShotsKey), Figure("HEADERS", Headers, HeadersKey), Figure("LONGEST RALLY", LongestRally, RallyKey));
        store?.Save();
        Log.Info("Match figures: " + text);
        if (line != null) line.Text = text;
    }
}
