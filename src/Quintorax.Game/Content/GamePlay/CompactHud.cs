using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>
/// Gives the forms' on-screen controls their desktop layout (<see cref="DesktopHud"/>): each button's place in the
/// compact row along the bottom edge, and a cool-down cover (<see cref="CooldownFill"/>) on every button that locks.
/// </summary>
internal static class CompactHud
{
    /// <summary>Seconds the attacks lock the ability buttons for.</summary>
    public const float AttackLockSeconds = 3.2f;

    // Each button of a form by name: its place in the row and its width there.
    private static readonly Dictionary<string, (int Order, float Width)> Row = new(StringComparer.Ordinal)
    {
        ["FireButton"] = (0, 104f),
        ["JumpButton"] = (1, 92f),
        ["SprintButton"] = (2, 92f),
        ["RocketButton"] = (3, 92f),
        ["GroundPowerButton"] = (4, 92f),
        ["MagicAttackButton"] = (5, 100f),
        ["CatButton"] = (6, 84f),
        ["CarButton"] = (7, 84f),
        ["RobotButton"] = (6, 92f),
    };

    public static DesktopHud Attach(GameObject hud, IReadOnlyList<GameObject> formControls, float rocketLockSeconds)
    {
        var desk = hud.AddComponent<DesktopHud>();
        foreach (var controls in formControls)
        {
            if (controls.GetComponent<FormControls>()?.stick is { } stick)
            {
                desk.sticks.Add(stick);
            }

            foreach (var child in controls.Transform.Children)
            {
                var go = child.GameObject;
                if (go.GetComponent<UIButton>() is not { } button || !Row.TryGetValue(go.Name, out var place))
                {
                    continue;
                }

                var slot = new HudSlot(button, place.Order, place.Width)
                {
                    Cooldown = Cover(go, button, go.Name == "RocketButton" ? rocketLockSeconds : AttackLockSeconds),
                };
                desk.slots.Add(slot);
            }
        }

        return desk;
    }

    private static CooldownFill Cover(GameObject buttonObject, UIButton button, float seconds)
    {
        var cover = UiKit.Group(buttonObject, "Cooldown", UiLayout.Stretch());
        var image = cover.AddComponent(new UIImage { Color = new Color(0.02f, 0.03f, 0.06f, 0.62f), FillMethod = FillMethod.Vertical, FillAmount = 0f, Enabled = false });
        return cover.AddComponent(new CooldownFill { button = button, cover = image, seconds = seconds });
    }
}
