using Kelvora.Desktop.Window.Fonts;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Desktop;

/// <summary>
/// The fonts for characters the main font lacks are found by one fontconfig query per text, in the
/// background; the name prompt refuses what no installed font draws.
/// </summary>
public sealed class FontLookupTests
{
    [SkippableFact]
    public void A_text_of_many_missing_characters_asks_fontconfig_once_and_never_waits()
    {
        using var dir = new TempFolder();
        using var host = new Kelvora.Engine.Hosting.HeadlessHost(dir.Path);
        var fonts = new GlyphCoverage(host.Runtime.Log);
        Skip.If(fonts.Main == null, "no TrueType font installed");
        const string Cjk = "李小龍山田さくら漢字東京大阪花子太郎北京上海香港台北";
        Skip.If(fonts.Main!.Has('李'), "the main font has CJK itself");
        int before = fonts.Queries;

        // asked, not answered yet: the caller goes on
        Assert.Null(fonts.Undrawn(Cjk));
        fonts.Settled.Wait();
        var missing = fonts.Undrawn(Cjk);
        Assert.NotNull(missing);
        Assert.Equal(1, fonts.Queries - before);
        Skip.If(missing!.Count > 0, "no installed font has CJK (install fonts-droid-fallback)");

        // known now: asking again runs no query
        Assert.Empty(fonts.Undrawn(Cjk + "李")!);
        Assert.Equal(1, fonts.Queries - before);
    }

    [SkippableFact]
    public void The_name_prompt_refuses_a_name_no_installed_font_draws()
    {
        using var dir = new TempFolder();
        using var host = new Kelvora.Engine.Hosting.HeadlessHost(dir.Path);
        var fonts = new GlyphCoverage(host.Runtime.Log);
        Skip.If(fonts.Main == null, "no TrueType font installed");
        using var run = new Kelvora.Tests.Frontend.ScreensRun(fonts.Undrawn);
        foreach (var (name, refused) in new[] { (new string('\uFDFD', 24), "\uFDFD (U+FDFD)"), ("\U0001242B", "\U0001242B (U+1242B)"), ("Ann", null) })
        {
            string? answer = "none";
            run.Screens.AskName(null, a => answer = a);
            run.Menu.Host.Step();
            var dialog = Assert.IsType<Kelvora.Game.Services.Screens.NameDialog>(run.Screens.Open);
            dialog.Field.Text = name;
            dialog.Confirm();
            // the fonts are looked up in the background; the prompt answers in a later frame
            fonts.Settled.Wait();
            run.Menu.Host.RunFrames(2);
            if (refused == null)
            {
                Assert.Equal(name, answer);
                continue;
            }
            Assert.Equal("none", answer);
            Assert.Equal($"The game has no letters to draw {refused}; other players would see \"?\". Pick other characters.", dialog.ErrorText.Text);
            dialog.Close();
            run.Menu.Host.Step();
        }
    }
}
