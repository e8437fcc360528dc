using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// The success and failure dialogs' KEEP REPLAY (K): marks the mission's replay to be kept beyond the last 20. Says
/// REPLAY KEPT once it is, NO REPLAY when none was saved (a folder that cannot be written), and nothing to press at
/// the end of a replay being watched.
/// </summary>
public sealed class ReplayKeepButton : Behaviour
{
    public const string Keep = "KEEP REPLAY";
    public const string Kept = "REPLAY KEPT";
    public const string None = "NO REPLAY";
    public const string Watching = "WATCHING A REPLAY";

    public UIButton? Button { get; set; }

    public UIText? Label { get; set; }

    public void Press()
    {
        if (Runtime is { } runtime && ReplayRecorder.Of(runtime) is { Suspended: false } recorder && recorder.KeepLast())
        {
            FrontendSounds.PlayClick(Scene);
        }

        Refresh();
    }

    protected override void OnEnable() => Refresh();

    // The recorder saves the replay at the end of the frame the dialog opens in, after this wakes.
    protected override void Update() => Refresh();

    private void Refresh()
    {
        var recorder = Runtime is { } runtime ? ReplayRecorder.Of(runtime) : null;
        var state = recorder switch
        {
            { Suspended: true } => Watching,
            null or { LastSaved: null } => None,
            { LastKept: true } => Kept,
            _ => Keep,
        };
        if (Label is not null && !ReferenceEquals(Label.Text, state))
        {
            Label.Text = state;
        }

        if (Button is not null)
        {
            Button.Interactable = ReferenceEquals(state, Keep);
        }
    }
}
