/*
 * Draws a scene into an RGBA byte array on the CPU. Render moves each mesh's vertices to clip
 * space, ClipAndDraw cuts each triangle at the near plane, and Raster fills the pixels of what
 * remains with texture, light and fog. One colour buffer and one depth buffer, handed along in the
 * Context, are shared by all meshes, so nearer surfaces win whatever the drawing order. Surfaces
 * are drawn opaque: alpha is never blended.
 */
using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Tests.Content;

/// <summary>
/// A plain CPU rasteriser for tests: draws a scene's mesh renderers from its main camera with the sun and the
/// fog, culling back faces (counter-clockwise is the front), so a test can check what a camera sees and a person
/// can look at the picture without a window.
/// </summary>
internal static class PreviewRenderer
{
    /// <summary>
    /// Returns width * height * 4 bytes, top row first, the layout PngWriter.Save takes. Throws
    /// when the scene has no main camera.
    /// </summary>
    public static byte[] Render(Scene scene, int width, int height)
    {
        var camera = Camera.FindMain(scene) ?? throw new InvalidOperationException("The scene has no camera.");
        var sun = scene.FindObjectOfType<Light>();
        var view = camera.ViewMatrix;
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(camera.FieldOfView * MathUtil.Deg2Rad, width / (float)height, camera.Near, camera.Far);
        // System.Numerics multiplies row vectors from the left, so the view comes before the
        // projection.
        var viewProjection = view * projection;
        var eye = camera.Transform.Position;
        // Without a light, white light falls straight down over an ambient of 0.4, so a white
        // surface facing up reaches 1.4 and is clamped at the end.
        var lightDir = sun is null ? -Vector3.UnitY : sun.Transform.Forward;
        var sunColor = sun is null ? Vector3.One : new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
        var ambient = sun is null ? new Vector3(0.4f) : new Vector3(sun.Ambient.R, sun.Ambient.G, sun.Ambient.B);
        var fog = new Vector3(camera.FogColor.R, camera.FogColor.G, camera.FogColor.B);

        var color = new Vector3[width * height];
        var depth = new float[width * height];
        Array.Fill(color, new Vector3(camera.ClearColor.R, camera.ClearColor.G, camera.ClearColor.B));
        // Starts at the farthest value so that the first surface to reach a pixel passes the depth
        // test.
        Array.Fill(depth, float.MaxValue);

        foreach (var renderer in scene.FindObjectsOfType<MeshRenderer>())
        {
            if (renderer.Mesh is not { } mesh || renderer.SharedMaterial is not { } material)
            {
                continue;
            }

            var world = renderer.Transform.LocalToWorld;
            var count = mesh.Vertices.Length;
            var worldPos = new Vector3[count];
            var worldNormal = new Vector3[count];
            var clip = new Vector4[count];
            for (var i = 0; i < count; i++)
            {
                worldPos[i] = Vector3.Transform(mesh.Vertices[i], world);
                // TransformNormal leaves out the translation, and normalising removes the length
                // that scaling adds.
                worldNormal[i] = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], world));
                // With this projection the clip W is the distance in front of the camera along its
                // view direction; clipping and the depth test both rely on that.
                clip[i] = Vector4.Transform(new Vector4(worldPos[i], 1f), viewProjection);
            }

            var ctx = new Context(width, height, color, depth, material, mesh, eye, lightDir, sunColor, ambient, fog, camera.FogStart, camera.FogEnd);
            var idx = mesh.Indices;
            for (var t = 0; t < idx.Length; t += 3)
            {
                var a = new Vertex(clip[idx[t]], worldPos[idx[t]], worldNormal[idx[t]], mesh.Uvs[idx[t]], VertexColor(mesh, idx[t]));
                var b = new Vertex(clip[idx[t + 1]], worldPos[idx[t + 1]], worldNormal[idx[t + 1]], mesh.Uvs[idx[t + 1]], VertexColor(mesh, idx[t + 1]));
                var c = new Vertex(clip[idx[t + 2]], worldPos[idx[t + 2]], worldNormal[idx[t + 2]], mesh.Uvs[idx[t + 2]], VertexColor(mesh, idx[t + 2]));
                ClipAndDraw(ctx, a, b, c, camera.Near, material.DoubleSided);
            }
        }

        var rgba = new byte[width * height * 4];
        for (var i = 0; i < color.Length; i++)
        {
            // Clamping comes first because a value above 255 would not fit the byte cast. The cast
            // truncates, so 0.5 becomes 127.
            var c = Vector3.Clamp(color[i], Vector3.Zero, Vector3.One) * 255f;
            rgba[i * 4] = (byte)c.X;
            rgba[(i * 4) + 1] = (byte)c.Y;
            rgba[(i * 4) + 2] = (byte)c.Z;
            rgba[(i * 4) + 3] = 255;
        }

        return rgba;
    }

    /// <summary>
    /// A mesh without colours gets white, which leaves the tint and texture unchanged when
    /// multiplied.
    /// </summary>
    private static Vector4 VertexColor(Mesh mesh, int i) => mesh.Colors is { } c ? c[i].ToVector4() : Vector4.One;

    private readonly record struct Vertex(Vector4 Clip, Vector3 World, Vector3 Normal, Vector2 Uv, Vector4 Color)
    {
        /// <summary>
        /// Used before the divide by W, where all these values still vary linearly along an edge,
        /// so one t fits them all.
        /// </summary>
        public static Vertex Lerp(Vertex a, Vertex b, float t) => new(
            Vector4.Lerp(a.Clip, b.Clip, t),
            Vector3.Lerp(a.World, b.World, t),
            Vector3.Lerp(a.Normal, b.Normal, t),
            Vector2.Lerp(a.Uv, b.Uv, t),
            Vector4.Lerp(a.Color, b.Color, t));
    }

    private sealed record Context(
        int Width,
        int Height,
        Vector3[] ColorBuffer,
        float[] Depth,
        Material Material,
        Mesh Mesh,
        Vector3 Eye,
        Vector3 LightDir,
        Vector3 Sun,
        Vector3 Ambient,
        Vector3 Fog,
        float FogStart,
        float FogEnd);

    /// <summary>
    /// Walks the three edges, keeping corners in front of the plane and adding a point where an
    /// edge crosses it. One corner in front gives three points, two give four, and none gives
    /// nothing to draw. What is left has W of about near or more, so Raster can divide by it.
    /// </summary>
    private static void ClipAndDraw(Context ctx, Vertex a, Vertex b, Vertex c, float near, bool doubleSided)
    {
        // Clip against the near plane (w = near) so triangles reaching behind the camera still draw their front part.
        Span<Vertex> input = [a, b, c];
        var output = new List<Vertex>(4);
        for (var i = 0; i < 3; i++)
        {
            var p = input[i];
            var q = input[(i + 1) % 3];
            var pin = p.Clip.W >= near;
            var qin = q.Clip.W >= near;
            if (pin)
            {
                output.Add(p);
            }

            if (pin != qin)
            {
                // For W going from 0.5 to 2.5 with near at 1, t is 0.25. The ends lie on different
                // sides here, so the divisor can't be zero.
                var t = (near - p.Clip.W) / (q.Clip.W - p.Clip.W);
                output.Add(Vertex.Lerp(p, q, t));
            }
        }

        // Fans out from the first point, which keeps the winding that the culling in Raster
        // depends on.
        for (var i = 1; i + 1 < output.Count; i++)
        {
            Raster(ctx, output[0], output[i], output[i + 1], doubleSided);
        }
    }

    private static void Raster(Context ctx, Vertex a, Vertex b, Vertex c, bool doubleSided)
    {
        // Maps -1..1 to pixels with y flipped: x/w of 0.5 in a width of 200 lands at 150, y/w of
        // 0.5 in a height of 100 at 25. Z carries W, not the projected depth.
        Vector3 Screen(Vector4 clip) => new(((clip.X / clip.W) + 1f) * 0.5f * ctx.Width, (1f - (clip.Y / clip.W)) * 0.5f * ctx.Height, clip.W);
        var sa = Screen(a.Clip);
        var sb = Screen(b.Clip);
        var sc = Screen(c.Clip);

        // Screen y points down, so a counter-clockwise triangle has a negative signed area here.
        var area = ((sb.X - sa.X) * (sc.Y - sa.Y)) - ((sb.Y - sa.Y) * (sc.X - sa.X));
        // Skips slivers, whose area would be a divisor near zero, and back faces unless the
        // material is double sided.
        if (MathF.Abs(area) < 1e-6f || (area > 0f && !doubleSided))
        {
            return;
        }

        // Limiting the box to the image replaces clipping at the sides; a triangle wholly outside
        // leaves an empty loop or no pixel that passes.
        var minX = Math.Max(0, (int)MathF.Floor(MathF.Min(sa.X, MathF.Min(sb.X, sc.X))));
        var maxX = Math.Min(ctx.Width - 1, (int)MathF.Ceiling(MathF.Max(sa.X, MathF.Max(sb.X, sc.X))));
        var minY = Math.Max(0, (int)MathF.Floor(MathF.Min(sa.Y, MathF.Min(sb.Y, sc.Y))));
        var maxY = Math.Min(ctx.Height - 1, (int)MathF.Ceiling(MathF.Max(sa.Y, MathF.Max(sb.Y, sc.Y))));
        var texture = ctx.Material.MainTexture;
        var scale = ctx.Material.MainTextureScale;
        var offset = ctx.Material.MainTextureOffset;
        var tint = ctx.Material.Color.ToVector4();
        var emission = new Vector3(ctx.Material.Emission.R, ctx.Material.Emission.G, ctx.Material.Emission.B);
        for (var y = minY; y <= maxY; y++)
        {
            for (var x = minX; x <= maxX; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                // Each weight is the area opposite its corner over the whole. Dividing by the
                // signed area makes the weights positive inside for either winding.
                var w0 = (((sb.X - px) * (sc.Y - py)) - ((sb.Y - py) * (sc.X - px))) / area;
                var w1 = (((sc.X - px) * (sa.Y - py)) - ((sc.Y - py) * (sa.X - px))) / area;
                var w2 = 1f - w0 - w1;
                if (w0 < 0f || w1 < 0f || w2 < 0f)
                {
                    continue;
                }

                // Perspective-correct weights.
                var iw0 = w0 / sa.Z;
                var iw1 = w1 / sb.Z;
                var iw2 = w2 / sc.Z;
                // The sum is the interpolated 1/W. Halfway on screen between W of 1 and 3, the
                // parts are 0.5 and 0.167, so z is 1.5 and the nearer corner weighs 0.75.
                var sum = iw0 + iw1 + iw2;
                iw0 /= sum;
                iw1 /= sum;
                iw2 /= sum;
                var z = 1f / sum;
                var at = (y * ctx.Width) + x;
                // On equal depth the surface drawn first stays, which also settles pixels on an
                // edge shared by two triangles.
                if (z >= ctx.Depth[at])
                {
                    continue;
                }

                var uv = (a.Uv * iw0) + (b.Uv * iw1) + (c.Uv * iw2);
                var vc = (a.Color * iw0) + (b.Color * iw1) + (c.Color * iw2);
                var albedo = vc * tint;
                if (texture is not null)
                {
                    albedo *= Sample(texture, (uv * scale) + offset);
                }

                var rgb = new Vector3(albedo.X, albedo.Y, albedo.Z);
                // Unlit skips only the lighting; emission and fog below still apply.
                if (!ctx.Material.Unlit)
                {
                    // Blending unit normals shortens them, so the result is normalised again
                    // before the dot product.
                    var n = Vector3.Normalize((a.Normal * iw0) + (b.Normal * iw1) + (c.Normal * iw2));
                    var diffuse = MathF.Max(0f, Vector3.Dot(n, -ctx.LightDir));
                    rgb *= ctx.Ambient + (ctx.Sun * diffuse);
                }

                rgb += emission * 0.3f;
                var world = (a.World * iw0) + (b.World * iw1) + (c.World * iw2);
                var distance = Vector3.Distance(world, ctx.Eye);
                // With fog from 50 to 150, a distance of 75 gives 0.25. The Max avoids dividing by
                // zero when start and end coincide.
                var fogAmount = Math.Clamp((distance - ctx.FogStart) / MathF.Max(1f, ctx.FogEnd - ctx.FogStart), 0f, 1f);
                ctx.ColorBuffer[at] = Vector3.Lerp(rgb, ctx.Fog, fogAmount);
                ctx.Depth[at] = z;
            }
        }
    }

    /// <summary>
    /// Takes the nearest texel and repeats the texture in both directions: a u of -0.25 reads at
    /// 0.75. The Min is needed because a tiny negative u can round up to exactly 1, one texel past
    /// the end.
    /// </summary>
    private static Vector4 Sample(Texture t, Vector2 uv)
    {
        var u = uv.X - MathF.Floor(uv.X);
        var v = uv.Y - MathF.Floor(uv.Y);
        var x = Math.Min(t.Width - 1, (int)(u * t.Width));
        var y = Math.Min(t.Height - 1, (int)(v * t.Height));
        var i = ((y * t.Width) + x) * 4;
        return new Vector4(t.Pixels[i] / 255f, t.Pixels[i + 1] / 255f, t.Pixels[i + 2] / 255f, 1f);
    }
}
