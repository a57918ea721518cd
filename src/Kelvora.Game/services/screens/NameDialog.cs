using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Input;
using Kelvora.Engine.Ui;
using Kelvora.Game.Platform;

namespace Kelvora.Game.Services.Screens;

/// <summary>
/// The sign-in prompt: the player types a profile name and confirms (OK or Enter) or cancels
/// (Cancel or Escape). A name that breaks the rule stays in the field with the reason under it.
/// With a gamepad plugged in, letter keys under the field type it for a player without a keyboard.
/// </summary>
public sealed class NameDialog : ServicesScreen
{
    public UiTextField Field = null!;
    public UiText ErrorText = null!;
    public UiButton Ok = null!;
    public UiButton Cancel = null!;

    private Action<string?>? _done;
    private NameRule _names = null!;
    private bool _confirming;
    // The text the reason on show was given for; once the player edits it, the reason no longer applies.
    private string _reasonFor = "";
    private UiButton? _firstLetter;

    internal static NameDialog Open(Runtime rt, NameRule names, string? error, Action<string?> done, string typed = "")
    {
        // With a pad plugged in, letter keys it can walk sit between the name and the buttons
        bool pad = rt.Input.PadSlots.Count > 0;
        float keys = pad ? PadLetters.Height + 16 : 0;
        var (root, panel) = ScreenKit.Modal(rt, "NameDialog", new Vector2(660, 360 + keys));
        ScreenKit.Label(rt, panel, "NameDialog-Title", "CHOOSE YOUR NAME", new Vector2(0, 128 + keys / 2), new Vector2(600, 48), 36);
        ScreenKit.Label(rt, panel, "NameDialog-Hint", "Other players see it on the leaderboards", new Vector2(0, 86 + keys / 2), new Vector2(600, 30), 20,
            color: ScreenKit.Muted);
        var field = Scenes.SceneKit.Widget(rt, "NameDialog-Field", new Vector2(0.5f, 0.5f), new Vector2(0, 28 + keys / 2), new Vector2(500, 62),
            panel, order: 2).Add<UiTextField>();
        field.FontSize = 30;
        field.MaxLength = names.MaxLength;
        field.Placeholder = "Your name";
        field.Text = typed;
        field.Focused = true;
        var errorText = ScreenKit.Label(rt, panel, "NameDialog-Error", error ?? "", new Vector2(0, -30 + keys / 2), new Vector2(600, 30), 22,
            color: ScreenKit.Error);
        var firstLetter = pad ? PadLetters.Build(rt, panel, field, top: -80 + keys / 2) : null;
        var cancel = ScreenKit.Button(rt, panel, "NameDialog-Cancel", "CANCEL", new Vector2(-130, -112 - keys / 2), new Vector2(220, 72), ScreenKit.ButtonColor);
        var ok = ScreenKit.Button(rt, panel, "NameDialog-Ok", "OK", new Vector2(130, -112 - keys / 2), new Vector2(220, 72), ScreenKit.Confirm);
        ok.FocusFirst = true;

        var dialog = root.Add<NameDialog>();
        dialog.Field = field;
        dialog.ErrorText = errorText;
        dialog.Ok = ok;
        dialog.Cancel = cancel;
        dialog._done = done;
        dialog._names = names;
        dialog._firstLetter = firstLetter;
        dialog._reasonFor = typed; // the reason stands until the player edits the name it was given for
        field.Submitted += _ => dialog.Confirm();
        ok.Clicked += dialog.Confirm;
        cancel.Clicked += dialog.Close;
        return dialog;
    }

    public void Confirm()
    {
        if (!IsOpen) return;
        _confirming = false;
        string? name = _names.Check(Field.Text, out var problem);
        if (name != null && _names.Undrawn is { } undrawn)
        {
            var missing = undrawn(name);
            // the fonts for its characters are still being looked for: confirm once they are known
            if (missing == null)
            {
                _confirming = true;
                return;
            }
            if (missing.Count > 0)
            {
                problem = $"The game has no letters to draw {string.Join(" ", missing.Select(Describe))}; other players would see \"?\". Pick other characters.";
                name = null;
            }
        }
        if (name == null)
        {
            ErrorText.Text = problem!;
            _reasonFor = Field.Text;
            Field.Focused = true;
            return;
        }
        Finish(name);
        Close();
    }

    private static string Describe(string character) =>
        $"{character} (U+{char.ConvertToUtf32(character, 0).ToString("X4", System.Globalization.CultureInfo.InvariantCulture)})";

    protected override void OnFrame()
    {
        base.OnFrame();
        if (_confirming) Confirm();
        if (ErrorText.Text.Length > 0 && Field.Text != _reasonFor) ErrorText.Text = "";
        // Enter in the field submits it; Enter in the frame of a click elsewhere confirms too.
        if (IsOpen && !Field.Focused && Input.WentDown(Key.Enter)) Confirm();
        // The name is all there is to type here: a click on the plate must not leave the typing nowhere.
        if (IsOpen) Field.Focused = true;
        // where the pad's focus first shows: on OK for a name already typed, else on the letters
        if (_firstLetter != null)
        {
            _firstLetter.FocusFirst = Field.Text.Length == 0;
            Ok.FocusFirst = !_firstLetter.FocusFirst;
        }
    }

    protected override void OnClosed() => Finish(null);

    // Removed some other way (a newer prompt, the run ending): that is a cancel.
    protected override void OnDestroyed() => Finish(null);

    private void Finish(string? name)
    {
        var done = _done;
        _done = null;
        done?.Invoke(name);
    }
}
