using System.Diagnostics;
using System.Text.Json;
using Kelvora.Services;
using Kelvora.Services.Api;

namespace Kelvora.Server.Services;

/// <summary>Where the replay verifier is and how far it is trusted with time and cores.</summary>
/// <param name="Program">The verifier's program (Kelvora.Verifier.dll, run with dotnet, or an executable).</param>
public sealed record ReplayVerifierOptions(string Program)
{
    /// <summary>A replay not played by then is refused (its process killed).</summary>
    public TimeSpan TimeLimit { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>Replays played at once; the others wait their turn, for up to <see cref="TimeLimit"/>.</summary>
    public int Parallel { get; init; } = Math.Max(1, Environment.ProcessorCount / 4);

    public const string ProgramName = "Kelvora.Verifier.dll";

    /// <summary>The verifier named (on the command line or in the settings), else none.</summary>
    public static ReplayVerifierOptions? Find(string? named) => named != null ? new ReplayVerifierOptions(Path.GetFullPath(named)) : null;
}

/// <summary>
/// Plays replays in the verifier, a process of its own for each (the server ships no game code): the
/// replay goes in on its standard input, never as a path or an argument, and its verdict comes back
/// as one JSON line. A verifier that runs past its time, crashes or answers out of shape is a refusal.
/// </summary>
public sealed class ReplayVerifier(ReplayVerifierOptions options)
{
    private readonly SemaphoreSlim _turns = new(options.Parallel, options.Parallel);

    public ReplayVerifierOptions Options => options;

    public async Task<ReplayVerdict> VerifyAsync(byte[] replay, CancellationToken cancel)
    {
        if (!await _turns.WaitAsync(options.TimeLimit, cancel))
            throw new ServicesBusyException("The server is busy checking other matches; the result is sent again later.");
        try
        {
            return await Run(replay, cancel);
        }
        finally
        {
            _turns.Release();
        }
    }

    private async Task<ReplayVerdict> Run(byte[] replay, CancellationToken cancel)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        if (options.Program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            start.FileName = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
            start.ArgumentList.Add(options.Program);
        }
        else start.FileName = options.Program;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the replay verifier did not start");
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timer.CancelAfter(options.TimeLimit);
        try
        {
            var errors = process.StandardError.ReadToEndAsync(timer.Token);
            await process.StandardInput.BaseStream.WriteAsync(replay, timer.Token);
            process.StandardInput.Close();
            var line = await ReadLine(process.StandardOutput.BaseStream, timer.Token);
            await process.WaitForExitAsync(timer.Token);
            _ = await errors;
            if (line == null) return new ReplayVerdict { Refused = $"the verifier gave no verdict (exit code {process.ExitCode})" };
            try
            {
                return JsonSerializer.Deserialize<ReplayVerdict>(line, ServicesApiContract.Json)
                    ?? new ReplayVerdict { Refused = "the verifier's verdict was empty" };
            }
            catch (JsonException)
            {
                return new ReplayVerdict { Refused = "the verifier's verdict was out of shape" };
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return new ReplayVerdict { Refused = $"the replay was not played within {options.TimeLimit.TotalSeconds:0} s" };
        }
        catch (IOException e)
        {
            return new ReplayVerdict { Refused = $"the verifier failed: {e.Message}" };
        }
        finally
        {
            if (!process.HasExited)
            {
                try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            }
        }
    }

    // The verdict's one line, bounded: a verifier that talks on is cut off.
    private static async Task<byte[]?> ReadLine(Stream output, CancellationToken cancel)
    {
        var line = new MemoryStream();
        var buffer = new byte[4096];
        int n;
        while ((n = await output.ReadAsync(buffer, cancel)) > 0)
        {
            int end = Array.IndexOf(buffer, (byte)'\n', 0, n);
            line.Write(buffer, 0, end < 0 ? n : end);
            if (line.Length > ReplayVerdict.MaxLineBytes) return null;
            if (end >= 0) break;
        }
        return line.Length == 0 ? null : line.ToArray();
    }
}
