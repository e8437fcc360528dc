/*
 * Times surface shading and window stretching by drawing full-screen quads in a window of its own,
 * and writes the figures as text. Run opens the window, builds one quad, one checker texture and
 * one fragment counter, and hands them to Measure for each entry of Cases; after that it calls
 * MeasureUpscale for each scale and way of stretching. Both measuring methods do their set-up
 * before the clocks start and draw an empty frame before reading them. Run calls each twice and
 * drops the first result. All of it relies on the window's GL context, so GPU objects have to go
 * before the window closes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quintorax.Engine;
using Raylib_cs;
using EngineMesh = Quintorax.Engine.Mesh;
using EngineTexture = Quintorax.Engine.Texture;

namespace Quintorax.Raylib;

/// <summary>
/// What one fragment of each surface shader variant costs on this machine's GL: full-screen quads drawn with our own
/// shader, the processor time of the whole process (the rasteriser's threads included) divided by the fragments
/// counted. Shows which shading is worth making cheaper, and whether a fragment behind the depth buffer's contents
/// (drawn after a nearer one) costs less than one in front.
/// </summary>
public static class ShaderCost
{
    private const int Width = 1280;
    private const int Height = 720;
    /// <summary>
    /// Several layers per frame let the quads outweigh the fixed cost of a frame. Measure steps
    /// them 0.1 nearer from depth 0.8, so beyond 17 the last would reach the front quad's -0.9 and
    /// no longer be hidden by it.
    /// </summary>
    private const int QuadsPerFrame = 6;

    /// <summary>
    /// UvScale times the checker's 256 texels gives the texels across the screen: 4 gives 1024 over
    /// 1280 pixels, about 0.8 a pixel, while 0.5 gives 128, or ten pixels to a texel. Hidden adds a
    /// nearer quad that is drawn first.
    /// </summary>
    private readonly record struct Case(string Name, SurfaceVariant Variant, bool Textured, float UvScale, bool Hidden, int MinFilter = GlLinearMipmapNearest, int MagFilter = GlLinear);

    /// <summary>
    /// OpenGL's own enum values, as Rlgl.TextureParameters takes plain integers. The first two pick
    /// the parameter, the rest are filters; magnification accepts only the two without a mipmap
    /// part.
    /// </summary>
    private const int GlTextureMagFilter = 0x2800;
    private const int GlTextureMinFilter = 0x2801;
    private const int GlNearest = 0x2600;
    private const int GlLinear = 0x2601;
    private const int GlNearestMipmapNearest = 0x2700;
    private const int GlLinearMipmapNearest = 0x2701;

    /// <summary>Draws every case for <paramref name="frames"/> frames and writes a line of figures each; throws without a window.</summary>
    public static void Run(int frames, TextWriter output)
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.InitWindow(Width, Height, "shader cost");
        // Checked before the try block, so CloseWindow runs only for a window that did open.
        if (!Rl.IsWindowReady())
        {
            throw new InvalidOperationException("No window could be opened (is DISPLAY set?).");
        }

        try
        {
            // Declared inside the try block so that it is disposed before the finally block closes
            // the window and takes the GL context with it.
            using var gpu = new GpuResources(DebugLog.ToConsole());
            var quad = Quad();
            var texture = Checker();
            var counter = new FragmentCounter();
            // The size is spelled out in this text, so it has to be changed along with Width and
            // Height.
            output.WriteLine("Shader cost: full-screen quads at 1280x720, processor time of all threads per million fragments");
            foreach (var c in Cases())
            {
                // Twice: the first run warms the driver's shader cache and the JIT.
                Measure(gpu, quad, texture, counter, c, Math.Max(4, frames / 4));
                var (cpu, wall, fragments) = Measure(gpu, quad, texture, counter, c, frames);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {c.Name,-44} {cpu,6:0.00} ms cpu, {wall,6:0.00} ms wall per M fragments ({fragments / 1e6:0.0} M counted)"));
            }

            output.WriteLine("Stretching a smaller 3D view over the window, per frame:");
            foreach (var scale in new[] { 0.5f, 0.75f })
            {
                foreach (var how in Enum.GetValues<Stretch>())
                {
                    // The pattern binds tighter than the &&, so this skips both blit rows where
                    // blitting is unavailable and leaves the quad rows alone.
                    if (how is Stretch.BlitLinear or Stretch.BlitNearest && !GlBlit.Available)
                    {
                        continue;
                    }

                    MeasureUpscale(scale, how, Math.Max(4, frames / 4));
                    var (cpu, wall) = MeasureUpscale(scale, how, frames);
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  from {scale * 100f,3:0} %, {Describe(how),-40} {cpu,6:0.00} ms cpu, {wall,6:0.00} ms wall"));
                }
            }
        }
        finally
        {
            Rl.CloseWindow();
        }
    }

    /// <summary>
    /// Rows are meant to be compared: the first against the fogless one gives the price of fog, and
    /// against the one behind a nearer quad the saving from the depth test. The variant's third
    /// flag and Textured agree on every row; keep them so when adding one.
    /// </summary>
    private static IEnumerable<Case> Cases()
    {
        var vertexLitTextured = new SurfaceVariant(false, false, true, false, SurfaceLighting.PerVertex, false);
        yield return new Case("vertex-lit textured, texels about pixel size", vertexLitTextured, true, 4f, false);
        yield return new Case("vertex-lit textured, magnified", vertexLitTextured, true, 0.5f, false);
        yield return new Case("vertex-lit textured, minified 8x", vertexLitTextured, true, 32f, false);
        yield return new Case("  the same without fog", vertexLitTextured with { Fogless = true }, true, 4f, false);
        yield return new Case("  the same, nearest texel of the nearest level", vertexLitTextured, true, 4f, false, GlNearestMipmapNearest, GlNearest);
        yield return new Case("  minified 8x, nearest texel", vertexLitTextured, true, 32f, false, GlNearestMipmapNearest, GlLinear);
        yield return new Case("  nearest when minified, linear when magnified", vertexLitTextured, true, 4f, false, GlNearestMipmapNearest, GlLinear);
        yield return new Case("vertex-lit textured, behind a nearer quad", vertexLitTextured, true, 4f, true);
        yield return new Case("vertex-lit, no texture", new SurfaceVariant(false, false, false, false, SurfaceLighting.PerVertex, false), false, 4f, false);
        yield return new Case("vertex-lit, no texture, no fog", new SurfaceVariant(false, false, false, false, SurfaceLighting.PerVertex, false, Fogless: true), false, 4f, false);
        yield return new Case("unlit, no texture", new SurfaceVariant(false, false, false, false, SurfaceLighting.Unlit, false), false, 4f, false);
        yield return new Case("pixel-lit, no texture", new SurfaceVariant(false, false, false, false, SurfaceLighting.PerPixel, false), false, 4f, false);
        yield return new Case("pixel-lit, behind a nearer quad", new SurfaceVariant(false, false, false, false, SurfaceLighting.PerPixel, false), false, 4f, true);
        yield return new Case("unlit textured alpha-test", new SurfaceVariant(false, true, true, false, SurfaceLighting.Unlit, false), true, 4f, false);
    }

    /// <summary>
    /// Returns milliseconds per million fragments, not per frame, so cases with different fragment
    /// counts can be compared. The frame count has to be above zero, as the fragments it yields are
    /// the divisor.
    /// </summary>
    private static (double CpuMs, double WallMs, ulong Fragments) Measure(GpuResources gpu, EngineMesh quad, EngineTexture texture, FragmentCounter counter, Case c, int frames)
    {
        // Compiled anew on each call, but before the clock starts, so compiling stays out of the
        // figures. A new instance also remembers no uniform values, so the first frame sends them
        // all.
        using var shader = new SurfaceShader(c.Variant);
        var part = gpu.Get(quad)[0];
        var tex = c.Textured ? gpu.Get(texture) : new Texture2D { Id = Rlgl.GetTextureIdDefault() };
        if (c.Textured)
        {
            // Set for every textured case, default filters included, so that none carries over
            // from an earlier case using the same texture.
            Rlgl.TextureParameters(tex.Id, GlTextureMinFilter, c.MinFilter);
            Rlgl.TextureParameters(tex.Id, GlTextureMagFilter, c.MagFilter);
        }
        counter.Reset();
        using var self = Process.GetCurrentProcess();
        var clock = Stopwatch.StartNew();
        var cpu0 = self.TotalProcessorTime;
        for (var f = 0; f < frames; f++)
        {
            Rl.BeginDrawing();
            Rl.ClearBackground(Raylib_cs.Color.Black);
            // Flushes whatever raylib has batched before the direct GL calls below, so it is not
            // drawn with their state or within the counted span.
            Rlgl.DrawRenderBatchActive();
            counter.BeginScene();
            Rlgl.EnableDepthTest();
            Rlgl.DisableColorBlend();
            Rlgl.DisableBackfaceCulling();
            // Has to come before DrawQuad, which writes its matrices to whichever program is
            // bound.
            Rlgl.EnableShader(shader.Shader.Id);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(tex.Id);
            Uniforms(shader, c.UvScale);
            if (c.Hidden)
            {
                // One quad in front covers the screen; those drawn after it fail the depth test everywhere.
                DrawQuad(shader, part, -0.9f);
            }

            for (var q = 0; q < QuadsPerFrame; q++)
            {
                // Each nearer than the last, so every fragment passes unless the front quad is there.
                DrawQuad(shader, part, 0.8f - (q * 0.1f));
            }

            Rlgl.DisableShader();
            Rlgl.DisableTexture();
            // Blending and culling go back on before EndDrawing, where raylib flushes its own
            // batch.
            Rlgl.EnableColorBlend();
            Rlgl.EnableBackfaceCulling();
            counter.BeginUi();
            counter.EndFrame();
            Rl.EndDrawing();
        }

        Rl.BeginDrawing();
        Rl.EndDrawing();
        // Sums all threads of the process, so with a multi-threaded rasteriser it can exceed the
        // wall time.
        var cpu = (self.TotalProcessorTime - cpu0).TotalMilliseconds;
        var wall = clock.Elapsed.TotalMilliseconds;

        // Where the driver cannot count, the quads' own pixels stand in.
        var fragments = counter.Available && counter.Frames > 0 ? counter.Scene * (ulong)frames / (ulong)counter.Frames : (ulong)frames * (ulong)(QuadsPerFrame + (c.Hidden ? 1 : 0)) * Width * Height;
        // For 100 frames of a visible case without a working counter, 6 x 1280 x 720 x 100 gives
        // 552.96 million, so 1000 ms of processor time comes out as about 1.81 ms per million.
        var million = fragments / 1e6;
        return (cpu / million, wall / million, fragments);
    }

    /// <summary>
    /// The view stretched over the window as the host does it: a textured quad with raylib's own shader and no depth
    /// test, which llvmpipe draws on its fast path for plain copies (a tenth of a scene fragment's cost; its
    /// glBlitFramebuffer with linear filtering measured five times slower).
    /// </summary>
    /// <summary>Ways to stretch the smaller view over the window.</summary>
    private enum Stretch
    {
        QuadBilinear,
        QuadNearest,
        BlitLinear,
        BlitNearest,
    }

    /// <summary>
    /// The last arm takes every value not named above it, so a new member of Stretch needs an arm
    /// of its own or it is printed as the nearest blit.
    /// </summary>
    private static string Describe(Stretch how) => how switch
    {
        Stretch.QuadBilinear => "a textured quad, bilinear (as the game)",
        Stretch.QuadNearest => "a textured quad, nearest texel",
        Stretch.BlitLinear => "glBlitFramebuffer, linear",
        _ => "glBlitFramebuffer, nearest",
    };

    /// <summary>
    /// Returns the cost of one stretch over the whole window: the totals are divided by frames
    /// times QuadsPerFrame, so 100 frames are divided by 600. A scale of 0.5 makes a 640x360
    /// target, 0.75 one of 960x540.
    /// </summary>
    private static (double CpuMs, double WallMs) MeasureUpscale(float scale, Stretch how, int frames)
    {
        var target = Rl.LoadRenderTexture((int)(Width * scale), (int)(Height * scale));
        Rl.SetTextureFilter(target.Texture, how == Stretch.QuadNearest ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        // The picture is drawn once, ahead of the clock, so the loop below issues nothing but
        // stretches.
        Rl.BeginTextureMode(target);
        Rl.ClearBackground(Raylib_cs.Color.DarkGreen);
        Rl.DrawCircle(100, 100, 80, Raylib_cs.Color.Orange);
        Rl.EndTextureMode();
        using var self = Process.GetCurrentProcess();
        var clock = Stopwatch.StartNew();
        var cpu0 = self.TotalProcessorTime;
        for (var f = 0; f < frames; f++)
        {
            Rl.BeginDrawing();
            for (var q = 0; q < QuadsPerFrame; q++)
            {
                if (how is Stretch.BlitLinear or Stretch.BlitNearest)
                {
                    GlBlit.ToWindow(target.Id, target.Texture.Width, target.Texture.Height, Width, Height, linear: how == Stretch.BlitLinear);
                    continue;
                }

                // Render textures are stored bottom row first, so the negative height flips the
                // picture upright.
                var source = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
                Rl.DrawTexturePro(target.Texture, source, new Rectangle(0, 0, Width, Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
                // Without this flush raylib would join the six quads, which share a texture, into
                // a single draw.
                Rlgl.DrawRenderBatchActive();
            }

            Rl.EndDrawing();
        }

        Rl.BeginDrawing();
        Rl.EndDrawing();
        var cpu = (self.TotalProcessorTime - cpu0).TotalMilliseconds;
        var wall = clock.Elapsed.TotalMilliseconds;
        Rl.UnloadRenderTexture(target);
        return (cpu / (frames * QuadsPerFrame), wall / (frames * QuadsPerFrame));
    }

    /// <summary>
    /// Called every frame. The four setters at the top skip values that have not changed, while Set
    /// sends its value each time the variant has the uniform.
    /// </summary>
    private static void Uniforms(SurfaceShader s, float uvScale)
    {
        s.SetBaseColor(Vector4.One);
        s.SetEmission(Vector3.Zero);
        s.SetSurface(new Vector4(0f, 0f, 0.22f, 0f));
        s.SetUvTransform(new Vector4(0f, 0f, uvScale, uvScale));
        s.Set(s.SunDirection, Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f)), ShaderUniformDataType.Vec3);
        s.Set(s.SunColor, new Vector3(0.9f), ShaderUniformDataType.Vec3);
        s.Set(s.SkyAmbient, new Vector3(0.42f, 0.46f, 0.55f), ShaderUniformDataType.Vec3);
        s.Set(s.GroundAmbient, new Vector3(0.26f, 0.25f, 0.26f), ShaderUniformDataType.Vec3);
        s.Set(s.ViewPosition, new Vector3(0f, 1f, 0f), ShaderUniformDataType.Vec3);
        s.Set(s.FogColor, new Vector3(0.6f, 0.7f, 0.8f), ShaderUniformDataType.Vec3);
        s.Set(s.FogRange, new Vector2(0.5f, 4f), ShaderUniformDataType.Vec2);
        // Read as scale and offset, this maps pixels to -1 to 1: x = 0 gives -1 and x = 1280 gives
        // 1.
        s.Set(s.FogRay, new Vector4(2f / Width, 2f / Height, -1f, -1f), ShaderUniformDataType.Vec4);
    }

    private static unsafe void DrawQuad(SurfaceShader s, Raylib_cs.Mesh part, float depth)
    {
        // The quad lies in x and z from -1 to 1; the matrix puts its z on the screen's y at the given depth.
        var m = new Matrix4x4(1f, 0f, 0f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 0f, depth, 0f, 0f, 0f, 1f);
        // A location of -1 means the variant lacks that matrix, so each of the three is tested
        // before it is written.
        if (s.Mvp >= 0)
        {
            Rlgl.SetUniformMatrix(s.Mvp, m);
        }

        if (s.Model >= 0)
        {
            Rlgl.SetUniformMatrix(s.Model, Matrix4x4.Identity);
        }

        if (s.NormalMatrix >= 0)
        {
            Rlgl.SetUniformMatrix(s.NormalMatrix, Matrix4x4.Identity);
        }

        Rlgl.EnableVertexArray(part.VaoId);
        // The null offset starts at the first index of the bound vertex array; the quad's 2
        // triangles make 6 indices.
        Rlgl.DrawVertexArrayElements(0, part.TriangleCount * 3, null);
    }

    /// <summary>
    /// A flat square in x and z, which DrawQuad's matrix stands upright to fill the screen. Measure
    /// turns culling off, so the winding of the two triangles does not matter.
    /// </summary>
    private static EngineMesh Quad() => new(
        "shader cost quad",
        [new(-1f, 0f, -1f), new(1f, 0f, -1f), new(1f, 0f, 1f), new(-1f, 0f, 1f)],
        [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
        [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)],
        [0, 1, 2, 0, 2, 3]);

    private static EngineTexture Checker()
    {
        var t = new EngineTexture("shader cost checker", 256, 256);
        for (var y = 0; y < 256; y++)
        {
            for (var x = 0; x < 256; x++)
            {
                // Shifting by 3 makes squares of 8 texels: (7, 0) gives 0 ^ 0 and is off, (8, 0)
                // gives 1 ^ 0 and is on, (8, 8) gives 1 ^ 1 and is off. The 32 squares a side are
                // an even number, so the pattern repeats without a seam.
                var on = (((x >> 3) ^ (y >> 3)) & 1) != 0;
                t.SetPixel(x, y, on ? new Engine.Color(0.8f, 0.5f, 0.4f) : new Engine.Color(0.3f, 0.3f, 0.35f));
            }
        }

        t.Apply();
        return t;
    }
}
