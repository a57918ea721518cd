using System.Numerics;
using Kelvora.Game.Online;
using Kelvora.Game.Replay;
using Kelvora.Tests.Online;

namespace Kelvora.Tests.Replay;

public sealed class OnlineReplayTests
{
    [Fact]
    public void An_online_match_keeps_each_devices_view_its_input_and_what_its_room_received_and_sent_in_order()
    {
        using var games = new OneProcessGames();
        var master = games.Start("master", Level.Regular, matchSeconds: 12, seed: 5);
        games.Until(() => master.Has("Joining random room failed") && master.Session.InRoom, "the master's room");
        var other = games.Start("other", Level.Regular, matchSeconds: 12, seed: 6);
        games.Until(() => master.Match.gameFinishFlag && other.Match.gameFinishFlag, "the end of the match on both", 60 * 60);
        games.Until(() => ReplayLibrary.Files(master.DataDir).Count == 1 && ReplayLibrary.Files(other.DataDir).Count == 1, "both replays kept");

        var kept = new[] { master, other }.ToDictionary(g => g.Name, g => ReplayFile.Read(ReplayLibrary.Files(g.DataDir)[0]));
        foreach (var (name, file) in kept)
        {
            Assert.Equal(MatchKind.Online, file.Info.Kind);
            Assert.True(file.Info.Outcome.Finished, name);
            Assert.True(file.Tape.Count > 60 * 12, $"{name}: the tape holds the match's frames");
            var entries = RoomJournal.Read(file.Journal!);
            Assert.Contains(entries, e => e.Received && e.What == "joined");
            Assert.Contains(entries, e => e.Received && e.What.StartsWith("made OnPlayer", StringComparison.Ordinal));
            Assert.Contains(entries, e => e.Received && e.What == "stream" && e.Values.Count > 0 && e.Values[0] is Vector3);
            Assert.Contains(entries, e => !e.Received && e.What == "stream");
            Assert.Contains(entries, e => !e.Received && e.What.StartsWith("call ", StringComparison.Ordinal));
            // in the order they came, each on the frame it came in
            Assert.True(entries.Zip(entries.Skip(1)).All(p => p.First.Frame <= p.Second.Frame), name);
            Assert.True(entries[^1].Frame < file.Tape.Count, name);
        }
        // the master took in the other's calls in the order the other sent them
        int otherActor = other.Session.LocalActorNumber;
        var sent = RoomJournal.Read(kept["other"].Journal!).Where(e => !e.Received && e.What.StartsWith("call ", StringComparison.Ordinal))
            .Select(e => e.What["call ".Length..]).ToList();
        var received = RoomJournal.Read(kept["master"].Journal!).Where(e => e.Received && e.What.EndsWith($" from #{otherActor}", StringComparison.Ordinal))
            .Select(e => e.What["call ".Length..^$" from #{otherActor}".Length]).ToList();
        int n = Math.Min(sent.Count, received.Count);
        Assert.True(n >= 3, $"the other's calls: sent {sent.Count}, received {received.Count}");
        Assert.Equal(sent.Take(n), received.Take(n));
    }
}
