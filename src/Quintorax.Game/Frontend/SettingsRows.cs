using System.Globalization;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// One line of the settings panel: a caption, a value the player steps with the arrows (or the row's own
/// buttons), and what Enter does. A row reads its value from the settings every frame and writes its text only
/// when the value moved, so an open panel allocates nothing while nobody touches it.
/// </summary>
public abstract class SettingsRow
{
    private int shownState = int.MinValue;

    /// <summary>The text showing the value.</summary>
    public UIText? value;

    /// <summary>The row's backdrop, lit while the row has the keyboard's focus.</summary>
    public UIImage? highlight;

    /// <summary>Steps the value (-1 back, +1 on).</summary>
    public abstract void Change(int direction);

    /// <summary>Enter on the row: the next value unless the row does something of its own.</summary>
    public virtual void Activate() => Change(1);

    /// <summary>A number that changes whenever the shown text would.</summary>
    protected abstract int State { get; }

    protected abstract string Text();

    /// <summary>Brings the value text up to date; true when it changed.</summary>
    public bool Refresh()
    {
        var state = State;
        if (state == shownState || value is null)
        {
            return false;
        }

        shownState = state;
        value.Text = Text();
        return true;
    }

    /// <summary>Forces the next <see cref="Refresh"/> to write the text again.</summary>
    public void Invalidate() => shownState = int.MinValue;

    internal static string Percent(int percent) => percent.ToString(CultureInfo.InvariantCulture) + " %";
}

/// <summary>A value picked from a short list (window size, on/off, frame cap, on-screen controls); the arrows go round it.</summary>
public sealed class ChoiceRow(Func<int> count, Func<int> get, Action<int> set, Func<int, string> label) : SettingsRow
{
    protected override int State => (get() * 1000) + count();

    public override void Change(int direction)
    {
        var n = count();
        if (n <= 0)
        {
            return;
        }

        set((((get() + direction) % n) + n) % n);
    }

    protected override string Text() => label(get());

    /// <summary>An on/off row.</summary>
    public static ChoiceRow Toggle(Func<bool> get, Action<bool> set) =>
        new(() => 2, () => get() ? 1 : 0, i => set(i == 1), i => i == 1 ? "ON" : "OFF");
}

/// <summary>A percentage between two bounds in fixed steps (render scale, UI scale); it stops at the ends.</summary>
public sealed class PercentRow(Func<int> get, Action<int> set, int min, int max, int step) : SettingsRow
{
    protected override int State => get();

    public override void Change(int direction) => set(Math.Clamp(get() + (direction * step), min, max));

    protected override string Text() => Percent(get());
}

/// <summary>
/// A volume: the bar's fill is the value, moved by the volume steps of the main menu (the up and down operations
/// given); the figure beside it is the fill in per cent.
/// </summary>
public sealed class VolumeRow(UIImage bar, Action up, Action down) : SettingsRow
{
    public UIImage Bar { get; } = bar;

    protected override int State => (int)MathF.Round(Bar.FillAmount * 100f);

    public override void Change(int direction)
    {
        if (direction > 0)
        {
            up();
        }
        else
        {
            down();
        }
    }

    protected override string Text() => Percent(State);
}

/// <summary>Mouse sensitivity: the stored "Sensitivity" value in steps of 0.1, its look speed shown beside it.</summary>
public sealed class SensitivityRow(IPreferenceStore store, UIImage? bar) : SettingsRow
{
    protected override int State => (int)MathF.Round(LookSensitivity.Read(store) * 100f);

    public override void Change(int direction)
    {
        var now = LookSensitivity.Read(store);
        var next = MathF.Round((now + (direction * LookSensitivity.Step)) * 10f) / 10f;
        store.SetFloat(PrefKeys.Sensitivity, Math.Clamp(next, 0f, 1f));
    }

    protected override string Text()
    {
        var s = LookSensitivity.Read(store);
        if (bar is not null)
        {
            bar.FillAmount = s;
        }

        return string.Create(CultureInfo.InvariantCulture, $"{s * 100f:0} %  (x{LookSensitivity.Factor(s):0.00})");
    }
}

/// <summary>
/// One key slot of an action: shows the key, and Enter (or a click) makes the panel wait for the key to put there.
/// </summary>
public sealed class KeyRow(KeyBindings bindings, string action, BindingSlot slot, Action<KeyRow> capture) : SettingsRow
{
    public string ActionName { get; } = action;

    public BindingSlot Slot { get; } = slot;

    /// <summary>True while the panel waits for this slot's key.</summary>
    public bool Waiting { get; set; }

    protected override int State => (int)bindings.Get(ActionName, Slot) + (Waiting ? 10_000 : 0);

    /// <summary>The arrows move between the slots of the row, so they change nothing here.</summary>
    public override void Change(int direction)
    {
    }

    public override void Activate() => capture(this);

    protected override string Text() => Waiting ? "PRESS A KEY" : KeyNames.Long(bindings.Get(ActionName, Slot));
}

/// <summary>A row that is only a command (reset the keys, reset progress).</summary>
public sealed class CommandRow(Action run) : SettingsRow
{
    protected override int State => 0;

    public override void Change(int direction)
    {
    }

    public override void Activate() => run();

    protected override string Text() => value?.Text ?? string.Empty;
}
