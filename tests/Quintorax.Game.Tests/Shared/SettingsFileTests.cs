/*
 * Tests how user settings are written to disk and read back, including from damaged, partly wrong,
 * oversized or unwritable files. Each test works on a path in its own temporary folder and
 * collects log lines in a LogLines, because how much is logged is part of the expected behaviour.
 * Loading has two levels of failure: a file that cannot be used as a whole gives all defaults and
 * is set aside, while a single bad entry falls back alone and the rest is kept.
 */
using System.Text;
using Quintorax.Engine;

namespace Quintorax.Game.Tests;

public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets an empty folder, which
    /// Dispose removes with its contents.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("quintorax-settings-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string PathOf(string name = SettingsFile.FileName) => Path.Combine(folder, name);

    /// <summary>
    /// Loads into fresh settings through a new SettingsFile, so what a test sees afterwards came
    /// from the disk or the defaults and not from objects it changed earlier.
    /// </summary>
    private static UserSettings Loaded(string path, DebugLog log)
    {
        var settings = new UserSettings();
        new SettingsFile(path, log).Load(settings);
        return settings;
    }

    [Fact]
    public void Every_setting_survives_a_save_and_a_load()
    {
        var lines = new LogLines();
        var log = lines.Log;
        var path = PathOf();
        var settings = new UserSettings();
        var file = new SettingsFile(path, log);
        // Must come before settings.Save(), which takes no path: this call is what ties the
        // settings to the file, even though no file exists yet.
        file.Load(settings);
        var d = settings.Display;
        d.SetSize(1600, 900);
        d.SetPosition(40, -12);
        d.Fullscreen = true;
        d.VSync = false;
        d.FrameCap = 144;
        d.RenderScalePercent = 65;
        settings.Bindings.Bind(GameActions.Jump, BindingSlot.Primary, Key.W);
        // Clears a slot on purpose: an empty slot has to come back empty and not be refilled with
        // its default.
        settings.Bindings.Bind(GameActions.Fire, BindingSlot.Alternate, Key.None);
        settings.InvertY = true;
        settings.OnScreenControls = OnScreenControlsMode.Never;
        settings.UiScalePercent = 135;
        settings.Save();

        var back = Loaded(path, log);

        var b = back.Display;
        Assert.Equal((1600, 900, (40, -12)), (b.Width, b.Height, b.Position!.Value));
        Assert.True(b.Fullscreen);
        Assert.False(b.VSync);
        Assert.Equal(144, b.FrameCap);
        Assert.Equal(65, b.RenderScalePercent);
        foreach (var action in GameActions.All)
        {
            Assert.Equal(settings.Bindings.Primary(action.Name), back.Bindings.Primary(action.Name));
            Assert.Equal(settings.Bindings.Alternate(action.Name), back.Bindings.Alternate(action.Name));
        }

        Assert.Equal(Key.W, back.Bindings.Primary(GameActions.Jump));
        // Jump took W from MoveForward, and Bind handed Jump's old key, Space, back in exchange.
        // The swap has to survive the round trip too.
        Assert.Equal(Key.Space, back.Bindings.Primary(GameActions.MoveForward));
        Assert.True(back.InvertY);
        Assert.Equal(OnScreenControlsMode.Never, back.OnScreenControls);
        Assert.Equal(135, back.UiScalePercent);
        // Info lines are allowed here; a warning or worse would mean that the saved file was not
        // read back cleanly.
        Assert.DoesNotContain(lines.Entries, e => e.Level != DebugLog.LogLevel.Info);
        // The save goes through a temporary file beside the target, which must be gone once it has
        // finished.
        Assert.False(File.Exists(path + AtomicFile.TempSuffix));
    }

    [Fact]
    public void No_file_gives_the_defaults_without_a_word()
    {
        var lines = new LogLines();
        var log = lines.Log;
        var settings = Loaded(PathOf(), log);

        Assert.True(settings.Bindings.IsDefault);
        Assert.Equal(GameActions.All.Count, settings.Bindings.Count);
        Assert.Equal((1280, 720), (settings.Display.Width, settings.Display.Height));
        Assert.True(settings.Display.VSync);
        Assert.Equal(100, settings.UiScalePercent);
        // Stricter than a check for warnings: a missing file is the normal first start, so not
        // even an Info line may appear.
        Assert.Empty(lines.Entries);
    }

    /// <summary>
    /// Each row spoils the file as a whole: broken JSON, a root that is not an object, a value of
    /// the wrong type, version 7, or a key given as a string instead of a list. The version row
    /// also holds a valid uiScale of 120, which must be ignored, so 100 is expected.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("null")]
    [InlineData("{\"window\": {\"width\": \"big\"}}")]
    [InlineData("{\"version\": 7, \"uiScale\": 120}")]
    [InlineData("{\"keys\": {\"jump\": \"Space\"}}")]
    [InlineData("\u0000\u0001\u0002garbage")]
    public void A_damaged_file_gives_the_defaults_one_log_line_and_is_kept_aside(string text)
    {
        var lines = new LogLines();
        var log = lines.Log;
        var path = PathOf();
        File.WriteAllText(path, text);

        var settings = Loaded(path, log);

        Assert.True(settings.Bindings.IsDefault);
        Assert.Equal(100, settings.UiScalePercent);
        Assert.Single(lines.Entries);
        Assert.Equal(DebugLog.LogLevel.Warning, lines.Entries[0].Level);
        // The user's text must be kept unchanged under the bad suffix, so that the save below does
        // not destroy it.
        Assert.Equal(text, File.ReadAllText(path + SettingsFile.BadSuffix));

        // The next save writes a good file in its place.
        Assert.True(new SettingsFile(path, log).Save(settings));
        // Still the one line from the load: a successful save over the damaged file adds nothing
        // to the log.
        Assert.Single(lines.Entries);
        Assert.True(Loaded(path, log).Bindings.IsDefault);
    }

    /// <summary>
    /// Each row pairs one bad entry with a good one, which must still be applied. The key "5" is
    /// there because .NET enum parsing accepts number text, which must not pass as a key name.
    /// </summary>
    [Theory]
    [InlineData("{\"frameCap\": 75, \"uiScale\": 120}", "frameCap")]
    [InlineData("{\"renderScale\": 20, \"uiScale\": 120}", "renderScale")]
    [InlineData("{\"uiScale\": 400, \"frameCap\": 60}", "uiScale")]
    [InlineData("{\"onScreenControls\": \"sometimes\", \"uiScale\": 120}", "onScreenControls")]
    [InlineData("{\"window\": {\"width\": 100, \"height\": 50}, \"uiScale\": 120}", "window size")]
    [InlineData("{\"keys\": {\"jump\": [\"Banana\"]}, \"uiScale\": 120}", "Banana")]
    [InlineData("{\"keys\": {\"jump\": [\"5\"]}, \"uiScale\": 120}", "\"5\"")]
    [InlineData("{\"keys\": {\"teleport\": [\"T\"]}, \"uiScale\": 120}", "teleport")]
    [InlineData("{\"keys\": {\"jump\": [\"F11\"]}, \"uiScale\": 120}", "F11")]
    [InlineData("{\"keys\": {\"jump\": [\"Escape\"]}, \"uiScale\": 120}", "Escape")]
    public void An_unknown_value_gives_its_default_and_one_line_naming_it_the_rest_is_kept(string text, string named)
    {
        var lines = new LogLines();
        var log = lines.Log;
        var path = PathOf();
        File.WriteAllText(path, text);

        var settings = Loaded(path, log);

        var line = Assert.Single(lines.Entries);
        Assert.Contains(named, line.Message, StringComparison.Ordinal);
        // One bad entry does not condemn the file, so no copy is set aside.
        Assert.False(File.Exists(path + SettingsFile.BadSuffix));
        // The good entry differs by row. With uiScale 400 refused, the scale is the default 100
        // and the frame cap of 60 is kept; in the other rows the scale of 120 is kept and the cap
        // is its default 0.
        if (named == "uiScale")
        {
            Assert.Equal((100, 60), (settings.UiScalePercent, settings.Display.FrameCap));
        }
        else
        {
            Assert.Equal((120, 0), (settings.UiScalePercent, settings.Display.FrameCap));
        }

        Assert.Equal(100, settings.Display.RenderScalePercent);
        Assert.Equal((1280, 720), (settings.Display.Width, settings.Display.Height));
        Assert.Equal(OnScreenControlsMode.Automatic, settings.OnScreenControls);
        Assert.True(settings.Bindings.Primary(GameActions.Jump) is Key.Space);
    }

    [Fact]
    public void A_key_the_file_gives_one_action_leaves_its_default_owner_and_two_claims_keep_the_first()
    {
        var lines = new LogLines();
        var log = lines.Log;
        var path = PathOf();
        // Both actions claim W. Jump comes first and gets it, so rocket is left with T, which
        // moves up to its primary slot.
        File.WriteAllText(path, "{\"keys\": {\"jump\": [\"W\"], \"rocket\": [\"W\", \"T\"]}}");

        var settings = Loaded(path, log);

        var b = settings.Bindings;
        Assert.Equal(Key.W, b.Primary(GameActions.Jump));
        // MoveForward loses W to the file's choice, and its alternate, Up, moves into the primary
        // slot. Unlike Bind, loading does not swap keys. Only rocket's refused claim is logged.
        Assert.Equal(Key.Up, b.Primary(GameActions.MoveForward));
        Assert.Equal(Key.None, b.Alternate(GameActions.MoveForward));
        Assert.Equal(Key.T, b.Primary(GameActions.Rocket));
        Assert.Contains("rocket", Assert.Single(lines.Entries).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Saving_keeps_the_entries_it_does_not_know()
    {
        var lines = new LogLines();
        var log = lines.Log;
        var path = PathOf();
        File.WriteAllText(path, "{\"links\": {\"gamePage\": \"https://example.org/game\"}, \"uiScale\": 90}");
        var settings = Loaded(path, log);
        settings.UiScalePercent = 110;

        settings.Save();

        // The link entry belongs to another reader of the same file, so a save has to merge its
        // values into the existing JSON and not write the file anew.
        Assert.Equal("https://example.org/game", LinkSettings.Load(path, log).GamePage);
        Assert.Equal(110, Loaded(path, log).UiScalePercent);
        Assert.Empty(lines.Entries);
    }

    [Fact]
    public void A_folder_or_a_huge_file_in_its_place_gives_the_defaults_and_a_save_that_cannot_write_is_logged_once()
    {
        var lines = new LogLines();
        var log = lines.Log;
        var path = PathOf();
        // A folder with the file's name makes both reading and writing fail without any need to
        // change permissions.
        Directory.CreateDirectory(path);

        var settings = Loaded(path, log);

        Assert.True(settings.Bindings.IsDefault);
        Assert.Single(lines.Entries);
        Assert.False(settings.Display.Fullscreen);
        var file = new SettingsFile(path, log);
        // Both saves use the same SettingsFile and both fail, but only the first is logged: one
        // line from the load and one from the saves make two.
        Assert.False(file.Save(settings));
        Assert.False(file.Save(settings));
        Assert.Equal(2, lines.Entries.Count);

        var big = PathOf("big.json");
        // The padding alone is MaxBytes long, so the whole file is over the limit. Its uiScale of
        // 120 is valid, so getting 100 shows that the file was refused for its size.
        File.WriteAllText(big, "{\"uiScale\": 120, \"pad\": \"" + new string('x', (int)SettingsFile.MaxBytes) + "\"}", Encoding.UTF8);
        var fromBig = Loaded(big, log);
        Assert.Equal(100, fromBig.UiScalePercent);
        Assert.Equal(3, lines.Entries.Count);
    }

    private sealed class LogLines
    {
        /// <summary>
        /// Property initialisers run before the constructor body, so Log and Entries both exist
        /// when the sink is added.
        /// </summary>
        public LogLines() => Log.AddSink((level, line) => Entries.Add((level, line)));

        public DebugLog Log { get; } = new();

        public List<(DebugLog.LogLevel Level, string Message)> Entries { get; } = [];
    }
}
