using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// The settings panel of the main menu and of the pause dialog: pages of rows (display, controls, gamepad,
/// interface and sound), worked with the mouse or with the keyboard alone: Tab and Shift+Tab switch pages, Up and
/// Down pick a row, Left and Right change it, Enter acts on it. While the panel is open keys press no
/// button behind it (<see cref="UiSystem.KeyCapture"/>); a key row waits for the next key and binds it, swapping
/// with the action that held it and saying so. Closing the panel saves the settings.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    /// <summary>What the notice line says when a key moved from another action.</summary>
    public const string SwappedFormat = "{0} was on {1}: {1} now has {2}";

    private static readonly System.Text.CompositeFormat SwappedComposite = System.Text.CompositeFormat.Parse(SwappedFormat);

    /// <summary>The page objects, shown one at a time.</summary>
    public List<GameObject> pages = [];

    /// <summary>The tab buttons over the pages, in the same order (lit for the page shown).</summary>
    public List<UIImage> tabs = [];

    /// <summary>Each page's rows, top to bottom, in keyboard order.</summary>
    public List<List<SettingsRow>> rows = [];

    /// <summary>One line under the pages for what just happened (a key swapped, a key refused).</summary>
    public UIText? notice;

    /// <summary>The confirmation dialog of "reset progress" (inside the panel).</summary>
    public GameObject? resetDialog;

    /// <summary>What the confirmation's YES does (reset the store and run the first-run values again).</summary>
    public Action? resetProgress;

    /// <summary>Escape closes the panel (in the pause dialog); in the main menu the menu's own back key rule holds.</summary>
    public bool closesOnBack;

    /// <summary>Called after the panel closed (the pause dialog comes back).</summary>
    public Action? closed;

    public Color focusColor = new(1f, 0.71f, 0.15f, 0.28f);

    public Color restColor = new(1f, 1f, 1f, 0.04f);

    public Color tabOn = new(1f, 0.54f, 0.12f, 1f);

    public Color tabOff = new(0.23f, 0.27f, 0.35f, 1f);

    private int page;
    private int focus;
    private KeyRow? waiting;
    private long captureEndedFrame = -1;

    /// <summary>The page shown.</summary>
    public int Page => page;

    /// <summary>The row with the keyboard's focus on the page shown.</summary>
    public int Focus => focus;

    /// <summary>True while a key row waits for its key.</summary>
    public bool IsCapturingKey => waiting is not null;

    /// <summary>True while the panel itself takes Escape (a key being bound, or the frame that ended it).</summary>
    public bool OwnsBackKey => waiting is not null || captureEndedFrame == Clock.FrameCount
        || (resetDialog is { ActiveInHierarchy: true });

    /// <summary>Shows the panel on its first page.</summary>
    public void Open()
    {
        GameObject.SetActive(true);
        ShowPage(0);
    }

    /// <summary>Hides the panel (which saves the settings).</summary>
    public void Close()
    {
        GameObject.SetActive(false);
    }

    public void ShowPage(int index)
    {
        if (pages.Count == 0)
        {
            return;
        }

        EndCapture();
        page = ((index % pages.Count) + pages.Count) % pages.Count;
        for (var i = 0; i < pages.Count; i++)
        {
            pages[i].SetActive(i == page);
            if (i < tabs.Count)
            {
                tabs[i].Color = i == page ? tabOn : tabOff;
            }
        }

        focus = 0;
        foreach (var row in rows[page])
        {
            row.Invalidate();
        }

        Highlight();
    }

    /// <summary>Gives a row the focus (a click on it does too).</summary>
    public void FocusRow(int index)
    {
        if (rows.Count == 0 || rows[page].Count == 0)
        {
            return;
        }

        focus = Math.Clamp(index, 0, rows[page].Count - 1);
        Highlight();
    }

    /// <summary>Makes the panel wait for the key for a slot (Escape cancels, Backspace clears the slot).</summary>
    public void BeginCapture(KeyRow row)
    {
        ArgumentNullException.ThrowIfNull(row);
        EndCapture();
        waiting = row;
        row.Waiting = true;
        Say("Press the key for this action.  Esc: cancel   Backspace: none");
    }

    /// <summary>Binds a key to the slot the panel waits for, as a pressed key would.</summary>
    public void BindWaiting(Key key)
    {
        if (waiting is not { } row)
        {
            return;
        }

        var bindings = Runtime!.Settings.Bindings;
        EndCapture();
        var result = bindings.Bind(row.ActionName, row.Slot, key);
        Say(result.Outcome switch
        {
            BindOutcome.Swapped => string.Format(System.Globalization.CultureInfo.InvariantCulture, SwappedComposite, KeyNames.Long(key), Caption(result.Other), KeyNames.Long(result.Given)),
            BindOutcome.NotAllowed => $"{KeyNames.Long(key)} cannot be bound to {Caption(row.ActionName)}",
            BindOutcome.Bound when key == Key.None => $"{Caption(row.ActionName)}: no key",
            _ => string.Empty,
        });
    }

    /// <summary>Every key back to its default.</summary>
    public void ResetKeys()
    {
        EndCapture();
        Runtime!.Settings.Bindings.ResetToDefaults();
        Say("Keys reset to their defaults");
    }

    public void AskResetProgress()
    {
        EndCapture();
        resetDialog?.SetActive(true);
    }

    public void ConfirmResetProgress()
    {
        resetDialog?.SetActive(false);
        resetProgress?.Invoke();
    }

    public void CancelResetProgress() => resetDialog?.SetActive(false);

    protected override void OnEnable()
    {
        if (Runtime is { } runtime)
        {
            runtime.Ui.KeyCapture = true;
        }

        ShowPage(page);
    }

    protected override void OnDisable()
    {
        EndCapture();
        resetDialog?.SetActive(false);
        if (Runtime is { } runtime)
        {
            runtime.Ui.KeyCapture = false;
            runtime.Settings.Save();
        }

        closed?.Invoke();
    }

    protected override void Update()
    {
        var input = Input;
        if (waiting is not null)
        {
            Capture(input);
        }
        else if (resetDialog is { ActiveInHierarchy: true })
        {
            if (input.GetKeyDown(Key.Y) || input.GetKeyDown(Key.Enter))
            {
                ConfirmResetProgress();
            }
            else if (input.GetKeyDown(Key.N) || input.BackPressed)
            {
                CancelResetProgress();
            }
        }
        else
        {
            Navigate(input);
        }

        if (rows.Count > page)
        {
            foreach (var row in rows[page])
            {
                row.Refresh();
            }
        }
    }

    private void Capture(InputState input)
    {
        if (input.BackPressed)
        {
            EndCapture();
            Say(string.Empty);
            return;
        }

        for (var k = 1; k < (int)Key.Count; k++)
        {
            var key = (Key)k;
            if (input.GetKeyDown(key))
            {
                BindWaiting(key == Key.Backspace ? Key.None : key);
                return;
            }
        }
    }

    private void Navigate(InputState input)
    {
        if (input.GetKeyDown(Key.Tab))
        {
            var back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            ShowPage(page + (back ? -1 : 1));
            return;
        }

        if (closesOnBack && input.BackPressed)
        {
            Close();
            return;
        }

        var list = rows.Count > page ? rows[page] : null;
        if (list is null || list.Count == 0)
        {
            return;
        }

        if (input.GetKeyDown(Key.Up))
        {
            FocusRow(NextRow(list, -1));
        }
        else if (input.GetKeyDown(Key.Down))
        {
            FocusRow(NextRow(list, 1));
        }
        else if (input.GetKeyDown(Key.Left))
        {
            Step(list, -1);
        }
        else if (input.GetKeyDown(Key.Right))
        {
            Step(list, 1);
        }
        else if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space))
        {
            list[focus].Activate();
        }
    }

    // Left and Right change a value; on the key rows they move between an action's two slots.
    private void Step(List<SettingsRow> list, int direction)
    {
        if (list[focus] is KeyRow key)
        {
            var target = focus + (key.Slot == BindingSlot.Primary ? 1 : -1);
            if ((direction > 0) == (key.Slot == BindingSlot.Primary) && target >= 0 && target < list.Count && list[target] is KeyRow other && other.ActionName == key.ActionName)
            {
                FocusRow(target);
            }

            return;
        }

        list[focus].Change(direction);
    }

    // Up and Down go from action to action on the key rows, keeping to the slot's column.
    private int NextRow(List<SettingsRow> list, int direction)
    {
        var current = list[focus] as KeyRow;
        var i = focus;
        for (var tries = 0; tries < list.Count; tries++)
        {
            i = (((i + direction) % list.Count) + list.Count) % list.Count;
            if (current is not null && list[i] is KeyRow k && (k.ActionName == current.ActionName || k.Slot != current.Slot))
            {
                continue;
            }

            return i;
        }

        return focus;
    }

    private void EndCapture()
    {
        if (waiting is { } row)
        {
            row.Waiting = false;
            waiting = null;
            captureEndedFrame = Runtime is { } runtime ? runtime.Clock.FrameCount : -1;
        }
    }

    private void Highlight()
    {
        if (rows.Count <= page)
        {
            return;
        }

        var list = rows[page];
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].highlight is { } h)
            {
                h.Color = i == focus ? focusColor : restColor;
            }
        }
    }

    /// <summary>Puts a line under the pages (what just happened).</summary>
    public void Say(string text)
    {
        if (notice is not null)
        {
            notice.Text = text;
        }
    }

    private static string Caption(string? action) => action is not null && GameActions.Find(action) is { } a ? a.Caption : action ?? string.Empty;
}
