using Kelvora.Desktop.Launch;

namespace Kelvora.Desktop;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The whole program, with its output streams given (tests run it in-process).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (CommandLine.Parse(args, output, error, out var options, out int exitCode) == CommandLine.Outcome.Exit)
            return exitCode;
        return Launcher.Run(options, output, error);
    }
}
