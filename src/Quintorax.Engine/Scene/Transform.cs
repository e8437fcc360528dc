using System.Numerics;

namespace Quintorax.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with the parent and the
/// ordered children. World values are computed on demand from the chain of parents.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(GameObject owner)
    {
        GameObject = owner;
    }

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public int ChildCount => children.Count;

    public ListView<Transform> Children => new(children);

    /// <summary>Bumped on every change of this transform or one of its parents' poses; renderers cache against it.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = Sanitize(value, localPosition); Touch(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = SanitizeRotation(value); Touch(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = Sanitize(value, localScale); Touch(); }
    }

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Vector3.Transform(localPosition, Parent.LocalToWorld);
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
                return;
            }

            Matrix4x4.Invert(Parent.LocalToWorld, out var inverse);
            LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    /// <summary>Euler angles in degrees (pitch about x, yaw about y, roll about z), applied yaw, then pitch, then roll.</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>The object's forward axis in the world (its local +Z).</summary>
    public Vector3 Forward => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Rotation));

    public Vector3 Right => Vector3.Normalize(Vector3.Transform(Vector3.UnitX, Rotation));

    public Vector3 Up => Vector3.Normalize(Vector3.Transform(Vector3.UnitY, Rotation));

    public Vector3 LossyScale => Parent is null ? localScale : localScale * Parent.LossyScale;

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>
    /// Local-to-world matrix in System.Numerics (row-vector) convention. Worked out again only after a change to
    /// this transform or a parent (every such change bumps <see cref="Version"/>).
    /// </summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (worldVersion != Version)
            {
                world = Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;
                worldVersion = Version;
            }

            return world;
        }
    }

    private Matrix4x4 world;
    private int worldVersion = -1;

    public Transform GetChild(int index) => children[index];

    /// <summary>Makes room for <paramref name="count"/> more children, so that objects put under this one later (in play) grow no list.</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(children.Count + Math.Max(0, count));

    public Transform? Find(string childName)
    {
        foreach (var child in children)
        {
            if (child.GameObject.Name == childName)
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>Places and turns the object at once: one change of <see cref="Version"/> for it and everything under it.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (Parent is null)
        {
            localPosition = Sanitize(position, localPosition);
            localRotation = SanitizeRotation(rotation);
        }
        else
        {
            // Neither depends on this transform's own pose, so both are worked out before the one change.
            Matrix4x4.Invert(Parent.LocalToWorld, out var inverse);
            localPosition = Sanitize(Vector3.Transform(position, inverse), localPosition);
            localRotation = SanitizeRotation(Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * rotation));
        }

        Touch();
    }

    /// <summary>Turns the object so that its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var direction = target - Position;
        if (direction.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = MathUtil.LookRotation(direction, worldUp);
    }

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    public void Rotate(Vector3 axis, float degrees) =>
        LocalRotation = Quaternion.Normalize(localRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathUtil.Deg2Rad * degrees));

    /// <summary>Moves this transform under a new parent (or to the root). With <paramref name="keepWorldPose"/> the world pose stays put.</summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (newParent == Parent)
        {
            return;
        }

        for (var p = newParent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant.");
            }
        }

        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;

        Parent?.children.Remove(this);
        Parent = newParent;
        newParent?.children.Add(this);

        if (keepWorldPose)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            var parentScale = newParent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                SafeDivide(worldScale.X, parentScale.X),
                SafeDivide(worldScale.Y, parentScale.Y),
                SafeDivide(worldScale.Z, parentScale.Z));
        }

        GameObject.OnParentChanged();
        Touch();
    }

    public int GetSiblingIndex() => Parent?.children.IndexOf(this) ?? 0;

    /// <summary>
    /// Moves this transform to <paramref name="index"/> among its parent's children (clamped to the list): later
    /// siblings are drawn after, above, the earlier ones.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is not { } parent)
        {
            return;
        }

        var siblings = parent.children;
        var target = Math.Clamp(index, 0, siblings.Count - 1);
        var current = siblings.IndexOf(this);
        if (current == target)
        {
            return;
        }

        siblings.RemoveAt(current);
        siblings.Insert(target, this);
    }

    internal void RemoveChildInternal(Transform child) => children.Remove(child);

    /// <summary>Takes this transform off its parent without any callbacks (a pooled copy going back to its pool).</summary>
    internal void ClearParentInternal()
    {
        Parent?.children.Remove(this);
        Parent = null;
        Touch();
    }

    /// <summary>Puts this (switched-off, unregistered) transform under a parent without any callbacks.</summary>
    internal void AttachParentInternal(Transform parent)
    {
        Parent = parent;
        parent.children.Add(this);
        Touch();
    }

    internal void Touch()
    {
        Version++;
        // A robot's forty parts are touched each time it turns or steps: a plain walk over the list's items.
        var list = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(children);
        for (var i = 0; i < list.Length; i++)
        {
            list[i].Touch();
        }
    }

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    private static Vector3 Sanitize(Vector3 value, Vector3 fallback) =>
        float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z) ? value : fallback;

    private Quaternion SanitizeRotation(Quaternion value)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z) || !float.IsFinite(value.W))
        {
            return localRotation;
        }

        var lengthSquared = value.LengthSquared();
        return lengthSquared < 1e-12f ? localRotation : Quaternion.Normalize(value);
    }
}
