/*
 * Exercises the settings store that keeps typed values in memory and writes them to a JSON file on
 * Save. Most tests save with one instance and read with a new one on the same path, so the result
 * comes from disk and not from memory. Others put broken content, a leftover temporary file or a
 * blocking file in the way first and check what is logged and what survives. The later ones let
 * two instances share a file, which works because a save merges its own changes into the file's
 * current content.
 */
using Kelvora.Engine.Diagnostics;
using Kelvora.Engine.Storage;

namespace Kelvora.Tests.Engine.Storage;

public class PlainSettingsStoreTests
{
    private static Log NewLog() => new(record: true, toStderr: false);

    [Fact]
    public void ValuesSurviveSaveAndReopen()
    {
        using var dir = new TempFolder();
        string file = dir.File("settings.json");
        var store = new PlainSettingsStore(file, NewLog());
        store.SetInt("Sound", 1);
        store.SetInt("Low", int.MinValue);
        store.SetFloat("Volume", 0.1f);
        store.SetString("Name", "ä \"quoted\"\n@:5:120:3");
        store.SetBool("Off", false);
        store.SetInt("Gone", 7);
        store.DeleteKey("Gone");
        store.Save();

        var log = NewLog();
        var reopened = new PlainSettingsStore(file, log);
        Assert.Equal(1, reopened.GetInt("Sound"));
        // Booleans and integers share one stored type: the integer 1 reads as true here, and the
        // false saved under "Off" reads as 0 below.
        Assert.True(reopened.GetBool("Sound"));
        Assert.Equal(int.MinValue, reopened.GetInt("Low"));
        Assert.Equal(0.1f, reopened.GetFloat("Volume"));
        Assert.Equal("ä \"quoted\"\n@:5:120:3", reopened.GetString("Name"));
        Assert.True(reopened.HasKey("Off"));
        Assert.Equal(0, reopened.GetInt("Off", 9));
        Assert.False(reopened.HasKey("Gone"));
        Assert.Equal(42, reopened.GetInt("Gone", 42));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// JSON numbers can't express NaN or the infinities, and the extremes show any digits lost in
    /// the text form. xUnit's Equal treats NaN as equal to NaN, so one assert serves all cases.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(-1.17549435E-38f)]
    public void FloatsSurviveSaveAndReopenExactly(float value)
    {
        using var dir = new TempFolder();
        var log = NewLog();
        var store = new PlainSettingsStore(dir.File("settings.json"), log);
        store.SetFloat("f", value);
        store.Save();

        Assert.Equal(value, new PlainSettingsStore(dir.File("settings.json"), log).GetFloat("f"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void ReadingAnotherTypeGivesTheDefault()
    {
        using var dir = new TempFolder();
        var store = new PlainSettingsStore(dir.File("settings.json"), NewLog());
        store.SetString("text", "5");
        store.SetInt("int", 3);
        store.SetFloat("float", 2f);

        // Stored values aren't converted: the text "5" doesn't read as the integer 5, nor the
        // integer 3 as a float. The caller's default comes back instead.
        Assert.Equal(7, store.GetInt("text", 7));
        Assert.Equal(-1f, store.GetFloat("int", -1f));
        Assert.Equal("none", store.GetString("float", "none"));
        Assert.True(store.GetBool("text", true));
        Assert.False(store.GetBool("float"));
        // Written over with another type, the key holds only the new one.
        store.SetString("int", "x");
        Assert.Equal(0, store.GetInt("int"));
    }

    [Fact]
    public void MissingFileIsAnEmptyStoreAndNothingIsWrittenBeforeSave()
    {
        using var dir = new TempFolder();
        var log = NewLog();
        var store = new PlainSettingsStore(dir.File("sub/settings.json"), log);
        store.SetInt("Sound", 0);

        Assert.False(Directory.Exists(dir.File("sub")));
        store.Save();
        // The stored 0 differs from the default 5, so reading 0 proves that the save created the
        // missing folder and wrote the value.
        Assert.Equal(0, new PlainSettingsStore(dir.File("sub/settings.json"), log).GetInt("Sound", 5));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The cases go from broken JSON through a wrong root to entries of the wrong shape. An entry
    /// must be an object with exactly one type, and its value must fit that type: "1" and 1.5 are
    /// both refused as integers. One bad entry makes the whole file unreadable.
    /// </summary>
    [Theory]
    [InlineData("{\"Sound\":{\"int\":1}")]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("{\"Sound\":null}")]
    [InlineData("{\"Sound\":{}}")]
    [InlineData("{\"Sound\":{\"int\":1,\"text\":\"x\"}}")]
    [InlineData("{\"Sound\":{\"int\":\"1\"}}")]
    [InlineData("{\"Sound\":{\"int\":1.5}}")]
    public void UnreadableFileStartsEmptyAndIsKeptAsideAtTheNextSave(string contents)
    {
        using var dir = new TempFolder();
        string file = dir.File("settings.json");
        File.WriteAllText(file, contents);
        var log = NewLog();

        var store = new PlainSettingsStore(file, log);
        Assert.False(store.HasKey("Sound"));
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(file, line.Text);
        // Opening only reports the problem; the file keeps its content until a save replaces it.
        Assert.Equal(contents, File.ReadAllText(file));

        store.SetInt("Sound", 0);
        store.Save();
        Assert.Equal(contents, File.ReadAllText(store.CorruptCopyPath));
        Assert.Equal(0, new PlainSettingsStore(file, log).GetInt("Sound", 5));
        // Neither the save nor the reopening added a line, so the damage is reported once and the
        // replacement file reads without complaint.
        Assert.Single(log.Lines);
    }

    [Fact]
    public void InvalidUtf8IsUnreadableRatherThanSilentlyReplaced()
    {
        using var dir = new TempFolder();
        string file = dir.File("settings.json");
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 can't continue one. A lenient decoder
        // would put a replacement character there and accept the JSON, and the next save would
        // then lose the original bytes.
        byte[] bytes = [.. "{\"Name\":{\"text\":\""u8, 0xC3, 0x28, .. "\"}}"u8];
        File.WriteAllBytes(file, bytes);
        var log = NewLog();

        var store = new PlainSettingsStore(file, log);
        Assert.False(store.HasKey("Name"));
        Assert.Single(log.Lines);
        // Nothing was changed since opening, yet this save must still set the unreadable file
        // aside.
        store.Save();
        Assert.Equal(bytes, File.ReadAllBytes(store.CorruptCopyPath));
    }

    [Fact]
    public void LeftoverTempFileFromATornWriteIsIgnored()
    {
        using var dir = new TempFolder();
        string file = dir.File("settings.json");
        var store = new PlainSettingsStore(file, NewLog());
        store.SetString("GameData", "@:5:120:3");
        store.Save();
        // A crash after the temporary file was started but before the rename.
        File.WriteAllText(AtomicFile.TempPathFor(file), "{\"GameData\":{\"text\":\"@:0:1");

        var log = NewLog();
        var reopened = new PlainSettingsStore(file, log);
        Assert.Equal("@:5:120:3", reopened.GetString("GameData"));
        Assert.Empty(log.Lines);

        // The new save goes through the same temporary path, so it must cope with the leftover
        // there and leave none behind.
        reopened.SetInt("Sound", 1);
        reopened.Save();
        var again = new PlainSettingsStore(file, log);
        Assert.Equal("@:5:120:3", again.GetString("GameData"));
        Assert.Equal(1, again.GetInt("Sound"));
        Assert.False(File.Exists(AtomicFile.TempPathFor(file)));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void FailedSaveIsLoggedAndKeepsTheValuesInMemory()
    {
        using var dir = new TempFolder();
        // A file of this name makes it impossible to create the folder, so the save fails on every
        // platform and without touching permissions.
        File.WriteAllText(dir.File("blocker"), "a file where the store's folder should be");
        var log = NewLog();
        var store = new PlainSettingsStore(dir.File("blocker/settings.json"), log);
        store.SetInt("Sound", 1);

        store.Save();

        Assert.Equal(LogLevel.Error, Assert.Single(log.Lines).Level);
        Assert.Equal(1, store.GetInt("Sound"));
    }

    [Fact]
    public void TwoStoresOnOneFileKeepEachOthersKeysAndDeletions()
    {
        using var dir = new TempFolder();
        string file = dir.File("settings.json");
        var seed = new PlainSettingsStore(file, NewLog());
        seed.SetInt("Shared", 1);
        seed.SetInt("Old", 2);
        seed.Save();

        var log = NewLog();
        var a = new PlainSettingsStore(file, log);
        // Both stores load the seed before either saves, so each goes stale. When b saves, its
        // memory still has "Old" and lacks "Sound"; when a saves again, it last knew "Shared" as
        // 1. Writing out whole memories would therefore undo the other's work. A save must apply
        // only its own changes since its last save, deletions included, on top of what the file
        // holds now.
        var b = new PlainSettingsStore(file, log);
        a.SetInt("Sound", 1);
        a.DeleteKey("Old");
        a.Save();
        b.SetString("GameData", "@:5:120:3");
        b.SetInt("Shared", 3);
        b.Save();
        a.SetFloat("Volume", 0.5f);
        a.Save();

        var reopened = new PlainSettingsStore(file, log);
        Assert.Equal(1, reopened.GetInt("Sound"));
        Assert.Equal("@:5:120:3", reopened.GetString("GameData"));
        Assert.Equal(3, reopened.GetInt("Shared"));
        Assert.Equal(0.5f, reopened.GetFloat("Volume"));
        Assert.False(reopened.HasKey("Old"));
        // each save also brings in what the other saved before it
        Assert.Equal(1, b.GetInt("Sound"));
        Assert.Equal("@:5:120:3", a.GetString("GameData"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void AChangeThatAFailedSaveDidNotWriteGoesOutWithTheNextSave()
    {
        using var dir = new TempFolder();
        string blocker = dir.File("blocker");
        File.WriteAllText(blocker, "a file where the store's folder should be");
        var store = new PlainSettingsStore(dir.File("blocker/settings.json"), NewLog());
        store.SetInt("Sound", 1);
        store.Save();

        // With the blocker gone the folder can be created. "Sound" isn't set again, so it reaches
        // the file only if the failed save left it marked as unsaved.
        File.Delete(blocker);
        store.SetInt("Other", 2);
        store.Save();

        var reopened = new PlainSettingsStore(dir.File("blocker/settings.json"), NewLog());
        Assert.Equal((1, 2), (reopened.GetInt("Sound"), reopened.GetInt("Other")));
    }

    [Fact]
    public void AFileThatTurnedUnreadableIsKeptAsideAndReplacedByWhatTheStoreKnows()
    {
        using var dir = new TempFolder();
        string file = dir.File("settings.json");
        var log = NewLog();
        var store = new PlainSettingsStore(file, log);
        store.SetInt("Sound", 1);
        store.Save();
        File.WriteAllText(file, "{torn");

        // "Sound" was saved earlier and is no longer a pending change. With no readable file to
        // merge into, the store must write everything it has in memory, or "Sound" would be lost
        // with the torn file.
        store.SetString("GameData", "@:1:100:0");
        store.Save();

        Assert.Equal("{torn", File.ReadAllText(store.CorruptCopyPath));
        var reopened = new PlainSettingsStore(file, log);
        Assert.Equal((1, "@:1:100:0"), (reopened.GetInt("Sound"), reopened.GetString("GameData")));
        Assert.Contains(file, Assert.Single(log.Lines).Text);
    }

    [Fact]
    public void TheSaveLockIsExclusiveUntilReleased()
    {
        using var dir = new TempFolder();
        string file = dir.File("settings.json");
        using (FileLock.Acquire(file, TimeSpan.Zero))
        {
            // The second attempt waits 20 ms for the held lock and then throws. Dispose is there
            // only to release a lock that was wrongly granted.
            Assert.Throws<IOException>(() => FileLock.Acquire(file, TimeSpan.FromMilliseconds(20)).Dispose());
        }
        // A zero timeout leaves no room for waiting, so this succeeds only if leaving the using
        // block released the lock.
        FileLock.Acquire(file, TimeSpan.Zero).Dispose();
    }
}
