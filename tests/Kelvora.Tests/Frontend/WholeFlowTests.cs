/*
 * Plays whole launches through PlayerRun, with data folders that lie under one temporary folder,
 * so a profile carries over only where a test passes the same path again. Sign-in and scores
 * arrive from other threads, so the tests wait for conditions instead of counting frames. Each
 * match is played with WinningSeed, and the win is asserted before the board is read, because the
 * board checks rest on it.
 */
extern alias server;
using System.Net;
using Kelvora.Game.Frontend;
using Kelvora.Game.Match;
using Kelvora.Game.Scenes;
using Kelvora.Game.Services;
using Kelvora.Tests.Engine.Storage;
using server::Kelvora.Server.Services;

namespace Kelvora.Tests.Frontend;

/// <summary>The game as a player meets it: the menu, sign-in, a whole solo match and the leaderboard after it.</summary>
public sealed class WholeFlowTests : IDisposable
{
    // A seed with which the bot beats the easy CPU, so the match ends in a reported win.
    private const int WinningSeed = 3;

    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void APlayerSignedInWithPlayerWinsASoloMatchAndFindsTheScoreOnTheBoard()
    {
        using var run = new PlayerRun(_dir.File("ann"), "Ann", server: null, WinningSeed);
        run.WaitFor(() => GameServicesBinder.Inst.Connected && Login.GetI!.Online!.Usable, "sign-in");
        Assert.Equal("Ann", Login.GetI!.UserText!.Text);

        var (player, cpu) = run.PlaySoloMatch();
        Assert.True(player > cpu, $"the bot lost {player} - {cpu}: pick another seed");
        // The menu has been loaded anew after the match, so its Login may not exist yet; the
        // null-conditional reads let the wait go on until it does.
        run.WaitFor(() => Login.GetI?.UserText?.Text == "Ann", "the menu's user line");
        run.WaitForBoardToHold("Ann");

        var board = run.OpenSoloBoard();
        var row = Assert.Single(board.Rows, r => r.Shown);
        Assert.Equal(("1", "Ann", "2"), (row.Rank.Text, row.Name.Text, row.Score.Text));
        Assert.True(row.Highlighted);
    }

    [Fact]
    public void ARunStartedAtTheMatchWithPlayerSignsInAndItsWinReachesTheBoard()
    {
        using var run = new PlayerRun(_dir.File("cy"), "Cy", server: null, WinningSeed, scene: GameScenes.SoloMatch);
        // This launch skips the menu, so the match is already there and no button is tapped;
        // sign-in goes on beside it.
        var gc = GameController.GetI!;
        Assert.True(run.Host.RunUntil(() => gc.gameFinishFlag, 40_000), "the match never ended");
        Assert.True(GameController.playerGoals > GameController.cpuGoals,
            $"the bot lost {GameController.playerGoals} - {GameController.cpuGoals}: pick another seed");
        run.WaitForBoardToHold("Cy");
        Assert.Contains("Login Cy Success", run.Host.LogTexts);
    }

    [Fact]
    public void ARunStartedAtTheOnlineSceneSignsInAsTheMenuDoes()
    {
        // Both launches share this folder, and the first is disposed before the second starts, so
        // the name typed in the first is the profile the second must find.
        string data = _dir.File("dee");
        using (var first = new PlayerRun(data, null, server: null, WinningSeed))
        {
            first.WaitFor(() => first.Host.Runtime.FindObjectOfType<Kelvora.Game.Services.Screens.NameDialog>() != null, "the name prompt");
            first.Host.Input.Type("Dee");
            first.Host.Step();
            first.Host.Input.Press(Kelvora.Engine.Input.Key.Enter);
            first.WaitFor(() => GameServicesBinder.Inst.Connected, "the first sign-in");
        }

        // the remembered profile, without being named
        using (var online = new PlayerRun(data, null, server: null, WinningSeed, scene: GameScenes.OnlineMatch))
        {
            online.WaitFor(() => GameServicesBinder.Inst.Connected, "the sign-in at the online scene");
            Assert.Equal("Dee", GameServicesBinder.Inst.UserName);
        }

        // nobody remembered: the name prompt, as at the menu
        using var fresh = new PlayerRun(_dir.File("nobody"), null, server: null, WinningSeed, scene: GameScenes.OnlineMatch);
        fresh.WaitFor(() => fresh.Host.Runtime.FindObjectOfType<Kelvora.Game.Services.Screens.NameDialog>() != null, "the name prompt");
    }

    [Fact]
    public async Task TwoPlayersOnOneServerEachSeeBothNamesOnTheBoard()
    {
        // Port 0 has the system pick a free port, so the launches take the server's location from
        // services.Address.
        await using var services = await ServicesHost.StartAsync(new ServicesHostOptions(_dir.File("server"), IPAddress.Loopback, 0, _ => { }));

        // Ann's launch is disposed before Bea's begins, since GameServicesBinder.Inst and the goal
        // counts are static and fit one launch at a time.
        PlayAndWin("Ann", services.Address).Dispose();
        using (var bea = PlayAndWin("Bea", services.Address))
        {
            bea.WaitForBoardToHold("Ann", "Bea");
            Assert.Equal(["Ann", "Bea"], ShownNames(bea.OpenSoloBoard()));
        }
        using var annAgain = new PlayerRun(_dir.File("Ann"), "Ann", services.Address, WinningSeed);
        annAgain.WaitFor(() => GameServicesBinder.Inst.Connected, "Ann's sign-in");
        Assert.Equal(["Ann", "Bea"], ShownNames(annAgain.OpenSoloBoard()));
    }

    /// <summary>
    /// Returns a launch that is back at the menu with its score already on the board, so the next
    /// player can rely on finding it. The caller owns the run and must dispose it.
    /// </summary>
    private PlayerRun PlayAndWin(string name, Uri server)
    {
        var run = new PlayerRun(_dir.File(name), name, server, WinningSeed);
        run.WaitFor(() => GameServicesBinder.Inst.Connected, name + "'s sign-in");
        var (player, cpu) = run.PlaySoloMatch();
        Assert.True(player > cpu, $"the bot lost {player} - {cpu}: pick another seed");
        run.WaitForBoardToHold(name);
        return run;
    }

    /// <summary>
    /// Sorted by name, so the comparison does not depend on how the board ranks the two scores.
    /// </summary>
    private static IEnumerable<string> ShownNames(Kelvora.Game.Services.Screens.LeaderboardScreen board) =>
        board.Rows.Where(r => r.Shown).Select(r => r.Name.Text).Order();
}
