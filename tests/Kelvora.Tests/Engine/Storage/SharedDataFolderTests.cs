using System.Diagnostics;
using Kelvora.Engine.Diagnostics;
using Kelvora.Engine.Storage;

namespace Kelvora.Tests.Engine.Storage;

/// <summary>The real game and another writer saving into one data folder at the same time.</summary>
public class SharedDataFolderTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    [Fact]
    public async Task ARunningGameAndAnotherWriterKeepEachOthersKeys()
    {
        using var dir = new TempFolder();
        string exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Kelvora.exe" : "Kelvora");
        // The pitch charges the record ("GameData") as it opens, then plays on until the frame limit.
        var start = new ProcessStartInfo(exe, ["--headless", "--scene", "Kelvora", "--frames", "600", "--frame-time", "0.016", "--seed", "3", "--data-dir", dir.Path])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        var log = new Log(record: true, toStderr: false);
        var other = new PlainSettingsStore(dir.File(Stores.PlainFileName), log);

        using var game = Process.Start(start)!;
        var stderr = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        // Saving until the game is gone makes this writer's save the last one: a save that
        // rewrote the file from memory alone would drop the game's record.
        var clock = Stopwatch.StartNew();
        int saves = 0;
        do
        {
            other.SetInt("Sound", ++saves);
            other.Save();
            if (clock.Elapsed > Limit)
            {
                game.Kill(entireProcessTree: true);
                Assert.Fail($"the game did not exit within {Limit.TotalSeconds} s");
            }
        } while (!game.WaitForExit(10));
        other.SetInt("Sound", ++saves);
        other.Save();
        await game.WaitForExitAsync();
        string errors = await stderr;
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {errors}");

        var plain = new PlainSettingsStore(dir.File(Stores.PlainFileName), log);
        var secure = new EncryptedSettingsStore(plain, dir.File(Stores.KeyFileName), log);
        Assert.Equal(saves, plain.GetInt("Sound"));
        Assert.Equal("@:0:100:0", secure.GetString("GameData", "<lost>"));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }
}
