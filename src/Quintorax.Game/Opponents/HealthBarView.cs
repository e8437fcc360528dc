using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// Shows an opponent's health bar while it is hurt: hidden at full health (a street of untouched enemies carries no
/// clutter) and once the bar is empty, shown in between, always turned to face the camera, and grown with distance
/// so a wounded enemy down the street still shows how much it has left. Sits on the bar's holder; the bar itself
/// (<see cref="bar"/>) is the one the opponent shrinks.
/// </summary>
public sealed class HealthBarView : Behaviour
{
    /// <summary>Beyond this distance the bar grows with it, up to <see cref="MaxGrowth"/> times its size.</summary>
    public const float GrowFrom = 18f;

    public const float MaxGrowth = 2.6f;

    private static readonly Quaternion HalfTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    private List<MeshRenderer> renderers = [];
    private Vector3 baseScale = Vector3.One;
    private bool shown = true;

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

        Show(false);
    }

    protected override void LateUpdate()
    {
        var fill = bar is null ? 1f : bar.LocalScale.X;
        var hurt = fill > 0.001f && fill < 0.999f;
        if (hurt != shown)
        {
            Show(hurt);
        }

        if (!hurt || Camera.FindMain(Scene) is not { } camera)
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
