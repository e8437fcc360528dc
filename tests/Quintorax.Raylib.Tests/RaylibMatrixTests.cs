/*
 * Converts engine matrices with RaylibMatrix.ToRaylib and compares them with raylib's in two ways:
 * by where points land, and element by element. Both sides use the Matrix4x4 type but lay it out
 * differently, so the compiler cannot catch a forgotten conversion.
 */
using System.Numerics;
using Raylib_cs;

namespace Quintorax.Raylib.Tests;

/// <summary>The conversion is checked against raylib's own math (the native raymath), not against itself.</summary>
public class RaylibMatrixTests
{
    public static TheoryData<string, Matrix4x4> Poses() => new()
    {
        { "translation", Matrix4x4.CreateTranslation(3f, -2f, 7.5f) },
        { "rotation about y", Matrix4x4.CreateRotationY(MathF.PI / 3f) },
        { "rotation about an odd axis", Matrix4x4.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, 2f, -0.5f)), 1.1f) },
        { "scale, rotation, translation", Matrix4x4.CreateScale(2f, 0.5f, 3f) * Matrix4x4.CreateRotationX(0.7f) * Matrix4x4.CreateTranslation(-4f, 1f, 9f) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void ConvertedMatrix_MovesPointsAsTheEngineMatrixDoes(string pose, Matrix4x4 engine)
    {
        var converted = RaylibMatrix.ToRaylib(engine);
        // The origin shows translation alone; the other points also show rotation and scale.
        Vector3[] points = [Vector3.Zero, Vector3.UnitX, new(1f, 2f, 3f), new(-5f, 0.25f, 8f)];
        foreach (var p in points)
        {
            var expected = Vector3.Transform(p, engine);
            var actual = Raymath.Vector3Transform(p, converted);
            Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{pose}: {p} went to {actual}, expected {expected}");
        }
    }

    [Fact]
    public void Translation_LandsWhereRaylibKeepsIt()
    {
        var converted = RaylibMatrix.ToRaylib(Matrix4x4.CreateTranslation(3f, -2f, 7.5f));
        var raylib = Raymath.MatrixTranslate(3f, -2f, 7.5f);
        // Exact equality works because translation only moves values: 3, -2 and 7.5 go from M41,
        // M42, M43 to M14, M24, M34.
        Assert.Equal(raylib, converted);
    }

    [Fact]
    public void Rotation_AgreesWithRaylibsRotation()
    {
        // Both libraries are right-handed: a positive turn about +Y takes +X towards -Z.
        var converted = RaylibMatrix.ToRaylib(Matrix4x4.CreateRotationY(0.6f));
        var raylib = Raymath.MatrixRotateY(0.6f);
        for (var i = 0; i < 4; i++)
        {
            for (var j = 0; j < 4; j++)
            {
                // Compared to five decimals, since each library computes its own sine and cosine.
                Assert.Equal(raylib[i, j], converted[i, j], 5);
            }
        }
    }

    [Fact]
    public void ComposedEngineMatrices_ComposeTheSameWayInRaylib()
    {
        // Engine: child * parent (child applied first). Raylib's MatrixMultiply(a, b) also applies a first.
        var child = Matrix4x4.CreateRotationZ(0.4f) * Matrix4x4.CreateTranslation(1f, 0f, 0f);
        var parent = Matrix4x4.CreateRotationY(1.2f) * Matrix4x4.CreateTranslation(0f, 5f, -2f);
        var viaEngine = RaylibMatrix.ToRaylib(child * parent);
        var viaRaylib = Raymath.MatrixMultiply(RaylibMatrix.ToRaylib(child), RaylibMatrix.ToRaylib(parent));
        var p = new Vector3(0.5f, -1f, 2f);
        // Order matters here: child then parent takes the origin to about (0.36, 5, -2.93), while
        // parent then child gives about (-0.95, 4.61, -2).
        Assert.True(Vector3.Distance(Raymath.Vector3Transform(p, viaEngine), Raymath.Vector3Transform(p, viaRaylib)) < 1e-4f);
    }
}
