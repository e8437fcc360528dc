using System.Numerics;
using Jitter2.LinearMath;

namespace Quintorax.Engine;

/// <summary>
/// The one place where scene math (System.Numerics, row vectors) meets Jitter's math (column vectors).
/// Quaternions use the same Hamilton convention on both sides; matrices are transposed.
/// </summary>
internal static class PhysicsConvert
{
    public static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToNumerics(in JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJitter(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToNumerics(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>A rotation matrix of Jitter (applied as M·v) as a System.Numerics matrix (applied as v·M).</summary>
    public static Matrix4x4 ToNumerics(in JMatrix m) => new(
        m.M11, m.M21, m.M31, 0f,
        m.M12, m.M22, m.M32, 0f,
        m.M13, m.M23, m.M33, 0f,
        0f, 0f, 0f, 1f);

    /// <summary>The local-to-world matrix of a body pose, in the same convention as <see cref="Transform.LocalToWorld"/>.</summary>
    public static Matrix4x4 PoseMatrix(in JVector position, in JQuaternion orientation)
    {
        var m = ToNumerics(JMatrix.CreateFromQuaternion(orientation));
        m.M41 = position.X;
        m.M42 = position.Y;
        m.M43 = position.Z;
        return m;
    }
}
