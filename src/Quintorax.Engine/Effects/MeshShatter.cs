using System.Numerics;

namespace Quintorax.Engine;

/// <summary>What happens to a shattered object's own body.</summary>
public enum ShatterHide
{
    /// <summary>Its mesh renderers are disabled; the object and its behaviours (sounds, timed calls, colliders) go on.</summary>
    DisableRenderers,

    /// <summary>The object is switched off: nothing of it runs or shows any more.</summary>
    Deactivate,

    /// <summary>The body stays as it is; only pieces fly.</summary>
    None,
}

/// <summary>How an object breaks apart. Immutable: change a copy with <c>with</c>.</summary>
public sealed record ShatterSettings
{
    public static ShatterSettings Default { get; } = new();

    /// <summary>Pieces for the whole body, shared out among its renderers by size (at least one each while they last).</summary>
    public int PieceCount { get; init; } = 28;

    /// <summary>Outward speed of the pieces in units per second.</summary>
    public float Force { get; init; } = 6f;

    /// <summary>Extra upward speed, as a fraction of <see cref="Force"/>.</summary>
    public float Lift { get; init; } = 0.6f;

    /// <summary>Seconds of game time a piece lives; pieces shrink away over the last third.</summary>
    public float Lifetime { get; init; } = 2.5f;

    /// <summary>Scales the piece size worked out from the body's volume.</summary>
    public float PieceScale { get; init; } = 1f;

    /// <summary>Height of the ground the pieces bounce on.</summary>
    public float GroundHeight { get; init; }

    public float Bounciness { get; init; } = 0.35f;

    /// <summary>Multiple of standard gravity.</summary>
    public float Gravity { get; init; } = 1f;

    public ShatterHide Hide { get; init; } = ShatterHide.DisableRenderers;
}

/// <summary>
/// Breaks an object's visible body into flying pieces at once. Put it on an object to give that object its own
/// <see cref="Settings"/>, or call the static <see cref="Shatter(GameObject, ShatterSettings?)"/> on any object.
/// The pieces are pooled per scene (<see cref="ShatterPieces"/>), so breaking things often allocates little and
/// never piles up.
/// </summary>
public sealed class MeshShatter : Behaviour
{
    public ShatterSettings Settings { get; set; } = ShatterSettings.Default;

    /// <summary>Breaks this object with its own settings; returns the number of pieces made.</summary>
    public int Shatter() => Shatter(GameObject, Settings);

    /// <summary>
    /// Breaks <paramref name="body"/> into pieces: every mesh renderer that shows when the body is on (the body
    /// itself may be off) gives pieces in its material's colour, spread over its volume and flying outwards; then
    /// the body is hidden as <see cref="ShatterSettings.Hide"/> says. Without settings the body's own
    /// <see cref="MeshShatter"/> settings are used, else the defaults. Returns the number of pieces made.
    /// </summary>
    public static int Shatter(GameObject body, ShatterSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var scene = body.Scene;
        if (scene is null || scene.IsUnloaded || body.IsDestroyed)
        {
            return 0;
        }

        settings ??= body.GetComponent<MeshShatter>()?.Settings ?? ShatterSettings.Default;
        var made = ShatterPieces.For(scene).Break(body, settings);
        return made;
    }

    /// <summary>Pieces flying in the scene right now.</summary>
    public static int LivePieceCount(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return ShatterPieces.Find(scene)?.LiveCount ?? 0;
    }

    /// <summary>A point inside the box <paramref name="min"/>-<paramref name="max"/> placed by <paramref name="matrix"/>.</summary>
    internal static Vector3 PointIn(Vector3 min, Vector3 max, Matrix4x4 matrix, GameRandom random)
    {
        var local = new Vector3(
            MathUtil.Lerp(min.X, max.X, random.Value()),
            MathUtil.Lerp(min.Y, max.Y, random.Value()),
            MathUtil.Lerp(min.Z, max.Z, random.Value()));
        return Vector3.Transform(local, matrix);
    }
}
