using System.Collections.Concurrent;
using System.Globalization;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// The texts of the mission HUD that <see cref="UIScript"/> keeps: the clock, the health percentage, the tallies and
/// the objective. A fight changes them many times a second, so every text they can show is made once and a text is
/// written only when what it shows changes.
/// </summary>
public static class MissionHud
{
    private static readonly string[] PercentLabels = Enumerable.Range(0, 101).Select(PercentText).ToArray();

    private static readonly Lazy<string[]> ClockLabels = new(() => Enumerable.Range(0, 100 * 60).Select(ClockText).ToArray());

    private static readonly ConcurrentDictionary<int, string[]> TallyLabels = new();

    /// <summary>The objective of a level: a robot line, a tank line and a cat line, a line empty when its kind is absent.</summary>
    public static string ObjectiveText(EnemyCounter counts)
    {
        ArgumentNullException.ThrowIfNull(counts);
        return Piece("Robots : ", counts.totalRobots) + "\n" + Piece("Tanks : ", counts.totalTanks) + "\n" + Piece("Cats : ", counts.totalCats);

        static string Piece(string label, int count) => count != 0 ? label + count.ToString(CultureInfo.InvariantCulture) : string.Empty;
    }

    /// <summary>Minutes and seconds of a clock value, as the HUD shows it: 125.4 is 02:05, anything from -1 to 0 is 00:00.</summary>
    public static string FormatClock(float seconds)
    {
        var w = (int)seconds;
        var labels = ClockLabels.Value;
        return w >= 0 && w < labels.Length ? labels[w] : ClockText(w);
    }

    /// <summary>The percentage of health shown on the bar: rounded up, then "%".</summary>
    public static string FormatPercent(float health, float totalHealth)
    {
        var p = (int)MathF.Ceiling(health / totalHealth * 100f);
        return p >= 0 && p < PercentLabels.Length ? PercentLabels[p] : PercentText(p);
    }

    /// <summary>A kind's opening tally, 0 of its total; a kind the level does not have keeps the scene's text.</summary>
    public static void WriteOpeningTally(UIText counter, int total)
    {
        ArgumentNullException.ThrowIfNull(counter);
        if (total != 0)
        {
            counter.Text = Tally(0, total);
        }
    }

    /// <summary>One kill of a kind: its remaining count goes down and its tally up; a kind already cleared stays as it is.</summary>
    public static void CountDown(ref int remaining, int total, UIText counter)
    {
        if (remaining == 0)
        {
            return;
        }

        remaining--;
        counter.Text = Tally(total - remaining, total);
    }

    /// <summary>The percentage on the health bar's first child.</summary>
    public static void ShowHealthPercent(UIImage healthBar, float health, float totalHealth) =>
        healthBar.GameObject.GetChild(0).GetComponent<UIText>()!.Text = FormatPercent(health, totalHealth);

    /// <summary>
    /// The clock text for <paramref name="seconds"/> left, rebuilt only when the whole second it shows changes from
    /// <paramref name="shownSeconds"/> (or the text was emptied).
    /// </summary>
    public static void ShowClock(UIText timeText, float seconds, ref int shownSeconds)
    {
        var w = (int)seconds;
        if (w == shownSeconds && timeText.Text.Length != 0)
        {
            return;
        }

        shownSeconds = w;
        timeText.Text = FormatClock(seconds);
    }

    // "destroyed/total", as a tally shows it.
    private static string Tally(int destroyed, int total)
    {
        if (total < 0 || destroyed < 0 || destroyed > total)
        {
            return TallyText(destroyed, total);
        }

        return TallyLabels.GetOrAdd(total, static t => Enumerable.Range(0, t + 1).Select(d => TallyText(d, t)).ToArray())[destroyed];
    }

    private static string PercentText(int p) => p.ToString(CultureInfo.InvariantCulture) + "%";

    private static string ClockText(int w) => string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", w / 60, w % 60);

    private static string TallyText(int destroyed, int total) =>
        destroyed.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);
}
