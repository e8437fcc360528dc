using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>
/// The strip a watched replay shows over the mission: what plays, its state and the keys. Drawn only: it blocks no
/// pointer and holds no button, so the recorded clicks land where they did.
/// </summary>
public static class ReplayOverlay
{
    public const string Name = "ReplayOverlay";

    public static (GameObject Root, UIText Status) Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var canvas = UiKit.Canvas(scene, Name, sortOrder: 300);
        canvas.GetComponent<Canvas>()!.PadNavigation = false;
        var strip = UiKit.Panel(canvas, "Strip", UiLayout.At(new Vector2(0.5f, 0f), new Vector2(0f, 112f), new Vector2(980f, 46f)), new Color(0.02f, 0.03f, 0.06f, 0.78f), 0.5f, UiColors.Accent);
        strip.BlocksPointer = false;
        var status = UiKit.Label(strip.GameObject, "Status", "REPLAY", UiLayout.Stretch(8f), 22f, UiColors.Text, bold: true, outline: true);
        return (canvas, status);
    }
}
