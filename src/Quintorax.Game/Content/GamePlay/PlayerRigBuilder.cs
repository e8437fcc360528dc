using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>What the gameplay scene hands to the player's rig when it builds it.</summary>
/// <param name="Scene">The gameplay scene being built.</param>
/// <param name="Hud">The HUD canvas; the forms' on-screen controls go under it.</param>
/// <param name="ObjectivePanel">The mission objective panel (closed by the avatar controller).</param>
/// <param name="OkButton">The objective panel's OK button; the rig binds the panel's close action to it.</param>
public sealed record PlayerRigContext(Scene Scene, GameObject Hud, GameObject ObjectivePanel, UIButton OkButton);

/// <summary>Builds the player's avatar controller, bodies, controls and cameras into the gameplay scene.</summary>
public static class PlayerRigBuilder
{
    /// <summary>
    /// Builds the rig and returns its controller. The gameplay scene binds its own OK handler before calling
    /// this, so the mission's OK runs before the panel closes.
    /// </summary>
    public static CanvasController Build(PlayerRigContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var root = context.Scene.CreateObject("CanvasController");
        root.AddComponent<AudioSource>();
        var controller = root.AddComponent<CanvasController>();
        controller.obj_panel = context.ObjectivePanel;
        context.OkButton.Clicked += controller.DisableMissionPanel;
        return controller;
    }
}
