using Kelvora.Engine.Replay;
using Kelvora.Game.Replay;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Replay;

public sealed class ReplayFileTests
{
    [Fact]
    public void EveryDamagedCopyOfAReplayIsRefusedAsDataOrReadsAsAReplay()
    {
        using var match = new RecordedMatch(matchSeconds: 8);
        var bytes = File.ReadAllBytes(match.PlayToTheEnd());
        var random = new Random(9);
        for (int i = 0; i < 400; i++)
        {
            var copy = (byte[])bytes.Clone();
            int flips = 1 + random.Next(4);
            for (int f = 0; f < flips; f++) copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
            if (random.Next(5) == 0) copy = copy[..random.Next(copy.Length)];
            try
            {
                ReplayFile.Parse(copy);
            }
            catch (InvalidDataException)
            {
                // refused as out of shape: the only way a damaged file may fail
            }
        }
    }

    [Fact]
    public void TheLibraryKeepsTheNewestTwentyAndListsThemNewestFirst()
    {
        using var match = new RecordedMatch(matchSeconds: 3);
        var replay = ReplayFile.Read(match.PlayToTheEnd());
        using var dir = new TempFolder();
        var start = DateTimeOffset.Parse("2027-01-01T10:00:00Z");
        for (int i = 0; i < ReplayLibrary.Kept + 3; i++)
            ReplayLibrary.Save(dir.Path, new ReplayFile(replay.Info with { RecordedAtMs = start.AddMinutes(i).ToUnixTimeMilliseconds() }, replay.Tape));

        var kept = ReplayLibrary.List(dir.Path);
        Assert.Equal(ReplayLibrary.Kept, kept.Count);
        Assert.Equal(start.AddMinutes(ReplayLibrary.Kept + 2), kept[0].Info.RecordedAt);
        Assert.Equal(start.AddMinutes(3), kept[^1].Info.RecordedAt);
        Assert.False(ReplayLibrary.Delete(dir.Path, Path.Combine(dir.Path, "..", "settings.json")));
        Assert.True(ReplayLibrary.Delete(dir.Path, kept[0].Path));
        Assert.Equal(ReplayLibrary.Kept - 1, ReplayLibrary.List(dir.Path).Count);
    }
}
