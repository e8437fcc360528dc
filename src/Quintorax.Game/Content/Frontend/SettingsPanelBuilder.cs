/*
 * Assembles the settings dialog in code and ties its value and command controls to SettingsRow
 * objects held by the SettingsPanel on the dialog's root. Build creates the tabs, the empty pages
 * and a row list per page, then the page methods fill them through the line helpers. Click
 * handlers capture their row's index in that list, so a row must be added before another index is
 * read from rows.Count. Build returns the panel hidden, together with the two volume bars.
 * BuildForPause wraps Build with its own canvas, volume steps and BACK button.
 */
using System.Globalization;
using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>The sound and music steps the settings panel's volume rows call (the main menu's, or the pause dialog's own).</summary>
internal sealed record VolumeSteps(Action IncSound, Action DecSound, Action IncMusic, Action DecMusic);

/// <summary>
/// Lays out the settings panel: a dialog with four pages behind tabs — game (sound, music, on-screen controls, UI
/// scale, reset progress), display (window size, fullscreen, vsync, frame cap, render scale), controls (a key pair
/// per action, mouse sensitivity, invert Y, reset keys) and gamepad (the pad's fixed layout).
/// </summary>
internal static class SettingsPanelBuilder
{
    private const float Width = 1180f;
    private const float Height = 680f;
    private const float RowTop = 168f;
    private const float RowStep = 64f;

    /// <summary>
    /// Anchor for positions counted from the page's top left corner, with x growing to the right
    /// and y growing downwards.
    /// </summary>
    private static readonly Vector2 TopLeft = Vector2.Zero;

    /// <summary>
    /// The bars are returned because the volume steps belong to the caller, which may need the bars
    /// as well: BuildForPause hands them to its PauseVolumes.
    /// </summary>
    public static (SettingsPanel Panel, UIImage SoundBar, UIImage MusicBar) Build(GameObject parent, Runtime runtime, VolumeSteps volumes, bool withProgressReset)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // Called ahead of the key rows, which ControlsPage builds over this same bindings object.
        GameActions.Ensure(runtime.Settings.Bindings);
        var (root, box) = UiKit.Dialog(parent, "SettingsPanel", "SETTINGS", new Vector2(Width, Height));
        var panel = root.AddComponent<SettingsPanel>();

        string[] names = ["GAME", "DISPLAY", "CONTROLS", "GAMEPAD"];
        for (var i = 0; i < names.Length; i++)
        {
            // The handler needs its own copy. A for loop has a single i for the whole loop, so
            // without the copy a click on a tab would ask for page 4, one past the last.
            var index = i;
            var tab = MenuWidgets.Button(box, names[i] + "Tab", names[i], UiLayout.At(TopLeft, new Vector2(185f + (i * 270f), 112f), new Vector2(250f, 50f)), Color.White, () => panel.ShowPage(index), textSize: 24f);
            // tabs, pages and rows are parallel lists: entry i in each belongs to names[i], and
            // ShowPage is given that same i.
            panel.tabs.Add(tab.GameObject.GetComponent<UIImage>()!);
            var page = UiKit.Group(box, names[i] + "Page", UiLayout.Stretch());
            panel.pages.Add(page);
            panel.rows.Add([]);
        }

        // The pages are filled by fixed index, so a change to the order of names has to be
        // repeated here. GamepadPage takes no row list, so rows[3] stays empty.
        var (sound, music) = GamePage(panel, panel.pages[0], panel.rows[0], runtime, volumes, withProgressReset);
        DisplayPage(panel, panel.pages[1], panel.rows[1], runtime.Settings.Display);
        ControlsPage(panel, panel.pages[2], panel.rows[2], runtime);
        GamepadPage(panel.pages[3]);

        panel.notice = UiKit.Label(box, "Notice", string.Empty, UiLayout.At(new Vector2(0.5f, 1f), new Vector2(-130f, -52f), new Vector2(860f, 36f)), 21f, UiColors.Accent, TextAlign.Left, bold: true);
        UiKit.Label(box, "Keys", "Tab  page     \u2191 \u2193  row     \u2190 \u2192  change     Enter  set", UiLayout.At(new Vector2(0.5f, 1f), new Vector2(-130f, -18f), new Vector2(860f, 26f)), 17f, UiColors.TextDim, TextAlign.Left);

        // Goes with the reset row in GamePage: both are made or neither is, so no row calls
        // AskResetProgress on a panel that was given no reset dialog.
        if (withProgressReset)
        {
            panel.resetDialog = ResetDialog(root, panel);
        }

        // The dialog is handed over hidden, so the caller has to arrange for it to be opened, as
        // BuildForPause does through its opener button.
        root.SetActive(false);
        return (panel, sound, music);
    }

    /// <summary>
    /// The panel over a mission's pause dialog, on a canvas of its own above the dialogs: the pause dialog's
    /// SETTINGS button opens it, Escape or BACK closes it again. Progress is not reset from here.
    /// </summary>
    public static SettingsPanel BuildForPause(Scene scene, UIButton opener)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(opener);
        var canvas = UiKit.Canvas(scene, "SettingsCanvas", sortOrder: 20);
        // The volume component comes first because Build needs its four methods as callbacks. Its
        // bars exist only once Build has returned, so they are assigned afterwards.
        var volumes = canvas.AddComponent<PauseVolumes>();
        var (panel, sound, music) = Build(canvas, scene.Runtime, new VolumeSteps(volumes.IncSound, volumes.DecSound, volumes.IncMusic, volumes.DecMusic), withProgressReset: false);
        volumes.soundB = sound;
        volumes.musicB = music;
        panel.closesOnBack = true;
        // Build does not return the dialog's box, so it is looked up by child name. The name must
        // match the one UiKit.Dialog gives the box, because a null result would throw here.
        var box = panel.GameObject.Transform.Find("Panel")!.GameObject;
        MenuWidgets.Button(box, "Back", "BACK", UiLayout.At(new Vector2(1f, 1f), new Vector2(-130f, -46f), new Vector2(200f, 56f)), UiColors.ButtonSecondary, panel.Close, textSize: 26f);
        // Another call with the same opener would build a second canvas and add a second handler,
        // so one click would open two panels.
        opener.Clicked += panel.Open;
        return panel;
    }

    private static (UIImage Sound, UIImage Music) GamePage(SettingsPanel panel, GameObject page, List<SettingsRow> rows, Runtime runtime, VolumeSteps volumes, bool withProgressReset)
    {
        var settings = runtime.Settings;
        // Decrease is passed before increase, the reverse of the order in VolumeSteps. They are
        // plain Actions, so the compiler would not notice a swap.
        var soundBar = VolumeLine(panel, page, rows, 0, "Sound", "SOUND", volumes.DecSound, volumes.IncSound);
        var musicBar = VolumeLine(panel, page, rows, 1, "Music", "MUSIC", volumes.DecMusic, volumes.IncMusic);
        // The labels are looked up by the enum's numeric value, so their order must follow
        // OnScreenControlsMode. The count of 3 in the row below has to change together with this
        // array.
        string[] modes = ["AUTOMATIC", "ALWAYS", "NEVER"];
        ValueLine(panel, page, rows, 2, "OnScreenControls", "ON-SCREEN CONTROLS", new ChoiceRow(() => 3, () => (int)settings.OnScreenControls, i => settings.OnScreenControls = (OnScreenControlsMode)i, i => modes[i]));
        ValueLine(panel, page, rows, 3, "UiScale", "HUD SIZE", new PercentRow(() => settings.UiScalePercent, v => settings.UiScalePercent = v, UserSettings.MinUiScalePercent, UserSettings.MaxUiScalePercent, 10));
        if (withProgressReset)
        {
            CommandLine(panel, page, rows, 5, "ResetProgress", "RESET PROGRESS...", UiColors.Bad, panel.AskResetProgress);
        }
        else
        {
            UiKit.Label(page, "ResetHint", "Progress can be reset from the main menu's settings.", Band(RowTop + (5 * RowStep)), 20f, UiColors.TextDim);
        }

        return (soundBar, musicBar);
    }

    private static void DisplayPage(SettingsPanel panel, GameObject page, List<SettingsRow> rows, DisplaySettings display)
    {
        // One instance serves all four callbacks, so they share one cached size list and an index
        // refers to the same list in each of them.
        var sizes = new WindowSizes(display);
        ValueLine(panel, page, rows, 0, "WindowSize", "WINDOW SIZE", new ChoiceRow(sizes.Count, sizes.Current, sizes.Pick, sizes.Label));
        ValueLine(panel, page, rows, 1, "Fullscreen", "FULLSCREEN  (F11, ALT+ENTER)", ChoiceRow.Toggle(() => display.Fullscreen, v => display.Fullscreen = v));
        ValueLine(panel, page, rows, 2, "VSync", "VSYNC", ChoiceRow.Toggle(() => display.VSync, v => display.VSync = v));
        var caps = DisplaySettings.FrameCaps;
        // IndexOf gives -1 for a cap that is not in the list, and Math.Max turns that into 0. The
        // row then points at the first entry, while the setting keeps its value until something is
        // picked. A cap of 0 reads OFF, and 60 would read "60 FPS".
        ValueLine(panel, page, rows, 3, "FrameCap", "FRAME CAP", new ChoiceRow(
            () => caps.Count,
            () => Math.Max(0, IndexOf(caps, display.FrameCap)),
            i => display.FrameCap = caps[i],
            i => caps[i] == 0 ? "OFF" : caps[i].ToString(CultureInfo.InvariantCulture) + " FPS"));
        ValueLine(panel, page, rows, 4, "RenderScale", "3D RENDER SCALE", new PercentRow(() => display.RenderScalePercent, v => display.RenderScalePercent = v, DisplaySettings.MinRenderScalePercent, DisplaySettings.MaxRenderScalePercent, 5));
        UiKit.Label(page, "DisplayHint", "Changes apply at once. A lower render scale draws the city at fewer pixels; the HUD stays sharp.", Band(RowTop + (5 * RowStep) + 10f), 19f, UiColors.TextDim);
    }

    private static void ControlsPage(SettingsPanel panel, GameObject page, List<SettingsRow> rows, Runtime runtime)
    {
        var bindings = runtime.Settings.Bindings;
        // Rounds up, so the left column takes the odd action. With 13 actions there are 7 per
        // column, and i = 7 starts the second column at x = 620, y = 206.
        var perColumn = (GameActions.All.Count + 1) / 2;
        UiKit.Label(page, "KeysHead", "KEYS  (click a key, then press the new one)", UiLayout.At(TopLeft, new Vector2(330f, 162f), new Vector2(560f, 28f)), 19f, UiColors.TextDim, TextAlign.Left, bold: true);
        for (var i = 0; i < GameActions.All.Count; i++)
        {
            var action = GameActions.All[i];
            var column = i / perColumn;
            var x = 60f + (column * 560f);
            var y = 206f + ((i % perColumn) * 46f);
            var line = UiKit.Group(page, "Key_" + action.Name, UiLayout.At(TopLeft, new Vector2(x + 260f, y), new Vector2(530f, 42f)));
            UiKit.Label(line, "Caption", action.Caption, UiLayout.At(new Vector2(0f, 0.5f), new Vector2(110f, 0f), new Vector2(210f, 40f)), 19f, UiColors.Text, TextAlign.Left, bold: true);
            foreach (var slot in new[] { BindingSlot.Primary, BindingSlot.Alternate })
            {
                var cx = slot == BindingSlot.Primary ? 300f : 450f;
                // Each action adds two rows, primary then alternate, so action i has indexes 2i
                // and 2i + 1: action 3 has 6 and 7. row and index are declared inside the loop, so
                // each click handler keeps its own pair.
                var row = new KeyRow(bindings, action.Name, slot, panel.BeginCapture);
                var index = rows.Count;
                var button = MenuWidgets.Button(line, slot.ToString(), string.Empty, UiLayout.At(new Vector2(0f, 0.5f), new Vector2(cx, 0f), new Vector2(140f, 38f)), UiColors.ButtonNeutral, () =>
                {
                    panel.FocusRow(index);
                    row.Activate();
                }, textSize: 18f);
                // The button is made with an empty caption, and the row is given its text object
                // to fill. Inactive children are searched too, so the lookup does not depend on
                // the text being visible.
                row.value = button.GameObject.GetComponentInChildren<UIText>(includeInactive: true);
                var ring = UiKit.Group(button.GameObject, "Focus", UiLayout.Stretch(-3f));
                row.highlight = ring.AddComponent(new UIImage { Roundness = 0.35f });
                rows.Add(row);
            }
        }

        // The two compact lines move with the height of the key table: 7 keys per column put them
        // at 206 + 322 + 22 = 550. More actions push them down towards the dialog's lower edge at
        // 680.
        var below = 206f + (perColumn * 46f) + 22f;
        SmallValueLine(panel, page, rows, new Vector2(60f, below), "Sensitivity", "MOUSE SENSITIVITY", new SensitivityRow(runtime.Store, null), 170f);
        SmallValueLine(panel, page, rows, new Vector2(640f, below), "InvertY", "INVERT MOUSE Y", ChoiceRow.Toggle(() => runtime.Settings.InvertY, v => runtime.Settings.InvertY = v), 90f);
        // This row is last in the list though its button is drawn at the top of the page. Its
        // index follows the key rows and the two value rows: 28 with 13 actions.
        var resetIndex = rows.Count;
        var reset = new CommandRow(panel.ResetKeys);
        var resetButton = MenuWidgets.Button(page, "ResetKeys", "RESET KEYS", UiLayout.At(TopLeft, new Vector2(1010f, 162f), new Vector2(220f, 32f)), UiColors.ButtonSecondary, () =>
        {
            panel.FocusRow(resetIndex);
            reset.Activate();
        }, textSize: 19f);
        reset.highlight = UiKit.Group(resetButton.GameObject, "Focus", UiLayout.Stretch(-3f)).AddComponent(new UIImage { Roundness = 0.35f });
        rows.Add(reset);
    }

    /// <summary>
    /// Display only: it makes labels and chips but no rows, so this page has nothing to focus or
    /// change. Entries fill six to a column: i = 7 lands second in the right column, at x = 630, y
    /// = 266.
    /// </summary>
    private static void GamepadPage(GameObject page)
    {
        UiKit.Label(page, "PadHead", "GAMEPAD  (fixed layout; plug one in and it works beside the keys)", Band(154f), 20f, UiColors.TextDim, bold: true);
        var layout = GameActions.GamepadLayout;
        for (var i = 0; i < layout.Count; i++)
        {
            var column = i / 6;
            var x = 90f + (column * 540f);
            var y = 210f + ((i % 6) * 56f);
            var chip = UiKit.Panel(page, "Pad" + i, UiLayout.At(TopLeft, new Vector2(x + 100f, y), new Vector2(200f, 44f)), UiColors.ButtonNeutral, 0.4f, UiColors.Border.WithAlpha(0.6f)).GameObject;
            UiKit.Label(chip, "Control", layout[i].Control, UiLayout.Stretch(), 18f, UiColors.Text, bold: true);
            UiKit.Label(page, "PadAction" + i, layout[i].Action.ToUpperInvariant(), UiLayout.At(TopLeft, new Vector2(x + 380f, y), new Vector2(320f, 44f)), 20f, UiColors.Text, TextAlign.Left);
        }
    }

    private static UIImage VolumeLine(SettingsPanel panel, GameObject page, List<SettingsRow> rows, int line, string name, string caption, Action down, Action up)
    {
        var y = RowTop + (line * RowStep);
        var highlight = Backdrop(page, name, y);
        UiKit.Label(page, name + "Label", caption, UiLayout.At(TopLeft, new Vector2(280f, y), new Vector2(400f, 50f)), 26f, UiColors.Text, TextAlign.Left, bold: true);
        // Read before the row is added, so it equals the position the row is about to get. The
        // buttons pass it to FocusRow, so a mouse click moves the focus to this row as well.
        var index = rows.Count;
        var bar = UiKit.Bar(page, name + "Bar", UiLayout.At(TopLeft, new Vector2(800f, y), new Vector2(240f, 34f)), UiColors.Accent);
        // VolumeRow takes up before down, the other way round from this method's parameters. The
        // row and the two buttons share the same callbacks, so both routes change the volume in
        // the same way.
        var row = new VolumeRow(bar, up, down) { highlight = highlight };
        MenuWidgets.Button(page, name + "Down", "-", UiLayout.At(TopLeft, new Vector2(640f, y), new Vector2(64f, 52f)), UiColors.ButtonNeutral, () =>
        {
            panel.FocusRow(index);
            down();
        }, textSize: 36f);
        MenuWidgets.Button(page, name + "Up", "+", UiLayout.At(TopLeft, new Vector2(960f, y), new Vector2(64f, 52f)), UiColors.ButtonNeutral, () =>
        {
            panel.FocusRow(index);
            up();
        }, textSize: 36f);
        // The figure sits to the right of the track, past the + button.
        row.value = UiKit.Label(bar.GameObject.Parent!, "Figure", "100 %", UiLayout.At(new Vector2(1f, 0.5f), new Vector2(148f, 0f), new Vector2(110f, 50f)), 24f, UiColors.Text, TextAlign.Center, bold: true);
        rows.Add(row);
        return bar;
    }

    /// <summary>
    /// The caller makes the row with its getters and setters, and this method gives it a highlight
    /// and a value text before adding it. The arrows call Change with -1 or 1 and the middle button
    /// calls Activate, each after focusing the row. The value button spans 685 to 1015, which
    /// leaves 13 free beside either arrow.
    /// </summary>
    private static void ValueLine(SettingsPanel panel, GameObject page, List<SettingsRow> rows, int line, string name, string caption, SettingsRow row)
    {
        var y = RowTop + (line * RowStep);
        row.highlight = Backdrop(page, name, y);
        UiKit.Label(page, name + "Label", caption, UiLayout.At(TopLeft, new Vector2(280f, y), new Vector2(420f, 50f)), 24f, UiColors.Text, TextAlign.Left, bold: true);
        var index = rows.Count;
        MenuWidgets.Button(page, name + "Prev", "<", UiLayout.At(TopLeft, new Vector2(640f, y), new Vector2(64f, 52f)), UiColors.ButtonNeutral, () =>
        {
            panel.FocusRow(index);
            row.Change(-1);
        }, textSize: 34f);
        var value = MenuWidgets.Button(page, name + "Value", string.Empty, UiLayout.At(TopLeft, new Vector2(850f, y), new Vector2(330f, 52f)), UiColors.PanelLight, () =>
        {
            panel.FocusRow(index);
            row.Activate();
        }, textSize: 24f);
        row.value = value.GameObject.GetComponentInChildren<UIText>(includeInactive: true);
        MenuWidgets.Button(page, name + "Next", ">", UiLayout.At(TopLeft, new Vector2(1060f, y), new Vector2(64f, 52f)), UiColors.ButtonNeutral, () =>
        {
            panel.FocusRow(index);
            row.Change(1);
        }, textSize: 34f);
        rows.Add(row);
    }

    // A compact value line under the key table: the caption, then - value + from the given place.
    private static void SmallValueLine(SettingsPanel panel, GameObject page, List<SettingsRow> rows, Vector2 at, string name, string caption, SettingsRow row, float valueWidth)
    {
        var index = rows.Count;
        // Caption, button slot, value and button slot add up to 558 for a value width of 170. The
        // backdrop runs from at.X - 20 to at.X + width, so a line at x = 60 covers 40 to 618 and
        // just clears the neighbour's backdrop, which starts at 620.
        var width = 260f + 64f + valueWidth + 64f;
        var back = UiKit.Group(page, name + "Row", UiLayout.At(TopLeft, new Vector2(at.X + (width / 2f) - 10f, at.Y), new Vector2(width + 20f, 46f)));
        row.highlight = back.AddComponent(new UIImage { Roundness = 0.4f });
        UiKit.Label(page, name + "Label", caption, UiLayout.At(TopLeft, new Vector2(at.X + 120f, at.Y), new Vector2(240f, 40f)), 19f, UiColors.Text, TextAlign.Left, bold: true);
        // Each button is centred in a slot 64 wide. With at.X = 60 and a value width of 170, minus
        // sits at 352, the value at 469 and plus at 586.
        var minus = at.X + 260f + 32f;
        var centre = minus + 32f + (valueWidth / 2f);
        MenuWidgets.Button(page, name + "Down", "-", UiLayout.At(TopLeft, new Vector2(minus, at.Y), new Vector2(48f, 38f)), UiColors.ButtonNeutral, () =>
        {
            panel.FocusRow(index);
            row.Change(-1);
        }, textSize: 28f);
        row.value = UiKit.Label(page, name + "Value", string.Empty, UiLayout.At(TopLeft, new Vector2(centre, at.Y), new Vector2(valueWidth, 40f)), 19f, UiColors.Text, bold: true);
        MenuWidgets.Button(page, name + "Up", "+", UiLayout.At(TopLeft, new Vector2(centre + (valueWidth / 2f) + 32f, at.Y), new Vector2(48f, 38f)), UiColors.ButtonNeutral, () =>
        {
            panel.FocusRow(index);
            row.Change(1);
        }, textSize: 28f);
        rows.Add(row);
    }

    /// <summary>
    /// Unlike the value lines, this one has no backdrop across the page: its highlight is a group
    /// on the button itself. The anchor is the top centre, so an x offset of 0 keeps the button in
    /// the middle.
    /// </summary>
    private static void CommandLine(SettingsPanel panel, GameObject page, List<SettingsRow> rows, int line, string name, string caption, Color colour, Action run)
    {
        var y = RowTop + (line * RowStep);
        var index = rows.Count;
        var row = new CommandRow(run);
        var button = MenuWidgets.Button(page, name, caption, UiLayout.At(new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(360f, 54f)), colour, () =>
        {
            panel.FocusRow(index);
            row.Activate();
        }, textSize: 24f);
        row.highlight = UiKit.Group(button.GameObject, "Focus", UiLayout.Stretch(-4f)).AddComponent(new UIImage { Roundness = 0.35f });
        rows.Add(row);
    }

    /// <summary>
    /// Made as a child of the settings root, so hiding the panel hides this dialog too. It starts
    /// inactive, and its buttons only call the panel, which reaches the dialog through resetDialog.
    /// </summary>
    private static GameObject ResetDialog(GameObject root, SettingsPanel panel)
    {
        var (dialog, box) = UiKit.Dialog(root, "ResetDialog", "RESET PROGRESS?", new Vector2(640f, 340f), UiColors.Bad);
        UiKit.Label(box, "Text", "Coins, unlocked missions and bought vehicles are cleared.\nThe old progress is kept as a dated backup file.", UiLayout.At(new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(600f, 90f)), 22f, UiColors.TextDim);
        MenuWidgets.Button(box, "ResetYes", "RESET", UiLayout.At(new Vector2(0.5f, 1f), new Vector2(-130f, -60f), new Vector2(220f, 66f)), UiColors.Bad, panel.ConfirmResetProgress);
        MenuWidgets.Button(box, "ResetNo", "KEEP", UiLayout.At(new Vector2(0.5f, 1f), new Vector2(130f, -60f), new Vector2(220f, 66f)), UiColors.ButtonSecondary, panel.CancelResetProgress);
        dialog.SetActive(false);
        return dialog;
    }

    /// <summary>
    /// Spans 40 to 1140 of the 1180 width. At 58 high it leaves a gap of 6 between lines that are
    /// 64 apart. The image becomes the row's highlight.
    /// </summary>
    private static UIImage Backdrop(GameObject page, string name, float y)
    {
        var back = UiKit.Group(page, name + "Row", UiLayout.At(TopLeft, new Vector2(Width / 2f, y), new Vector2(Width - 80f, 58f)));
        return back.AddComponent(new UIImage { Roundness = 0.3f });
    }

    /// <summary>
    /// A strip 36 high centred on y, with its sides 50 in from the page's edges: Band(154) runs
    /// from 136 to 172. The x anchors of 0 and 1 make it follow the page's width.
    /// </summary>
    private static UiLayout Band(float y) => new()
    {
        AnchorMin = new Vector2(0f, 0f),
        AnchorMax = new Vector2(1f, 0f),
        OffsetMin = new Vector2(50f, y - 18f),
        OffsetMax = new Vector2(-50f, y + 18f),
    };

    /// <summary>
    /// IReadOnlyList has no IndexOf of its own. This gives the first match or -1, which the caller
    /// must deal with before using it as an index.
    /// </summary>
    private static int IndexOf(IReadOnlyList<int> list, int value)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == value)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The window sizes offered, worked out again only when the display settings or the screen changed.</summary>
    private sealed class WindowSizes(DisplaySettings display)
    {
        private List<(int Width, int Height)> list = [];
        /// <summary>
        /// The display state the list was built for. It starts with version -1 and a size of 0 x 0,
        /// which a real window does not match, so the first call builds the list.
        /// </summary>
        private (int Version, (int, int) Monitor, int W, int H) seenAt = (-1, default, 0, 0);

        public int Count() => Sizes().Count;

        /// <summary>
        /// Falls back to 0 when the window's present size is not among those offered, or when the
        /// list is empty. Label then guards against the empty case.
        /// </summary>
        public int Current()
        {
            var sizes = Sizes();
            for (var i = 0; i < sizes.Count; i++)
            {
                if (sizes[i] == (display.Width, display.Height))
                {
                    return i;
                }
            }

            return 0;
        }

        /// <summary>
        /// An index outside the list is ignored. A new size also changes the cache key, so the next
        /// call fetches the list again and older indexes may no longer fit.
        /// </summary>
        public void Pick(int i)
        {
            var sizes = Sizes();
            if (i >= 0 && i < sizes.Count)
            {
                display.SetSize(sizes[i].Width, sizes[i].Height);
            }
        }

        /// <summary>
        /// Gives "-" for an index outside the list, which covers index 0 of an empty list. The
        /// invariant culture keeps the digits the same in every locale.
        /// </summary>
        public string Label(int i)
        {
            var sizes = Sizes();
            return i >= 0 && i < sizes.Count ? string.Create(CultureInfo.InvariantCulture, $"{sizes[i].Width} x {sizes[i].Height}") : "-";
        }

        private List<(int Width, int Height)> Sizes()
        {
            // Tuples compare by value, so a change in version, monitor, width or height is enough
            // to rebuild the list. Otherwise the same list instance is returned, and callers must
            // only read it.
            var key = (display.Version, display.Monitor, display.Width, display.Height);
            if (key != seenAt)
            {
                seenAt = key;
                list = display.OfferedSizes();
            }

            return list;
        }
    }
}
