namespace Quintorax.Engine;

/// <summary>
/// The key table: for each named action of the game, a primary and an alternate key. Controls, on-screen buttons
/// and the movement stick read their keys from here every frame, so a rebinding takes effect at once and the
/// buttons' key caps follow it. The game defines its actions (names, captions, default keys); the table only keeps
/// them and enforces one rule: a key belongs to at most one slot of one action.
/// </summary>
/// <remarks>
/// Reads (<see cref="Primary"/>, <see cref="Alternate"/>, <see cref="IsHeld"/>) allocate nothing. Binding a key
/// that is already taken either swaps it with the key the slot held before or is refused; it never leaves the key
/// in two places. <see cref="Version"/> counts every change, so a reader can tell cheaply that something moved.
/// </remarks>
public sealed class KeyBindings
{
    /// <summary>Keys no action may take: the window's own (frame overlay, fullscreen, screenshot).</summary>
    public static readonly IReadOnlyList<Key> Reserved = [Key.F3, Key.F11, Key.F12];

    private readonly List<Entry> entries = [];
    private readonly Dictionary<string, int> index = new(StringComparer.Ordinal);

    /// <summary>Counts changes of any slot (and new actions).</summary>
    public int Version { get; private set; }

    /// <summary>The actions in the order they were defined (the settings panel lists them so).</summary>
    public int Count => entries.Count;

    /// <summary>The action at a position of the list.</summary>
    public KeyAction this[int i] => entries[i].Action;

    /// <summary>
    /// Adds an action with its default keys, or, when it exists, sets its defaults and caption. A default key that
    /// another action already holds is dropped from this one (the first definition keeps it).
    /// </summary>
    public void Define(KeyAction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentException.ThrowIfNullOrEmpty(action.Name);
        if (!index.TryGetValue(action.Name, out var i))
        {
            i = entries.Count;
            entries.Add(new Entry(action));
            index[action.Name] = i;
        }
        else
        {
            entries[i].Action = action;
        }

        var e = entries[i];
        e.Primary = Usable(action.DefaultPrimary, i) ? action.DefaultPrimary : Key.None;
        e.Alternate = action.DefaultAlternate != e.Primary && Usable(action.DefaultAlternate, i) ? action.DefaultAlternate : Key.None;
        Version++;
    }

    public bool Contains(string action) => action is not null && index.ContainsKey(action);

    /// <summary>The action's primary key; <see cref="Key.None"/> for an unknown action or an empty slot.</summary>
    public Key Primary(string action) => Find(action) is { } e ? e.Primary : Key.None;

    public Key Alternate(string action) => Find(action) is { } e ? e.Alternate : Key.None;

    public Key Get(string action, BindingSlot slot) => slot == BindingSlot.Primary ? Primary(action) : Alternate(action);

    /// <summary>The first key of the action that is bound (primary, else alternate).</summary>
    public Key First(string action) => Find(action) is { } e ? (e.Primary != Key.None ? e.Primary : e.Alternate) : Key.None;

    /// <summary>True while either key of the action is held.</summary>
    public bool IsHeld(InputState input, string action)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (Find(action) is not { } e)
        {
            return false;
        }

        return (e.Primary != Key.None && input.GetKey(e.Primary)) || (e.Alternate != Key.None && input.GetKey(e.Alternate));
    }

    /// <summary>True when either key of the action went down this frame.</summary>
    public bool WasPressed(InputState input, string action)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (Find(action) is not { } e)
        {
            return false;
        }

        return (e.Primary != Key.None && input.GetKeyDown(e.Primary)) || (e.Alternate != Key.None && input.GetKeyDown(e.Alternate));
    }

    /// <summary>The action holding a key and in which slot; null when the key is free.</summary>
    public (string Action, BindingSlot Slot)? Owner(Key key)
    {
        if (key == Key.None)
        {
            return null;
        }

        foreach (var e in entries)
        {
            if (e.Primary == key)
            {
                return (e.Action.Name, BindingSlot.Primary);
            }

            if (e.Alternate == key)
            {
                return (e.Action.Name, BindingSlot.Alternate);
            }
        }

        return null;
    }

    /// <summary>
    /// Puts <paramref name="key"/> in a slot of an action. A key held elsewhere is moved here and the other slot
    /// gets the key this slot had (a swap) when <paramref name="swap"/> is true; otherwise the call is refused.
    /// <see cref="Key.None"/> clears the slot. Reserved keys and keys the action does not allow are refused.
    /// </summary>
    public BindResult Bind(string action, BindingSlot slot, Key key, bool swap = true)
    {
        if (Find(action) is not { } e)
        {
            return new BindResult(BindOutcome.UnknownAction, null, BindingSlot.Primary, Key.None);
        }

        var before = e.Get(slot);
        if (key == before)
        {
            return new BindResult(BindOutcome.Unchanged, null, slot, Key.None);
        }

        if (key != Key.None && !IsBindable(key, e.Action))
        {
            return new BindResult(BindOutcome.NotAllowed, null, slot, Key.None);
        }

        if (Owner(key) is { } owner)
        {
            if (!swap)
            {
                return new BindResult(BindOutcome.Taken, owner.Action, owner.Slot, Key.None);
            }

            var other = entries[index[owner.Action]];

            // The other slot takes this slot's old key, unless that key is one the other action may not have.
            var given = before != Key.None && IsBindable(before, other.Action) ? before : Key.None;
            other.Set(owner.Slot, given);
            e.Set(slot, key);
            Tidy(other);
            Tidy(e);
            Version++;
            return new BindResult(BindOutcome.Swapped, owner.Action, owner.Slot, given);
        }

        e.Set(slot, key);
        Tidy(e);
        Version++;
        return new BindResult(BindOutcome.Bound, null, slot, Key.None);
    }

    /// <summary>Every action back to its default keys.</summary>
    public void ResetToDefaults()
    {
        foreach (var e in entries)
        {
            e.Primary = Key.None;
            e.Alternate = Key.None;
        }

        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            e.Primary = Usable(e.Action.DefaultPrimary, i) ? e.Action.DefaultPrimary : Key.None;
            e.Alternate = e.Action.DefaultAlternate != e.Primary && Usable(e.Action.DefaultAlternate, i) ? e.Action.DefaultAlternate : Key.None;
        }

        Version++;
    }

    /// <summary>True when every action holds its default keys.</summary>
    public bool IsDefault
    {
        get
        {
            foreach (var e in entries)
            {
                if (e.Primary != e.Action.DefaultPrimary || e.Alternate != e.Action.DefaultAlternate)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Whether an action may take a key at all: not reserved, and Escape only where the action allows it.</summary>
    public static bool IsBindable(Key key, KeyAction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (key is <= Key.None or >= Key.Count)
        {
            return false;
        }

        foreach (var r in Reserved)
        {
            if (r == key)
            {
                return false;
            }
        }

        return key != Key.Escape || action.AllowsEscape;
    }

    private bool Usable(Key key, int self)
    {
        if (key == Key.None || !IsBindable(key, entries[self].Action))
        {
            return false;
        }

        for (var i = 0; i < entries.Count; i++)
        {
            if (i != self && (entries[i].Primary == key || entries[i].Alternate == key))
            {
                return false;
            }
        }

        return true;
    }

    // An alternate without a primary moves up, so the key cap on a button always shows something when it can.
    private static void Tidy(Entry e)
    {
        if (e.Primary == Key.None && e.Alternate != Key.None)
        {
            e.Primary = e.Alternate;
            e.Alternate = Key.None;
        }

        if (e.Primary == e.Alternate)
        {
            e.Alternate = Key.None;
        }
    }

    private Entry? Find(string action) =>
        action is not null && index.TryGetValue(action, out var i) ? entries[i] : null;

    private sealed class Entry(KeyAction action)
    {
        public KeyAction Action { get; set; } = action;

        public Key Primary { get; set; }

        public Key Alternate { get; set; }

        public Key Get(BindingSlot slot) => slot == BindingSlot.Primary ? Primary : Alternate;

        public void Set(BindingSlot slot, Key key)
        {
            if (slot == BindingSlot.Primary)
            {
                Primary = key;
            }
            else
            {
                Alternate = key;
            }
        }
    }
}

/// <summary>One action of the key table: its name (the file's key), the caption shown, and its default keys.</summary>
/// <param name="AllowsEscape">Only such an action (pause) may be bound to Escape, the back key of the menus.</param>
public sealed record KeyAction(string Name, string Caption, Key DefaultPrimary, Key DefaultAlternate = Key.None, bool AllowsEscape = false);

public enum BindingSlot
{
    Primary,
    Alternate,
}

public enum BindOutcome
{
    /// <summary>The key was free and is now in the slot (or the slot was cleared).</summary>
    Bound,

    /// <summary>The key was held by another slot, which now holds this slot's old key (see <see cref="BindResult.Given"/>).</summary>
    Swapped,

    /// <summary>The key is held by another slot and swapping was not asked for; nothing changed.</summary>
    Taken,

    /// <summary>The slot already held that key.</summary>
    Unchanged,

    /// <summary>A reserved key, or Escape for an action that may not have it.</summary>
    NotAllowed,

    UnknownAction,
}

/// <summary>What a <see cref="KeyBindings.Bind"/> did; <see cref="Other"/> names the action that held the key.</summary>
public readonly record struct BindResult(BindOutcome Outcome, string? Other, BindingSlot OtherSlot, Key Given);
