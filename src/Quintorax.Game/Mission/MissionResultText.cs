using System.Globalization;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// Writes the result line of the success or failure dialog when it opens: on success the time and health left
/// and the enemies destroyed (the coins are the dialog's own figure), on failure why the mission ended.
/// </summary>
public sealed class MissionResultText : Behaviour
{
    public const string TimeUpText = "TIME IS UP";
    public const string DestroyedText = "YOU WERE DESTROYED";

    /// <summary>True on the success dialog, false on the failure dialog.</summary>
    public bool success;

    /// <summary>The dialog's result line.</summary>
    public UIText? text;

    protected override void OnEnable()
    {
        if (text is null || UIScript.instance is not { } mission)
        {
            return;
        }

        text.Text = success ? SuccessLine(mission) : FailureLine(mission);
    }

    /// <summary>Why the mission failed: no health left means destroyed, otherwise the clock ran out.</summary>
    public static string FailureLine(UIScript mission)
    {
        ArgumentNullException.ThrowIfNull(mission);
        return mission.health <= 0f ? DestroyedText : TimeUpText;
    }

    /// <summary>"TIME LEFT 1:05   HEALTH LEFT 42%   KILLS 7".</summary>
    public static string SuccessLine(UIScript mission)
    {
        ArgumentNullException.ThrowIfNull(mission);
        // Whole seconds as the HUD clock shows them.
        var seconds = (int)MathF.Max(0f, mission.time);
        var healthPercent = mission.totalHealth > 0f ? (int)MathF.Round(100f * Math.Clamp(mission.health / mission.totalHealth, 0f, 1f)) : 0;
        var kills = mission.robots + mission.tanks + mission.cats;
        if ((uint)General.CurrentLevel < (uint)mission.EC.Count)
        {
            var left = mission.EC[General.CurrentLevel];
            kills -= left.totalRobots + left.totalTanks + left.totalCats;
        }

        return string.Create(CultureInfo.InvariantCulture, $"TIME LEFT {seconds / 60}:{seconds % 60:00}   HEALTH LEFT {healthPercent}%   KILLS {kills}");
    }
}
