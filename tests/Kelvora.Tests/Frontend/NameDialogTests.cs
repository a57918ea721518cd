using Kelvora.Engine.Input;
using Kelvora.Game.Services.Screens;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Frontend;

[Collection("Scenes")]
public sealed class NameDialogTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly MenuRun _menu;
    private readonly ServicesScreens _screens;
    private readonly List<string?> _answers = new();

    public NameDialogTests()
    {
        _menu = new MenuRun(_dir.Path, null);
        _menu.Host.RunFrames(2);
        _screens = new ServicesScreens(_menu.Host.Runtime);
    }

    public void Dispose()
    {
        _menu.Dispose();
        _dir.Dispose();
    }

    [Theory]
    [InlineData("  Ann  ", "Ann", null)]
    [InlineData("Zoë ⚽ 10", "Zoë ⚽ 10", null)]
    [InlineData("abcdefghijklmnopqrstuvwx", "abcdefghijklmnopqrstuvwx", null)]
    [InlineData("🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷", "🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷", null)]
    [InlineData("", null, "Type a name first.")]
    [InlineData(" \t ", null, "Type a name first.")]
    [InlineData("abcdefghijklmnopqrstuvwxy", null, "A name has at most 24 characters.")]
    [InlineData("a\u0007b", null, "A name is made of letters, digits, marks and blanks only.")]
    [InlineData("a\u200Eb", null, "A name is made of letters, digits, marks and blanks only.")]
    public void NamesAreTrimmedAndHoldOneTo24PrintableCharacters(string typed, string? name, string? problem)
    {
        Assert.Equal(name, ProfileName.Check(typed, out var why));
        Assert.Equal(problem, why);
    }

    [Fact]
    public void AHalfOfASurrogatePairIsNotAName() => // built in code: attribute strings cannot carry one
        Assert.Null(ProfileName.Check("a" + (char)0xD800 + "b", out _));

    private NameDialog Ask(string? error = null)
    {
        _screens.AskName(error, _answers.Add);
        _menu.Host.Step();
        return Assert.IsType<NameDialog>(_screens.Open);
    }

    [Fact]
    public void TypingANameAndEnterConfirmsItTrimmed()
    {
        var dialog = Ask();
        _menu.Host.Input.Type("  Bob ");
        _menu.Host.Step();
        _menu.Host.Input.Press(Key.Enter);
        _menu.Host.RunFrames(2);
        Assert.Equal(["Bob"], _answers);
        Assert.False(dialog.IsOpen);
        Assert.Null(_menu.Host.Runtime.Find("NameDialog"));
    }

    [Fact]
    public void AnEmptyNameShowsWhyAndKeepsTheDialogOpen()
    {
        var dialog = Ask("That name is taken");
        Assert.Equal("That name is taken", dialog.ErrorText.Text);
        _menu.Tap(dialog.Ok);
        Assert.Empty(_answers);
        Assert.True(dialog.IsOpen);
        Assert.Equal("Type a name first.", dialog.ErrorText.Text);
    }

    [Fact]
    public void EscapeOrCancelIsACancelledPrompt()
    {
        Ask();
        _menu.Host.Input.Press(Key.Escape);
        _menu.Host.RunFrames(2);
        var second = Ask();
        _menu.Tap(second.Cancel);
        Assert.Equal([null, null], _answers);
        Assert.Null(_screens.Open);
    }

    [Fact]
    public void WhileTheDialogIsOpenPressesDoNotReachTheMenu()
    {
        Ask();
        _menu.Tap(_menu.Widget<Kelvora.Engine.Ui.UiButton>("Btn-Solo"));
        _menu.Host.Step();
        Assert.Equal("Menu", _menu.Host.Runtime.Scenes.ActiveSceneName);
        Assert.Empty(_menu.Host.Sounds);
    }
}
