using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>The share button: hands a short text about the game to the system. On the desktop it goes to the clipboard.</summary>
public sealed class ShareApp : Behaviour
{
    public const string CopiedMessage = "Copied to clipboard";
    public const string FailedMessage = "Could not reach the clipboard";

    public string subject = "Quintorax";

    /// <summary>The game's own page.</summary>
    public string body = LinkSettings.Default.GamePage;

    /// <summary>Where the result is shown.</summary>
    public MenuToast? toast;

    /// <summary>The text put on the clipboard: the subject on the first line, the body on the second.</summary>
    public string SharedText => subject + "\n" + body;

    public void shareText()
    {
        if (!FrontendSounds.PlayClick(Scene))
        {
            return;
        }

        var copied = Runtime is { } rt && rt.Platform.CopyToClipboard(SharedText);
        toast?.Show(copied ? CopiedMessage : FailedMessage);
    }
}
