using System.Globalization;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// The main menu's replays page: the missions in the replays folder, newest first, a page of rows at a time (level,
/// outcome, when, time left, kept), each played back by its number key or a click; Left and Right turn the page,
/// Escape or BACK goes back to the main menu. A replay plays in the window (P pause, F 2x, Escape back here).
/// </summary>
public sealed class ReplaysPage : Behaviour
{
    public const int RowsPerPage = 6;

    /// <summary>The main menu panel (carries <see cref="Main_Menu"/>), shown again on the way back.</summary>
    public GameObject? MainMenuPanel { get; set; }

    /// <summary>The row buttons, one per place on a page; their number keys play them.</summary>
    public List<UIButton> Rows { get; } = [];

    /// <summary>Per row: level, outcome, date, time left, kept mark.</summary>
    public List<UIText[]> RowTexts { get; } = [];

    public UIText? PageLabel { get; set; }

    /// <summary>Said when the folder holds no replay yet.</summary>
    public GameObject? EmptyNote { get; set; }

    /// <summary>The page shown, from 0.</summary>
    public int Page { get; private set; }

    private readonly List<ReplayEntry> entries = [];
    private long enabledFrame = -1;

    /// <summary>The replays listed, newest first.</summary>
    public IReadOnlyList<ReplayEntry> Entries => entries;

    public int Pages => Math.Max(1, (entries.Count + RowsPerPage - 1) / RowsPerPage);

    /// <summary>The replay a watched playback started from this page plays; null when none does.</summary>
    public ReplayPlayback? Playing { get; private set; }

    /// <summary>"LEVEL 3", "WON", "25 DEC 07:15", "01:46 LEFT", "KEPT" for a replay; a file that does not read says why.</summary>
    public static string[] Describe(ReplayEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (entry.Replay is not { } r)
        {
            return [entry.Name, "DAMAGED", string.Empty, string.Empty, entry.Kept ? "KEPT" : string.Empty];
        }

        return
        [
            string.Create(CultureInfo.InvariantCulture, $"LEVEL {r.Level + 1}  {r.FormName.ToUpperInvariant()}"),
            r.End.Outcome == ReplayOutcome.Won ? "WON" : "LOST",
            r.RecordedAt.ToLocalTime().ToString("d MMM  HH:mm", CultureInfo.InvariantCulture).ToUpperInvariant(),
            UIScript.FormatClock(r.End.TimeLeft) + " LEFT",
            entry.Kept ? "KEPT" : string.Empty,
        ];
    }

    protected override void OnEnable()
    {
        EnableRespectivePanel.menuPanelNum = EnableRespectivePanel.ReplaysPanelNum;
        enabledFrame = Clock.FrameCount;
        Refresh();
    }

    protected override void Update()
    {
        if (Input.BackPressed && Clock.FrameCount != enabledFrame)
        {
            Back();
        }
    }

    /// <summary>Reads the folder again and shows the first page.</summary>
    public void Refresh()
    {
        entries.Clear();
        if (Runtime is { } runtime && ReplayRecorder.Of(runtime)?.Library is { } library)
        {
            entries.AddRange(library.List());
        }

        Page = Math.Clamp(Page, 0, Pages - 1);
        ShowPage();
    }

    /// <summary>Plays the replay in a row of the page shown (0 is the top row).</summary>
    public void Play(int row)
    {
        var index = (Page * RowsPerPage) + row;
        if (index < 0 || index >= entries.Count || entries[index].Replay is not { } replay || Runtime is not { } runtime || runtime.Driver is not null)
        {
            return;
        }

        FrontendSounds.PlayClick(Scene);
        var playback = new ReplayPlayback(replay, ReplayPace.Watched);
        playback.Leave = host =>
        {
            EnableRespectivePanel.menuPanelNum = EnableRespectivePanel.ReplaysPanelNum;
            playback.Stop(host, SceneNames.Menu);
        };
        Playing = playback;

        // The replay takes over from the next frame on: this one ends in the menu as it began.
        runtime.Driver = playback;
    }

    public void Next()
    {
        if (Page + 1 < Pages)
        {
            FrontendSounds.PlayClick(Scene);
            Page++;
            ShowPage();
        }
    }

    public void Previous()
    {
        if (Page > 0)
        {
            FrontendSounds.PlayClick(Scene);
            Page--;
            ShowPage();
        }
    }

    public void Back()
    {
        FrontendSounds.PlayClick(Scene);
        GameObject.SetActive(false);
        MainMenuPanel?.SetActive(true);
    }

    private void ShowPage()
    {
        for (var i = 0; i < Rows.Count; i++)
        {
            var index = (Page * RowsPerPage) + i;
            var shown = index < entries.Count;
            Rows[i].GameObject.SetActive(shown);
            if (!shown)
            {
                continue;
            }

            var texts = Describe(entries[index]);
            var labels = RowTexts[i];
            for (var t = 0; t < labels.Length && t < texts.Length; t++)
            {
                labels[t].Text = texts[t];
            }

            labels[1].Color = entries[index].Replay?.End.Outcome == ReplayOutcome.Won ? Content.UiColors.Good : Content.UiColors.Bad;
            Rows[i].Interactable = entries[index].Replay is not null;
        }

        EmptyNote?.SetActive(entries.Count == 0);
        if (PageLabel is not null)
        {
            PageLabel.Text = string.Create(CultureInfo.InvariantCulture, $"PAGE {Page + 1} / {Pages}");
        }
    }
}
