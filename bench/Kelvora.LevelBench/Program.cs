using System.Globalization;
using Kelvora.Engine.Hosting;
using Kelvora.Game;
using Kelvora.Game.Match;
using Kelvora.Game.Scenes;
using Kelvora.Game.Solo;
using Kelvora.LevelBench;

// Whole solo matches of a human-like player (keyboard, a person's reaction time and aim) against each
// level of the computer, several per level, and the goals each side scored.
//   dotnet run -c Release --project bench/Kelvora.LevelBench -- [--matches N] [--levels starter,easy,normal,hard]
int matches = 6;
string[] levels = [.. Enum.GetNames<cpuLevels>()];
for (int i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--matches") matches = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    else if (args[i] == "--levels") levels = args[i + 1].Split(',');
    else { Console.Error.WriteLine("Kelvora.LevelBench [--matches N] [--levels " + string.Join(',', Enum.GetNames<cpuLevels>()) + "]"); return 2; }
}

Console.WriteLine($"{matches} matches per level, a human-like player on the keyboard (reaction 150–250 ms, aim errors)");
Console.WriteLine("| level | player goals per match | computer goals per match | player's best | matches won |");
Console.WriteLine("|---|---|---|---|---|");
foreach (var name in levels)
{
    var level = Enum.Parse<cpuLevels>(name);
    var results = Enumerable.Range(0, matches).AsParallel().Select(m => Play(level, seed: 1000 + m)).ToList();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"| {name} | {results.Average(r => r.Player):0.0} ({string.Join(", ", results.Select(r => $"{r.Player}-{r.Cpu}"))}) | {results.Average(r => r.Cpu):0.0} | {results.Max(r => r.Player)} | {results.Count(r => r.Player > r.Cpu)}/{matches} |"));
}
return 0;

static (int Player, int Cpu) Play(cpuLevels level, int seed)
{
    string dir = Path.Combine(Path.GetTempPath(), $"kelvora-levelbench-{Environment.ProcessId}-{seed}-{level}");
    Directory.CreateDirectory(dir);
    try
    {
        using var host = new HeadlessHost(dir, seed: seed, frameTime: 1f / 60f);
        GameOptions.Of(host.Runtime).CpuLevel = level;
        GameScenes.Register(host.Runtime);
        host.Runtime.LoadFirstScene(GameScenes.SoloMatch);
        host.Step();
        var rt = host.Runtime;
        var person = new HumanLikePlayer(host, rt.FindWithTag("PlayerHead")!, rt.FindWithTag("Ball")!, seed);
        for (int frame = 0; frame < 60 * 620; frame++)
        {
            var gc = GameController.GetI!;
            if (gc.gameIsFinished) break;
            person.Act(playing: !gc.isFirstRun && !gc.isGoalTransition);
            host.Step();
        }
        return (GameController.playerGoals, GameController.cpuGoals);
    }
    finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
}
