using Raylib_cs;
using Kelvora.Engine.Input;

namespace Kelvora.Desktop.Window;

/// <summary>The keyboard keys the game knows, and the Raylib key for each.</summary>
internal static class KeyMap
{
    public static readonly (KeyboardKey Raylib, Key Game)[] Pairs = Build();
    private static readonly Dictionary<KeyboardKey, Key> GameKeys = Pairs.ToDictionary(p => p.Raylib, p => p.Game);

    /// <summary>
    /// Drains the device's queue of keys pressed since the last poll (the next code, 0 when empty)
    /// into game keys, so a key let go before the frame looks still counts as pressed.
    /// </summary>
    public static void ReadPressed(Func<int> nextPressed, ISet<Key> into)
    {
        for (int code = nextPressed(); code != 0; code = nextPressed())
            if (GameKeys.TryGetValue((KeyboardKey)code, out var key)) into.Add(key);
    }

    private static (KeyboardKey, Key)[] Build()
    {
        var pairs = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
        };
        for (int i = 0; i < 26; i++) pairs.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) pairs.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (int i = 0; i < 12; i++) pairs.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return pairs.ToArray();
    }
}
