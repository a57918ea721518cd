using Kelvora.Desktop.Window;
using Kelvora.Engine.Hosting;
using Kelvora.Engine.Rendering;
using Kelvora.Game.Ads;
using Kelvora.Game.Frontend;
using Kelvora.Game.Online;
using Kelvora.Game.Platform;
using Kelvora.Game.Scenes;
using Kelvora.Game.Services.Screens;
using Kelvora.Tests.Engine.Storage;
using Kelvora.Tests.Frontend;
using Raylib_cs;

namespace Kelvora.Tests.Desktop;

/// <summary>
/// The longest name the rule allows and every message, drawn with the window's own font and sizes:
/// each fits the box it is shown in, at 720 and at 1080 pixels.
/// </summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class TextFitTests
{
    /// <summary>
    /// Built from the rule's own limit, so the test follows if that changes. W is among the widest
    /// letters in most fonts.
    /// </summary>
    private static readonly string LongName = new('W', Kelvora.Services.ProfileName.MaxLength);

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_longest_name_and_every_message_fit_their_boxes(int width, int height)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no screen to load the window's font on");
        using var dir = new TempFolder();
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "text fit");
        try
        {
            using var host = new HeadlessHost(dir.Path, width: width, height: height);
            using var text = new TextPainter(host.Runtime.Log);
            var painter = new WidgetPainter(null!, text, null!);
            foreach (var ch in new[] { 'W', 'é', 'Ж', 'Ω' }) Assert.True(text.HasGlyph(ch), $"'{ch}' draws as ?");
            Assert.True(text.HasGlyph(0x1F600), "a smiley draws as ?");
            var viewport = Viewport.Fit(width, height);
            var overflows = new List<string>();
            void Check(string where)
            {
                foreach (var (widget, shown, drawn, room) in painter.MeasureTexts(host.Runtime, viewport))
                    if (drawn > room + 0.5f) overflows.Add($"{where}: '{shown}' on {widget.GameObject.Name} is {drawn:0} px in {room:0}");
            }

            GamePlatform.Of(host.Runtime).Services = new FakeServices { IsSignedIn = true, Name = LongName };
            GameScenes.Register(host.Runtime);
            host.Runtime.LoadFirstScene(GameScenes.Menu);
            host.RunFrames(2);
            Check("menu");

            var screens = new ServicesScreens(host.Runtime, Kelvora.Providers.Services.GameServicesProvider.Names);
            string refusal = $"The name \"{LongName}\" belongs to another player on this server; pick another.";
            screens.AskName(refusal, _ => { });
            host.Step();
            host.Input.Type(LongName);
            host.RunFrames(2);
            var dialog = Assert.IsType<NameDialog>(screens.Open);
            Assert.Equal(LongName, dialog.Field.Text);
            Check("name dialog");
            foreach (var reason in new[] { refusal, "Type a name first.", "A name has at most 24 characters.",
                         "A name is made of letters, digits, marks and blanks only.", "Too long: these emoji or letters take more room. Shorten it." })
            {
                dialog.ErrorText.Text = reason;
                Check("name dialog");
            }
            dialog.Close();
            host.Step();
            // with a pad plugged in, the dialog carries letter keys
            host.Input.PlugPad(0, "Test Pad");
            host.Step();
            screens.AskName(refusal, _ => { }, LongName);
            host.RunFrames(2);
            Assert.NotNull(host.Runtime.Find("Key-A"));
            Check("name dialog with letter keys");
            Assert.IsType<NameDialog>(screens.Open).Close();
            host.Input.UnplugPad(0);
            host.Step();

            foreach (var notice in new[] { MenuController.SignInForRanks, VideoAdsManager.NoVideo })
            {
                var open = MessageNotice.Open(host.Runtime, notice);
                host.Step();
                Check("notice");
                open.Close();
                host.Step();
            }

            var settings = Kelvora.Game.Frontend.Settings.SettingsScreen.Open(host.Runtime);
            host.Step();
            Check("settings");
            var controls = Kelvora.Game.Frontend.Settings.ControlsScreen.Open(host.Runtime);
            host.Step();
            var bindings = Kelvora.Game.Controls.ControlBindings.For(host.Runtime);
            bindings.SetKey(1, Kelvora.Game.Controls.PlayerAction.Left, Kelvora.Engine.Input.Key.Backspace);
            bindings.SetKey(1, Kelvora.Game.Controls.PlayerAction.Right, Kelvora.Engine.Input.Key.RightControl);
            controls.Listen(controls.Cells.Single(c => c is { Set: 1, Action: Kelvora.Game.Controls.PlayerAction.Pause, Pad: true }));
            host.Step();
            Check("controls, waiting for a pad button");
            controls.Listen(controls.Cells.Single(c => c is { Set: 1, Action: Kelvora.Game.Controls.PlayerAction.Right, Pad: false }));
            host.Input.Press(Kelvora.Engine.Input.Key.F11);
            host.RunFrames(2);
            Check("controls, a kept key refused");
            controls.Close();
            settings.Close();
            host.Step();
            var quit = QuitDialog.Open(host.Runtime);
            host.Step();
            Check("quit question");
            quit.Close();
            host.Step();

            host.Runtime.Scenes.Load(GameScenes.SoloMatch);
            host.RunFrames(2);
            Check("solo match, long key names");

            host.Runtime.Scenes.Load(GameScenes.OnlineMatch);
            host.RunFrames(2);
            var ui = UIManager.GetI!;
            ui.TeamSelectionScreen.SetActive(true);
            ui.ShowOwnColour();
            foreach (var cause in Enum.GetValues<Kelvora.Rooms.DisconnectCause>())
            {
                ui.ShowProblem("");
                ui.OnDisconnected(cause);
                Check("online " + cause);
            }
            foreach (var problem in new[] { UIManager.SignInToPlayOnline, "The other player left the room", "The other player left before the match began. Waiting for another player.",
                         "Could not create a room: " + new string('x', 200) })
            {
                ui.ShowProblem(problem);
                Check("online");
            }

            // the names over the scoreboard, in world units
            var camera = host.Runtime.MainCamera!;
            foreach (var label in new[] { Kelvora.Game.Match.GameController.GetI!.UserName1, Kelvora.Game.Match.GameController.GetI!.UserName2 })
            {
                label.Text = "@" + LongName + " (120)";
                float size = text.FitSize(label.Text, label.CharacterHeight / camera.UnitsPerPixel, label.MaxWidth / camera.UnitsPerPixel);
                float drawn = text.Measure(label.Text, size).X * camera.UnitsPerPixel;
                if (drawn > HudBuilder.NameWidth + 0.01f) overflows.Add($"HUD: {label.GameObject.Name} is {drawn:0.00} units in {HudBuilder.NameWidth}");
            }

            Assert.True(overflows.Count == 0, string.Join('\n', overflows));
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
