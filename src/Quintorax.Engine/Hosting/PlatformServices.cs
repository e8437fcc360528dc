namespace Quintorax.Engine;

/// <summary>
/// What the game asks of the desktop or phone it runs on beyond the window and the speakers: open a web page in the
/// browser, put text on the clipboard. Each call answers whether it worked; none throws.
/// </summary>
public interface IPlatformServices
{
    /// <summary>Opens a web address in the system's browser; false when it could not be handed over.</summary>
    bool OpenUrl(string url);

    /// <summary>Puts text on the system clipboard; false when there is no clipboard.</summary>
    bool CopyToClipboard(string text);

    /// <summary>The wall clock's date and time here, for naming files (a backup); never for game time.</summary>
    DateTimeOffset LocalNow { get; }
}

/// <summary>
/// The platform of headless runs and tests: it opens and copies nothing, but keeps every request in order so a
/// test can see what the game asked for.
/// </summary>
public sealed class RecordingPlatformServices : IPlatformServices
{
    private readonly List<string> openedUrls = [];
    private readonly List<string> clipboard = [];

    /// <summary>Every address passed to <see cref="OpenUrl"/>, in order.</summary>
    public IReadOnlyList<string> OpenedUrls => openedUrls;

    /// <summary>Every text passed to <see cref="CopyToClipboard"/>, in order.</summary>
    public IReadOnlyList<string> CopiedTexts => clipboard;

    /// <summary>The date and time it reports: a fixed moment unless a test sets another.</summary>
    public DateTimeOffset LocalNow { get; set; } = new(2026, 1, 2, 3, 4, 5, TimeSpan.Zero);

    /// <summary>What the calls answer (false plays a desktop without a browser or clipboard).</summary>
    public bool Succeeds { get; set; } = true;

    public bool OpenUrl(string url)
    {
        openedUrls.Add(url ?? string.Empty);
        return Succeeds;
    }

    public bool CopyToClipboard(string text)
    {
        clipboard.Add(text ?? string.Empty);
        return Succeeds;
    }
}
