/*
 * Exercises a table that maps named actions to a primary and an alternate key, mainly the rules
 * for moving a key that is already in use. Each test takes a fresh table from Table, changes it
 * through Bind and reads the slots back. The rule behind most of them is that a real key sits in
 * at most one slot of the whole table. The last test asks the table about live input straight
 * after a rebinding.
 */
namespace Quintorax.Engine.Tests;

public class KeyBindingsTests
{
    /// <summary>
    /// Jump and pause are given no alternate, and only pause allows Escape. The tests below depend
    /// on these defaults.
    /// </summary>
    private static KeyBindings Table()
    {
        var t = new KeyBindings();
        t.Define(new KeyAction("forward", "FORWARD", Key.W, Key.Up));
        t.Define(new KeyAction("jump", "JUMP", Key.Space));
        t.Define(new KeyAction("fire", "FIRE", Key.LeftControl, Key.RightControl));
        t.Define(new KeyAction("pause", "PAUSE", Key.Escape, AllowsEscape: true));
        return t;
    }

    private static void AssertNoKeyTwice(KeyBindings t)
    {
        var seen = new HashSet<Key>();
        for (var i = 0; i < t.Count; i++)
        {
            foreach (var key in new[] { t.Primary(t[i].Name), t.Alternate(t[i].Name) })
            {
                // Key.None is let through because any number of slots may be empty. For the other
                // keys Add returns false the second time one turns up.
                Assert.True(key == Key.None || seen.Add(key), $"{key} is bound twice");
            }
        }
    }

    [Fact]
    public void Binding_a_taken_key_swaps_it_with_the_slots_old_key()
    {
        var t = Table();
        var result = t.Bind("jump", BindingSlot.Primary, Key.W);

        Assert.Equal(BindOutcome.Swapped, result.Outcome);
        Assert.Equal("forward", result.Other);
        // Given is the key the other action got in exchange, here jump's old Space.
        Assert.Equal(Key.Space, result.Given);
        Assert.Equal(Key.W, t.Primary("jump"));
        Assert.Equal(Key.Space, t.Primary("forward"));
        Assert.Equal(Key.Up, t.Alternate("forward"));
        AssertNoKeyTwice(t);
    }

    [Fact]
    public void Without_swapping_a_taken_key_is_refused_and_nothing_moves()
    {
        var t = Table();
        var version = t.Version;
        var result = t.Bind("jump", BindingSlot.Primary, Key.Up, swap: false);

        Assert.Equal(BindOutcome.Taken, result.Outcome);
        Assert.Equal(("forward", BindingSlot.Alternate), (result.Other, result.OtherSlot));
        Assert.Equal(Key.Space, t.Primary("jump"));
        Assert.Equal(Key.Up, t.Alternate("forward"));
        // A refused binding must not look like a change to code that watches Version.
        Assert.Equal(version, t.Version);
    }

    [Fact]
    public void A_key_moved_within_one_action_never_sits_in_both_of_its_slots()
    {
        var t = Table();
        // W is already forward's own primary, so the action's two slots trade keys and Up moves to
        // the primary.
        var result = t.Bind("forward", BindingSlot.Alternate, Key.W);

        Assert.Equal(BindOutcome.Swapped, result.Outcome);
        Assert.Equal(Key.Up, t.Primary("forward"));
        Assert.Equal(Key.W, t.Alternate("forward"));
        AssertNoKeyTwice(t);
    }

    /// <summary>
    /// Jump may not take Escape because it was defined without AllowsEscape. The function keys are
    /// refused for every action tried here, and pause's right to Escape does not help it to F12.
    /// </summary>
    [Theory]
    [InlineData("jump", Key.Escape)]
    [InlineData("jump", Key.F11)]
    [InlineData("pause", Key.F12)]
    [InlineData("fire", Key.F3)]
    public void Reserved_keys_and_escape_outside_pause_are_refused(string action, Key key)
    {
        var t = Table();
        var before = t.Primary(action);
        Assert.Equal(BindOutcome.NotAllowed, t.Bind(action, BindingSlot.Primary, key).Outcome);
        Assert.Equal(before, t.Primary(action));
    }

    [Fact]
    public void Swapping_escape_away_from_pause_gives_pause_the_other_key_not_a_refused_one()
    {
        var t = Table();
        // P is free at this point, so this only releases Escape. The next call takes P from pause
        // and has to give it something back.
        t.Bind("pause", BindingSlot.Primary, Key.P);
        t.Bind("jump", BindingSlot.Primary, Key.P);

        // Jump's Space went to pause; Escape is nowhere now but can only ever go back to pause.
        Assert.Equal(Key.Space, t.Primary("pause"));
        Assert.Equal(Key.P, t.Primary("jump"));
        Assert.Null(t.Owner(Key.Escape));
    }

    [Fact]
    public void Clearing_a_primary_moves_the_alternate_up_and_reset_restores_every_default()
    {
        var t = Table();
        // Binding Key.None clears the slot, and the alternate then moves up so that the primary is
        // not left empty.
        t.Bind("fire", BindingSlot.Primary, Key.None);
        Assert.Equal(Key.RightControl, t.Primary("fire"));
        Assert.Equal(Key.None, t.Alternate("fire"));
        // This swap also changes forward, so the reset has three actions to put right.
        t.Bind("jump", BindingSlot.Primary, Key.W);
        Assert.False(t.IsDefault);

        t.ResetToDefaults();

        Assert.True(t.IsDefault);
        Assert.Equal((Key.W, Key.Up), (t.Primary("forward"), t.Alternate("forward")));
        Assert.Equal(Key.Space, t.Primary("jump"));
        Assert.Equal((Key.LeftControl, Key.RightControl), (t.Primary("fire"), t.Alternate("fire")));
    }

    [Fact]
    public void Held_and_pressed_follow_a_rebinding_at_once()
    {
        var t = Table();
        var input = new InputState();
        input.SetKey(Key.J, true);
        Assert.False(t.IsHeld(input, "jump"));

        t.Bind("jump", BindingSlot.Primary, Key.J);

        Assert.True(t.IsHeld(input, "jump"));
        // No frame has passed since the key went down, so the press still counts as new for the
        // action that has just received it.
        Assert.True(t.WasPressed(input, "jump"));
        // An action that was never defined reads as not held and does not throw.
        Assert.False(t.IsHeld(input, "unknown"));
    }
}
