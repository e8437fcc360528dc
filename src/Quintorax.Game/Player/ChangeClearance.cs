using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// Keeps a transformation clear of the walls around it: when the copy wakes where the form stands, rays go out
/// level in eight directions at two heights; if something solid is nearer than the change's <see cref="reach"/>,
/// the whole rearrangement is folded inward (its "Model" scaled about the middle) just enough to stay on this side
/// of it, never below <see cref="MinFold"/>.
/// </summary>
public sealed class ChangeClearance : Behaviour
{
    /// <summary>The smallest fold: the parts still read as the forms they become.</summary>
    public const float MinFold = 0.4f;

    /// <summary>Space left between the parts and the wall (m).</summary>
    public const float Margin = 0.15f;

    private static readonly float[] Heights = [0.5f, 1.5f];

    /// <summary>How far from the middle the parts reach at most in any arrangement (m).</summary>
    public float reach = 2.4f;

    /// <summary>Object layers the rays pass (the player's own bodies and shots), one bit each.</summary>
    public uint ignoreLayers;

    /// <summary>The fold applied (1 in the open).</summary>
    public float Fold { get; private set; } = 1f;

    protected override void Start()
    {
        var nearest = float.PositiveInfinity;
        var origin = Transform.Position;
        for (var i = 0; i < 8; i++)
        {
            var a = MathF.Tau * i / 8f;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            foreach (var h in Heights)
            {
                if (Scene.Raycast(origin + new Vector3(0f, h, 0f), dir, reach + Margin, out var hit, new RaycastFilter { ExcludeLayers = ignoreLayers }) && !hit.Collider.IsTrigger)
                {
                    nearest = MathF.Min(nearest, hit.Distance);
                }
            }
        }

        Fold = float.IsFinite(nearest) ? Math.Clamp((nearest - Margin) / reach, MinFold, 1f) : 1f;
        if (Transform.Find("Model") is { } model)
        {
            model.LocalScale = new Vector3(Fold);
        }
    }
}
