/*
 * Exercises the preference store against real files in a folder made for each test. Values are
 * held in memory, written as JSON by Flush, by a background writer or on dispose, and read back by
 * a second store on the same folder. Tests that need an exact write count pass an hour for both
 * intervals, which leaves only Flush and Dispose to write; two others use short intervals and wait
 * for the writer. A store is disposed before the folder is reopened, because that is when pending
 * changes reach the disk.
 */
using System.Diagnostics;
using System.Text;

namespace Quintorax.Engine.Tests.Storage;

public sealed class FilePreferenceStoreTests
{
    // Long enough that no background save happens during a test that counts writes itself.
    private static readonly TimeSpan Never = TimeSpan.FromHours(1);

    [Fact]
    public void AbsentKey_ReadsZero_AndIsNotThere()
    {
        // The folder is declared before the store, so it is disposed after it, when the store has
        // finished with its files.
        using var folder = new StoreFolder();
        using var store = folder.Open();

        Assert.Equal(0, store.GetInt("TotalScore"));
        Assert.Equal(0f, store.GetFloat("Volume"));
        // Asked after the reads, so this also shows that reading an absent key does not create it.
        Assert.False(store.HasKey("TotalScore"));
        Assert.False(store.HasKey("Volume"));
    }

    [Fact]
    public void SettingOneType_ReplacesTheOtherType_InMemoryAndOnDisk()
    {
        using var folder = new StoreFolder();
        using (var store = folder.Open())
        {
            store.SetInt("a", 7);
            store.SetFloat("a", 0.5f);
            store.SetFloat("b", 0.25f);
            store.SetInt("b", 3);

            // A key has one type at a time: the last Set decides it, and the getter of the other
            // type reads zero as if the key were absent.
            Assert.Equal(0, store.GetInt("a"));
            Assert.Equal(0.5f, store.GetFloat("a"));
            Assert.Equal(3, store.GetInt("b"));
            Assert.Equal(0f, store.GetFloat("b"));
            Assert.True(store.HasKey("a"));
            Assert.True(store.HasKey("b"));
        }

        using var reopened = folder.Open();
        Assert.Equal(0, reopened.GetInt("a"));
        Assert.Equal(0.5f, reopened.GetFloat("a"));
        Assert.Equal(3, reopened.GetInt("b"));
        Assert.Equal(0f, reopened.GetFloat("b"));
        Assert.Empty(folder.Problems);
    }

    [Fact]
    public void Values_SurviveARestart_BitForBit()
    {
        // Values that a round trip through text can spoil: sums that need all their digits, a
        // negative zero, the smallest and largest floats, and NaN and the infinities, which JSON
        // has no number for. 16777217 does not fit a float and is already 16777216 here.
        float[] floats =
        [
            0.2f, 0.2f * 3, 1f / 3, 0.1f + 0.2f, float.Epsilon, float.MaxValue, float.MinValue, -0f, 16777217f,
            1e-38f, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
        ];
        int[] ints = [0, 1, -1, int.MaxValue, int.MinValue, 15000];

        using var folder = new StoreFolder();
        using (var store = folder.Open())
        {
            for (var i = 0; i < floats.Length; i++)
            {
                // The prefixes f and i keep the two sets of keys apart, since a later SetInt on
                // the same key would replace the float.
                store.SetFloat("f" + i, floats[i]);
            }

            for (var i = 0; i < ints.Length; i++)
            {
                store.SetInt("i" + i, ints[i]);
            }

            // Key spelling is kept exactly, case and all.
            store.SetInt("Unlocked12", 12);
            store.SetInt("unlocked12", 5);
            // The quotes have to be escaped in the JSON and come back as the same key.
            store.SetInt("ключ \"quoted\"", 9);
        }

        using var reopened = folder.Open();
        for (var i = 0; i < floats.Length; i++)
        {
            // Compared as bits because an ordinary comparison takes -0 and 0 for equal and would
            // hide a lost sign.
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(reopened.GetFloat("f" + i)));
        }

        for (var i = 0; i < ints.Length; i++)
        {
            Assert.Equal(ints[i], reopened.GetInt("i" + i));
        }

        Assert.Equal(12, reopened.GetInt("Unlocked12"));
        Assert.Equal(5, reopened.GetInt("unlocked12"));
        Assert.Equal(9, reopened.GetInt("ключ \"quoted\""));
        Assert.Empty(folder.Problems);
    }

    [Fact]
    public void FileOnDisk_HasVersionAndTypedSections()
    {
        using var folder = new StoreFolder();
        using (var store = folder.Open())
        {
            store.SetInt("FirstTime", 1);
            store.SetFloat("Volume", 0.8f);
        }

        // Read with a plain JSON parser instead of the store, so a change of format shows even if
        // the store could still read its own files.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(folder.FilePath));
        var root = doc.RootElement;
        Assert.Equal(1, root.GetProperty("version").GetInt32());
        Assert.Equal(1, root.GetProperty("ints").GetProperty("FirstTime").GetInt32());
        Assert.Equal(0.8f, root.GetProperty("floats").GetProperty("Volume").GetSingle());
        // A key may stand in one section only; a file with the same key in both counts as damaged.
        Assert.False(root.GetProperty("ints").TryGetProperty("Volume", out _));
    }

    [Fact]
    public void RewritingTheSameValues_EveryFrame_NeverWrites()
    {
        using var folder = new StoreFolder();
        using var store = folder.Open(Never, Never);
        store.SetFloat("Volume", 0.6f);
        store.SetFloat("Music", float.NaN);
        store.SetInt("SelectedCharacter", 2);
        Assert.True(store.Flush());
        Assert.Equal(1, store.WriteCount);

        for (var frame = 0; frame < 10_000; frame++)
        {
            store.SetFloat("Volume", 0.6f);
            // NaN is not equal to itself under ==, so a store that compared values that way would
            // see a change in every frame.
            store.SetFloat("Music", float.NaN);
            store.SetInt("SelectedCharacter", 2);
        }

        Assert.False(store.IsDirty);
        // Flush returns true when there is nothing to save, so the result means that nothing
        // failed, not that a write took place.
        Assert.True(store.Flush());
        Assert.Equal(1, store.WriteCount);

        // A change that only shows in the bits is still a change.
        store.SetFloat("Volume", 0.6000001f);
        Assert.True(store.IsDirty);
        store.Flush();
        store.SetFloat("Volume", 0.6000001f);
        // Repeating the float just saved is no change, but this call is one: the key turns from a
        // float into an int, even though GetInt would have read 0 before it too. The writes add up
        // to 1 + 1 + 1 = 3.
        store.SetInt("Volume", 0);
        Assert.True(store.IsDirty);
        store.Flush();
        Assert.Equal(3, store.WriteCount);
    }

    [Fact]
    public void FrameUse_OfKnownKeys_AllocatesNothing()
    {
        using var folder = new StoreFolder();
        using var store = folder.Open(Never, Never);
        // Both keys exist before anything is measured, as adding a key may need memory. Unlocked2,
        // Music and FirstTime are never set, so lookups that find nothing are measured too.
        store.SetFloat("Volume", 0.4f);
        store.SetInt("TotalScore", 0);
        store.Flush();

        // Warm-up frames first: first calls and the runtime's re-compilation of hot code may set up shared comparers
        // and the like once per process.
        for (var frame = 0; frame < 2_000; frame++)
        {
            store.SetFloat("Volume", 0.4f);
            store.SetInt("TotalScore", frame);
            _ = store.GetInt("Unlocked2") + store.GetFloat("Music") + store.GetInt("TotalScore");
            _ = store.HasKey("FirstTime");
        }

        // Measured over a few rounds: on a busy machine the runtime may still swap in faster code during one of
        // them (a one-off cost on this thread); an allocation per call would show in every round.
        var fewest = long.MaxValue;
        // Stops at the first round that allocates nothing, since the minimum cannot fall below 0.
        for (var round = 0; round < 3 && fewest > 0; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var frame = 0; frame < 10_000; frame++)
            {
                store.SetFloat("Volume", 0.4f);
                // The value differs from the one before, so a real change is measured beside the
                // unchanged volume. The loop makes no save, so the cost of writing the file is not
                // part of the result.
                store.SetInt("TotalScore", frame);
                _ = store.GetInt("Unlocked2") + store.GetFloat("Music") + store.GetInt("TotalScore");
                _ = store.HasKey("FirstTime");
            }

            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, fewest);
    }

    [Fact]
    public void ManyChanges_BeforeTheWriterWakes_CostOneWrite()
    {
        using var folder = new StoreFolder();
        // Declared outside the using statement so that the write count can be read after Dispose
        // has made the only write.
        FilePreferenceStore store;
        using (store = folder.Open(Never, Never))
        {
            for (var i = 0; i < 20_000; i++)
            {
                // Each of the 100 keys is set 200 times. The last value for k99 comes from i = 19
                // 999, which is what the reopened store must return.
                store.SetInt("k" + (i % 100), i);
                store.SetFloat("Music", i / 20_000f);
            }

            Assert.Equal(0, store.WriteCount);
            Assert.True(store.IsDirty);
        }

        Assert.Equal(1, store.WriteCount);
        using var reopened = folder.Open();
        Assert.Equal(19_999, reopened.GetInt("k99"));
        Assert.Equal(19_999 / 20_000f, reopened.GetFloat("Music"));
    }

    [Fact]
    public void BackgroundWriter_SavesOnItsOwn_AtMostOncePerInterval()
    {
        var interval = TimeSpan.FromMilliseconds(250);
        using var folder = new StoreFolder();
        using var store = folder.Open(interval, interval);

        // A menu that changes a value every frame for a second and a half.
        var clock = Stopwatch.StartNew();
        var frame = 0;
        while (clock.Elapsed < TimeSpan.FromSeconds(1.5))
        {
            // A new value on each pass keeps giving the writer something to save, so only its
            // interval limits the number of writes.
            store.SetInt("frame", ++frame);
            Thread.Sleep(1);
        }

        var elapsed = clock.Elapsed;
        // The last value may still be waiting when the loop ends, so the count and the file are
        // looked at only after the store is clean.
        Assert.True(WaitUntil(() => !store.IsDirty, TimeSpan.FromSeconds(10)), "the writer never caught up");
        // 1.5 s hold six intervals of 250 ms, so about 8 writes are allowed. The two extra leave
        // room for the part of an interval that the cast cuts off and for the save after the loop.
        // At least 2 are required, so a single save at the end does not pass.
        var allowed = (int)(elapsed / interval) + 2;
        Assert.InRange(store.WriteCount, 2, allowed);

        // TryRead returns null when the file was read without trouble and hands the content out
        // through data. The store is still open here, so the file was written by the background
        // writer and not by Dispose.
        Assert.Null(FilePreferenceStore.TryRead(folder.FilePath, out var data));
        Assert.Equal(frame, data!.Ints!["frame"]);
    }

    /// <summary>
    /// Each entry is a label for the failure message and the bytes of the file. One bad value is
    /// enough to reject the whole file: 3000000000, for example, is above the largest int,
    /// 2147483647.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "garbage bytes", [0xFF, 0xFE, 0x00, 0x13, 0x37, 0xC3, 0x28, 0x80, 0x81] },
        { "empty file", [] },
        { "only a byte order mark", [0xEF, 0xBB, 0xBF] },
        { "truncated", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{\"TotalScore\":150") },
        { "string as an int", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{\"TotalScore\":\"150\"}}") },
        { "string as a float", Encoding.UTF8.GetBytes("{\"version\":1,\"floats\":{\"Volume\":\"loud\"}}") },
        { "fraction as an int", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{\"TotalScore\":1.5}}") },
        { "int out of range", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{\"TotalScore\":3000000000}}") },
        { "null value", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{\"TotalScore\":null}}") },
        { "section not an object", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":[1,2]}") },
        { "wrong version", Encoding.UTF8.GetBytes("{\"version\":2,\"ints\":{\"TotalScore\":150}}") },
        { "no version", Encoding.UTF8.GetBytes("{\"ints\":{\"TotalScore\":150}}") },
        { "json null", Encoding.UTF8.GetBytes("null") },
        { "json array", Encoding.UTF8.GetBytes("[]") },
        { "trailing garbage", Encoding.UTF8.GetBytes("{\"version\":1}xyz") },
        { "key of both types", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{\"Volume\":1},\"floats\":{\"Volume\":1.0}}") },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFile_IsKeptAside_AndTheStoreStartsEmpty(string damage, byte[] bytes)
    {
        using var folder = new StoreFolder();
        File.WriteAllBytes(folder.FilePath, bytes);

        using (var store = folder.Open())
        {
            Assert.False(store.HasKey("TotalScore"), damage);
            Assert.False(store.HasKey("Volume"), damage);
            Assert.Equal(0, store.GetInt("TotalScore"));

            // The one log line has to name both the file and the place where it was moved.
            var problem = Assert.Single(folder.Problems);
            Assert.Contains(folder.FilePath, problem, StringComparison.Ordinal);
            Assert.Contains(folder.AsidePath(1), problem, StringComparison.Ordinal);
            Assert.Equal(bytes, File.ReadAllBytes(folder.AsidePath(1)));

            // Fresh progress is saved normally and the kept file stays as it was.
            store.SetInt("TotalScore", 500);
            Assert.True(store.Flush());
        }

        Assert.Equal(bytes, File.ReadAllBytes(folder.AsidePath(1)));
        using var reopened = folder.Open();
        Assert.Equal(500, reopened.GetInt("TotalScore"));
        // Problems gathers the lines of both stores, so a count that is still 1 means the second
        // store found a good file.
        Assert.Single(folder.Problems);
        Assert.Single(folder.AsideFiles());
    }

    [Fact]
    public void DamagedFileAgain_NeverOverwritesAnEarlierKeptFile()
    {
        using var folder = new StoreFolder();
        // The first two names are taken, so the store has to go on to number 3 and leave the
        // earlier files untouched.
        File.WriteAllText(folder.AsidePath(1), "first damaged file");
        File.WriteAllText(folder.AsidePath(2), "second damaged file");
        File.WriteAllText(folder.FilePath, "third damaged file");

        using var store = folder.Open();

        Assert.Equal("first damaged file", File.ReadAllText(folder.AsidePath(1)));
        Assert.Equal("second damaged file", File.ReadAllText(folder.AsidePath(2)));
        Assert.Equal("third damaged file", File.ReadAllText(folder.AsidePath(3)));
        Assert.Contains(folder.AsidePath(3), Assert.Single(folder.Problems), StringComparison.Ordinal);
    }

    [Fact]
    public void FolderInPlaceOfTheFile_IsMovedAside_AndSavingWorks()
    {
        using var folder = new StoreFolder();
        // A directory at this path can neither be read as the file nor be replaced by one, so it
        // has to be moved before a save can succeed.
        Directory.CreateDirectory(folder.FilePath);

        using (var store = folder.Open())
        {
            Assert.Single(folder.Problems);
            store.SetInt("UnlockedLevels", 3);
            Assert.True(store.Flush());
        }

        Assert.True(Directory.Exists(folder.AsidePath(1)));
        using var reopened = folder.Open();
        Assert.Equal(3, reopened.GetInt("UnlockedLevels"));
    }

    [Fact]
    public void MissingFile_IsAFreshStart_WithoutWarnings()
    {
        using var folder = new StoreFolder();
        // Several levels are missing, so the store has to create the whole chain of folders before
        // its first save.
        var dataFolder = Path.Combine(folder.Path, "not", "made", "yet");

        using (var store = FilePreferenceStore.Open(dataFolder, folder.Log))
        {
            Assert.False(store.HasKey("FirstTime"));
            store.SetInt("FirstTime", 1);
        }

        Assert.Empty(folder.Problems);
        using var reopened = FilePreferenceStore.Open(dataFolder, folder.Log);
        Assert.Equal(1, reopened.GetInt("FirstTime"));
    }

    [Fact]
    public void LeftoverTemporaryFile_IsIgnoredAndRemoved()
    {
        using var folder = new StoreFolder();
        using (var store = folder.Open())
        {
            store.SetInt("TotalScore", 1200);
        }

        var tempPath = folder.FilePath + ".tmp";
        // The text breaks off inside a key, like a save that was cut short. The complete file
        // beside it must win, and the leftover is neither reported nor kept aside.
        File.WriteAllText(tempPath, "{\"version\":1,\"ints\":{\"TotalSc");

        using var reopened = folder.Open();
        Assert.Equal(1200, reopened.GetInt("TotalScore"));
        Assert.False(File.Exists(tempPath));
        Assert.Empty(folder.Problems);
        Assert.Empty(folder.AsideFiles());
    }

    [Fact]
    public void FailedSave_LogsOnce_KeepsValues_AndSucceedsLater()
    {
        using var folder = new StoreFolder();
        using (var store = folder.Open(Never, Never))
        {
            // A folder where the temporary file goes makes every save fail, even for root.
            var blocker = Directory.CreateDirectory(store.TempPath);
            store.SetInt("TotalScore", 900);
            store.SetFloat("Volume", 0.4f);

            for (var attempt = 0; attempt < 5; attempt++)
            {
                // The values stay unsaved after a failure, so each Flush tries again: five failed
                // attempts are counted, but only the first is logged.
                Assert.False(store.Flush());
            }

            Assert.Equal(5, store.FailedWriteCount);
            Assert.Equal(0, store.WriteCount);
            var problem = Assert.Single(folder.Problems);
            Assert.Contains("Could not save progress", problem, StringComparison.Ordinal);
            Assert.Contains(folder.FilePath, problem, StringComparison.Ordinal);
            Assert.Equal(900, store.GetInt("TotalScore"));
            Assert.Equal(0.4f, store.GetFloat("Volume"));
            Assert.True(store.IsDirty);
            // The save fails at the temporary file, so no main file has appeared either.
            Assert.False(File.Exists(folder.FilePath));

            // This form of Delete works only on an empty directory, so it also shows that the
            // store left nothing inside.
            blocker.Delete();
            Assert.True(store.Flush());
            Assert.Equal(1, store.WriteCount);
            // The recovery is logged as well, but not as a problem: the count of problems is still
            // 1 at the end.
            Assert.Contains(folder.Lines, l => l.Line.Contains("saved to", StringComparison.Ordinal) && l.Line.Contains("again", StringComparison.Ordinal));
        }

        using var reopened = folder.Open();
        Assert.Equal(900, reopened.GetInt("TotalScore"));
        Assert.Equal(0.4f, reopened.GetFloat("Volume"));
        Assert.Single(folder.Problems);
    }

    [Fact]
    public void FailedSave_InTheBackground_IsRetriedWithoutALogStorm()
    {
        using var folder = new StoreFolder();
        using (var store = folder.Open(TimeSpan.FromMilliseconds(5), TimeSpan.FromMilliseconds(5)))
        {
            var blocker = Directory.CreateDirectory(store.TempPath);
            store.SetInt("TotalScore", 42);

            // At 5 ms intervals ten failures come quickly. The count shows that the writer goes on
            // trying by itself, while the log must still hold a single problem.
            Assert.True(WaitUntil(() => store.FailedWriteCount >= 10, TimeSpan.FromSeconds(10)), "the writer did not retry");
            Assert.Equal(42, store.GetInt("TotalScore"));
            Assert.Single(folder.Problems);

            blocker.Delete();
            // No Set or Flush follows the removal of the blocker, so the writer has to save the
            // old change on its own.
            Assert.True(WaitUntil(() => !store.IsDirty, TimeSpan.FromSeconds(10)), "the writer did not recover");
            Assert.Single(folder.Problems);
        }

        using var reopened = folder.Open();
        Assert.Equal(42, reopened.GetInt("TotalScore"));
    }

    /// <summary>
    /// Polls on the calling thread while the store's writer works in the background. The condition
    /// is tested before the clock, so one that already holds returns at once, and a wait can run
    /// past the timeout by about one sleep.
    /// </summary>
    private static bool WaitUntil(Func<bool> condition, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > timeout)
            {
                return false;
            }

            Thread.Sleep(5);
        }

        return true;
    }
}
