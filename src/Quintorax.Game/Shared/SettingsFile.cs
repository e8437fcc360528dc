using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// The player's settings file, <c>settings.json</c> in the config folder (<see cref="DataPaths.ConfigFolder()"/>):
/// window size, position and fullscreen, vsync, frame cap, render scale, the key table, invert-Y, the on-screen
/// controls and the UI scale. The progress (coins, levels, volumes, sensitivity) is not here; it stays in the
/// progress store.
/// <para>
/// Loading never fails: a missing file gives the defaults quietly; a file that is not JSON of this shape is moved
/// aside to <c>settings.json.bad</c> and gives the defaults; a value the game does not know (a frame cap of 75, a
/// key called "Banana", two actions on one key) gives that value's default. Either way the log gets one line.
/// Saving writes the whole file atomically and keeps any entry it does not know (one a newer version wrote).
/// </para>
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "settings.json";
    public const string BadSuffix = ".bad";

    /// <summary>A settings file is a few kilobytes; anything far larger is not one of ours.</summary>
    public const long MaxBytes = 256 * 1024;

    private readonly DebugLog log;
    private Dictionary<string, JsonElement>? extra;
    private bool failing;

    public SettingsFile(string path, DebugLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        Path = System.IO.Path.GetFullPath(path);
        this.log = log;
    }

    /// <summary>The file in the usual place: <c>$XDG_CONFIG_HOME/quintorax/settings.json</c>, else under ~/.config.</summary>
    public static SettingsFile AtDefaultPlace(DebugLog log) => new(System.IO.Path.Combine(DataPaths.ConfigFolder(), FileName), log);

    public string Path { get; }

    /// <summary>
    /// Fills <paramref name="settings"/> from the file (the game's actions are put in its key table first). Hooks
    /// <see cref="Save"/> up as the settings' saver.
    /// </summary>
    public void Load(UserSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        GameActions.Ensure(settings.Bindings);
        settings.Saver = s => Save(s);
        var bytes = AtomicFile.TryRead(Path, MaxBytes, out var readProblem);
        if (bytes is null)
        {
            if (readProblem is not null)
            {
                log.Warning($"Settings {Path} could not be read ({readProblem}); the default settings are used.");
            }

            return;
        }

        var problems = Apply(bytes, settings, out var data);
        if (data is null)
        {
            var aside = MoveAside();
            log.Warning($"Settings {Path} could not be read ({problems[0]}); the default settings are used{aside}.");
            return;
        }

        extra = data.Extra;
        if (problems.Count > 0)
        {
            log.Warning($"Settings {Path}: {string.Join("; ", problems)}; the defaults are used for these.");
        }
    }

    /// <summary>
    /// Reads a settings text into <paramref name="settings"/>: the defaults first, then every value of the text that
    /// is good. Returns what was wrong (empty when nothing); <paramref name="data"/> is null when the text as a whole
    /// could not be read, and the settings are then the defaults.
    /// </summary>
    public static List<string> Apply(ReadOnlySpan<byte> json, UserSettings settings, out SettingsJson? data)
    {
        ArgumentNullException.ThrowIfNull(settings);
        GameActions.Ensure(settings.Bindings);
        ResetToDefaults(settings);
        var problems = new List<string>();
        if (json.StartsWith("\uFEFF"u8))
        {
            json = json[3..];
        }

        try
        {
            data = JsonSerializer.Deserialize(json, SettingsJsonContext.Default.SettingsJson);
        }
        catch (JsonException ex)
        {
            data = null;
            problems.Add(ex.Message);
            return problems;
        }

        if (data is null)
        {
            problems.Add("the file holds no settings object");
            return problems;
        }

        if (data.Version is { } v && v != SettingsJson.CurrentVersion)
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"format version {v}, expected {SettingsJson.CurrentVersion}"));
            data = null;
            return problems;
        }

        ApplyWindow(data.Window, settings.Display, problems);
        ApplyDisplay(data, settings.Display, problems);
        ApplyKeys(data.Keys, settings.Bindings, problems);
        settings.InvertY = data.InvertY ?? false;
        if (data.OnScreenControls is { } mode)
        {
            if (ParseMode(mode) is { } m)
            {
                settings.OnScreenControls = m;
            }
            else
            {
                problems.Add($"onScreenControls \"{mode}\" is not automatic, always or never");
            }
        }

        if (data.UiScale is { } ui)
        {
            if (ui is >= UserSettings.MinUiScalePercent and <= UserSettings.MaxUiScalePercent)
            {
                settings.UiScalePercent = ui;
            }
            else
            {
                problems.Add(string.Create(CultureInfo.InvariantCulture, $"uiScale {ui} is not between {UserSettings.MinUiScalePercent} and {UserSettings.MaxUiScalePercent}"));
            }
        }

        return problems;
    }

    /// <summary>Every setting to its default (the window keeps nothing of before).</summary>
    public static void ResetToDefaults(UserSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var d = settings.Display;
        d.SetSize(1280, 720);
        d.Fullscreen = false;
        d.VSync = true;
        d.FrameCap = 0;
        d.RenderScalePercent = 100;
        settings.Bindings.ResetToDefaults();
        settings.InvertY = false;
        settings.OnScreenControls = OnScreenControlsMode.Automatic;
        settings.UiScalePercent = 100;
    }

    /// <summary>The settings as the file's text.</summary>
    public static byte[] Serialize(UserSettings settings, Dictionary<string, JsonElement>? keep = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var d = settings.Display;
        var keys = new Dictionary<string, string[]?>(StringComparer.Ordinal);
        for (var i = 0; i < settings.Bindings.Count; i++)
        {
            var name = settings.Bindings[i].Name;
            var primary = settings.Bindings.Primary(name);
            var alternate = settings.Bindings.Alternate(name);
            keys[name] = (primary, alternate) switch
            {
                (Key.None, Key.None) => [],
                (_, Key.None) => [primary.ToString()],
                (Key.None, _) => [alternate.ToString()],
                _ => [primary.ToString(), alternate.ToString()],
            };
        }

        var data = new SettingsJson
        {
            Version = SettingsJson.CurrentVersion,
            Window = new WindowJson { Width = d.Width, Height = d.Height, X = d.Position?.X, Y = d.Position?.Y, Fullscreen = d.Fullscreen },
            VSync = d.VSync,
            FrameCap = d.FrameCap,
            RenderScale = d.RenderScalePercent,
            Keys = keys,
            InvertY = settings.InvertY,
            OnScreenControls = settings.OnScreenControls.ToString().ToLowerInvariant(),
            UiScale = settings.UiScalePercent,
            Extra = keep,
        };
        return JsonSerializer.SerializeToUtf8Bytes(data, SettingsJsonContext.Default.SettingsJson);
    }

    /// <summary>Writes the settings to the file atomically. A failure is logged once (until a save works again); the game goes on.</summary>
    public bool Save(UserSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        try
        {
            AtomicFile.Write(Path, Serialize(settings, extra));
            if (failing)
            {
                failing = false;
                log.Log($"Settings saved to {Path} again.");
            }

            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!failing)
            {
                failing = true;
                log.Warning($"Could not save the settings to {Path}: {ex.Message}");
            }

            return false;
        }
    }

    private static void ApplyWindow(WindowJson? window, DisplaySettings display, List<string> problems)
    {
        if (window is null)
        {
            return;
        }

        if (window.Width is { } w && window.Height is { } h)
        {
            if (w is >= DisplaySettings.MinWidth and <= 16384 && h is >= DisplaySettings.MinHeight and <= 16384)
            {
                display.SetSize(w, h);
            }
            else
            {
                problems.Add(string.Create(CultureInfo.InvariantCulture, $"window size {w}x{h} is outside {DisplaySettings.MinWidth}x{DisplaySettings.MinHeight} to 16384x16384"));
            }
        }
        else if (window.Width is not null || window.Height is not null)
        {
            problems.Add("window needs both width and height");
        }

        if (window.X is { } x && window.Y is { } y)
        {
            if (Math.Abs(x) <= 100_000 && Math.Abs(y) <= 100_000)
            {
                display.SetPosition(x, y);
            }
            else
            {
                problems.Add(string.Create(CultureInfo.InvariantCulture, $"window position {x},{y} is off any screen"));
            }
        }

        display.Fullscreen = window.Fullscreen ?? false;
    }

    private static void ApplyDisplay(SettingsJson data, DisplaySettings display, List<string> problems)
    {
        display.VSync = data.VSync ?? true;
        if (data.FrameCap is { } cap)
        {
            if (DisplaySettings.FrameCaps.Contains(cap))
            {
                display.FrameCap = cap;
            }
            else
            {
                problems.Add(string.Create(CultureInfo.InvariantCulture, $"frameCap {cap} is not one of {string.Join(", ", DisplaySettings.FrameCaps)}"));
            }
        }

        if (data.RenderScale is { } scale)
        {
            if (scale is >= DisplaySettings.MinRenderScalePercent and <= DisplaySettings.MaxRenderScalePercent)
            {
                display.RenderScalePercent = scale;
            }
            else
            {
                problems.Add(string.Create(CultureInfo.InvariantCulture, $"renderScale {scale} is not between {DisplaySettings.MinRenderScalePercent} and {DisplaySettings.MaxRenderScalePercent}"));
            }
        }
    }

    // The file's keys win over the defaults of actions it does not name; between two actions it names, the first in
    // the panel's order keeps a key both claim.
    private static void ApplyKeys(Dictionary<string, string[]?>? keys, KeyBindings bindings, List<string> problems)
    {
        if (keys is null)
        {
            return;
        }

        var named = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, _) in keys)
        {
            if (GameActions.Find(name) is null)
            {
                problems.Add($"keys.{name} is not an action of the game");
            }
            else
            {
                named.Add(name);
                bindings.Bind(name, BindingSlot.Alternate, Key.None);
                bindings.Bind(name, BindingSlot.Primary, Key.None);
            }
        }

        foreach (var action in GameActions.All)
        {
            if (!named.Contains(action.Name))
            {
                continue;
            }

            var list = keys[action.Name] ?? [];
            if (list.Length > 2)
            {
                problems.Add($"keys.{action.Name} has {list.Length} keys, at most 2 are kept");
            }

            var slot = BindingSlot.Primary;
            for (var i = 0; i < list.Length && i < 2; i++)
            {
                if (ParseKey(list[i]) is not { } key || !KeyBindings.IsBindable(key, action))
                {
                    problems.Add($"keys.{action.Name}: \"{list[i]}\" is not a key the game can bind");
                    continue;
                }

                if (bindings.Owner(key) is { } owner && named.Contains(owner.Action))
                {
                    problems.Add($"keys.{action.Name}: {key} is already bound to {owner.Action}");
                    continue;
                }

                // An action the file does not name gives up a default key the file gives to this one.
                bindings.Bind(action.Name, slot, key, swap: true);
                slot = BindingSlot.Alternate;
            }

            // Keys that were all refused leave the action its defaults where they are free (an empty list unbinds it).
            if (list.Length > 0 && slot == BindingSlot.Primary)
            {
                bindings.Bind(action.Name, BindingSlot.Primary, action.DefaultPrimary, swap: false);
                bindings.Bind(action.Name, BindingSlot.Alternate, action.DefaultAlternate, swap: false);
            }
        }
    }

    /// <summary>A key by its name in the file ("W", "Space", "LeftControl", "Digit1"); null for anything else.</summary>
    public static Key? ParseKey(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || char.IsDigit(name[0]) || name[0] is '-' or '+')
        {
            return null;
        }

        return Enum.TryParse<Key>(name, ignoreCase: true, out var key) && Enum.IsDefined(key) && key is not (Key.None or Key.Count) ? key : null;
    }

    private static OnScreenControlsMode? ParseMode(string text) => text.Trim().ToLowerInvariant() switch
    {
        "automatic" or "auto" => OnScreenControlsMode.Automatic,
        "always" => OnScreenControlsMode.Always,
        "never" => OnScreenControlsMode.Never,
        _ => null,
    };

    private string MoveAside()
    {
        var target = Path + BadSuffix;
        try
        {
            File.Move(Path, target, overwrite: true);
            return $"; the file was kept as {target}";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
        }
    }
}

/// <summary>The settings file's shape. Every value may be missing (its default holds); what the game does not know is kept.</summary>
public sealed class SettingsJson
{
    public const int CurrentVersion = 1;

    public int? Version { get; set; }

    public WindowJson? Window { get; set; }

    [JsonPropertyName("vsync")]
    public bool? VSync { get; set; }

    /// <summary>Frames a second at most: 0 (no cap), 60, 120 or 144.</summary>
    public int? FrameCap { get; set; }

    /// <summary>The 3D view's resolution in per cent of the window's, 50 to 100.</summary>
    public int? RenderScale { get; set; }

    /// <summary>Per action (<see cref="GameActions"/>), its keys: primary first, then alternate.</summary>
    public Dictionary<string, string[]?>? Keys { get; set; }

    public bool? InvertY { get; set; }

    /// <summary>"automatic", "always" or "never".</summary>
    public string? OnScreenControls { get; set; }

    /// <summary>HUD and on-screen controls size in per cent, 80 to 150.</summary>
    public int? UiScale { get; set; }

    /// <summary>Entries this version does not know (a newer version's, or written by hand); written back as read.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? Extra { get; set; }
}

public sealed class WindowJson
{
    public int? Width { get; set; }

    public int? Height { get; set; }

    public int? X { get; set; }

    public int? Y { get; set; }

    public bool? Fullscreen { get; set; }
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    WriteIndented = true,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true)]
[JsonSerializable(typeof(SettingsJson))]
internal sealed partial class SettingsJsonContext : JsonSerializerContext;
