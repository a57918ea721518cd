using Kelvora.Engine.Input;
using Kelvora.Game.Services.Screens;
using Kelvora.Game.Services;
using Kelvora.Services;

namespace Kelvora.Tests.Frontend;

public sealed class NameDialogTests : IDisposable
{
    private readonly ScreensRun _run = new();
    /// <summary>
    /// One entry for each prompt that ended; null stands for a cancelled one.
    /// </summary>
    private readonly List<string?> _answers = new();

    private MenuRun Menu => _run.Menu;
    private ServicesScreens Screens => _run.Screens;

    public void Dispose() => _run.Dispose();

    [Fact]
    public void AskedAgainWithAReasonTheFieldKeepsTheRefusedNameAndTheReasonStaysUntilItIsEdited()
    {
        var dialog = Ask("The name \"Ann\" belongs to another player on this server; pick another.", typed: "Ann");
        // Several frames pass first, to show that time alone does not clear the reason.
        Menu.Host.RunFrames(3);
        Assert.Equal("Ann", dialog.Field.Text);
        Assert.StartsWith("The name", dialog.ErrorText.Text);
        // Typing needs no click first and adds to the end of the name already in the field.
        Menu.Host.Input.Type("e");
        Menu.Host.Step();
        Assert.Equal("Anne", dialog.Field.Text);
        Assert.Equal("", dialog.ErrorText.Text);
    }

    /// <summary>
    /// Opens the prompt, with typed as the name already in the field, and fails unless the dialog
    /// is the open screen.
    /// </summary>
    private NameDialog Ask(string? error = null, string typed = "")
    {
        Screens.AskName(error, _answers.Add, typed);
        Menu.Host.Step();
        return Assert.IsType<NameDialog>(Screens.Open);
    }

    [Fact]
    public void TheFieldTypesAtItsCaretWhichLeftRightHomeAndEndMoveAndDeleteRemovesAfterIt()
    {
        var dialog = Ask(typed: "Ann");
        Assert.Equal(3, dialog.Field.Caret);
        void Key(Key k) { Menu.Host.Input.Press(k); Menu.Host.RunFrames(2); }
        var focusBefore = Menu.Host.Runtime.Ui.Focus.Current;

        Key(Kelvora.Engine.Input.Key.Home);
        Menu.Host.Input.Type("J");
        Menu.Host.Step();
        Assert.Equal("JAnn", dialog.Field.Text);
        Key(Kelvora.Engine.Input.Key.Right);
        Key(Kelvora.Engine.Input.Key.Delete);
        Assert.Equal("JAn", dialog.Field.Text);
        Key(Kelvora.Engine.Input.Key.Left);
        Key(Kelvora.Engine.Input.Key.Backspace);
        Assert.Equal("An", dialog.Field.Text);
        Key(Kelvora.Engine.Input.Key.End);
        Menu.Host.Input.Type("é");
        Menu.Host.Step();
        Assert.Equal("Ané", dialog.Field.Text);
        Assert.Equal("Ané", dialog.Field.BeforeCaret);
        // the arrows moved the caret, not the focus
        Assert.Same(focusBefore, Menu.Host.Runtime.Ui.Focus.Current);
    }

    [Fact]
    public void WithAPadPluggedInItsLetterKeysTypeTheNameAndOkConfirmsIt()
    {
        var pad = new Kelvora.Tests.Controls.PadScript(Menu.Host);
        // Plugged in before the dialog opens, since the letter keys appear only when a pad is
        // there.
        pad.Plug();
        var dialog = Ask();
        var rt = Menu.Host.Runtime;
        string? Focused() => Kelvora.Tests.Controls.PadScript.Focused(rt);

        pad.Tap(PadButton.DpadRight); // the first step only shows the focus, on the first letter
        Assert.Equal("Key-A", Focused());
        pad.Tap(PadButton.FaceDown);
        // B lies one step to the right of A.
        pad.Tap(PadButton.DpadRight);
        pad.Tap(PadButton.FaceDown);
        Assert.Equal("AB", dialog.Field.Text);
        // small letters: the case key, then up to a letter
        pad.FocusOn("Key-5", PadButton.DpadDown);
        pad.FocusOn("Key-Case", PadButton.DpadRight);
        pad.Tap(PadButton.FaceDown);
        pad.FocusOn("Key-H", PadButton.DpadUp);
        pad.Tap(PadButton.FaceDown);
        // Three steps down from H lead to the case key, the same column the focus came up through.
        for (int row = 0; row < 3; row++) pad.Tap(PadButton.DpadDown);
        Assert.Equal("Key-Case", Focused()); // straight down from H
        // The key to the right of the case key types a space and the one after it deletes, so the
        // field ends as "ABh" again.
        pad.Tap(PadButton.DpadRight);
        pad.Tap(PadButton.FaceDown);
        pad.Tap(PadButton.DpadRight);
        pad.Tap(PadButton.FaceDown); // delete takes the space back
        Assert.Equal("ABh", dialog.Field.Text);
        pad.FocusOn("NameDialog-Ok", PadButton.DpadDown);
        pad.Tap(PadButton.FaceDown);
        Assert.Equal(["ABh"], _answers);
    }

    [Fact]
    public void WithoutAPadTheDialogHasNoLetterKeys()
    {
        Ask();
        Assert.Null(Menu.Host.Runtime.Find("Key-A"));
    }

    [Fact]
    public void TypingANameAndEnterConfirmsItTrimmed()
    {
        var dialog = Ask();
        Menu.Host.Input.Type("  Bob ");
        Menu.Host.Step();
        Menu.Host.Input.Press(Key.Enter);
        // The dialog's object must be gone as well, not merely closed.
        Menu.Host.RunFrames(2);
        Assert.Equal(["Bob"], _answers);
        Assert.False(dialog.IsOpen);
        Assert.Null(Menu.Host.Runtime.Find("NameDialog"));
    }

    [Fact]
    public void AnEmptyNameShowsWhyAndKeepsTheDialogOpen()
    {
        var dialog = Ask("That name is taken");
        Assert.Equal("That name is taken", dialog.ErrorText.Text);
        // Confirming an empty field replaces the reason the dialog was opened with.
        Menu.Tap(dialog.Ok);
        Assert.Empty(_answers);
        Assert.True(dialog.IsOpen);
        Assert.Equal("Type a name first.", dialog.ErrorText.Text);
    }

    [Fact]
    public void TheReasonGoesOnceTheNameIsEdited()
    {
        var dialog = Ask("The name \"Ann\" belongs to another player on this server; pick another.");
        Menu.Host.Input.Type("Bo");
        Menu.Host.Step();
        Assert.Equal("", dialog.ErrorText.Text);

        // A lone space is empty once trimmed, so it is refused like an empty field.
        dialog.Field.Text = " ";
        Menu.Tap(dialog.Ok);
        Assert.Equal("Type a name first.", dialog.ErrorText.Text);
        // A further frame without an edit must not clear the new reason.
        Menu.Host.Step();
        Assert.Equal("Type a name first.", dialog.ErrorText.Text); // it stays while the name stays
        Menu.Host.Input.Type("C");
        Menu.Host.Step();
        Assert.Equal("", dialog.ErrorText.Text);
        Assert.True(dialog.IsOpen);
    }

    [Fact]
    public void TypingStillGoesToTheNameAfterAClickOnTheDialogsPlate()
    {
        var dialog = Ask();
        // Takes the field's X and a Y halfway between field and OK button, a point on the plate
        // between the two.
        Menu.Host.Input.Click(((dialog.Field.Rect.Position + dialog.Ok.Rect.Position) / 2) with { X = dialog.Field.Rect.Position.X });
        Menu.Host.RunFrames(2);
        Menu.Host.Input.Type("Dee");
        Menu.Host.Step();
        Assert.Equal("Dee", dialog.Field.Text);
    }

    [Fact]
    public void TheFieldCountsAndDeletesCharactersAsTheNameRuleDoes()
    {
        const string flag = "🇫🇷"; // one character to the player, four UTF-16 units
        var dialog = Ask();
        // One flag more than the limit is typed and the last is dropped, so the limit counts whole
        // characters, not UTF-16 units.
        Menu.Host.Input.Type(string.Concat(Enumerable.Repeat(flag, ProfileName.MaxLength + 1)));
        Menu.Host.Step();
        Assert.Equal(string.Concat(Enumerable.Repeat(flag, ProfileName.MaxLength)), dialog.Field.Text);
        // A single backspace removes a whole flag, all four units of it.
        Menu.Host.Input.Press(Key.Backspace);
        Menu.Host.Step();
        Assert.Equal(string.Concat(Enumerable.Repeat(flag, ProfileName.MaxLength - 1)), dialog.Field.Text);
        // 23 flags are 23 characters but 184 bytes: refused with the reason, the name kept
        Menu.Tap(dialog.Ok);
        Assert.True(dialog.IsOpen);
        Assert.StartsWith("Too long", dialog.ErrorText.Text);
        Assert.Equal(string.Concat(Enumerable.Repeat(flag, ProfileName.MaxLength - 1)), dialog.Field.Text);
    }

    [Fact]
    public void EscapeOrCancelIsACancelledPrompt()
    {
        // The first prompt ends by Escape and the second by the Cancel button; each must answer
        // null exactly once.
        Ask();
        Menu.Host.Input.Press(Key.Escape);
        Menu.Host.RunFrames(2);
        var second = Ask();
        Menu.Tap(second.Cancel);
        Assert.Equal([null, null], _answers);
        Assert.Null(Screens.Open);
    }

    [Fact]
    public void WhileTheDialogIsOpenPressesDoNotReachTheMenu()
    {
        Ask();
        Menu.Tap(Menu.Widget<Kelvora.Engine.Ui.UiButton>("Btn-Solo"));
        Menu.Host.Step();
        Assert.Equal("Menu", Menu.Host.Runtime.Scenes.ActiveSceneName);
        // A press that reached the solo button would have played the tap sound, so silence
        // confirms that the dialog blocked it.
        Assert.Empty(Menu.Host.Sounds);
    }
}
