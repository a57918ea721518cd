using Kelvora.Engine.Core;

namespace Kelvora.Game.Controls;

/// <summary>The line along the bottom of a match that says which keys play, as they are bound now.</summary>
public static class ControlsHint
{
    public static string Solo(Runtime rt) => Alone(rt, jumpHeld: true) + $"   {Pause(rt)} PAUSE   R RESTART";

    public static string Online(Runtime rt) => Alone(rt, jumpHeld: false) + $"   {Pause(rt)} PAUSE";

    private static string Pause(Runtime rt)
    {
        var b = ControlBindings.For(rt);
        string first = Name(b, 0, PlayerAction.Pause), second = Name(b, 1, PlayerAction.Pause);
        return first == second ? first : $"{first}/{second}";
    }

    public static string TwoPlayers(Runtime rt) => $"PLAYER 1: {Set(rt, 0)}      PLAYER 2: {Set(rt, 1)}";

    private static string Alone(Runtime rt, bool jumpHeld)
    {
        var b = ControlBindings.For(rt);
        string Both(PlayerAction a) => $"{Name(b, 0, a)}/{Name(b, 1, a)}";
        return $"{Both(PlayerAction.Left)} {Both(PlayerAction.Right)} RUN   {Both(PlayerAction.Jump)}/SPACE JUMP   {Both(PlayerAction.Stop)} STOP";
    }

    private static string Set(Runtime rt, int set)
    {
        var b = ControlBindings.For(rt);
        return $"{Name(b, set, PlayerAction.Left)} {Name(b, set, PlayerAction.Right)} RUN  {Name(b, set, PlayerAction.Jump)} JUMP  {Name(b, set, PlayerAction.Stop)} STOP";
    }

    private static string Name(ControlBindings b, int set, PlayerAction a) => ControlBindings.KeyName(b.KeyOf(set, a));
}

/// <summary>
/// The hint line of a match, written again when the keys change (the Controls screen opened from the
/// pause panel). It goes blank once the match is over: the banner then takes the bottom of the screen.
/// </summary>
public sealed class ControlsHintLine : Behaviour
{
    public Kelvora.Engine.Ui.UiText Text = null!;
    public Func<Runtime, string> Compose = ControlsHint.Solo;
    private bool _over;

    protected override void OnCreate() => Refresh();

    protected override void OnFrame()
    {
        bool over = Kelvora.Game.Match.GameController.GetI is { gameFinishFlag: true };
        if (over == _over) return;
        _over = over;
        Refresh();
    }

    public void Refresh() => Text.Text = _over ? "" : Compose(Runtime);
}
