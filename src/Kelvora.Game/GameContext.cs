using Kelvora.Engine.Core;
using Kelvora.Game.Platform;
using Kelvora.Game.Services;

namespace Kelvora.Game;

/// <summary>
/// The running state of one game, owned by its runtime: the outside services plugged in, the
/// command line's choices, the cached instances behind the <c>GetI</c> accessors, the match's
/// length and goal counts and the services binder. The game's class-wide accessors read the
/// context of the runtime that is running (<see cref="Runtime.Current"/>), so two games can
/// share a process and scene tests run side by side.
/// </summary>
public sealed class GameContext
{
    private GameServicesBinder? _binder;

    private GameContext(Runtime runtime) => Runtime = runtime;

    /// <summary>The context of a runtime, made on first use.</summary>
    public static GameContext Of(Runtime runtime) => runtime.Context(static rt => new GameContext(rt));

    /// <summary>The context of the game running here; only for the class-wide accessors the game keeps.</summary>
    public static GameContext Current =>
        Of(Runtime.Current ?? throw new InvalidOperationException("No game runs on this thread"));

    public Runtime Runtime { get; }

    public GamePlatform Platform { get; } = new();

    public GameOptions Options { get; } = new();

    /// <summary>The match length and the two goal counts behind the match controller's class-wide names.</summary>
    public MatchCounts Match { get; } = new();

    public GameServicesBinder Binder => _binder ??= new GameServicesBinder(this);

    /// <summary>The replay this game plays; none for a game someone plays.</summary>
    public Replay.ReplayInfo? Replaying { get; set; }

    /// <summary>The replay of the last match played here, once written.</summary>
    public string? LastReplay { get; set; }

    /// <summary>The cached instances of the <c>GetI</c> accessors, by class.</summary>
    internal Dictionary<Type, Behaviour> Instances { get; } = new();

    /// <summary>The class-wide counters of the start screen and the configuration object.</summary>
    internal int ConfigDataCount;
    internal int ServicesLoginCount;
}

/// <summary>Match length in seconds and the goal counts of the left and the right side.</summary>
public sealed class MatchCounts
{
    public int gameTime = 600;
    public int playerGoals;
    public int cpuGoals;
}
