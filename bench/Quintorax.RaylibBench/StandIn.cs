/*
 * Measures how long a captured city scene takes to render through plain raylib, for comparison
 * with the game's own renderer. Run gets the capture, either from a given path or from a child
 * process that writes a temporary one, and hands the parsed city to Draw. Draw opens the window
 * first, since shaders, textures, meshes and fonts need its graphics context, then turns the city
 * into arrays prepared once and reused by the frame loop. The loop draws opaque, blended,
 * instanced and HUD items in that order and marks a frame meter after a warm-up. The figures go to
 * the console as a readable sentence and a RESULT line of keys. No state is kept between runs;
 * what the helpers need is passed as arguments.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Quintorax.RaylibBench;

/// <summary>
/// The yardstick for the game's own frame: the mission's city as <see cref="StandInCity"/> took it from the real
/// scene, drawn the plain way with bare raylib calls. Every mesh renderer that was on is one DrawMesh of its whole
/// mesh each frame (in as many parts as 16-bit indices need), with its colour and texture (mipmapped), opaque ones
/// first and then the blended ones; nothing is culled, merged, instanced or sorted. Opponents and vehicles sway a
/// little each frame (their matrices change), the 300 bullets fly along their paths in one instanced call, and the
/// HUD's images and texts are drawn where the game's are (rounded rectangles, fills, TTF text with a four-offset
/// outline where the game outlines). One lit shader: texture x colour x vertex colour, sun and ambient, fog. Prints
/// the frame figures like the game's mission window: wall time per frame, processor time of the whole process per
/// frame, resident memory.
/// </summary>
internal static unsafe class StandIn
{
    /// <summary>
    /// Both values are handed to Rlgl.SetCullFace: front during the mirrored 3D pass, back again
    /// for the HUD.
    /// </summary>
    private const int CullFront = 0;
    private const int CullBack = 1;

    /// <summary>
    /// The two variants differ in what mvp holds. DrawMesh passes a matrix that already includes
    /// the model, so it takes the raw vertex position; DrawMeshInstanced passes view and projection
    /// alone, so the instance matrix has to be applied first. The world position is computed in
    /// both, because lighting and fog need it.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec4 uvTransform;
        out vec2 uv;
        out vec4 tint;
        out vec3 normal;
        out vec3 world;
        void main() {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            vec4 w = model * vec4(vertexPosition, 1.0);
            gl_Position = mvp * w;
        #else
            mat4 model = matModel;
            vec4 w = model * vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            world = w.xyz;
            normal = normalize(mat3(model) * vertexNormal);
            uv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            tint = vertexColor;
        }
        """;

    /// <summary>
    /// Fog grows linearly between fog.x and fog.y: with a range of 50 to 150, a point 100 from the
    /// eye gets a factor of 0.5. The 0.001 floor avoids a division by zero when both ends are
    /// equal. Unlit surfaces skip sun and ambient but are still fogged, and alpha is left out of
    /// the fog mix so blending keeps its strength.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 uv;
        in vec4 tint;
        in vec3 normal;
        in vec3 world;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 eye;
        uniform vec3 sunDirection;
        uniform vec4 sunColour;
        uniform vec4 ambient;
        uniform vec4 fogColour;
        uniform vec2 fog;
        uniform int unlit;
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, uv) * colDiffuse * tint;
            vec3 lit = unlit == 1 ? base.rgb
                : base.rgb * (ambient.rgb + sunColour.rgb * max(dot(normalize(normal), -sunDirection), 0.0));
            float f = clamp((distance(world, eye) - fog.x) / max(fog.y - fog.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColour.rgb, f), base.a);
        }
        """;

    /// <summary>Captures the city in a child process (so this one holds none of the game), then runs.</summary>
    public static int Run(int frames, int width, int height, int level, string? cityPath, string? screenshot)
    {
        // Stays null when the caller names a capture, which is what keeps the cleanup below from
        // deleting the caller's file. The process id keeps simultaneous runs from sharing one
        // file.
        var temporary = cityPath is null ? Path.Combine(Path.GetTempPath(), $"quintorax-standin-{Environment.ProcessId}.bin") : null;
        try
        {
            if (temporary is not null)
            {
                // The current executable is started again with this assembly's path as its first
                // argument. The level matters only here; with a ready capture it is not used.
                using var capture = Process.Start(new ProcessStartInfo(Environment.ProcessPath!)
                {
                    ArgumentList = { typeof(StandIn).Assembly.Location, "standin-capture", "--level", level.ToString(CultureInfo.InvariantCulture), "--out", temporary },
                    UseShellExecute = false,
                })!;
                capture.WaitForExit();
                // A failed capture ends the run with the child's own exit code, before any window
                // is opened; the finally block still runs.
                if (capture.ExitCode != 0)
                {
                    return capture.ExitCode;
                }
            }

            return Draw(StandInCity.Read(cityPath ?? temporary!), frames, width, height, screenshot);
        }
        finally
        {
            if (temporary is not null)
            {
                File.Delete(temporary);
            }
        }
    }

    private static int Draw(StandInCity.City city, int frames, int width, int height, string? screenshot)
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Rl.InitWindow(width, height, "stand-in");
        var plain = LitShader(instanced: false);
        var instanced = LitShader(instanced: true);
        var textures = city.Textures.Select(Upload).ToArray();
        var meshes = city.Meshes.Select(Upload).ToArray();
        var fonts = Fonts(city.Hud);
        // HUD positions are scaled by width alone: a 1920 wide window gives 1.5. This happens
        // once, after the fonts are loaded because the layout measures text with them, so resizing
        // the window later does not lay the HUD out again.
        var hud = Layout(city.Hud, fonts, width / 1280f);
        var material = Rl.LoadMaterialDefault();
        // Must be read before the loop overwrites the material's albedo slot. It is raylib's
        // default white texture, so items without a texture keep their plain colour when the
        // shader multiplies the two.
        var white = material.Maps[(int)MaterialMapIndex.Albedo].Texture;

        // Opaque things first, then the blended ones, each list in the scene's order.
        var draws = city.Draws.Where(d => d.Blend == 0).Concat(city.Draws.Where(d => d.Blend != 0)).ToArray();
        // System.Numerics keeps translation in the fourth row, while raylib's matrix layout
        // expects it in the fourth column, hence the transpose. The array runs parallel to draws,
        // so both must be indexed by the same i.
        var worlds = draws.Select(d => Matrix4x4.Transpose(d.World)).ToArray();
        var bullets = new Matrix4x4[city.Bullets.Count];
        var bulletFrom = city.Bullets.Select(b => b.At).ToArray();
        var bulletVelocity = city.Bullets.Select(b => b.Velocity).ToArray();

        var camera = new Camera3D(city.Eye, city.Eye + city.Forward, city.Up, city.Fov, CameraProjection.Perspective);
        var sunDirection = Vector3.Normalize(city.SunDirection);
        // Uniforms stay with their shader program, so values that are constant for the whole run
        // are set once here, on both programs.
        foreach (var shader in new[] { plain, instanced })
        {
            Set(shader, "sunDirection", sunDirection, ShaderUniformDataType.Vec3);
            Set(shader, "sunColour", city.SunColour, ShaderUniformDataType.Vec4);
            Set(shader, "ambient", city.Ambient, ShaderUniformDataType.Vec4);
            Set(shader, "fogColour", city.FogColour, ShaderUniformDataType.Vec4);
            Set(shader, "fog", city.Fog, ShaderUniformDataType.Vec2);
            Set(shader, "eye", city.Eye, ShaderUniformDataType.Vec3);
        }

        // These two change with every draw, so their locations are looked up once instead of by
        // name inside the loop.
        var uvLoc = Rl.GetShaderLocation(plain, "uvTransform");
        var unlitLoc = Rl.GetShaderLocation(plain, "unlit");
        var clear = Colour(city.Clear);
        var clock = Stopwatch.StartNew();
        // At most a third of the run goes unmeasured: 600 frames give 200 of warm-up and 400
        // measured, 3000 give 300 and 2700.
        var warmup = Math.Min(300, frames / 3);
        var meter = new Quintorax.Bench.FrameMeter(frames - warmup);
        var drawCalls = 0;
        for (var f = 0; f < frames && !Rl.WindowShouldClose(); f++)
        {
            if (f >= warmup)
            {
                // Marked at the start of a frame, so a frame's cost is the span up to the next
                // mark. The mark after the loop closes the last one: 400 measured frames need 401
                // marks.
                meter.Mark();
            }

            // Movement follows elapsed time, not the frame number, so its speed does not depend on
            // the frame rate.
            var t = (float)clock.Elapsed.TotalSeconds;
            // Reset per frame, so the number printed at the end is that of the last frame drawn
            // and not a sum.
            drawCalls = 0;
            Rl.BeginDrawing();
            Rl.ClearBackground(clear);
            // Has to come before BeginMode3D, which builds the projection from these planes.
            Rlgl.SetClipPlanes(city.Near, city.Far);
            Rl.BeginMode3D(camera);

            // The engine's axes put a camera's right (local +X) on the right of the screen; OpenGL's view would show
            // it on the left. As in the game, the projection is mirrored in x, which turns front faces clockwise.
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.Scalef(-1f, 1f, 1f);
            // Switches back so that later matrix calls do not alter the mirrored projection.
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.SetCullFace(CullFront);
            material.Shader = plain;
            // Holds the blend mode now in force, with 0 meaning none has been begun. As opaque
            // draws come first, the value never returns to 0 inside the loop, but it may alternate
            // between blended kinds, and each change ends the old mode before beginning the new
            // one.
            var blend = 0;
            for (var i = 0; i < draws.Length; i++)
            {
                var d = draws[i];
                if (d.Blend != blend)
                {
                    if (blend != 0)
                    {
                        Rl.EndBlendMode();
                    }

                    blend = d.Blend;
                    Rl.BeginBlendMode(blend == 2 ? BlendMode.Additive : BlendMode.Alpha);
                }

                // A copy of the struct, so the sway below is added to the resting position each
                // frame and does not build up in worlds. After the transpose M14 is the x
                // translation; it moves by at most 0.05 either way, and adding i puts neighbours
                // out of step.
                var world = worlds[i];
                if (d.Moving)
                {
                    // Things that move in the game: their matrices change every frame here too.
                    world.M14 += MathF.Sin((t * 1.7f) + i) * 0.05f;
                }

                material.Maps[(int)MaterialMapIndex.Albedo].Color = Colour(d.Colour);
                material.Maps[(int)MaterialMapIndex.Albedo].Texture = d.Texture >= 0 ? textures[d.Texture] : white;
                var uvTransform = d.UvTransform;
                // Set before the mesh is drawn because DrawMesh issues its draw at once with
                // whatever the uniforms hold then.
                Rl.SetShaderValue(plain, uvLoc, uvTransform, ShaderUniformDataType.Vec4);
                Rl.SetShaderValue(plain, unlitLoc, d.Unlit ? 1 : 0, ShaderUniformDataType.Int);
                // Culling is global state, so it is switched back on right after this item's
                // parts; otherwise the following items would be drawn from both sides too.
                if (d.DoubleSided)
                {
                    Rlgl.DisableBackfaceCulling();
                }

                foreach (var part in meshes[d.Mesh])
                {
                    Rl.DrawMesh(part, material, world);
                    drawCalls++;
                }

                if (d.DoubleSided)
                {
                    Rlgl.EnableBackfaceCulling();
                }
            }

            // Ends the mode left open by the last blended item, so that it does not carry over to
            // the bullets.
            if (blend != 0)
            {
                Rl.EndBlendMode();
            }

            if (city.Bullet is { } look && bullets.Length > 0)
            {
                // The bullets fly on along their paths and start again every 60 metres.
                for (var i = 0; i < bullets.Length; i++)
                {
                    var v = bulletVelocity[i];
                    var speed = v.Length();
                    // The 3.7 spreads the bullets along their paths. At t = 2 and speed 40, bullet
                    // 10 is at (80 + 37) % 60 = 57 from its start. A bullet with zero speed stays
                    // where it was captured, which also avoids dividing by zero on the next line.
                    var along = speed > 0f ? ((t * speed) + (i * 3.7f)) % 60f : 0f;
                    var at = bulletFrom[i] + (speed > 0f ? v / speed * along : Vector3.Zero);
                    // Transposed for the same reason as the scene's matrices. The array is
                    // refilled in place, so no new one is allocated per frame.
                    bullets[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(at));
                }

                // The same material is reused with the other shader; the next frame puts the plain
                // one back before its first draw.
                material.Shader = instanced;
                material.Maps[(int)MaterialMapIndex.Albedo].Color = Colour(look.Colour);
                material.Maps[(int)MaterialMapIndex.Albedo].Texture = look.Texture >= 0 ? textures[look.Texture] : white;
                var bulletUv = look.UvTransform;
                Set(instanced, "uvTransform", bulletUv, ShaderUniformDataType.Vec4);
                Set(instanced, "unlit", look.Unlit ? 1 : 0, ShaderUniformDataType.Int);
                foreach (var part in meshes[look.Mesh])
                {
                    Rl.DrawMeshInstanced(part, material, bullets, bullets.Length);
                    drawCalls++;
                }
            }

            Rl.EndMode3D();
            // The HUD is drawn without the mirrored projection, so its front faces have the usual
            // winding and need back-face culling again.
            Rlgl.SetCullFace(CullBack);
            DrawHud(hud, fonts, textures);
            // Taken in the last planned frame only, so closing the window early leaves no picture.
            if (screenshot is not null && f == frames - 1)
            {
                // HUD shapes and text are queued in raylib's batch; without this flush those still
                // waiting would be missing from the image. The capture also has to precede
                // EndDrawing, which swaps the buffers.
                Rlgl.DrawRenderBatchActive();
                var image = Rl.LoadImageFromScreen();
                Rl.ExportImage(image, screenshot);
                Rl.UnloadImage(image);
            }

            Rl.EndDrawing();
        }

        meter.Mark();
        // Read while the window is still open, so memory held by the context and the loaded
        // resources is counted.
        var (rss, hwm) = Quintorax.Bench.ProcessMemory.Read();
        Rl.CloseWindow();
        var (_, steady) = meter.Summarise();
        // Counted from the captured meshes, once per renderer, so a mesh used by three renderers
        // counts three times. Bullets are not included.
        var triangles = draws.Sum(d => city.Meshes[d.Mesh].Indices.Length / 3);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"stand-in (the city drawn the plain way) {width}x{height}: frame {steady.Median:0.00} ms median, {steady.P95:0.00} ms p95, processor time {steady.CpuPerFrame:0.00} ms per frame over all threads, over {steady.Frames} frames; {draws.Length} renderers in {drawCalls} draw calls, {triangles} triangles, {bullets.Length} bullets, {hud.Length} HUD items; resident {rss:0} MiB (peak {hwm:0} MiB)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT standin width={width} height={height} {steady.Keys(string.Empty)} rss={rss:0} hwm={hwm:0} draws={drawCalls} triangles={triangles}"));
        return 0;
    }

    private static Shader LitShader(bool instanced)
    {
        // GLSL wants the version directive ahead of everything else, so it is cut from the shared
        // source and put back in front of the define.
        var shader = Rl.LoadShaderFromMemory((instanced ? "#version 330\n#define INSTANCED\n" : "#version 330\n") + Vertex.Replace("#version 330\n", string.Empty, StringComparison.Ordinal), Fragment);
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Rl.GetShaderLocation(shader, "mvp");
        // For instanced drawing raylib reads this slot as the location of a per-instance vertex
        // attribute, not of a uniform, so the lookup differs. Locs points to memory outside the
        // struct, so these writes are also seen through the returned copy.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanced ? Rl.GetShaderLocationAttrib(shader, "instanceTransform") : Rl.GetShaderLocation(shader, "matModel");
        return shader;
    }

    /// <summary>
    /// Looks the location up by name on each call, which suits setup and once-a-frame values;
    /// per-draw uniforms use stored locations. The type argument must match T, since raylib reads
    /// the value as raw bytes.
    /// </summary>
    private static void Set<T>(Shader shader, string name, T value, ShaderUniformDataType type)
        where T : unmanaged => Rl.SetShaderValue(shader, Rl.GetShaderLocation(shader, name), value, type);

    /// <summary>
    /// Scales and truncates, then clamps before the cast so that out-of-range channels saturate
    /// instead of wrapping: 0.5 gives 127, 1.2 gives 306 and then 255, and a negative value gives
    /// 0.
    /// </summary>
    private static Color Colour(Vector4 c) => new(
        (byte)Math.Clamp((int)(c.X * 255f), 0, 255), (byte)Math.Clamp((int)(c.Y * 255f), 0, 255),
        (byte)Math.Clamp((int)(c.Z * 255f), 0, 255), (byte)Math.Clamp((int)(c.W * 255f), 0, 255));

    private static Texture2D Upload(StandInCity.TextureData t)
    {
        // The image only points at the managed pixel array, so the garbage collector must not move
        // it until LoadTextureFromImage has sent the pixels to the graphics card. The image is not
        // unloaded, as its memory belongs to the array.
        var handle = GCHandle.Alloc(t.Pixels, GCHandleType.Pinned);
        try
        {
            var image = new Image { Data = (void*)handle.AddrOfPinnedObject(), Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Rl.LoadTextureFromImage(image);
            if (t.Smooth)
            {
                // Mipmaps come first: the call updates the texture's mipmap count, and raylib
                // falls back to plain linear filtering when asked for trilinear on a texture
                // without them.
                Rl.GenTextureMipmaps(ref texture);
                Rl.SetTextureFilter(texture, TextureFilter.Trilinear);
            }

            Rl.SetTextureWrap(texture, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            return texture;
        }
        finally
        {
            handle.Free();
        }
    }

    // A plain raylib mesh per part of at most 65,536 vertices (raylib indexes with 16 bits); its CPU copy stays, as
    // raylib keeps it.
    private static Mesh[] Upload(StandInCity.MeshData m)
    {
        // Four bytes per vertex become one colour with channels from 0 to 1, the form the splitter
        // takes. A mesh without colours passes null on.
        var colours = m.Colours is { } c ? Enumerable.Range(0, c.Length / 4).Select(i => new Quintorax.Engine.Color(c[i * 4] / 255f, c[(i * 4) + 1] / 255f, c[(i * 4) + 2] / 255f, c[(i * 4) + 3] / 255f)).ToArray() : null;
        var parts = Quintorax.Raylib.MeshSplitter.Split(m.Vertices, m.Normals, m.Uvs, colours, m.Indices);
        var meshes = new Mesh[parts.Count];
        for (var p = 0; p < parts.Count; p++)
        {
            var part = parts[p];
            // The counts given here size the buffers allocated next, so they must match the part's
            // arrays that are copied in.
            var mesh = new Mesh(part.Vertices.Length, part.Indices.Length / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocTexCoords();
            mesh.AllocIndices();
            part.Vertices.AsSpan().CopyTo(mesh.VerticesAs<Vector3>());
            part.Normals.AsSpan().CopyTo(mesh.NormalsAs<Vector3>());
            part.Uvs.AsSpan().CopyTo(mesh.TexCoordsAs<Vector2>());
            part.Indices.AsSpan().CopyTo(mesh.IndicesAs<ushort>());
            // Without a colour buffer raylib supplies white for the attribute, so the shader's
            // vertex colour factor has no effect.
            if (part.Colors is { } pc)
            {
                mesh.AllocColors();
                var dst = mesh.ColorsAs<Color>();
                for (var i = 0; i < pc.Length; i++)
                {
                    dst[i] = Colour(new Vector4(pc[i].R, pc[i].G, pc[i].B, pc[i].A));
                }
            }

            // Comes after all the copies, since it sends the buffers as they are now. It also
            // writes the buffer ids into the struct, so the mesh is stored in the array only
            // afterwards.
            Rl.UploadMesh(ref mesh, false);
            meshes[p] = mesh;
        }

        return meshes;
    }

    /// <summary>A HUD item laid out for the window: where its text starts, in which font.</summary>
    private sealed record HudDraw(StandInCity.HudItem Item, Rectangle Rect, Vector2 TextAt, float Size, float Outline, bool Bold);

    private static (Font Regular, Font Bold) Fonts(IEnumerable<StandInCity.HudItem> hud)
    {
        // Collects the characters the HUD uses plus printable ASCII, 32 to 126. Going by runes
        // keeps a character outside the basic plane as one codepoint instead of two surrogates.
        var codepoints = hud.Where(h => h.Text is not null).SelectMany(h => h.Text!.EnumerateRunes()).Select(r => r.Value)
            .Concat(Enumerable.Range(32, 95)).Distinct().ToArray();
        return (Load(FontFile("sans"), codepoints), Load(FontFile("sans:bold"), codepoints));

        // Glyphs are rasterised at 64 pixels and scaled to each text's size when drawn. With no
        // file found, raylib's built-in font stands in.
        static Font Load(string? file, int[] codepoints) =>
            file is null ? Rl.GetFontDefault() : Rl.LoadFontEx(file, 64, codepoints, codepoints.Length);
    }

    private static string? FontFile(string pattern)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern]) { RedirectStandardOutput = true, UseShellExecute = false });
            // Output is read to its end before waiting, so the child cannot block on a full pipe
            // while this process waits for it to exit.
            var file = p?.StandardOutput.ReadToEnd().Trim();
            p?.WaitForExit();
            return string.IsNullOrEmpty(file) || !File.Exists(file) ? null : file;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Raised when fc-match cannot be started, for instance because it is not installed;
            // the caller then uses the default font.
            return null;
        }
    }

    private static HudDraw[] Layout(List<StandInCity.HudItem> hud, (Font Regular, Font Bold) fonts, float scale) =>
        hud.Select(h =>
        {
            // The captured Vector4 holds x, y, width and height in that order.
            var rect = new Rectangle(h.Rect.X * scale, h.Rect.Y * scale, h.Rect.Z * scale, h.Rect.W * scale);
            if (h.Text is null)
            {
                return new HudDraw(h, rect, Vector2.Zero, 0f, 0f, false);
            }

            var size = h.FontSize * scale;
            // Font, size and zero spacing must equal those DrawHud passes to DrawTextEx, or the
            // alignment would be off.
            var measured = Rl.MeasureTextEx(h.Bold ? fonts.Bold : fonts.Regular, h.Text, size, 0f);
            // For a rectangle at x = 100, 200 wide, and text 80 wide, the text starts at 100 for
            // 0, at 220 for 2 and at 160 for any other value.
            var x = h.Align switch
            {
                0 => rect.X,
                2 => rect.X + rect.Width - measured.X,
                _ => rect.X + ((rect.Width - measured.X) / 2f),
            };
            var y = rect.Y + ((rect.Height - measured.Y) / 2f);
            // The outline offset is a sixteenth of the text size but at least one pixel: size 40
            // gives 2.5, size 12 gives 1. Zero tells DrawHud to draw none.
            return new HudDraw(h, rect, new Vector2(x, y), size, h.Outline ? MathF.Max(1f, size / 16f) : 0f, h.Bold);
        }).ToArray();

    private static void DrawHud(HudDraw[] hud, (Font Regular, Font Bold) fonts, Texture2D[] textures)
    {
        // Items are painted in list order, so later ones cover earlier ones.
        foreach (var h in hud)
        {
            var item = h.Item;
            var colour = Colour(item.Colour);
            if (item.Text is { } text)
            {
                var font = h.Bold ? fonts.Bold : fonts.Regular;
                if (h.Outline > 0f)
                {
                    // Three quarters of the text's own alpha, so the outline fades with it: 255
                    // gives 191.
                    var dark = new Color(0, 0, 0, (int)colour.A * 3 / 4);
                    // Four dark copies shifted diagonally go down before the text itself, which
                    // then covers their middle and leaves a rim.
                    Rl.DrawTextEx(font, text, h.TextAt + new Vector2(-h.Outline, -h.Outline), h.Size, 0f, dark);
                    Rl.DrawTextEx(font, text, h.TextAt + new Vector2(h.Outline, -h.Outline), h.Size, 0f, dark);
                    Rl.DrawTextEx(font, text, h.TextAt + new Vector2(-h.Outline, h.Outline), h.Size, 0f, dark);
                    Rl.DrawTextEx(font, text, h.TextAt + new Vector2(h.Outline, h.Outline), h.Size, 0f, dark);
                }

                Rl.DrawTextEx(font, text, h.TextAt, h.Size, 0f, colour);
                continue;
            }

            var r = h.Rect;
            switch (item.Fill)
            {
                case 1:
                    // The left edge stays put, so a 200 wide bar at 0.25 is drawn 50 wide.
                    r.Width *= item.FillAmount;
                    break;
                case 2:
                    // Y moves first because it needs the full height. With Y 100, height 80 and
                    // amount 0.25 the bar starts at 160 and is 20 high, so its bottom edge stays
                    // at 180.
                    r.Y += r.Height * (1f - item.FillAmount);
                    r.Height *= item.FillAmount;
                    break;
                case 3:
                    // Angles run clockwise from the right, so -90 is twelve o'clock; an amount of
                    // 0.25 sweeps to 0, a quarter turn. The continue below then skips texture,
                    // rectangle and border.
                    Rl.DrawCircleSector(new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f)), MathF.Min(r.Width, r.Height) / 2f, -90f, -90f + (360f * item.FillAmount), 48, colour);
                    continue;
            }

            if (item.Texture >= 0)
            {
                var tex = textures[item.Texture];
                var uv = item.Uv;
                var source = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Z * tex.Width, uv.W * tex.Height);
                // DrawTexturePro places and rotates the image about its origin point. Giving the
                // centre as the position and half the size as the origin leaves an unrotated image
                // exactly on r and turns a rotated one about its middle.
                var centred = new Rectangle(r.X + (r.Width / 2f), r.Y + (r.Height / 2f), r.Width, r.Height);
                Rl.DrawTexturePro(tex, source, centred, new Vector2(r.Width / 2f, r.Height / 2f), item.Rotation, colour);
            }
            else if (item.Roundness > 0f)
            {
                Rl.DrawRectangleRounded(r, item.Roundness, 12, colour);
            }
            else
            {
                Rl.DrawRectangleRec(r, colour);
            }

            // W is the border's alpha, so a fully transparent border is skipped. It is drawn after
            // the fill to lie on top of it, and an empty rectangle gets a line width of zero.
            if (item.Border.W > 0f)
            {
                Rl.DrawRectangleRoundedLinesEx(r, item.Roundness, 12, item.BorderWidth * (r.Width > 0 ? 1f : 0f), Colour(item.Border));
            }
        }
    }
}
