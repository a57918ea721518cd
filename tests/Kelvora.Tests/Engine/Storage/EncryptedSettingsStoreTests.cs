/*
 * Exercises the store that seals values before handing them to a plain settings store, with the
 * key in a separate file. Each test builds launches over a temporary folder; a second launch on
 * the same folder acts as a restart of the game and sees only what reached the disk. Damage is
 * done by writing to the inner plain store under the sealed entry name, or by changing the key
 * file between launches. A value that can't be decrypted must then read as absent and leave an
 * error in the log.
 */
using System.Security.Cryptography;
using Kelvora.Engine.Diagnostics;
using Kelvora.Engine.Storage;

namespace Kelvora.Tests.Engine.Storage;

public class EncryptedSettingsStoreTests
{
    private const string Record = "@:5:120:3";

    /// <summary>One launch of the game: the plain store file and the key file of one data folder.</summary>
    private sealed class Launch
    {
        /// <summary>
        /// Both stores share one log, so finding it empty rules out complaints from either layer.
        /// The encrypted store writes through this same plain instance, which lets a test swap a
        /// sealed entry in memory without saving first.
        /// </summary>
        public Launch(TempFolder dir)
        {
            Plain = new PlainSettingsStore(SettingsFile(dir), Log);
            Store = new EncryptedSettingsStore(Plain, KeyFile(dir), Log);
        }

        public Log Log { get; } = new(record: true, toStderr: false);
        public PlainSettingsStore Plain { get; }
        public EncryptedSettingsStore Store { get; }

        public IEnumerable<LogLine> Errors => Log.Lines.Where(l => l.Level == LogLevel.Error);
    }

    private static string SettingsFile(TempFolder dir) => dir.File("settings.json");
    private static string KeyFile(TempFolder dir) => dir.File("install.key");
    /// <summary>
    /// The name under which the plain store holds the sealed record. It can't be the key itself, as
    /// the key name must not show in the file.
    /// </summary>
    private static string GameDataEntry => EncryptedSettingsStore.EntryName("GameData");

    private static void SaveRecord(TempFolder dir)
    {
        var first = new Launch(dir);
        first.Store.SetString("GameData", Record);
        first.Store.Save();
    }

    [Fact]
    public void ValuesSurviveSaveAndReopen()
    {
        using var dir = new TempFolder();
        var first = new Launch(dir);
        first.Store.SetString("GameData", Record);
        first.Store.SetString("Empty", "");
        first.Store.SetInt("Count", -123456);
        first.Store.SetFloat("Ratio", 0.3f);
        first.Store.SetBool("Flag", true);
        first.Store.SetInt("Gone", 1);
        first.Store.DeleteKey("Gone");
        // A plain value beside the sealed ones: saving through the encrypted store must write it
        // too, yet that store must not report it as a key of its own.
        first.Plain.SetInt("Sound", 1);
        first.Store.Save();

        var next = new Launch(dir);
        Assert.Equal(Record, next.Store.GetString("GameData"));
        Assert.True(next.Store.HasKey("Empty"));
        // The default differs from the stored empty string, which tells a present empty value from
        // an absent one.
        Assert.Equal("", next.Store.GetString("Empty", "default"));
        Assert.Equal(-123456, next.Store.GetInt("Count"));
        Assert.Equal(0.3f, next.Store.GetFloat("Ratio"));
        Assert.True(next.Store.GetBool("Flag"));
        Assert.False(next.Store.HasKey("Gone"));
        Assert.False(next.Store.HasKey("Sound"));
        Assert.Equal(1, next.Plain.GetInt("Sound"));
        // The type travels inside the sealed value.
        Assert.Equal(9, next.Store.GetInt("GameData", 9));
        // A wrong type gives the caller's default and, as the empty log below shows, doesn't count
        // as a decryption failure.
        Assert.Equal("none", next.Store.GetString("Count", "none"));
        Assert.Equal(-1f, next.Store.GetFloat("Count", -1f));
        Assert.Empty(next.Log.Lines);
    }

    [Fact]
    public void StoredFilesRevealNeitherTheValueNorTheKeyName()
    {
        using var dir = new TempFolder();
        var launch = new Launch(dir);
        launch.Store.SetString("GameData", Record);
        launch.Store.Save();
        string stored = File.ReadAllText(SettingsFile(dir));
        string sealedOnce = launch.Plain.GetString(GameDataEntry);

        Assert.DoesNotContain("GameData", stored);
        Assert.DoesNotContain("5:120", stored);
        // Text that was merely encoded would pass the check above, so the record's Base64 form is
        // ruled out as well.
        Assert.DoesNotContain(Convert.ToBase64String("@:5:120:3"u8), stored);
        Assert.DoesNotContain("GameData", File.ReadAllText(KeyFile(dir)));
        Assert.Equal(16, File.ReadAllBytes(KeyFile(dir)).Length);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFile(dir)));

        // A fresh nonce for every write: the same value never seals to the same text.
        launch.Store.SetString("GameData", Record);
        Assert.NotEqual(sealedOnce, launch.Plain.GetString(GameDataEntry));
    }

    [Fact]
    public void EveryInstallMakesItsOwnKey()
    {
        using var one = new TempFolder();
        using var two = new TempFolder();
        SaveRecord(one);
        SaveRecord(two);

        Assert.NotEqual(File.ReadAllBytes(KeyFile(one)), File.ReadAllBytes(KeyFile(two)));
    }

    /// <summary>
    /// Each case gets the sealed text and the plain store and returns the text to put in its place.
    /// The indices follow the layout of the decoded bytes: 0 to 11 are the nonce, the ciphertext
    /// starts at 12 and the tag comes last.
    /// </summary>
    public static TheoryData<string, Func<string, PlainSettingsStore, string>> Tamperings => new()
    {
        { "one ciphertext bit flipped", (sealedText, _) => FlipBit(sealedText, 12) },
        { "one nonce bit flipped", (sealedText, _) => FlipBit(sealedText, 0) },
        { "one tag bit flipped", (sealedText, _) => FlipBit(sealedText, Convert.FromBase64String(sealedText).Length - 1) },
        { "cut short", (sealedText, _) => Convert.ToBase64String(Convert.FromBase64String(sealedText)[..20]) },
        { "not base64", (_, _) => "not base64 at all!" },
        { "empty", (_, _) => "" },
        // Sealed with the right key, but for another entry: the entry name is bound into the seal.
        { "moved from another key", (_, plain) => plain.GetString(EncryptedSettingsStore.EntryName("Other")) },
    };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void TamperedValueReadsAsAbsentAndIsLoggedOnce(string tampering, Func<string, PlainSettingsStore, string> tamper)
    {
        using var dir = new TempFolder();
        var first = new Launch(dir);
        first.Store.SetString("GameData", Record);
        first.Store.SetString("Other", "@:0:100:0");
        // "Other" must already be sealed here, because the moved case copies its text. The change
        // is made in memory and reaches the file with the save below.
        first.Plain.SetString(GameDataEntry, tamper(first.Plain.GetString(GameDataEntry), first.Plain));
        first.Store.Save();

        var next = new Launch(dir);
        Assert.False(next.Store.HasKey("GameData"), tampering);
        Assert.Equal("fallback", next.Store.GetString("GameData", "fallback"));
        Assert.Equal(3, next.Store.GetInt("GameData", 3));
        // The fourth look at the same bad value; the single log line below shows that repeated
        // reads don't repeat the error.
        Assert.False(next.Store.HasKey("GameData"));
        Assert.Equal("@:0:100:0", next.Store.GetString("Other"));
        var line = Assert.Single(next.Log.Lines);
        Assert.Equal(new LogLine(LogLevel.Error,
            "EncryptedSettingsStore: value for key 'GameData' could not be decrypted; treated as absent"), line);
    }

    [Fact]
    public void ValueOfAnotherTypeInTheInnerStoreReadsAsAbsent()
    {
        using var dir = new TempFolder();
        var launch = new Launch(dir);
        // An integer under the sealed entry name has no text to decrypt. It must count as a
        // damaged value, error included, rather than surface as 5.
        launch.Plain.SetInt(GameDataEntry, 5);

        Assert.False(launch.Store.HasKey("GameData"));
        Assert.Single(launch.Errors);
    }

    [Theory]
    [InlineData("deleted")]
    [InlineData("another install's key")]
    [InlineData("truncated")]
    public void LostKeyFileMakesOldValuesAbsentAndNewOnesWork(string keyFileFate)
    {
        using var dir = new TempFolder();
        SaveRecord(dir);
        byte[] oldKey = File.ReadAllBytes(KeyFile(dir));
        switch (keyFileFate)
        {
            case "deleted": File.Delete(KeyFile(dir)); break;
            // The length is right, so nothing but decrypting the record can show that the key is a
            // different one.
            case "another install's key": File.WriteAllBytes(KeyFile(dir), RandomNumberGenerator.GetBytes(16)); break;
            case "truncated": File.WriteAllBytes(KeyFile(dir), oldKey[..7]); break;
        }

        var next = new Launch(dir);
        Assert.False(next.Store.HasKey("GameData"));
        Assert.Equal("", next.Store.GetString("GameData"));
        // Only lines naming the key are counted, so a separate complaint about the key file
        // wouldn't fail the test. The two reads above still give one line.
        Assert.Single(next.Errors, l => l.Text.Contains("'GameData'"));
        if (keyFileFate == "truncated")
            Assert.Equal(oldKey[..7], File.ReadAllBytes(KeyFile(dir) + ".corrupt"));

        // Writing seals the record with the key now in use. A further launch that reads it with an
        // empty log shows that this key was kept on disk.
        next.Store.SetString("GameData", "@:0:100:0");
        next.Store.Save();
        var after = new Launch(dir);
        Assert.Equal("@:0:100:0", after.Store.GetString("GameData"));
        Assert.Empty(after.Log.Lines);
    }

    [Fact]
    public void AValueWrittenAfterAFailureIsReportedAgainIfItFailsAgain()
    {
        using var dir = new TempFolder();
        var launch = new Launch(dir);
        launch.Plain.SetString(GameDataEntry, "junk");
        Assert.False(launch.Store.HasKey("GameData"));
        // A successful write makes the store forget the earlier failure of this key; otherwise the
        // second bad text would go unreported and the count below would be 1.
        launch.Store.SetString("GameData", Record);
        Assert.Equal(Record, launch.Store.GetString("GameData"));
        launch.Plain.SetString(GameDataEntry, "junk again");
        Assert.False(launch.Store.HasKey("GameData"));

        Assert.Equal(2, launch.Errors.Count());
    }

    /// <summary>
    /// Flips the bit in the decoded bytes, so the result is still valid Base64 and gets as far as
    /// decryption. The index must lie inside the decoded array.
    /// </summary>
    private static string FlipBit(string sealedText, int byteIndex)
    {
        byte[] bytes = Convert.FromBase64String(sealedText);
        bytes[byteIndex] ^= 0x01;
        return Convert.ToBase64String(bytes);
    }

    [Fact]
    public void GamesOpeningAFreshFolderTogetherShareOneKeyAndKeepEachOthersValues()
    {
        // Whether the launches really collide depends on thread timing, so the race is tried in
        // ten fresh folders.
        for (int round = 0; round < 10; round++)
        {
            using var dir = new TempFolder();
            var launches = Enumerable.Range(0, 4).Select(_ => new Launch(dir)).ToList();
            // With more participants than threads, SignalAndWait would never return and the joins
            // below would hang.
            using var start = new Barrier(launches.Count);
            var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
            var games = launches.Select((launch, index) => new Thread(() =>
            {
                start.SignalAndWait();
                // An exception escaping a thread would end the test process, so it is carried over
                // to the test thread.
                try
                {
                    launch.Store.SetString($"Value{index}", $"from {index}");
                    launch.Store.Save();
                }
                catch (Exception e)
                {
                    failures.Enqueue(e);
                }
            })).ToList();
            games.ForEach(g => g.Start());
            games.ForEach(g => g.Join());
            Assert.Empty(failures);

            // Had two launches sealed with different keys, or one save rewritten the file from its
            // own memory, some value would come back as the lost marker.
            var reopened = new Launch(dir);
            for (int i = 0; i < launches.Count; i++) Assert.Equal($"from {i}", reopened.Store.GetString($"Value{i}", "<lost>"));
            Assert.Empty(reopened.Errors);
            Assert.All(launches, l => Assert.Empty(l.Errors));
        }
    }
}
