using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Kelvora.Engine.Hosting;
using Kelvora.Engine.Input;
using Kelvora.Game;
using Kelvora.Game.Match;
using Kelvora.Game.Replay;
using Kelvora.Game.Scenes;
using Kelvora.Game.Solo;

// Replays: what a match's replay weighs per minute of play, and what checking one costs the server
// (the verifier's own process, started, fed the replay on stdin, answering its verdict).
var matches = new Option<int>("--matches") { Description = "Matches to record", DefaultValueFactory = _ => 3 };
var minutes = new Option<int>("--minutes") { Description = "Length of each match in minutes", DefaultValueFactory = _ => 10 };
var window = new Option<bool>("--window-times") { Description = "Frame times as a window gives them (a steady 60 Hz with jitter, in steps of 1/600 s) instead of a fixed 1/60 s" };
var root = new RootCommand("Replay size and verification time") { matches, minutes, window };
root.SetAction(parsed => Bench.Run(parsed.GetValue(matches), parsed.GetValue(minutes), parsed.GetValue(window)));
return root.Parse(args).Invoke();

internal static class Bench
{
    public static int Run(int matches, int minutes, bool windowTimes)
    {
        string verifier = Path.Combine(AppContext.BaseDirectory, "Kelvora.Verifier.dll");
        var sizes = new List<double>();
        var verified = new List<double>();
        var played = new List<double>();
        Console.WriteLine($"{matches} solo matches of {minutes} min against the easy CPU, a scripted player, {(windowTimes ? "window" : "fixed 1/60 s")} frame times");
        for (int m = 0; m < matches; m++)
        {
            var dir = Directory.CreateTempSubdirectory("kelvora-replaybench-").FullName;
            try
            {
                var (path, matchSeconds) = Record(dir, seed: 100 + m, minutes, windowTimes);
                var bytes = File.ReadAllBytes(path);
                var file = ReplayFile.Parse(bytes);
                double perMinute = bytes.Length / (matchSeconds / 60);
                sizes.Add(perMinute);

                var inProcess = Stopwatch.StartNew();
                var verdict = Kelvora.Verifier.Program.Verify(bytes);
                inProcess.Stop();
                var process = Stopwatch.StartNew();
                string answer = Verify(verifier, bytes);
                process.Stop();
                verified.Add(process.Elapsed.TotalMilliseconds);
                played.Add(inProcess.Elapsed.TotalMilliseconds);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  match {m + 1}: {file.Info.Outcome.Left}-{file.Info.Outcome.Right}, {file.Tape.Count} frames, {bytes.Length} bytes ({perMinute:0} bytes per minute of match); verified in {process.Elapsed.TotalMilliseconds:0} ms by the verifier's process ({inProcess.Elapsed.TotalMilliseconds:0} ms of play in this one), {(verdict.Reproduced && answer.Contains("\"reproduced\":true") ? "reproduced" : "NOT reproduced")}"));
            }
            finally
            {
                Directory.Delete(dir, recursive: true);
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Replay size: {sizes.Average():0} bytes per minute of match (a {minutes}-minute match: {sizes.Average() * minutes / 1024:0.0} KB)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Verification: {verified.Average():0} ms per match by the verifier's process, {played.Average():0} ms of it playing the replay"));
        return 0;
    }

    private static string Verify(string verifier, byte[] replay)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(verifier);
        using var p = Process.Start(start)!;
        p.StandardInput.BaseStream.Write(replay);
        p.StandardInput.Close();
        string answer = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return answer;
    }

    // A human-like player: runs at the ball on its own half and jumps at it, slips now and then, taps keys.
    private static (string Path, double MatchSeconds) Record(string dir, int seed, int minutes, bool windowTimes)
    {
        using var host = new HeadlessHost(dir, seed: seed, throwOnHookException: false);
        var game = GameContext.Of(host.Runtime);
        game.Match.gameTime = minutes * 60;
        game.Options.CpuLevel = cpuLevels.easy;
        GameScenes.Register(host.Runtime);
        host.Runtime.LoadFirstScene(GameScenes.SoloMatch);
        var plan = new Random(seed);
        var ball = host.Runtime.FindWithTag("Ball")!;
        var player = host.Runtime.FindWithTag("PlayerHead")!;
        var match = GameController.GetI!;
        double carry = 0, seconds = 0;
        Key[] taps = [Key.Up, Key.Space, Key.S];
        for (int frame = 0; !match.gameFinishFlag && frame < minutes * 60 * 80; frame++)
        {
            float bx = ball.Transform.Position.X, px = player.Transform.Position.X;
            bool chase = plan.Next(10) > 0;
            Steer(host, Key.D, chase && bx > px + 0.2f);
            Steer(host, Key.A, chase && bx < px - 0.2f);
            Steer(host, Key.W, chase && Math.Abs(bx - px) < 1.2f && ball.Transform.Position.Y < 3.2f);
            if (frame % 7 == 0 && plan.Next(3) == 0) host.Input.Tap(taps[plan.Next(taps.Length)]);
            if (windowTimes)
            {
                carry += 1.0 / 60 + (plan.NextDouble() - 0.5) * 0.002;
                double steps = Math.Floor(carry * 600);
                carry -= steps / 600;
                host.FrameTime = (float)(steps / 600);
            }
            host.Step();
            seconds += host.FrameTime;
        }
        host.Runtime.Application.Quit();
        return (GameContext.Of(host.Runtime).LastReplay!, seconds);
    }

    private static void Steer(HeadlessHost host, Key key, bool down)
    {
        if (down) host.Input.Hold(key);
        else host.Input.Release(key);
    }
}
