using Kelvora.Engine.Core;
using Kelvora.Engine.Input;
using Kelvora.Engine.Storage;

namespace Kelvora.Game.Controls;

/// <summary>
/// The key and the pad button of every action, for the two sets (player 1 and player 2), kept in the
/// plain settings store as "Controls.1.Jump.Key" = "W", "Controls.1.Jump.Pad" = "FaceDown" and so on.
/// A stored name the game does not know leaves that action on its default.
/// </summary>
public sealed class ControlBindings
{
    public const int Sets = 2;
    public const string KeyPrefix = "Controls.";

    private readonly Key[,] _keys = new Key[Sets, ActionCount];
    private readonly PadButton[,] _pads = new PadButton[Sets, ActionCount];

    public static readonly PlayerAction[] Actions = Enum.GetValues<PlayerAction>();
    private static int ActionCount => Actions.Length;

    // Player 1 on WASD, player 2 on the arrows: alone, both sets play, so WASD and the arrows both work.
    private static readonly Key[,] DefaultKeys =
    {
        { Key.A, Key.D, Key.W, Key.S, Key.P },
        { Key.Left, Key.Right, Key.Up, Key.Down, Key.P },
    };

    private static readonly PadButton[] DefaultPads =
        [PadButton.DpadLeft, PadButton.DpadRight, PadButton.FaceDown, PadButton.FaceLeft, PadButton.Start];

    public ControlBindings() => Reset();

    /// <summary>The bindings this runtime plays with, read from its settings the first time.</summary>
    public static ControlBindings For(Runtime runtime) => runtime.Context(static rt => Load(rt.Settings));

    public Key KeyOf(int set, PlayerAction action) => _keys[set, (int)action];
    public PadButton PadOf(int set, PlayerAction action) => _pads[set, (int)action];

    public void SetKey(int set, PlayerAction action, Key key) => _keys[set, (int)action] = key;
    public void SetPad(int set, PlayerAction action, PadButton button) => _pads[set, (int)action] = button;

    public void Reset()
    {
        for (int set = 0; set < Sets; set++)
            foreach (var a in Actions)
            {
                _keys[set, (int)a] = DefaultKeys[set, (int)a];
                _pads[set, (int)a] = DefaultPads[(int)a];
            }
    }

    public static ControlBindings Load(ISettingsStore? store)
    {
        var b = new ControlBindings();
        if (store == null) return b;
        for (int set = 0; set < Sets; set++)
            foreach (var a in Actions)
            {
                if (Enum.TryParse<Key>(store.GetString(StoreKey(set, a, "Key")), out var key) && key != Key.None) b.SetKey(set, a, key);
                if (Enum.TryParse<PadButton>(store.GetString(StoreKey(set, a, "Pad")), out var pad) && Enum.IsDefined(pad)) b.SetPad(set, a, pad);
            }
        return b;
    }

    public void Save(ISettingsStore? store)
    {
        if (store == null) return;
        for (int set = 0; set < Sets; set++)
            foreach (var a in Actions)
            {
                store.SetString(StoreKey(set, a, "Key"), KeyOf(set, a).ToString());
                store.SetString(StoreKey(set, a, "Pad"), PadOf(set, a).ToString());
            }
        store.Save();
    }

    private static string StoreKey(int set, PlayerAction action, string what) => $"{KeyPrefix}{set + 1}.{action}.{what}";

    /// <summary>A key as the Controls screen and the hints write it.</summary>
    public static string KeyName(Key key) => key switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.LeftShift => "L-SHIFT",
        Key.RightShift => "R-SHIFT",
        Key.LeftControl => "L-CTRL",
        Key.RightControl => "R-CTRL",
        _ => key.ToString().ToUpperInvariant(),
    };

    public static string PadName(PadButton button) => button switch
    {
        PadButton.FaceDown => "A",
        PadButton.FaceRight => "B",
        PadButton.FaceLeft => "X",
        PadButton.FaceUp => "Y",
        PadButton.DpadUp => "D-PAD UP",
        PadButton.DpadDown => "D-PAD DOWN",
        PadButton.DpadLeft => "D-PAD LEFT",
        PadButton.DpadRight => "D-PAD RIGHT",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        PadButton.LeftStick => "L-STICK",
        PadButton.RightStick => "R-STICK",
        _ => button.ToString().ToUpperInvariant(),
    };
}
