using System.Numerics;

namespace Quintorax.Engine;

/// <summary>The local position, rotation and scale of one part of a model.</summary>
public readonly record struct PartPose(Vector3 Position, Quaternion Rotation, Vector3 Scale)
{
    public static PartPose Identity => new(Vector3.Zero, Quaternion.Identity, Vector3.One);

    public static PartPose At(Vector3 position) => new(position, Quaternion.Identity, Vector3.One);

    public static PartPose At(Vector3 position, Vector3 eulerDegrees) => new(position, MathUtil.FromEulerDegrees(eulerDegrees), Vector3.One);

    public static PartPose Of(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new PartPose(transform.LocalPosition, transform.LocalRotation, transform.LocalScale);
    }

    public static PartPose Lerp(in PartPose a, in PartPose b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        Quaternion.Slerp(a.Rotation, b.Rotation, t),
        Vector3.Lerp(a.Scale, b.Scale, t));

    public void ApplyTo(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        transform.LocalPosition = Position;
        transform.LocalRotation = Rotation;
        transform.LocalScale = Scale;
    }
}

/// <summary>
/// The pose of every part of an animated model, indexed like the animator's parts. A motion receives it filled
/// with the rest pose (the parts as the model was built) and changes what it drives.
/// </summary>
public sealed class AnimationPose
{
    private readonly Vector3[] positions;
    private readonly Quaternion[] rotations;
    private readonly Vector3[] scales;
    private readonly PartPose[] rest;

    internal AnimationPose(PartPose[] rest)
    {
        this.rest = rest;
        positions = new Vector3[rest.Length];
        rotations = new Quaternion[rest.Length];
        scales = new Vector3[rest.Length];
        ResetToRest();
    }

    public int Count => rest.Length;

    /// <summary>True when this pose was made over exactly <paramref name="restPose"/> (a buffer that can be reused for it).</summary>
    internal bool HasRest(PartPose[] restPose) => ReferenceEquals(rest, restPose);

    public Vector3 GetPosition(int part) => positions[part];

    public Quaternion GetRotation(int part) => rotations[part];

    public Vector3 GetScale(int part) => scales[part];

    public PartPose Get(int part) => new(positions[part], rotations[part], scales[part]);

    public PartPose GetRest(int part) => rest[part];

    /// <summary>True when <paramref name="part"/> names a part of this pose; motions skip the parts they were not given.</summary>
    public bool Has(int part) => (uint)part < (uint)rest.Length;

    public void Set(int part, in PartPose pose)
    {
        if (!Has(part))
        {
            return;
        }

        positions[part] = pose.Position;
        rotations[part] = pose.Rotation;
        scales[part] = pose.Scale;
    }

    public void SetPosition(int part, Vector3 position)
    {
        if (Has(part))
        {
            positions[part] = position;
        }
    }

    public void SetRotation(int part, Quaternion rotation)
    {
        if (Has(part))
        {
            rotations[part] = rotation;
        }
    }

    public void SetScale(int part, Vector3 scale)
    {
        if (Has(part))
        {
            scales[part] = scale;
        }
    }

    /// <summary>Moves a part by <paramref name="delta"/> in its parent's space.</summary>
    public void Offset(int part, Vector3 delta)
    {
        if (Has(part))
        {
            positions[part] += delta;
        }
    }

    /// <summary>Turns a part about one of its own axes by <paramref name="degrees"/>, on top of what it has.</summary>
    public void Rotate(int part, Vector3 localAxis, float degrees)
    {
        if (Has(part) && degrees != 0f)
        {
            rotations[part] = Quaternion.Normalize(rotations[part] * Quaternion.CreateFromAxisAngle(localAxis, degrees * MathUtil.Deg2Rad));
        }
    }

    public void MultiplyScale(int part, Vector3 factor)
    {
        if (Has(part))
        {
            scales[part] *= factor;
        }
    }

    internal void ResetToRest()
    {
        for (var i = 0; i < rest.Length; i++)
        {
            positions[i] = rest[i].Position;
            rotations[i] = rest[i].Rotation;
            scales[i] = rest[i].Scale;
        }
    }

    internal void CopyFrom(AnimationPose other)
    {
        Array.Copy(other.positions, positions, positions.Length);
        Array.Copy(other.rotations, rotations, rotations.Length);
        Array.Copy(other.scales, scales, scales.Length);
    }

    /// <summary>This pose becomes the blend of <paramref name="from"/> (weight 0) and <paramref name="to"/> (weight 1).</summary>
    internal void Blend(AnimationPose from, AnimationPose to, float weight)
    {
        for (var i = 0; i < positions.Length; i++)
        {
            positions[i] = Vector3.Lerp(from.positions[i], to.positions[i], weight);
            rotations[i] = Quaternion.Slerp(from.rotations[i], to.rotations[i], weight);
            scales[i] = Vector3.Lerp(from.scales[i], to.scales[i], weight);
        }
    }

    internal void ApplyTo(Transform?[] parts)
    {
        for (var i = 0; i < parts.Length; i++)
        {
            var t = parts[i];
            if (t is null || t.GameObject.IsDestroyed)
            {
                continue;
            }

            if (t.LocalPosition != positions[i])
            {
                t.LocalPosition = positions[i];
            }

            if (t.LocalRotation != rotations[i])
            {
                t.LocalRotation = rotations[i];
            }

            if (t.LocalScale != scales[i])
            {
                t.LocalScale = scales[i];
            }
        }
    }
}
