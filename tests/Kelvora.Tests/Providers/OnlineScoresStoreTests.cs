using Kelvora.Services;
using Kelvora.Services.Store;
using Kelvora.Tests.Databases;

namespace Kelvora.Tests.Providers;

/// <summary>The online scores the server keeps from hosted matches, in either kind of store.</summary>
public sealed class OnlineScoresStoreTests : IDisposable
{
    private StorePlace _place = null!;
    private IServicesStore _store = null!;

    public static TheoryData<StoreKind> Stores => StorePlace.Kinds;

    private IOnlineScores On(StoreKind kind)
    {
        _place = new StorePlace(kind);
        _store = _place.Open();
        return (IOnlineScores)_store;
    }

    public void Dispose()
    {
        _store?.Dispose();
        _place?.Dispose();
    }

    [SkippableTheory, MemberData(nameof(Stores))]
    public async Task Each_match_charges_its_start_above_zero_then_credits_and_is_credited_once(StoreKind kind)
    {
        var scores = On(kind);
        string ann = (await _store.FindOrCreateProfileAsync("Ann")).Id, bob = (await _store.FindOrCreateProfileAsync("Bob")).Id;
        Assert.Equal(0, await scores.OnlineScoreAsync(ann));

        // From 0 nothing is charged: a win gives 2, a loss 1.
        Assert.Equal([2L, 1L], await scores.CreditMatchAsync("m-1#1", [new(ann, 2), new(bob, 1)]));
        // Then each match costs 1 first: a loss leaves Ann where she was, a quick win gives Bob nothing more.
        Assert.Equal([2L, 1L], await scores.CreditMatchAsync("m-1#2", [new(ann, 1), new(bob, 1)]));
        // A match that is handed in again (a retry after a lost answer) changes nothing.
        Assert.Null(await scores.CreditMatchAsync("m-1#2", [new(ann, 1), new(bob, 1)]));
        // Leaving during play: only the start's charge.
        Assert.Equal([1L, 2L], await scores.CreditMatchAsync("m-2#1", [new(ann, 0), new(bob, 2)]));
        Assert.Equal((1L, 2L), (await scores.OnlineScoreAsync(ann), await scores.OnlineScoreAsync(bob)));
    }
}
