using Kelvora.Game.Platform;
using Kelvora.Tests.Engine.Storage;
using Kelvora.Tests.Services;

namespace Kelvora.Tests.Providers;

public class LocalSignInTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void TheFirstSignInAsksForANameAndTheNextLaunchSignsInWithoutAsking()
    {
        using (var first = new ServicesRig(_dir.Path))
        {
            first.Screens.Answers.Enqueue("  Ann Lee  ");
            Assert.Equal(SignInStatus.Success, first.SignIn());
            Assert.Equal([null], first.Screens.Asked);
            Assert.Equal(("Ann Lee", true), (first.Client.LocalUser.userName, first.Client.LocalUser.Authenticated));
        }
        using var next = new ServicesRig(_dir.Path);
        Assert.Equal(SignInStatus.Success, next.SignIn());
        Assert.Empty(next.Screens.Asked);
        Assert.Equal("Ann Lee", next.Client.LocalUser.userName);
    }

    [Theory]
    [InlineData("   ", "Type a name first.")]
    [InlineData("abcdefghijklmnopqrstuvwxy", "A name has at most 24 characters.")]
    [InlineData("tab\there", "A name is made of letters, digits, marks and blanks only.")]
    [InlineData("zero\u200Bwidth", "A name is made of letters, digits, marks and blanks only.")]
    public void ANameThatWillNotDoIsAskedForAgainWithTheReason(string bad, string reason)
    {
        using var rig = new ServicesRig(_dir.Path);
        rig.Screens.Answers.Enqueue(bad);
        rig.Screens.Answers.Enqueue("Émile 24 characters long");
        Assert.Equal(SignInStatus.Success, rig.SignIn());
        Assert.Equal([null, reason], rig.Screens.Asked);
        Assert.Equal("Émile 24 characters long", rig.Client.LocalUser.userName);
    }

    [Fact]
    public void ACancelledPromptIsAFailedSignInAndNothingIsRemembered()
    {
        using (var rig = new ServicesRig(_dir.Path))
        {
            rig.Screens.Answers.Enqueue(null);
            Assert.Equal(SignInStatus.Canceled, rig.SignIn());
            Assert.False(rig.Client.LocalUser.Authenticated);
        }
        using var again = new ServicesRig(_dir.Path);
        Assert.Equal(SignInStatus.Canceled, again.SignIn(SignInPrompt.Never));
        Assert.Empty(again.Screens.Asked);
    }

    [Fact]
    public void AForcedNameSignsInWithoutAPromptAndLeavesTheRememberedProfileAlone()
    {
        using (var rig = new ServicesRig(_dir.Path))
        {
            rig.Screens.Answers.Enqueue("Ann");
            rig.SignIn();
        }
        using (var forced = new ServicesRig(_dir.Path, player: "Bot 2"))
        {
            Assert.Equal(SignInStatus.Success, forced.SignIn());
            Assert.Empty(forced.Screens.Asked);
            Assert.Equal("Bot 2", forced.Client.LocalUser.userName);
        }
        using var next = new ServicesRig(_dir.Path);
        next.SignIn();
        Assert.Equal("Ann", next.Client.LocalUser.userName);
    }

    [Fact]
    public void SigningOutForgetsTheProfileSoTheNextSignInAsksAgain()
    {
        using var rig = new ServicesRig(_dir.Path);
        rig.Screens.Answers.Enqueue("Ann");
        rig.SignIn();
        string id = rig.Client.LocalUser.id;
        rig.Client.SignOut();
        Assert.Equal(ServicesUser.SignedOut, rig.Client.LocalUser);
        Assert.False(rig.Report(Kelvora.Game.Services.GameServicesIds.leaderboard_rank_single, 5));

        rig.Screens.Answers.Enqueue("ann");
        Assert.Equal(SignInStatus.Success, rig.SignIn());
        Assert.Equal([null, null], rig.Screens.Asked);
        // The same profile: names match whatever their case, and the stored spelling is kept.
        Assert.Equal((id, "Ann"), (rig.Client.LocalUser.id, rig.Client.LocalUser.userName));
    }

    [Fact]
    public void AStoreThatCannotBeOpenedFailsTheSignInWithTheReasonAndKeepsTheFile()
    {
        string path = Path.Combine(_dir.Path, Kelvora.Services.Store.SqliteServicesStore.FileName);
        byte[] junk = System.Text.Encoding.ASCII.GetBytes("this is not a database, but it might be someone's scores".PadRight(4096, '.'));
        File.WriteAllBytes(path, junk);
        using var rig = new ServicesRig(_dir.Path, player: "Ann");
        Assert.Equal(SignInStatus.InternalError, rig.SignIn());
        Assert.Contains("not a database", Assert.Single(rig.Screens.Messages));
        Assert.False(rig.Client.LocalUser.Authenticated);
        Assert.Equal(junk, File.ReadAllBytes(path));
    }
}
