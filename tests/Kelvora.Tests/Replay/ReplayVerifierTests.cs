extern alias server;
using System.Net;
using System.Net.Http.Json;
using Kelvora.Engine.Input;
using Kelvora.Engine.Replay;
using Kelvora.Game.Replay;
using Kelvora.Services;
using Kelvora.Services.Api;
using Kelvora.Tests.Providers;
using server::Kelvora.Server.Services;
using VerifierProgram = Kelvora.Verifier.Program;

namespace Kelvora.Tests.Replay;

/// <summary>The verifier plays what a report carries; a replay whose play does not show what it says is refused.</summary>
public sealed class ReplayVerifierTests
{
    private static readonly Lazy<(ReplayFile File, byte[] Bytes)> Recorded = new(() =>
    {
        using var match = new RecordedMatch();
        var bytes = File.ReadAllBytes(match.PlayToTheEnd());
        return (ReplayFile.Parse(bytes), bytes);
    });

    /// <summary>
    /// The first one-frame change of input, from a little before the first goal on, that makes another match of it
    /// (a push in a frame where the player is in the air changes nothing, and such a replay is still the same match).
    /// </summary>
    private static readonly Lazy<byte[]> Tampered = new(() =>
    {
        var (file, _) = Recorded.Value;
        for (int at = file.Info.Outcome.Goals[0].Frame - 150; at < file.Tape.Count; at += 25)
        {
            var bytes = WithOneInputChanged(file, at);
            if (!VerifierProgram.Verify(bytes).Reproduced) return bytes;
        }
        throw new Xunit.Sdk.XunitException("no one-frame change of input made another match");
    });

    /// <summary>
    /// The recording with the input of one frame changed, in play before the first goal: that frame's keys are
    /// the run to the right alone, so the player is pushed the other way for a frame and stands elsewhere from then on.
    /// </summary>
    private static byte[] WithOneInputChanged(ReplayFile file, int at)
    {
        var recorder = new TapeRecorder(file.Tape.Start);
        int i = 0;
        foreach (var frame in file.Tape.Frames())
        {
            if (i++ == at)
            {
                frame.Input.HeldKeys.Clear();
                frame.Input.HeldKeys.Add(Key.Right);
            }
            recorder.Add(frame);
        }
        return new ReplayFile(file.Info, recorder.ToTape()).ToBytes();
    }

    private static byte[] WithOneScoreEdited(ReplayFile file) =>
        new ReplayFile(file.Info with { Outcome = file.Info.Outcome with { Left = file.Info.Outcome.Left + 1 } }, file.Tape).ToBytes();

    [Fact]
    public void AnUntouchedReplayPlaysAsRecordedAndATamperedOneDoesNot()
    {
        var (file, bytes) = Recorded.Value;
        var good = VerifierProgram.Verify(bytes);
        Assert.Null(good.Refused);
        Assert.True(good.Reproduced, good.Differences);
        Assert.Equal((file.Info.Outcome.Left, file.Info.Outcome.Right), (good.Left, good.Right));
        Assert.Equal(file.Info.Outcome.RecordAfter, good.RecordAfter);

        var input = VerifierProgram.Verify(Tampered.Value);
        Assert.Null(input.Refused);
        Assert.False(input.Reproduced);
        Assert.Contains("the goals fell at frames", input.Differences);

        var score = VerifierProgram.Verify(WithOneScoreEdited(file));
        Assert.False(score.Reproduced);
        Assert.Contains($"recorded {file.Info.Outcome.Left + 1}-{file.Info.Outcome.Right}", score.Differences);
        // a replay of the same match names it the same way, whatever else it says
        Assert.Equal(good.Fingerprint, score.Fingerprint);
        Assert.NotEqual(good.Fingerprint, input.Fingerprint);
    }

    [Theory]
    [InlineData("not a replay")]
    [InlineData("")]
    public void BytesThatAreNoReplayAreRefused(string text)
    {
        var verdict = VerifierProgram.Verify(System.Text.Encoding.UTF8.GetBytes(text));
        Assert.StartsWith("it is not a replay this game plays", verdict.Refused);
    }

    [Fact]
    public void AReplayOfAnotherBuildIsRefusedByTheVerifier()
    {
        var (file, _) = Recorded.Value;
        var verdict = VerifierProgram.Verify(new ReplayFile(file.Info with { Build = new GameBuild("0.9.0", 0) }, file.Tape).ToBytes());
        Assert.Contains("recorded by Kelvora 0.9.0 (build 0)", verdict.Refused);
    }

    [Fact]
    public async Task TheServerWritesTheSoloBoardOnlyFromWhatTheVerifierPlayed()
    {
        var (file, bytes) = Recorded.Value;
        var outcome = file.Info.Outcome;
        using var shared = new SharedServer(configure: o => o with
        {
            Verifier = new ReplayVerifierOptions(Path.Combine(AppContext.BaseDirectory, ReplayVerifierOptions.ProgramName)),
        });
        using var raw = new RawClient(shared.Address);
        var ann = await raw.SignIn("Ann");
        Assert.Contains(ServicesEntry.SoloBoard, ann.BoardsKeptByServer!);
        var (direct, why) = await raw.Report(ServicesEntry.SoloBoard, 500, ann.Token);
        Assert.Equal(HttpStatusCode.Forbidden, direct);
        Assert.Contains("from the replays it plays", why);

        long claimed = server::Kelvora.Server.Services.SoloResults.Rating(outcome.RecordAfter);
        async Task<(HttpStatusCode, string?)> Send(byte[] replay, long score) =>
            await raw.Send(HttpMethod.Post, "/v1" + ServicesApiContract.SoloResultsPath, ann.Token,
                JsonContent.Create(new SoloResultReport(score, outcome.Left, outcome.Right, replay), options: ServicesApiContract.Json));

        // tampered: refused with the reason, logged, and the board untouched
        var (inputStatus, inputWhy) = await Send(Tampered.Value, claimed);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, inputStatus);
        Assert.Contains("does not play as recorded", inputWhy);
        var (scoreStatus, scoreWhy) = await Send(WithOneScoreEdited(file), claimed);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, scoreStatus);
        Assert.Contains("does not play as recorded", scoreWhy);
        var (ratingStatus, ratingWhy) = await Send(bytes, claimed + 40);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, ratingStatus);
        Assert.Contains($"leaves the rating at {claimed}, not {claimed + 40} as reported", ratingWhy);
        Assert.Equal(3, shared.Lines("refused: ").Length);
        Assert.Empty((await raw.Page(ServicesEntry.SoloBoard, ann.Token)).Rows);

        // the real one counts, from the board's own best (none yet), not the record the replay started at
        using (var response = await raw.Http.SendAsync(new HttpRequestMessage(HttpMethod.Post, "/v1" + ServicesApiContract.SoloResultsPath)
        {
            Headers = { Authorization = new("Bearer", ann.Token) },
            Content = JsonContent.Create(new SoloResultReport(claimed, outcome.Left, outcome.Right, bytes), options: ServicesApiContract.Json),
        }))
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            var answer = (await response.Content.ReadFromJsonAsync<SoloResultAnswer>(ServicesApiContract.Json))!;
            long expected = outcome.Left > outcome.Right ? 2 : 1;
            Assert.Equal(expected, answer.Counted);
            Assert.Contains("not from the 7 your record started at", answer.Note);
            Assert.Equal(expected, Assert.Single((await raw.Page(ServicesEntry.SoloBoard, ann.Token)).Rows).Value);
        }
        Assert.Single(shared.Lines("played as recorded"));
        // one match counts once
        var (again, againWhy) = await Send(bytes, claimed);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, again);
        Assert.Contains("counted already", againWhy);
    }
}

public sealed class SoloProofFromTheGameTests
{
    [Fact]
    public async Task AGameSignedInToACheckingServerSendsItsSoloResultWithTheReplayAndTheBoardTakesWhatItShows()
    {
        using var shared = new SharedServer(configure: o => o with
        {
            Verifier = new ReplayVerifierOptions(Path.Combine(AppContext.BaseDirectory, ReplayVerifierOptions.ProgramName)),
        });
        using var game = new Kelvora.Tests.Online.GameProcess("solo", null, "--scene", "Kelvora", "--match-seconds", "6",
            "--services", shared.Address.GetLeftPart(UriPartial.Authority), "--player", "Bea", "--quit-after", "the solo board took+0");
        game.WaitForExit();
        var kept = ReplayFile.ReadInfo(Assert.Single(ReplayLibrary.Files(game.DataDir))).Outcome;
        Assert.True(kept.Finished);
        Assert.Single(shared.Lines("played as recorded"));
        using var raw = new RawClient(shared.Address);
        var other = await raw.SignIn("Cy");
        var row = Assert.Single((await raw.Page(ServicesEntry.SoloBoard, other.Token)).Rows);
        Assert.Equal("Bea", row.Name);
        // a fresh record: 0, charged nothing at 0, then +2 for a win or +1 otherwise, as the replay showed
        Assert.Equal(kept.Left > kept.Right ? 2 : 1, row.Value);
        Assert.Equal(SoloResults.Rating(kept.RecordAfter), row.Value);
    }
}
