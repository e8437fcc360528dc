using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// Keeps an opponent's health bar readable from wherever the player looks: turned to face the camera (an enemy seen
/// from the side or behind still shows it), grown with distance so a wounded enemy down the street still shows how
/// much it has left, and hidden once it is empty. Sits on the bar's holder; the bar itself (<see cref="bar"/>) is
/// the one the opponent shrinks.
/// </summary>
public sealed class HealthBarView : Behaviour
{
    /// <summary>Beyond this distance the bar grows with it, up to <see cref="MaxGrowth"/> times its size.</summary>
    public const float GrowFrom = 18f;

    public const float MaxGrowth = 2.6f;

    private static readonly Quaternion HalfTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    private List<MeshRenderer> renderers = [];
    private Vector3 baseScale = Vector3.One;
    private bool shown;

    public Transform? bar;

    /// <summary>True while the bar is drawn.</summary>
    public bool IsShown => shown;

    protected override void Awake()
    {
        // Made here rather than shared: every copied opponent has its own bar.
        renderers = [];
        baseScale = Transform.LocalScale;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i).GameObject.GetComponent<MeshRenderer>() is { } r)
            {
                renderers.Add(r);
            }
        }

        Show(true);
    }

    protected override void LateUpdate()
    {
        var fill = bar is null ? 1f : bar.LocalScale.X;
        var alive = fill > 0.001f;
        if (alive != shown)
        {
            Show(alive);
        }

        if (!alive || Camera.FindMain(Scene) is not { } camera)
        {
            return;
        }

        var view = camera.Transform;
        // Turned half round from the camera's own turn: the bar's front (the fill before its backing) faces the camera.
        Transform.Rotation = view.Rotation * HalfTurn;
        var distance = Vector3.Distance(view.Position, Transform.Position);
        Transform.LocalScale = baseScale * Math.Clamp(distance / GrowFrom, 1f, MaxGrowth);
    }

    private void Show(bool on)
    {
        shown = on;
        foreach (var r in renderers)
        {
            r.Enabled = on;
        }
    }
}
