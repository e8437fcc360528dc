/*
 * Puts obstacles where the store expects its progress file, temporary file or writable folder, and
 * checks that opening still returns and that saving ends as it should. Each test works in its own
 * StoreFolder and sets up its obstacle through Make or directly. Where a save must succeed, the
 * value is read back through a newly opened store, so it is judged by what reached the disk. The
 * messages collected by the folder are checked too, because a player should hear of a problem
 * once. The lock test opens no store and uses only the folder path.
 */
using System.Diagnostics;

namespace Quintorax.Engine.Tests.Storage;

/// <summary>What a desktop can put where the progress file should be, and folders that must not be written.</summary>
public sealed class StoreFaultTests
{
    /// <summary>
    /// Bounds the wait, not the opening itself: a store that hangs keeps its pool thread even after
    /// the test has failed.
    /// </summary>
    private static readonly TimeSpan OpenTimeout = TimeSpan.FromSeconds(10);

    // What stands in place of progress.json, made in the data folder.
    public static TheoryData<string> SpecialFiles => new() { "fifo", "link to /dev/zero", "link to /dev/urandom", "link to nowhere", "2 MB of spaces", "link to a folder" };

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public async Task A_special_file_in_place_of_progress_is_kept_aside_and_saving_works(string kind)
    {
        using var folder = new StoreFolder();
        Make(kind, folder.FilePath, folder.Path);

        // A pipe would block the start for ever and /dev/zero would fill the memory: opening must come back at once.
        var opening = Task.Run(folder.Open);
        // WhenAny does not throw for a failed task, so an exception from Open passes this line and
        // surfaces at the await below.
        Assert.True(await Task.WhenAny(opening, Task.Delay(OpenTimeout)) == opening, $"opening the store with {kind} in place of the file did not return");
        using (var store = await opening)
        {
            Assert.False(store.HasKey("TotalScore"));
            Assert.Single(folder.Problems);
            store.SetInt("TotalScore", 700);
            Assert.True(store.Flush());
        }

        // Read after the store is closed, so a second message or a second aside entry made while
        // closing would fail here too.
        var aside = Assert.Single(folder.AsideFiles());
        Assert.Contains(folder.AsidePath(1), Assert.Single(folder.Problems), StringComparison.Ordinal);
        Assert.Equal(folder.AsidePath(1), aside);
        // File.Exists follows links, so the LinkTarget check is what proves that the link itself
        // has gone.
        Assert.True(File.Exists(folder.FilePath) && new FileInfo(folder.FilePath).LinkTarget is null, "progress.json is not a regular file again");
        using var reopened = folder.Open();
        Assert.Equal(700, reopened.GetInt("TotalScore"));
    }

    [Fact]
    public void A_folder_where_the_temporary_file_goes_does_not_stop_saving()
    {
        using var folder = new StoreFolder();
        // There is no Flush here: closing the store has to write 300, which the next open reads
        // back.
        using (var store = folder.Open())
        {
            store.SetInt("TotalScore", 300);
        }

        Directory.CreateDirectory(folder.FilePath + ".tmp");
        // A file inside makes the folder non-empty, so a plain non-recursive delete could not
        // clear it out of the way.
        File.WriteAllText(Path.Combine(folder.FilePath + ".tmp", "inside"), "x");
        using (var store = folder.Open())
        {
            Assert.Equal(300, store.GetInt("TotalScore"));
            store.SetInt("TotalScore", 900);
            Assert.True(store.Flush());
        }

        Assert.Single(folder.Problems);
        // AsideFiles matches only names that start with the progress file name and ".corrupt-", so
        // this path is spelled out.
        Assert.True(Directory.Exists(folder.FilePath + ".tmp.corrupt-1"));
        using var reopened = folder.Open();
        Assert.Equal(900, reopened.GetInt("TotalScore"));
    }

    [Fact]
    public void A_link_where_the_temporary_file_goes_is_removed_and_never_written_through()
    {
        using var folder = new StoreFolder();
        var victim = Path.Combine(folder.Path, "victim.txt");
        File.WriteAllText(victim, "keep me");
        using (var store = folder.Open())
        {
            // Planted after opening, so it is the save that meets the link and not the start.
            File.CreateSymbolicLink(folder.FilePath + ".tmp", victim);
            store.SetInt("TotalScore", 5);
            Assert.True(store.Flush());
        }

        // A write that followed the link would have replaced this text with the saved progress.
        Assert.Equal("keep me", File.ReadAllText(victim));
        using var reopened = folder.Open();
        Assert.Equal(5, reopened.GetInt("TotalScore"));
    }

    // Which of the two is read-only.
    [Theory]
    [InlineData("file")]
    [InlineData("folder")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_read_only_progress_file_or_folder_is_played_with_but_never_written(string what)
    {
        using var folder = new StoreFolder();
        using (var store = folder.Open())
        {
            store.SetInt("TotalScore", 1000);
        }

        var before = File.ReadAllBytes(folder.FilePath);
        var path = what == "file" ? folder.FilePath : folder.Path;
        var mode = File.GetUnixFileMode(path);
        // Clears the three write bits and keeps the rest, so 0644 becomes 0444 and 0755 becomes
        // 0555.
        File.SetUnixFileMode(path, mode & ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
        try
        {
            using (var store = folder.Open())
            {
                Assert.NotNull(store.SavingBlocked);
                Assert.Equal(1000, store.GetInt("TotalScore"));
                // The new value must be readable in memory although it cannot reach the disk, so
                // play goes on.
                store.SetInt("TotalScore", 2500);
                Assert.Equal(2500, store.GetInt("TotalScore"));
                Assert.False(store.Flush());
                Assert.False(store.Flush());
            }

            // One message has to cover the opening, both refused flushes and the closing.
            var said = Assert.Single(folder.Problems);
            Assert.Contains("cannot be saved", said, StringComparison.Ordinal);
            Assert.Equal(before, File.ReadAllBytes(folder.FilePath));
            Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
        }
        finally
        {
            // The mode must be back before the StoreFolder is disposed, since entries of a
            // read-only folder cannot be deleted.
            File.SetUnixFileMode(path, mode);
        }
    }

    [Fact]
    public void A_second_hold_on_the_data_folder_is_refused_until_the_first_lets_go()
    {
        using var folder = new StoreFolder();
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(folder.Path, out var first, out _));
        using (first)
        {
            // Both requests come from the same process, so a hold must not be re-entrant: even its
            // own holder is told that it is held elsewhere.
            Assert.Equal(DataFolderLock.Outcome.HeldElsewhere, DataFolderLock.TryAcquire(folder.Path, out var second, out _));
            Assert.Null(second);
        }

        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(folder.Path, out var again, out _));
        again!.Dispose();
    }

    /// <summary>
    /// The texts must match SpecialFiles exactly. Unmatched text falls through to the file of
    /// spaces, so a new kind needs a case of its own.
    /// </summary>
    private static void Make(string kind, string path, string folder)
    {
        switch (kind)
        {
            case "fifo":
                using (var mkfifo = Process.Start("mkfifo", [path]))
                {
                    mkfifo.WaitForExit();
                    // A failed mkfifo stops the test here, not later with a misleading message
                    // about the store.
                    Assert.Equal(0, mkfifo.ExitCode);
                }

                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "link to /dev/urandom":
                File.CreateSymbolicLink(path, "/dev/urandom");
                break;
            case "link to nowhere":
                // The target is never created, so File.Exists says no although the link occupies
                // the name.
                File.CreateSymbolicLink(path, Path.Combine(folder, "gone.json"));
                break;
            case "link to a folder":
                Directory.CreateSymbolicLink(path, Directory.CreateDirectory(Path.Combine(folder, "elsewhere")).FullName);
                break;
            default:
                // JSON allows leading spaces, so this text still parses; it is 2,097,152 spaces
                // plus 13 characters long.
                File.WriteAllText(path, new string(' ', 2 * 1024 * 1024) + "{\"version\":1}");
                break;
        }
    }
}
