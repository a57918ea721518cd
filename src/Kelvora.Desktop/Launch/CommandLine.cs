using Kelvora.Game.Solo;
using System.CommandLine;
using System.Globalization;
using System.Numerics;
using Kelvora.Engine.Storage;
using Kelvora.Game.Services;
using Kelvora.Services;

namespace Kelvora.Desktop.Launch;

/// <summary>The game's command line: parsing, usage text and the exit codes of a bad one.</summary>
internal static class CommandLine
{
    /// <summary>
    /// Exit code for a command line that can't be used; FrameBenchmark also returns it when its
    /// scene can't be prepared.
    /// </summary>
    public const int Usage = 2;

    private static readonly Option<string> SceneOption = new("--scene") { Description = $"Start scene (default: {Scenes.Default})", HelpName = "NAME" };
    private static readonly Option<bool> HeadlessOption = new("--headless") { Description = "Run without a window" };
    private static readonly Option<int?> FramesOption = Positive<int>("--frames", "Stop after N frames", "N");
    private static readonly Option<double?> SecondsOption = Positive<double>("--seconds", "Stop after S seconds", "S");
    private static readonly Option<string> ScreenshotOption = new("--screenshot") { Description = "Save a PNG of the last frame (window only)", HelpName = "FILE" };
    private static readonly Option<bool> WindowedOption = new("--windowed") { Description = "Stay in a window even when the game asks for full screen" };
    private static readonly Option<int?> SeedOption = new("--seed") { Description = "Seed of the random numbers", HelpName = "N" };
    private static readonly Option<string> DataDirOption = new("--data-dir") { Description = "Folder for settings, saves and the log", HelpName = "DIR" };
    private static readonly Option<cpuLevels?> CpuLevelOption = CpuLevel();
    private static readonly Option<bool> BotOption = new("--bot") { Description = "Let the computer play this side too" };
    private static readonly Option<double?> FrameTimeOption = Positive<double>("--frame-time", "Advance every frame by S seconds instead of the real time, as fast as the machine draws (repeatable runs)", "S");
    private static readonly Option<string?> PlayerOption = new("--player")
    {
        Description = "Sign in as this profile without asking",
        HelpName = "NAME",
        CustomParser = r =>
        {
            string? name = ProfileName.Check(r.Tokens.Count == 1 ? r.Tokens[0].Value : "", out var problem);
            if (name == null) r.AddError($"--player: {problem}");
            return name;
        },
    };
    private static readonly Option<Uri?> ServicesOption = new("--services")
    {
        Description = "Share leaderboards through this server (default: services.json in the data folder, else on this computer only)",
        HelpName = "http://HOST:PORT",
        CustomParser = r =>
        {
            string text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            if (ServicesAddress.Parse(text) is { } address) return address;
            r.AddError($"--services takes an address like http://HOST:PORT, not '{text}'");
            return null;
        },
    };
    private static readonly Option<ServerAddress?> ServerOption = new("--server")
    {
        Description = "Room server for online play (default: rooms.json, else one of this game's own on this machine)",
        HelpName = "HOST:PORT",
        CustomParser = r =>
        {
            string text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            int colon = text.LastIndexOf(':');
            if (colon > 0 && int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is > 0 and <= 65535)
                return new ServerAddress(text[..colon].Trim('[', ']'), port);
            r.AddError($"--server takes HOST:PORT, not '{text}'");
            return null;
        },
    };
    private static readonly Option<Kelvora.Game.Online.Level?> LevelOption = new("--level") { Description = "Level the online connect screen starts on", HelpName = "Beginner|Regular|Pro" };
    private static readonly Option<string?> FriendOption = new("--friend")
    {
        Description = "With --bot: play a friend, making a code (new) or typing the friend's",
        HelpName = "new|CODE",
        CustomParser = r =>
        {
            string text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            if (text == Kelvora.Game.GameOptions.MakeFriendCode || Kelvora.Rooms.FriendCode.Normalize(text) is not null) return text;
            r.AddError($"--friend takes new or a six-character friend code, not '{text}'");
            return null;
        },
    };
    private static readonly Option<int?> MatchSecondsOption = Positive<int>("--match-seconds", "Length of a match in seconds (default 600)", "N");
    private static readonly Option<bool> RealtimeOption = new("--realtime") { Description = "Headless: keep frames to the wall clock (the online scene always does)" };
    private static readonly Option<string[]> ClickOption = new("--click")
    {
        Description = "Press the named object after S seconds (repeatable; headless also NAME@LOGTEXT+S)",
        HelpName = "NAME@S",
        AllowMultipleArgumentsPerToken = false,
    };
    private static readonly Option<string[]> ShotOption = new("--shot")
    {
        Description = "Window: save a PNG after S seconds and go on running (repeatable)",
        HelpName = "FILE@S",
        AllowMultipleArgumentsPerToken = false,
    };
    private static readonly Option<string> TraceOption = new("--trace") { Description = "Headless: write the positions of tagged objects each frame to FILE (with --trace-tags)", HelpName = "FILE" };
    private static readonly Option<string> TraceTagsOption = new("--trace-tags") { Description = "Tags --trace follows (default Ball,Player1,Player2)", HelpName = "TAG,TAG" };
    private static readonly Option<bool> QuitAtEndOption = new("--quit-at-end") { Description = "Headless: end the run two seconds after the match's final whistle, after the opponent leaves, or after the connection to the match is lost" };
    private static readonly Option<string> QuitAfterOption = new("--quit-after") { Description = "Headless: end the run SECONDS after the first log line containing LOGTEXT", HelpName = "LOGTEXT+SECONDS" };
    private static readonly Option<string> ReplayOption = new("--replay") { Description = "Play a kept replay (headless: as fast as possible, then print how it went)", HelpName = "FILE" };
    private static readonly Option<bool> BenchOption = new("--bench") { Description = "Time headless frames of a scene (in a fresh data folder) and report the figures" };

    private static RootCommand Build()
    {
        var root = new RootCommand("Kelvora: side-on arcade football")
        {
            SceneOption, HeadlessOption, FramesOption, SecondsOption, ScreenshotOption, WindowedOption,
            SeedOption, DataDirOption, CpuLevelOption, BotOption, FrameTimeOption, BenchOption,
            PlayerOption, ServicesOption,
            ServerOption, LevelOption, FriendOption, MatchSecondsOption, RealtimeOption, ClickOption, ShotOption, TraceOption, TraceTagsOption, QuitAtEndOption, QuitAfterOption, ReplayOption,
        };
        root.Validators.Add(r =>
        {
            foreach (var click in r.GetValue(ClickOption) ?? [])
                if (ParseClick(click) == null) r.AddError($"--click takes NAME@SECONDS or NAME@LOGTEXT+SECONDS, not '{click}'");
            foreach (var shot in r.GetValue(ShotOption) ?? [])
                if (ParseClick(shot) == null) r.AddError($"--shot takes FILE@SECONDS, not '{shot}'");
            if (r.GetValue(QuitAfterOption) is { } quit && ParseClick("quit@" + quit) is not { AfterLog: not null })
                r.AddError($"--quit-after takes LOGTEXT+SECONDS, not '{quit}'");
            if (r.GetValue(HeadlessOption) && r.GetValue(ScreenshotOption) != null)
                r.AddError("--screenshot needs a window; leave out --headless");
        });
        return root;
    }

    // Only the names: an enum parse would also take any number, and a CPU of level 7 never moves.
    private static Option<cpuLevels?> CpuLevel()
    {
        var names = CpuLevels.Gentlest.Select(l => l.ToString()).ToArray();
        return new("--cpu-level")
        {
            Description = "Strength of the computer player",
            HelpName = string.Join('|', names),
            CustomParser = r =>
            {
                string text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                if (names.FirstOrDefault(n => n.Equals(text, StringComparison.OrdinalIgnoreCase)) is { } name) return Enum.Parse<cpuLevels>(name);
                r.AddError($"--cpu-level takes {string.Join(", ", names)}, not '{text}'");
                return null;
            },
        };
    }

    /// <summary>
    /// One parser for both whole and fractional options, with T deciding what is accepted: "1.5" is
    /// an error for --frames but fine for --seconds.
    /// </summary>
    private static Option<T?> Positive<T>(string name, string description, string helpName) where T : struct, INumber<T> =>
        new(name)
        {
            Description = description,
            HelpName = helpName,
            CustomParser = r =>
            {
                string text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                // The invariant culture makes the point the decimal sign whatever the machine's
                // language. Text that is no number and a number that is not above zero get
                // separate messages, and both end in the null below.
                if (!T.TryParse(text, CultureInfo.InvariantCulture, out var value)) r.AddError($"{name} takes a number, not '{text}'");
                else if (value <= T.Zero) r.AddError($"{name} must be greater than 0");
                else return value;
                return null;
            },
        };

    // NAME@SECONDS, for --click and --shot
    // NAME@SECONDS from the start, or NAME@TEXT+SECONDS after the first log line with TEXT (the first @ ends the name).
    private static ScriptedClick? ParseClick(string text)
    {
        int at = text.IndexOf('@');
        // Covers both a missing @ (-1) and an empty name (0).
        if (at <= 0) return null;
        string when = text[(at + 1)..];
        // A plain number is tried first, so "Kick@2" means two seconds from the start. "Kick@+3"
        // also lands here, as a signed number and not as an empty log text.
        if (double.TryParse(when, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds))
            return seconds < 0 ? null : new ScriptedClick(text[..at], seconds);
        // The last plus splits off the seconds, so the log text may hold plus signs itself:
        // "Kick@a+b+3" waits for "a+b", then 3 seconds.
        int plus = when.LastIndexOf('+');
        // An empty log text, a missing plus, seconds that don't parse and negative seconds all
        // give null, which the callers report as a bad argument.
        if (plus <= 0 || !double.TryParse(when[(plus + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || seconds < 0)
            return null;
        return new ScriptedClick(text[..at], seconds, when[..plus]);
    }

    /// <summary>
    /// After Run the options are filled in; after Exit only the exit code counts.
    /// </summary>
    public enum Outcome { Run, Exit }

    /// <summary>Parses the arguments; prints help or errors itself and gives the exit code when there is nothing to run.</summary>
    public static Outcome Parse(string[] args, TextWriter output, TextWriter error, out LaunchOptions options, out int exitCode) =>
        Parse(args, output, error, DataFolder.Default(), out options, out exitCode);

    /// <summary>As above, with the data folder used when none is given (none: the user has no home folder).</summary>
    public static Outcome Parse(string[] args, TextWriter output, TextWriter error, string? defaultDataDir,
        out LaunchOptions options, out int exitCode)
    {
        var root = Build();
        var result = root.Parse(args);
        options = new LaunchOptions { DataDir = "" };
        exitCode = 0;
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine(e.Message);
            error.WriteLine();
            root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = error });
            exitCode = Usage;
            return Outcome.Exit;
        }
        if (result.Action is not null)
        {
            // --help (and the other built-in options) print and stop.
            exitCode = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return Outcome.Exit;
        }
        string? dataDir = result.GetValue(DataDirOption) ?? defaultDataDir;
        if (dataDir == null)
        {
            error.WriteLine("No folder for the game's files: neither HOME nor XDG_DATA_HOME is set. Give one with --data-dir DIR.");
            exitCode = Usage;
            return Outcome.Exit;
        }
        options = new LaunchOptions
        {
            Scene = result.GetValue(SceneOption),
            Headless = result.GetValue(HeadlessOption),
            Frames = result.GetValue(FramesOption),
            Seconds = result.GetValue(SecondsOption),
            Screenshot = result.GetValue(ScreenshotOption),
            Windowed = result.GetValue(WindowedOption),
            Seed = result.GetValue(SeedOption),
            DataDir = Path.GetFullPath(dataDir),
            Bench = result.GetValue(BenchOption),
            FrameTime = result.GetValue(FrameTimeOption),
            Game = new GameChoices(result.GetValue(CpuLevelOption), result.GetValue(BotOption),
                result.GetValue(LevelOption) ?? Kelvora.Game.Online.Level.Beginner, result.GetValue(MatchSecondsOption), result.GetValue(FriendOption)),
            Player = result.GetValue(PlayerOption),
            Services = result.GetValue(ServicesOption),
            Server = result.GetValue(ServerOption),
            Realtime = result.GetValue(RealtimeOption),
            Clicks = [.. (result.GetValue(ClickOption) ?? []).Select(c => ParseClick(c)!)],
            Shots = [.. (result.GetValue(ShotOption) ?? []).Select(s => ParseClick(s)!).Select(c => new TimedShot(c.ObjectName, c.AtSeconds))],
            Trace = result.GetValue(TraceOption),
            QuitAtEnd = result.GetValue(QuitAtEndOption),
            QuitAfter = result.GetValue(QuitAfterOption) is { } quitAfter ? ParseClick("quit@" + quitAfter) : null,
            Replay = result.GetValue(ReplayOption) is { } replay ? Path.GetFullPath(replay) : null,
            TraceTags = result.GetValue(TraceTagsOption) is { } tags ? tags.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) : ["Ball", "Player1", "Player2"],
        };
        return Outcome.Run;
    }
}
