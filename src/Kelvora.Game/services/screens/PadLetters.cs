using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Ui;

namespace Kelvora.Game.Services.Screens;

/// <summary>
/// Letter keys under a text field, for a player with only a gamepad: the d-pad walks them, A types the
/// focused one. Besides the letters and digits: a dash, a case switch, a space and a delete.
/// </summary>
internal static class PadLetters
{
    public const float Height = 4 * Pitch;
    private const float Pitch = 52, Across = 58, KeyWidth = 52, KeyHeight = 46;
    private static readonly string[] Rows = ["ABCDEFGHIJ", "KLMNOPQRST", "UVWXYZ0123", "456789-"];
    public const string CaseKey = "abc", SpaceKey = "SPACE", DeleteKey = "⌫";

    /// <summary>Builds the keys with the top row's centre at <paramref name="top"/>; returns the first letter's key.</summary>
    public static UiButton Build(Runtime rt, GameObject panel, UiTextField field, float top)
    {
        var letters = new List<UiButton>();
        UiButton Key(string name, string label, float x, float y, float width, float fontSize = 22) =>
            ScreenKit.Button(rt, panel, "Key-" + name, label, new Vector2(x, y), new Vector2(width, KeyHeight), ScreenKit.ButtonColor, fontSize);
        for (int row = 0; row < Rows.Length; row++)
            for (int col = 0; col < Rows[row].Length; col++)
            {
                char c = Rows[row][col];
                var key = Key(c.ToString(), c.ToString(), (col - 4.5f) * Across, top - row * Pitch, KeyWidth);
                key.Clicked += () => field.Type(key.Label);
                if (char.IsLetter(c)) letters.Add(key);
            }
        float last = top - (Rows.Length - 1) * Pitch;
        var caseKey = Key("Case", CaseKey, 2.5f * Across, last, KeyWidth);
        caseKey.Clicked += () =>
        {
            bool lower = caseKey.Label == CaseKey;
            foreach (var key in letters) key.Label = lower ? key.Label.ToLowerInvariant() : key.Label.ToUpperInvariant();
            caseKey.Label = lower ? "ABC" : CaseKey;
        };
        Key("Space", SpaceKey, 3.5f * Across, last, KeyWidth, fontSize: 15).Clicked += () => field.Type(" ");
        Key("Delete", DeleteKey, 4.5f * Across, last, KeyWidth).Clicked += field.DeleteLast;
        return letters[0];
    }
}
