/*
 * Runs the real game headless with a bot at the controls and checks that it wins, uses only the
 * devices it was given and logs no errors. PlayLevel sets up one mission, starts it directly in
 * the game scene and returns the outcome with the error lines logged; the level tests judge that
 * pair. The soak test builds its own runtime and begins at the first scene instead. The level
 * number and menu panel are static state shared by the runs, so they are set before each runtime
 * starts.
 */
using System.Globalization;
using System.Text;
using Quintorax.Engine;
using Quintorax.Game.Content;
using Quintorax.Game.Tests.Mission;
using Xunit.Abstractions;

namespace Quintorax.Game.Tests.Autoplay;

/// <summary>The bot plays the real game through the player's controls: every level is won, and a long mixed run stays small.</summary>
[Collection(MissionCollection.Name)]
public sealed class AutoplayTests(ITestOutputHelper output)
{
    /// <summary>
    /// Levels that are not won are gathered and reported together at the end, with the table, so
    /// one loss does not hide the others. A logged error stops the test at that level. A null
    /// outcome means no result dialog was reached and shows as zeros in the table.
    /// </summary>
    [Fact]
    public void The_bot_wins_every_level_within_its_time_limit()
    {
        var table = new StringBuilder("level  won   time left (s)  health left\n");
        var lost = new List<string>();
        for (var level = 0; level < LevelTable.LevelCount; level++)
        {
            var (outcome, errors) = PlayLevel(level);
            table.Append(CultureInfo.InvariantCulture, $"{level,-6} {(outcome is { Won: true } ? "yes" : "no"),-5} {outcome?.TimeLeft ?? 0f,-14:0.0} {outcome?.HealthLeft ?? 0f:0}\n");
            // The win must also be for the level asked for, with time and health left over; o is
            // set whenever the later checks are reached.
            if (outcome is not { Won: true } o || o.Level != level || o.TimeLeft <= 0f || o.HealthLeft <= 0f)
            {
                lost.Add(outcome?.ToString() ?? $"level {level}: no dialog");
            }

            Assert.Empty(errors);
        }

        output.WriteLine(table.ToString());
        Assert.True(lost.Count == 0, "not won: " + string.Join("; ", lost) + "\n" + table);
    }

    /// <summary>
    /// The outcome's form is compared with the requested one, so a win in another form fails.
    /// </summary>
    [Theory]
    [InlineData(AutoplayForm.Robot)]
    [InlineData(AutoplayForm.Cat)]
    [InlineData(AutoplayForm.Car)]
    public void The_bot_wins_a_short_level_in_each_form_changing_to_it_with_its_key(AutoplayForm form)
    {
        var (outcome, errors) = PlayLevel(1, form);
        output.WriteLine(outcome?.ToString() ?? "no dialog");

        Assert.Empty(errors);
        Assert.True(outcome is { Won: true, Level: 1 } o && o.TimeLeft > 0f && o.HealthLeft > 0f, outcome?.ToString() ?? "no dialog");
        Assert.Equal(form, outcome!.Value.Form);
    }

    /// <summary>
    /// Case and surrounding spaces are ignored. Unknown, empty and null text all give null, not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("robot", AutoplayForm.Robot)]
    [InlineData(" Cat ", AutoplayForm.Cat)]
    [InlineData("CAR", AutoplayForm.Car)]
    [InlineData("tank", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void The_form_names_of_the_command_line_parse_and_anything_else_is_refused(string? text, AutoplayForm? expected) =>
        Assert.Equal(expected, AutoplayForms.Parse(text));

    /// <summary>
    /// A form the level does not offer must not stop the run: the bot still wins and the outcome
    /// names the form it really used.
    /// </summary>
    [Fact]
    public void Asked_for_the_car_on_level_0_which_does_not_offer_it_the_bot_fights_as_the_robot()
    {
        var (outcome, errors) = PlayLevel(0, AutoplayForm.Car);
        output.WriteLine(outcome?.ToString() ?? "no dialog");

        Assert.Empty(errors);
        Assert.True(outcome is { Won: true }, outcome?.ToString() ?? "no dialog");
        Assert.Equal(AutoplayForm.Robot, outcome!.Value.Form);
    }

    [Theory]
    [InlineData(AutoplayDevices.Keyboard, 0)]
    [InlineData(AutoplayDevices.Gamepad, 0)]
    [InlineData(AutoplayDevices.Keyboard, 1)]
    [InlineData(AutoplayDevices.Gamepad, 1)]
    public void The_bot_wins_a_short_level_with_the_keyboard_alone_or_a_gamepad_alone_touching_no_other_device(AutoplayDevices devices, int level)
    {
        var others = new List<string>();
        var (outcome, errors) = PlayLevel(level, devices: devices, watch: (input, frame) =>
        {
            // Looked at before each frame is run. Recording stops at five entries, since a device
            // in constant use would otherwise add a line for nearly every frame of the mission.
            if (others.Count < 5 && OtherDevice(input, devices) is { } what)
            {
                others.Add($"frame {frame}: {what}");
            }
        });
        output.WriteLine(outcome?.ToString() ?? "no dialog");

        Assert.Empty(errors);
        Assert.True(others.Count == 0, $"with the {devices} the bot used: " + string.Join("; ", others));
        Assert.True(outcome is { Won: true } o && o.Level == level && o.TimeLeft > 0f && o.HealthLeft > 0f, outcome?.ToString() ?? "no dialog");
    }

    // What of the input is not on the devices given: a key, a pointer button, a stick or a pad button.
    private static string? OtherDevice(InputState input, AutoplayDevices devices)
    {
        if (input.GetPointer(PointerButton.Left) || input.GetPointer(PointerButton.Right) || input.GetPointer(PointerButton.Middle))
        {
            return "a mouse button";
        }

        if (devices == AutoplayDevices.Gamepad)
        {
            // Starts at 1 to pass over the enum's zero value, and stops before Count, which is the
            // bound and not a key.
            for (var k = 1; k < (int)Key.Count; k++)
            {
                if (input.GetKey((Key)k))
                {
                    return "the key " + (Key)k;
                }
            }

            return null;
        }

        if (input.GamepadConnected)
        {
            return "a gamepad";
        }

        foreach (var axis in Enum.GetValues<GamepadAxis>())
        {
            if (input.GetAxis(axis) != 0f)
            {
                return "the stick axis " + axis;
            }
        }

        return null;
    }

    /// <summary>
    /// Starts at the first scene, so the random presses go through the menus as well as the
    /// missions. The runtime and the soak both get seed 3, which keeps the random choices the same
    /// from run to run.
    /// </summary>
    [Fact]
    public void A_soak_with_random_presses_over_several_missions_raises_no_error_loses_no_progress_and_stays_bounded()
    {
        EnableRespectivePanel.menuPanelNum = 0;
        General.CurrentLevel = 0;
        var runtime = new Runtime(new RuntimeOptions { Seed = 3, Log = new DebugLog() });
        using var host = new HeadlessHost(runtime);
        GameSetup.RegisterScenes(runtime.Scenes);
        runtime.Start(GameSetup.FirstScene);

        var report = AutoplaySession.Soak(runtime, host.Step, 20_000, seed: 3);
        output.WriteLine(report.ToString());

        Assert.True(report.Passed, report.ToString());
        // Guards against an empty pass: 20,000 frames spent only in menus would raise no error
        // either.
        Assert.True(report.Missions + report.Restarts >= 1, $"the soak never got through a mission: {report}");
        // Shots, flashes, wrecks and pickups come and go; the scene never grows far past what it opened with.
        Assert.InRange(report.MaxSceneGrowth, 0, 1500);
        // The lower bound of 1 fails a report in which memory was never measured; the upper one is
        // 1,500 MiB.
        Assert.InRange(report.MaxManagedBytes, 1, 1_500L * 1024 * 1024);
    }

    /// <summary>
    /// Plays one level from a fresh runtime and disposes the host afterwards. The watch callback,
    /// if given, sees the input and a frame number before each frame. The outcome is null when the
    /// bot reaches no result, so callers check it before reading its value.
    /// </summary>
    private static (AutoplayOutcome? Outcome, List<string> Errors) PlayLevel(int level, AutoplayForm? form = null, AutoplayDevices devices = AutoplayDevices.Mixed, Action<InputState, int>? watch = null)
    {
        General.CurrentLevel = level;
        EnableRespectivePanel.menuPanelNum = 0;
        var errors = new List<string>();
        var log = new DebugLog();
        // Attached before the runtime is created, so errors logged while it starts up are
        // collected too.
        log.AddSink((lvl, line) =>
        {
            if (lvl == DebugLog.LogLevel.Error)
            {
                errors.Add(line);
            }
        });
        var runtime = new Runtime(new RuntimeOptions { Seed = 1, Log = log });
        using var host = new HeadlessHost(runtime);
        GameSetup.RegisterScenes(runtime.Scenes);
        runtime.Start(SceneNames.GamePlay);
        // Turns seconds into frames, with 60 s on top of the level's own time so that the game can
        // reach its own time limit first. A 120 s level at 50 frames a second would get 9,000
        // frames.
        var limit = (int)((LevelTable.Game.Levels[level].Time + 60) / host.FrameLength);
        var frame = 0;
        void Step()
        {
            // Without a watcher the whole call is skipped, including frame++, so the counter
            // advances only when someone reads it.
            watch?.Invoke(runtime.Input, frame++);
            host.Step();
        }

        return (AutoplaySession.PlayLevel(runtime, Step, limit, form: form, devices: devices), errors);
    }
}
