/*
 * Checks the replay chain from recorder to file to folder to playback. Playback tests go through
 * Play, which builds a fresh runtime, lets the test alter it, and hands it to
 * ReplayPlayback.PlayToEnd; the verdict is then held against the figures stored in the file. Other
 * tests damage the bytes of a recorded file, round-trip it, or save it repeatedly into a
 * ReplayLibrary under a temporary folder. The missions use static state such as
 * General.CurrentLevel and UIScript.instance, so the class belongs to the mission collection,
 * whose tests xUnit does not run in parallel with one another.
 */
using Quintorax.Engine;
using Xunit.Abstractions;

namespace Quintorax.Game.Tests.Mission;

/// <summary>
/// Recorded missions played back headless on the real game: the bot's missions of several levels and forms (one
/// recorded in a window, at the window's own frame lengths) reach their recorded end exactly; a changed rule makes
/// them go another way at a named step; damaged files are refused with a reason; the folder keeps the last 20 and
/// every kept one. The files in Replays/ are made by scripts/record-replays; a change meant to alter how missions
/// play is followed by running it again.
/// </summary>
[Collection(MissionCollection.Name)]
public sealed class ReplayTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so each case gets its own folder and no
    /// library sees files saved by another.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("quintorax-replays-").FullName;

    /// <summary>
    /// Each name must exist in Mission/Replays beside the test assembly, where RecordedPath looks.
    /// A name added here is played back twice, with and without the warm-up.
    /// </summary>
    private static readonly string[] Recorded = ["level00-cat.qxr", "level01-robot.qxr", "level02-car.qxr", "level01-cat-window.qxr"];

    public static TheoryData<string> RecordedFiles => new(Recorded);

    // Each recorded mission as it comes, and once the fight warm-up of the splash has been played in this process.
    public static TheoryData<string, bool> RecordedPlays
    {
        get
        {
            var plays = new TheoryData<string, bool>();
            foreach (var name in Recorded)
            {
                plays.Add(name, false);
                plays.Add(name, true);
            }

            return plays;
        }
    }

    /// <summary>
    /// Runs after each test case; recursive because the library tests leave folders and files
    /// inside.
    /// </summary>
    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [MemberData(nameof(RecordedPlays))]
    public void A_recorded_mission_plays_back_to_the_same_end(string name, bool afterFightWarmup)
    {
        if (afterFightWarmup)
        {
            // The warm-up fights in this same process first, so state it left behind in statics or
            // shared caches would show up as a different end in the playback below.
            Assert.Empty(FightWarmupTests.FoughtOnce().Problems);
        }

        var replay = ReplayFile.Load(RecordedPath(name));
        var verdict = Play(replay);
        output.WriteLine(verdict.ToString());

        // SameEnd comes first because its message tells the maintainer what to do; the two checks
        // after it confirm that the end figures and the step count match the file exactly.
        Assert.True(verdict.SameEnd, $"{name}: {verdict}. If a rule was changed on purpose, run scripts/record-replays and commit the files.");
        Assert.Equal(replay.End, verdict.Reached);
        Assert.Equal(replay.Frames, verdict.Steps);
    }

    // A test fixture changes one rule of the mission as it starts; the replay must notice where, not just at the end.
    public static TheoryData<string, string> ChangedRules => new()
    {
        { "level01-robot.qxr", "opponents twice as tough" },
        { "level02-car.qxr", "opponents twice as tough" },
        { "level01-robot.qxr", "a smaller health allowance" },
    };

    [Theory]
    [MemberData(nameof(ChangedRules))]
    public void A_changed_rule_makes_the_replay_diverge_and_names_the_step(string name, string rule)
    {
        var replay = ReplayFile.Load(RecordedPath(name));
        // The handler is attached before playback starts the mission, so the rule is already
        // changed when the scene becomes active and before the first recorded step is played.
        var verdict = Play(replay, runtime => runtime.Scenes.SceneActivated += scene =>
        {
            if (rule == "opponents twice as tough")
            {
                foreach (var opponent in scene.FindObjectsOfType<OpponentShooting>())
                {
                    opponent.health *= 2f;
                }
            }
            else if (UIScript.instance is { } mission)
            {
                // Current and total health drop together, so the mission still starts at the same
                // distance below its maximum, only with 10 less to lose.
                mission.health -= 10f;
                mission.totalHealth -= 10f;
            }
        });
        output.WriteLine($"{name}, {rule}: {verdict}");

        Assert.False(verdict.SameEnd, verdict.ToString());
        Assert.NotNull(verdict.DivergedAt);
        // State is compared only at multiples of HashEvery, so a divergence is reported at the
        // checkpoint that notices it, not at the step that caused it. The first checkpoint is step
        // HashEvery itself, hence the lower bound.
        Assert.InRange(verdict.DivergedAt!.Value, replay.HashEvery, replay.Frames);
        Assert.Equal(0, verdict.DivergedAt.Value % replay.HashEvery);
        Assert.Contains($"diverged at step {verdict.DivergedAt}", verdict.ToString(), StringComparison.Ordinal);
        // Because the step is a multiple of HashEvery, more than five intervals means the sixth
        // checkpoint at the earliest. The health rule has no such bound, as it changes the state
        // from the start.
        if (rule == "opponents twice as tough")
        {
            // Nothing differs until the first shot lands, which is well after the mission starts.
            Assert.True(verdict.DivergedAt > 5 * replay.HashEvery, verdict.ToString());
        }
    }

    [Fact]
    public void A_replay_is_watched_not_played_it_pays_nothing_and_records_nothing()
    {
        var replay = ReplayFile.Load(RecordedPath("level00-cat.qxr"));
        var store = new MemoryPreferenceStore();
        // Known values to compare afterwards: a payout would raise 123, a win could unlock a
        // level, and a playback that saved its own form could replace the 3.
        store.SetInt(PrefKeys.TotalScore, 123);
        store.SetInt(PrefKeys.UnlockedLevels, 0);
        store.SetInt(PrefKeys.SelectedCharacter, 3);
        var library = new ReplayLibrary(Path.Combine(root, "replays"), new DebugLog());
        // A recorder is attached on purpose, as in a played mission; the empty list below shows
        // that it leaves a playback alone.
        var verdict = Play(replay, runtime => ReplayRecorder.Attach(runtime, library), store);

        Assert.True(verdict.SameEnd, verdict.ToString());
        Assert.Equal(123, store.GetInt(PrefKeys.TotalScore));
        Assert.Equal(0, store.GetInt(PrefKeys.UnlockedLevels));
        Assert.Equal(3, store.GetInt(PrefKeys.SelectedCharacter));
        Assert.Empty(library.List());
    }

    [Fact]
    public void A_mission_played_by_the_bot_is_recorded_saved_and_plays_back_to_its_figures()
    {
        var library = new ReplayLibrary(Path.Combine(root, "replays"), new DebugLog());
        // The level is read from this static when the scene loads, so it is set before Start. The
        // recorder is attached before Start too, since it must already be recording once Start
        // returns.
        General.CurrentLevel = 0;
        var runtime = GameRuntime();
        var recorder = ReplayRecorder.Attach(runtime, library, "test");
        using var host = new HeadlessHost(runtime);
        runtime.Start(SceneNames.GamePlay);
        Assert.True(recorder.Recording);
        var outcome = AutoplaySession.PlayLevel(runtime, host.Step, form: AutoplayForm.Robot);

        // A null outcome means no result dialog came up, which the message tells apart from a lost
        // mission.
        Assert.True(outcome is { Won: true }, outcome?.ToString() ?? "no dialog");
        var recorded = Assert.IsType<ReplayFile>(recorder.LastRecorded);
        Assert.False(recorder.Recording);
        Assert.Equal(ReplayOutcome.Won, recorded.End.Outcome);
        Assert.Equal(outcome!.Value.TimeLeft, recorded.End.TimeLeft);
        Assert.Equal(outcome.Value.HealthLeft, recorded.End.Health);
        Assert.Equal(UIScript.instance!.score, recorded.End.Coins);
        // Integer division: one hash for each full interval, and none for the steps left over at
        // the end. With an interval of 60, 150 frames would give 2 hashes.
        Assert.Equal(recorded.Frames / recorded.HashEvery, recorded.Hashes.Count);
        var entry = Assert.Single(library.List());
        Assert.Equal(recorder.LastSaved, entry.Path);
        Assert.NotNull(entry.Replay);
        Assert.InRange(new FileInfo(entry.Path).Length, 200, 64 * 1024);

        // K on the success dialog keeps it: renamed .kept.qxr, and the button says so.
        var keep = UIScript.instance!.dia_success!.GetComponentInChildren<ReplayKeepButton>()!;
        Assert.Equal(ReplayKeepButton.Keep, keep.Label!.Text);
        host.Tap(Key.K);
        Assert.True(recorder.LastKept);
        Assert.Equal(ReplayKeepButton.Kept, keep.Label.Text);
        // Keeping renamed the file, so the entry read earlier holds an outdated path and the list
        // is read again.
        entry = Assert.Single(library.List());
        Assert.True(entry.Kept);
        Assert.EndsWith(ReplayLibrary.KeptExtension, entry.Path, StringComparison.Ordinal);

        // Plays the replay as read back from the folder, not the recorder's object in memory, so
        // saving and loading are part of what is tested.
        var verdict = Play(entry.Replay!);
        output.WriteLine(verdict.ToString());
        Assert.True(verdict.SameEnd, verdict.ToString());
    }

    [Fact]
    public void The_folder_keeps_the_last_twenty_missions_and_every_kept_one()
    {
        var replay = ReplayFile.Load(RecordedPath("level00-cat.qxr"));
        var library = new ReplayLibrary(Path.Combine(root, "replays"), new DebugLog());
        var start = new DateTimeOffset(2026, 12, 1, 10, 0, 0, TimeSpan.Zero);
        var kept = new List<string>();
        for (var i = 0; i < 30; i++)
        {
            // The same mission is saved 30 times, one minute apart, so only the recording time can
            // decide which files go.
            var path = library.Save(WithTime(replay, start.AddMinutes(i)));
            Assert.NotNull(path);
            if (i is 1 or 5)
            {
                kept.Add(Assert.IsType<string>(library.Keep(path!)));
            }
        }

        var entries = library.List();
        // Of 30 saves, minutes 1 and 5 are kept, leaving 28 unkept. The oldest eight of those (0,
        // 2, 3, 4, 6, 7, 8 and 9) are dropped, so 20 unkept and 2 kept remain. Both kept ones are
        // older than the cut, so only being kept can have spared them.
        Assert.Equal(22, entries.Count);
        Assert.Equal(20, entries.Count(e => !e.Kept));
        // Both sides are sorted by path, because the library lists the newest first while kept was
        // filled oldest first.
        Assert.Equal(kept.Order(StringComparer.Ordinal), entries.Where(e => e.Kept).Select(e => e.Path).Order(StringComparer.Ordinal));

        // The newest twenty unkept are those left: minutes 10 to 29.
        Assert.Equal(start.AddMinutes(29), entries[0].Replay!.RecordedAt);
        Assert.Equal(start.AddMinutes(10), entries.Where(e => !e.Kept).Last().Replay!.RecordedAt);
        Assert.All(entries, e => Assert.Null(e.Problem));
        Assert.Empty(Directory.GetFiles(library.Folder, "*.tmp-*"));
    }

    [Fact]
    public void A_replay_that_cannot_be_written_is_one_log_line_and_nothing_else()
    {
        // An ordinary file occupies the folder's path, so the library can neither create the
        // folder nor write into it.
        var blocked = Path.Combine(root, "not-a-folder");
        File.WriteAllText(blocked, "a file where the folder should be");
        var log = new DebugLog();
        var warnings = new List<string>();
        log.AddSink((level, line) =>
        {
            if (level != DebugLog.LogLevel.Info)
            {
                warnings.Add(line);
            }
        });
        var library = new ReplayLibrary(blocked, log);

        // A failed save is reported by a null path and a warning, not by an exception, so callers
        // have to check the result.
        Assert.Null(library.Save(ReplayFile.Load(RecordedPath("level00-cat.qxr"))));
        Assert.Contains(warnings, w => w.Contains("could not be saved", StringComparison.Ordinal));
        Assert.Empty(library.List());
    }

    // A file as it might arrive: cut short, bit-flipped, from a newer game, not a replay at all.
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "empty", "not a Quintorax replay" },
        { "text", "not a Quintorax replay" },
        { "header only", "damaged or cut short" },
        { "header cut", "damaged or cut short" },
        { "cut in half", "damaged or cut short" },
        { "last byte gone", "damaged or cut short" },
        { "a byte added", "damaged" },
        { "a byte flipped in the body", "damaged" },
        { "a wrong length", "damaged" },
        { "newer version", "made by a newer game (replay format 2; this game reads up to 1)" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_or_newer_file_is_refused_with_a_one_line_reason(string damage, string expected)
    {
        var good = File.ReadAllBytes(RecordedPath("level01-robot.qxr"));
        // The cuts are slices, which copy the array, and Flip works on a clone, so the good bytes
        // stay whole. The "newer version" case writes 2 at index 4, and the expected message names
        // that same 2 as the replay format.
        var bytes = damage switch
        {
            "empty" => [],
            "text" => "{ \"level\": 3 }"u8.ToArray(),
            "header only" => good[..20],
            "header cut" => good[..12],
            "cut in half" => good[..(good.Length / 2)],
            "last byte gone" => good[..^1],
            "a byte added" => [.. good, 0],
            "a byte flipped in the body" => Flip(good, good.Length - 40),
            "a wrong length" => Flip(good, 9),
            "newer version" => Flip(good, 4, 2),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };

        var ex = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(bytes));
        output.WriteLine($"{damage}: {ex.Message}");
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
        // The reason must fit on one line and must not leak the name of a .NET exception type.
        Assert.DoesNotContain('\n', ex.Message);
        Assert.DoesNotContain("System.", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_written_and_read_back_keeps_every_field()
    {
        var replay = ReplayFile.Load(RecordedPath("level02-car.qxr"));
        var again = ReplayFile.Read(replay.ToBytes());

        Assert.Equal(replay.Level, again.Level);
        Assert.Equal(replay.Vehicle, again.Vehicle);
        Assert.Equal(replay.Form, again.Form);
        Assert.Equal(replay.Seed, again.Seed);
        Assert.Equal(replay.Clock, again.Clock);
        Assert.Equal(replay.PhysicsAccumulator, again.PhysicsAccumulator);
        Assert.Equal(replay.Settings.Keys, again.Settings.Keys);
        // Keys were compared element by element just above; emptying them on both sides lets the
        // remaining settings be compared as a whole, without depending on how the collection
        // defines equality.
        Assert.Equal(replay.Settings with { Keys = [] }, again.Settings with { Keys = [] });
        Assert.Equal(replay.Tape, again.Tape);
        Assert.Equal(replay.Hashes, again.Hashes);
        Assert.Equal(replay.End, again.End);
        Assert.Equal(replay.RecordedAt, again.RecordedAt);
        // Names the form outright, since the comparisons above would also pass if reading gave
        // both objects the same wrong form.
        Assert.Equal(AutoplayForm.Car, (AutoplayForm)again.Form);
    }

    /// <summary>
    /// Returns a changed copy. Without a value the byte is XORed with 0x5A, which always alters it
    /// (0x00 becomes 0x5A, and 0x5A becomes 0x00); a given value is written as it is.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at, byte? value = null)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] = value ?? (byte)(copy[at] ^ 0x5A);
        return copy;
    }

    private static ReplayFile WithTime(ReplayFile r, DateTimeOffset at) => new()
    {
        RecordedAt = at,
        Level = r.Level,
        Settings = r.Settings,
        Tape = r.Tape,
        Hashes = r.Hashes,
        Frames = r.Frames,
        HashEvery = r.HashEvery,
        End = r.End,
    };

    private static string RecordedPath(string name) => Path.Combine(AppContext.BaseDirectory, "Mission", "Replays", name);

    /// <summary>
    /// Fresh UserSettings keep the tests independent of settings saved on the machine. The scenes
    /// must be registered before the runtime starts one or a replay is played on it.
    /// </summary>
    private static Runtime GameRuntime(IPreferenceStore? store = null)
    {
        var runtime = new Runtime(new RuntimeOptions { Store = store, Settings = new UserSettings() });
        GameSetup.RegisterScenes(runtime.Scenes);
        return runtime;
    }

    /// <summary>
    /// The prepare step runs before playback begins, so recorders and scene handlers miss nothing.
    /// The host lives until PlayToEnd has returned its verdict and is then disposed.
    /// </summary>
    private static ReplayVerdict Play(ReplayFile replay, Action<Runtime>? prepare = null, IPreferenceStore? store = null)
    {
        var runtime = GameRuntime(store);
        prepare?.Invoke(runtime);
        using var host = new HeadlessHost(runtime);
        return ReplayPlayback.PlayToEnd(runtime, replay);
    }
}
