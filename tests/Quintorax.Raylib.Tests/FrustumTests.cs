using System.Numerics;

namespace Quintorax.Raylib.Tests;

public class FrustumTests
{
    // A camera at the origin looking along +Z (the engine's forward), 60 degrees, 16:9, 0.1 to 100.
    private static readonly Frustum View = Frustum.FromViewProjection(
        Matrix4x4.CreateLookAt(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY) *
        Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3f, 16f / 9f, 0.1f, 100f));

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]    // straight ahead
    [InlineData(0f, 0f, -10f, 0.5f, false)]  // behind the camera
    [InlineData(0f, 0f, 150f, 0.5f, false)]  // beyond the far plane
    [InlineData(0f, 0f, 101f, 2f, true)]     // just crossing the far plane
    [InlineData(30f, 0f, 10f, 0.5f, false)]  // far off to the side
    [InlineData(0f, 12f, 10f, 0.5f, false)]  // above the view
    [InlineData(0f, 12f, 10f, 8f, true)]     // big enough to reach into it
    [InlineData(0f, 0f, 0f, 0.5f, true)]     // around the eye
    public void SpheresOutOfView_AreCulled(float x, float y, float z, float radius, bool visible) =>
        Assert.Equal(visible, View.Intersects(new Vector3(x, y, z), radius));

    [Fact]
    public void BoundingSphere_FollowsTheWorldMatrix_AndItsLargestScale()
    {
        var world = Matrix4x4.CreateScale(1f, 4f, 1f) * Matrix4x4.CreateTranslation(10f, 0f, 5f);
        var (center, radius) = Frustum.BoundingSphere(new Vector3(-0.5f), new Vector3(0.5f), world);
        Assert.Equal(new Vector3(10f, 0f, 5f), center);
        Assert.Equal(MathF.Sqrt(3f) * 0.5f * 4f, radius, 4);
    }
}
