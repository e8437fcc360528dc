/*
 * Plays one mission with the bot in a separate game process, then feeds the resulting recording
 * and altered copies of it back to that program, judging each run by its exit code and printed
 * text. Run starts the process under the test's own root folder, waits for it to end and returns
 * both results. The order matters: the first run makes the file that the later steps load, rebuild
 * or damage. The altered copies go to other paths, so the recording itself stays as the game wrote
 * it.
 */
using Quintorax.Game;
using Xunit.Abstractions;

namespace Quintorax.Window.Tests;

/// <summary>
/// --replay on the real game process, headless: a mission the bot won is saved under replays/ in the progress folder
/// and plays back to its figures (exit 0); a file whose end was changed diverges (exit 3, the step named); a damaged,
/// cut-short, newer or missing file is one plain line and exit 2. Every folder is the test's own.
/// </summary>
public sealed class ReplayProcessTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Applies to each process separately, so the whole test, with its several runs, may take
    /// longer than this.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);

    /// <summary>
    /// xUnit builds a new instance for each test, so the folder is created fresh and Dispose
    /// removes it with all the recordings and settings in it.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("quintorax-replay-process-").FullName;

    private string Data => Path.Combine(root, "data");

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void A_won_mission_is_saved_and_replays_to_its_figures_a_changed_end_diverges_and_bad_files_exit_2()
    {
        var (code, text) = Run("--headless", "--autoplay", "--level", "0", "--seed", "5", "--data-dir", Data);
        Assert.True(code == 0, text);
        // Fails on no file as well as on two: one won mission must leave exactly one recording.
        var file = Assert.Single(Directory.GetFiles(Path.Combine(Data, ReplayLibrary.FolderName), "*" + ReplayLibrary.Extension));
        output.WriteLine($"{Path.GetFileName(file)}: {new FileInfo(file).Length} bytes");

        (code, text) = Run("--replay", file, "--headless");
        output.WriteLine(text);
        Assert.True(code == 0, text);
        // Loaded in the test process too, so that the step count and end printed by the game are
        // compared with what the file holds.
        var recorded = ReplayFile.Load(file);
        Assert.Contains($"replay reached the same end after {recorded.Frames} steps: {recorded.End}", text, StringComparison.Ordinal);

        // The same input, but a file that says the mission ended with more health than it does.
        var changed = Path.Combine(root, "changed.qxr");
        // Everything but End is carried over, so the input plays the same way and only the final
        // comparison can fail. That is why the step expected below is the last one,
        // recorded.Frames.
        var other = new ReplayFile
        {
            RecordedAt = recorded.RecordedAt,
            Level = recorded.Level,
            Vehicle = recorded.Vehicle,
            Form = recorded.Form,
            Seed = recorded.Seed,
            Clock = recorded.Clock,
            PhysicsAccumulator = recorded.PhysicsAccumulator,
            Settings = recorded.Settings,
            PadHeldByUi = recorded.PadHeldByUi,
            PointerLockWanted = recorded.PointerLockWanted,
            HashEvery = recorded.HashEvery,
            Frames = recorded.Frames,
            Tape = recorded.Tape,
            Hashes = recorded.Hashes,
            End = recorded.End with { Health = recorded.End.Health + 5f },
        };
        File.WriteAllBytes(changed, other.ToBytes());
        (code, text) = Run("--replay", changed, "--headless");
        output.WriteLine(text);
        Assert.Equal(3, code);
        Assert.Contains($"replay diverged at step {recorded.Frames}", text, StringComparison.Ordinal);

        var good = File.ReadAllBytes(file);
        // Each case pairs a bad file with the words expected for it. The cut keeps the first two
        // thirds, so 900 bytes would become 600; the newer case puts 9 in the byte at index 4.
        var cases = new (string Name, byte[] Bytes, string Expected)[]
        {
            ("cut.qxr", good[..(good.Length * 2 / 3)], "damaged or cut short"),
            ("flipped.qxr", Flip(good, good.Length - 30), "damaged"),
            ("newer.qxr", Flip(good, 4, 9), "made by a newer game"),
            ("text.qxr", "hello"u8.ToArray(), "not a Quintorax replay"),
        };
        foreach (var (name, bytes, expected) in cases)
        {
            var path = Path.Combine(root, name);
            File.WriteAllBytes(path, bytes);
            (code, text) = Run("--replay", path, "--headless");
            output.WriteLine($"{name}: exit {code}: {text}");
            Assert.Equal(2, code);
            Assert.Contains(expected, text, StringComparison.Ordinal);
            // Empty entries are dropped, so a trailing line break does not count as a second line,
            // but a stack trace would.
            Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.DoesNotContain("Exception", text, StringComparison.Ordinal);
        }

        (code, text) = Run("--replay", Path.Combine(root, "missing.qxr"), "--headless");
        Assert.Equal(2, code);
        Assert.Contains("no such file", text, StringComparison.Ordinal);
    }

    private static byte[] Flip(byte[] bytes, int at, byte? value = null)
    {
        var copy = (byte[])bytes.Clone();
        // Without a value the XOR with a non-zero constant always changes the byte; a given value
        // is stored as it is. The work is done on a clone, so the next case starts from undamaged
        // bytes.
        copy[at] = value ?? (byte)(copy[at] ^ 0x5A);
        return copy;
    }

    private (int Code, string Text) Run(params string[] args)
    {
        var environment = new Dictionary<string, string?>
        {
            ["XDG_STATE_HOME"] = Path.Combine(root, "state"),
            ["XDG_DATA_HOME"] = Path.Combine(root, "xdg-data"),
            ["XDG_CONFIG_HOME"] = Path.Combine(root, "config"),
        };
        using var game = GameProcess.Start(root, environment, args);
        Assert.True(game.WaitForExit(Timeout), "the game did not end: " + game.Output);
        return (game.ExitCode, game.Output);
    }
}
