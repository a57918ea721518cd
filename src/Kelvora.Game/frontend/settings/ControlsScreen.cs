using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Input;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Ui;
using Kelvora.Game.Controls;
using Kelvora.Game.Services.Screens;

namespace Kelvora.Game.Frontend.Settings;

/// <summary>
/// Each action's key and pad button, for player 1 and player 2: press a cell, then the key or the
/// pad button it should be (Escape or the pad's back button keeps the old one). A key already used
/// by another action of the same player is named with that action first; pressed again, the two
/// change places, and the line says so. RESET brings the defaults back.
/// Choices are kept at once and act at once.
/// </summary>
public sealed class ControlsScreen : ServicesScreen
{
    public const string IdleHint = "Alone, both players' keys and every pad play your side";

    public sealed record Cell(int Set, PlayerAction Action, bool Pad, UiButton Button);

    /// <summary>
    /// Filled row by row, four cells to an action, so the cell in row r and column c is at r * 4 +
    /// c.
    /// </summary>
    public List<Cell> Cells { get; } = new();
    public UiText Hint = null!;
    public UiButton ResetButton = null!;
    public UiButton BackButton = null!;

    /// <summary>The cell waiting for its key or button, if any.</summary>
    public Cell? Waiting { get; private set; }
    private long _waitingSince;

    /// <summary>
    /// Escape is left out because it has to stay free to cancel a wait. If several keys go down in
    /// one frame, the first in this order wins.
    /// </summary>
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k is not (Key.None or Key.Escape)).ToArray();

    // Keys a match reads whatever the bindings say: one bound to an action would do both.
    private static readonly Dictionary<Key, string> KeptKeys = new()
    {
        [Key.R] = "restarts the match",
        [Key.Space] = "always jumps",
        [Key.F11] = "switches full screen",
    };
    /// <summary>
    /// Back is left out so that it can still cancel a wait for a pad button.
    /// </summary>
    private static readonly PadButton[] AllButtons = Enum.GetValues<PadButton>().Where(b => b != PadButton.Back).ToArray();

    public static ControlsScreen Open(Runtime rt)
    {
        var (root, panel) = ScreenKit.Modal(rt, "ControlsScreen", new Vector2(1040, 600));
        root.Require<UiRect>().Order = ScreenKit.Order + 20; // over the settings it is opened from
        var screen = root.Add<ControlsScreen>();
        ScreenKit.Title(rt, panel, "Controls-Title", "CONTROLS", 250, 1040);
        string[] heads = ["PLAYER 1 KEY", "PLAYER 1 PAD", "PLAYER 2 KEY", "PLAYER 2 PAD"];
        for (int c = 0; c < heads.Length; c++)
            ScreenKit.Label(rt, panel, "Controls-Head-" + c, heads[c], new Vector2(Column(c), 192), new Vector2(190, 30), 18, color: ScreenKit.Muted);
        var actions = ControlBindings.Actions;
        for (int r = 0; r < actions.Length; r++)
        {
            var action = actions[r];
            float y = 140 - r * 58;
            ScreenKit.Label(rt, panel, $"Controls-{action}", action.ToString().ToUpperInvariant(), new Vector2(-400, y), new Vector2(140, 50), 24,
                TextAnchor.Left);
            for (int c = 0; c < 4; c++)
            {
                var cell = new Cell(c / 2, action, c % 2 == 1,
                    ScreenKit.Button(rt, panel, $"Controls-{c / 2 + 1}-{action}-{(c % 2 == 1 ? "Pad" : "Key")}", "", new Vector2(Column(c), y),
                        new Vector2(190, 48), ScreenKit.ButtonColor, 20));
                cell.Button.Clicked += () => screen.Listen(cell);
                if (r == 0 && c == 0) cell.Button.FocusFirst = true;
                screen.Cells.Add(cell);
            }
        }
        screen.Hint = ScreenKit.Label(rt, panel, "Controls-Hint", IdleHint, new Vector2(0, -150), new Vector2(900, 30), 20, color: ScreenKit.Muted);
        screen.ResetButton = ScreenKit.Button(rt, panel, "Controls-Reset", "RESET", new Vector2(-150, -222), new Vector2(240, 62), ScreenKit.Close);
        screen.ResetButton.Clicked += screen.ResetAll;
        screen.BackButton = ScreenKit.Button(rt, panel, "Controls-Back", "BACK", new Vector2(150, -222), new Vector2(240, 62), ScreenKit.Confirm);
        screen.BackButton.Clicked += screen.Close;
        screen.ShowAll();
        return screen;
    }

    private static float Column(int c) => -230 + c * 200;

    private ControlBindings Bindings => ControlBindings.For(Runtime);

    public void Listen(Cell cell)
    {
        Waiting = cell;
        _swapOffered = null;
        _waitingSince = Time.FrameCount;
        Runtime.Ui.Focus.Suspended = true;
        Hint.Text = $"Press {(cell.Pad ? "a pad button" : "a key")} for PLAYER {cell.Set + 1} {cell.Action.ToString().ToUpperInvariant()} (Escape keeps it)";
        Hint.Color = ScreenKit.Text;
        ShowAll();
    }

    public void ResetAll()
    {
        Waiting = null;
        Runtime.Ui.Focus.Suspended = false;
        Bindings.Reset();
        Bindings.Save(Runtime.Settings);
        ShowAll();
        Hint.Text = "Back to the default keys and buttons";
    }

    /// <summary>
    /// While a cell waits, this only ends the wait and leaves the binding as it was; the next
    /// Escape closes the screen.
    /// </summary>
    protected override void OnEscape()
    {
        if (Waiting == null) Close();
        else StopListening();
    }

    protected override void OnFrame()
    {
        // a pad's "B" can be bound, so the pad is read before Back is
        if (!Capture()) base.OnFrame();
    }

    protected override void OnClosed()
    {
        // BACK can close the screen while a cell still waits, without passing StopListening, so
        // the focus is released here too.
        Runtime.Ui.Focus.Suspended = false;
        Runtime.FindObjectOfType<ControlsHintLine>()?.Refresh();
    }

    /// <summary>
    /// Returns true when it used up a press, which makes OnFrame skip the inherited frame and its
    /// Back handling; false lets that run as usual.
    /// </summary>
    private bool Capture()
    {
        if (Waiting is not { } cell || !IsOpen || Time.FrameCount == _waitingSince) return false;
        if (cell.Pad)
        {
            foreach (int slot in Input.PadSlots)
                foreach (var b in AllButtons)
                    if (Input.WentDown(slot, b))
                    {
                        Input.TakePadButton(slot, b);
                        Assign(cell, key: null, b);
                        return true;
                    }
        }
        else
        {
            foreach (var k in AllKeys)
                if (Input.WentDown(k))
                {
                    Input.TakeKey(k);
                    if (KeptKeys.TryGetValue(k, out var does))
                    {
                        Hint.Text = $"{ControlBindings.KeyName(k)} {does}: press another key (Escape keeps it)";
                        // The press is used up but Waiting stays set, so the player can try
                        // another key straight away.
                        return true;
                    }
                    Assign(cell, k, pad: null);
                    return true;
                }
        }
        return false;
    }

    // the key or button pressed once already while it belonged to another action: pressed again, the two swap
    private (Key? Key, PadButton? Pad)? _swapOffered;

    private void Assign(Cell cell, Key? key, PadButton? pad)
    {
        var b = Bindings;
        string Name(Key? k, PadButton? p) => k is { } kk ? ControlBindings.KeyName(kk) : ControlBindings.PadName(p!.Value);
        string Upper(PlayerAction a) => a.ToString().ToUpperInvariant();
        var clash = ControlBindings.Actions.Where(a => a != cell.Action)
            .Cast<PlayerAction?>()
            .FirstOrDefault(a => key is { } k ? b.KeyOf(cell.Set, a!.Value) == k : b.PadOf(cell.Set, a!.Value) == pad);
        if (clash is { } taken && _swapOffered != (key, pad))
        {
            _swapOffered = (key, pad);
            Hint.Text = $"{Name(key, pad)} is already PLAYER {cell.Set + 1} {Upper(taken)}: press it again to swap the two, or another (Escape keeps it)";
            return;
        }
        string old = key != null ? ControlBindings.KeyName(b.KeyOf(cell.Set, cell.Action)) : ControlBindings.PadName(b.PadOf(cell.Set, cell.Action));
        if (clash is { } other)
        {
            if (key != null) b.SetKey(cell.Set, other, b.KeyOf(cell.Set, cell.Action));
            else b.SetPad(cell.Set, other, b.PadOf(cell.Set, cell.Action));
        }
        if (key is { } newKey) b.SetKey(cell.Set, cell.Action, newKey);
        if (pad is { } newPad) b.SetPad(cell.Set, cell.Action, newPad);
        b.Save(Runtime.Settings);
        Log.Info($"Controls: player {cell.Set + 1} {cell.Action} is now {Name(key, pad)}");
        StopListening();
        if (clash is { } swapped)
        {
            Hint.Text = $"Swapped: {Upper(cell.Action)} is {Name(key, pad)}, {Upper(swapped)} is {old}";
            Hint.Color = ScreenKit.Text;
        }
    }

    private void StopListening()
    {
        Waiting = null;
        _swapOffered = null;
        Runtime.Ui.Focus.Suspended = false;
        Hint.Text = IdleHint;
        Hint.Color = ScreenKit.Muted;
        ShowAll();
    }

    private void ShowAll()
    {
        var b = Bindings;
        foreach (var c in Cells)
        {
            // Compared by reference because Cell is a record, whose == would compare the contents.
            bool waiting = ReferenceEquals(c, Waiting);
            c.Button.Label = waiting ? "..." : c.Pad ? ControlBindings.PadName(b.PadOf(c.Set, c.Action)) : ControlBindings.KeyName(b.KeyOf(c.Set, c.Action));
            c.Button.Color = waiting ? ScreenKit.Selected : ScreenKit.ButtonColor;
        }
    }
}
