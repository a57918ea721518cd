/*
 * Saved-game requests pass two gates before the backend is asked: the enable flag here, then the
 * signed-in check in Call. The metadata handed out at open carries the file's version, played time
 * and conflict strategy, and a commit sends these back so the store can tell whether the file has
 * moved on since. The caller therefore opens first and commits with the metadata it was given.
 */
using Kelvora.Game.Platform;
using Kelvora.Services.Store;
using Kelvora.Services;

namespace Kelvora.Providers.Services;

/// <summary>Saved games by file name: open, then commit, read or delete what was opened.</summary>
internal sealed partial class GameServicesClient
{
    /// <summary>
    /// True means stop: the failure has already been posted, so a caller that went on would
    /// complete its request twice.
    /// </summary>
    private bool SavedGamesOff(Action<SavedGameRequestStatus> failed)
    {
        if (_config.EnableSavedGames) return false;
        _log.Error("GameServices: saved games were not enabled when the client was set up");
        _post(() => failed(SavedGameRequestStatus.InternalError));
        return true;
    }

    public void OpenWithAutomaticConflictResolution(string fileName, DataSource source, ConflictResolutionStrategy strategy,
        Action<SavedGameRequestStatus, SavedGameMetadata?> done)
    {
        if (SavedGamesOff(status => done(status, null))) return;
        Call("saved game open", () => _backend.OpenSave(fileName),
            slot => done(SavedGameRequestStatus.Success, ToMetadata(slot, strategy)),
            failure => done(failure.SavedGame, null));
    }

    public void CommitUpdate(SavedGameMetadata game, SavedGameMetadataUpdate update, byte[] data,
        Action<SavedGameRequestStatus, SavedGameMetadata?> done)
    {
        if (SavedGamesOff(status => done(status, null))) return;
        Call("saved game commit", () => _backend.CommitSave(game.Filename, data, update, ToSlot(game), game.Resolution.ToStore()),
            outcome =>
            {
                // Losing to a newer version still counts as Success; the caller learns of it from
                // the metadata, which describes the slot in the outcome.
                if (!outcome.Written) Debug($"saved game {game.Filename}: a newer version was kept ({game.Resolution})");
                done(SavedGameRequestStatus.Success, ToMetadata(outcome.Slot, game.Resolution));
            },
            failure => done(failure.SavedGame, null));
    }

    public void ReadBinaryData(SavedGameMetadata game, Action<SavedGameRequestStatus, byte[]?> done)
    {
        if (SavedGamesOff(status => done(status, null))) return;
        Call("saved game read", () => _backend.ReadSave(game.Filename),
            bytes => done(SavedGameRequestStatus.Success, bytes),
            failure => done(failure.SavedGame, null));
    }

    public void Delete(SavedGameMetadata game)
    {
        // Delete has no callback, so a refusal or failure shows in the log alone.
        if (SavedGamesOff(_ => { })) return;
        Call("saved game delete", () => _backend.DeleteSave(game.Filename), _ => { });
    }

    private static SavedGameMetadata ToMetadata(SaveSlot slot, ConflictResolutionStrategy strategy) =>
        new(slot.FileName, slot.Description, TimeSpan.FromMilliseconds(slot.PlayedMs), slot.Modified, slot.Length, slot.Version, strategy);

    /// <summary>
    /// The cast drops fractions of a millisecond: 1500.7 ms goes back as 1500.
    /// </summary>
    private static SaveSlot ToSlot(SavedGameMetadata game) =>
        new(game.Filename, game.Description, (long)game.TotalTimePlayed.TotalMilliseconds, game.LastModified, game.Length, game.Version);
}
