using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// Shows how long a locked ability has left: a dark cover over its button that shrinks as the lock runs out (from
/// the top down on a compact button, round the clock on a big round one). The lock itself is the button's own
/// (<see cref="UIButton.Interactable"/>); this only times it from the moment it is set, in game time, so the cover
/// stands still while the game is frozen, as the lock does.
/// </summary>
public sealed class CooldownFill : Behaviour
{
    private bool locked;
    private float lockedAt;

    public UIButton? button;

    /// <summary>The cover image; a child of the button stretched over it.</summary>
    public UIImage? cover;

    /// <summary>How long the button's lock lasts, in seconds of game time.</summary>
    public float seconds = 3.2f;

    /// <summary>The share of the lock still to run, 0 when the button is free.</summary>
    public float Remaining { get; private set; }

    /// <summary>Fits the cover to its button's shape: round the clock on a round button, top down on a square one.</summary>
    public void FitTo(bool round, float roundness)
    {
        if (cover is not null)
        {
            cover.FillMethod = round ? FillMethod.Radial : FillMethod.Vertical;
            cover.Roundness = roundness;
        }
    }

    protected override void LateUpdate()
    {
        if (button is null || cover is null)
        {
            return;
        }

        if (button.Interactable)
        {
            locked = false;
            Remaining = 0f;
        }
        else
        {
            if (!locked)
            {
                locked = true;
                lockedAt = Clock.Time;
            }

            Remaining = seconds > 0f ? Math.Clamp(1f - ((Clock.Time - lockedAt) / seconds), 0f, 1f) : 0f;
        }

        var on = Remaining > 0f;
        if (cover.Enabled != on)
        {
            cover.Enabled = on;
        }

        cover.FillAmount = Remaining;
    }
}
