/*
 * Captures a running mission as a flat snapshot and stores it in a binary layout of its own.
 * Capture steps the game headless, Take copies the active scene into a City and Write puts that
 * City on disk; Read gets it back through ReadFrom without starting a Runtime. Draws and HUD items
 * refer to meshes and textures by position in the City's lists, which MeshIndex and TextureIndex
 * fill on first use while Take and Hud walk the scene. The writing and reading sides must agree
 * field by field, because the layout carries no names or tags.
 */
using System.Numerics;
using Quintorax.Engine;
using Quintorax.Game;

namespace Quintorax.RaylibBench;

/// <summary>
/// What the stand-in draws, taken from the real mission scene: the level is built and run headless with the
/// measuring scenario (every opponent after the player, 300 bullets in flight) until the opponents have come in,
/// then every mesh renderer that is switched on is written down with its mesh, world matrix, colour and texture (the
/// whole mesh: no section, distance or occlusion culling, no far-mesh swap), the player's bullets apart (drawn
/// instanced, moving), the camera, the sun, and every HUD image and text that shows with its place on a 1280x720
/// screen. Particles, trails and contact shadows are left out. The file is written by a separate process
/// (<c>standin-capture</c>), so that the stand-in's window process holds none of the game: only raylib and the city.
/// </summary>
internal static class StandInCity
{
    /// <summary>
    /// Opens the file as a length-prefixed string. ReadFrom refuses a file that starts with
    /// anything else, so a change to the order or type of the stored fields needs a new value here,
    /// or earlier captures would be read as garbage.
    /// </summary>
    private const string Magic = "QXSTANDIN3";

    /// <summary>Frames the scenario runs after the mission starts before the picture is taken (the opponents run in).</summary>
    private const int SettleFrames = 240;

    /// <summary>
    /// Mesh and Texture are positions in City.Meshes and City.Textures, with -1 for no texture.
    /// UvTransform holds the texture scale in X and Y and the offset in Z and W. Blend is the
    /// engine's enum value as a plain number.
    /// </summary>
    public sealed record Draw(int Mesh, int Texture, Matrix4x4 World, Vector4 Colour, int Blend, bool Unlit, bool DoubleSided, Vector4 UvTransform, bool Moving);

    /// <summary>
    /// Vertices, Normals and Uvs must have equal lengths, since the file stores one count for the
    /// three. Colours, when present, holds four bytes a vertex in the order R, G, B, A.
    /// </summary>
    public sealed record MeshData(Vector3[] Vertices, Vector3[] Normals, Vector2[] Uvs, byte[]? Colours, int[] Indices);

    public sealed record TextureData(int Width, int Height, bool Smooth, bool Repeat, byte[] Pixels);

    /// <summary>A HUD item in 1280x720 pixels: an image (text null) or a text.</summary>
    public sealed record HudItem(Vector4 Rect, Vector4 Colour, float Roundness, Vector4 Border, float BorderWidth, int Fill, float FillAmount, int Texture, Vector4 Uv, float Rotation, string? Text, float FontSize, int Align, bool Outline, bool Bold);

    public sealed class City
    {
        public Vector3 Eye { get; set; }

        public Vector3 Forward { get; set; }

        public Vector3 Up { get; set; }

        public float Fov { get; set; }

        public float Near { get; set; }

        public float Far { get; set; }

        public Vector4 Clear { get; set; }

        public Vector4 FogColour { get; set; }

        /// <summary>
        /// X is the distance at which the fog starts and Y the one at which it ends.
        /// </summary>
        public Vector2 Fog { get; set; }

        public Vector3 SunDirection { get; set; }

        /// <summary>
        /// Already multiplied by the light's intensity, alpha included, so components can exceed 1.
        /// </summary>
        public Vector4 SunColour { get; set; }

        public Vector4 Ambient { get; set; }

        /// <summary>
        /// Positions here and in Textures are stored in the draws and HUD items, so entries may
        /// only be appended; sorting or removing one would make those numbers point at the wrong
        /// thing.
        /// </summary>
        public List<MeshData> Meshes { get; } = [];

        public List<TextureData> Textures { get; } = [];

        public List<Draw> Draws { get; } = [];

        /// <summary>The bullets' look (a draw whose matrix is unused) and where each is and goes.</summary>
        public Draw? Bullet { get; set; }

        public List<(Vector3 At, Vector3 Velocity)> Bullets { get; } = [];

        public List<HudItem> Hud { get; } = [];
    }

    /// <summary>Builds the level headless, takes the picture and writes it to <paramref name="path"/>.</summary>
    public static int Capture(string path, int level)
    {
        General.CurrentLevel = level;
        var runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        GameSetup.RegisterScenes(runtime.Scenes);
        using var host = new HeadlessHost(runtime, 1f / 60f);
        // Set before the scene runs, so that the rectangles and the scale Take reads later belong
        // to the 1280x720 screen in which HUD items are recorded.
        runtime.Ui.SetScreenSize(new Vector2(1280f, 720f));
        var scenario = new Quintorax.Bench.MissionScenario(runtime, 0, 300);
        runtime.Start(SceneNames.GamePlay);
        var settled = 0;
        // Gives up after 6000 frames, 100 seconds of game time at 1/60 s a frame, so a mission
        // that never gets going cannot hang the process. BeforeFrame comes ahead of Step because
        // it presses OK and refills the bullets for the frame about to run. The frame in which
        // Ready turns true already counts as settled, and 240 of them make 4 seconds.
        for (var i = 0; i < 6000 && settled < SettleFrames; i++)
        {
            scenario.BeforeFrame();
            host.Step();
            if (scenario.Ready)
            {
                settled++;
            }
        }

        // Leaves before Write, so a failed run neither creates the file nor overwrites an earlier
        // capture.
        if (!scenario.Ready)
        {
            Console.Error.WriteLine("standin-capture: the mission never started");
            return 1;
        }

        var city = Take(runtime);
        Write(city, path);
        Console.WriteLine($"standin-capture: level {level}: {city.Draws.Count} draws of {city.Meshes.Count} meshes ({city.Meshes.Sum(m => m.Indices.Length / 3)} triangles), {city.Textures.Count} textures, {city.Bullets.Count} bullets, {city.Hud.Count} HUD items -> {path}");
        return 0;
    }

    private static City Take(Runtime runtime)
    {
        var scene = runtime.ActiveScene;
        var city = new City();
        var camera = Camera.FindMain(scene) ?? throw new InvalidOperationException("the mission scene has no camera");
        city.Eye = camera.Transform.Position;
        city.Forward = camera.Transform.Forward;
        city.Up = camera.Transform.Up;
        city.Fov = camera.FieldOfView;
        city.Near = camera.Near;
        city.Far = camera.Far;
        city.Clear = V(camera.ClearColor);
        city.FogColour = V(camera.FogColor);
        city.Fog = new Vector2(camera.FogStart, camera.FogEnd);
        // A scene without a light still gets a usable sun: a fixed slanting direction, normalised
        // because the literal is not of unit length, with white at intensity 1 and a bluish
        // ambient.
        var sun = scene.FindObjectOfType<Light>();
        city.SunDirection = sun?.Transform.Forward ?? Vector3.Normalize(new Vector3(0.45f, -1f, 0.6f));
        city.SunColour = V(sun?.Color ?? Color.White) * (sun?.Intensity ?? 1f);
        city.Ambient = V(sun?.Ambient ?? new Color(0.42f, 0.46f, 0.55f));

        // Keyed by object identity: two renderers sharing one Mesh object get the same index and
        // its data is stored once, while two separate objects with equal contents are stored
        // twice.
        var meshes = new Dictionary<Mesh, int>(ReferenceEqualityComparer.Instance);
        var textures = new Dictionary<Texture, int>(ReferenceEqualityComparer.Instance);
        foreach (var o in scene.AllObjects)
        {
            if (!o.ActiveInHierarchy || o.GetComponent<MeshRenderer>() is not { IsActiveAndEnabled: true, Mesh: { } mesh } r || r.SharedMaterial is not { } m)
            {
                continue;
            }

            // Built before the bullet check below, so the bullet's mesh and texture enter the
            // lists too. Material colour and renderer tint multiply component by component: 0.5 by
            // 0.5 gives 0.25.
            var draw = new Draw(
                MeshIndex(city, meshes, mesh), TextureIndex(city, textures, m.MainTexture), r.Transform.LocalToWorld,
                V(m.Color) * V(r.Tint), (int)m.Blend, m.Unlit, m.DoubleSided,
                new Vector4(m.MainTextureScale, m.MainTextureOffset.X, m.MainTextureOffset.Y), Moves(o));
            if (o.CompareTag(Tags.PlayerBullet))
            {
                // The first bullet found supplies the look for the whole group; later ones add
                // only a position and a velocity, zero when they have no Rigidbody. Skipping the
                // Draws list keeps bullets from being drawn twice.
                city.Bullet ??= draw;
                city.Bullets.Add((r.Transform.Position, o.GetComponent<Rigidbody>()?.Velocity ?? Vector3.Zero));
                continue;
            }

            city.Draws.Add(draw);
        }

        var canvases = new List<Canvas>();
        runtime.Ui.CollectCanvases(scene, canvases);
        var scale = runtime.Ui.Scale;
        foreach (var canvas in canvases)
        {
            Hud(runtime, city, textures, canvas.GameObject, scale);
        }

        return city;
    }

    // Opponents, vehicles and the player move in the game; the stand-in sways them so they are redrawn as moving things.
    private static bool Moves(GameObject o)
    {
        // Climbs from the object through its parents, because the mesh often sits on a child while
        // the body or trigger sits higher up: a limb under a robot's root counts as moving through
        // that root.
        for (var g = o; g is not null; g = g.Parent)
        {
            if (g.GetComponent<Rigidbody>() is not null || g.GetComponent<OpponentTrigger>() is not null)
            {
                return true;
            }
        }

        return false;
    }

    private static void Hud(Runtime runtime, City city, Dictionary<Texture, int> textures, GameObject go, float scale)
    {
        // Ends the whole branch, since the children are visited only further down. An image or
        // text that is merely disabled or transparent is skipped on its own, and its children are
        // still walked.
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        var rect = runtime.Ui.RectOf(go);
        var px = new Vector4(rect.X * scale, rect.Y * scale, rect.Width * scale, rect.Height * scale);
        if (go.GetComponent<UIImage>() is { IsActiveAndEnabled: true } image && image.Color.A > 0f)
        {
            // Image before text, and parent before children: the list order is the walk order,
            // which the file keeps, so drawing from first to last puts children over their
            // parents. The null Text marks the item as an image, and a missing border colour
            // becomes a zero vector.
            city.Hud.Add(new HudItem(px, V(image.Color), image.Roundness, image.BorderColor is { } b ? V(b) : Vector4.Zero, image.BorderWidth * scale,
                (int)image.FillMethod, image.FillAmount, TextureIndex(city, textures, image.Texture),
                new Vector4(image.UvRect.X, image.UvRect.Y, image.UvRect.Width, image.UvRect.Height), image.Rotation, null, 0f, 0, false, false));
        }

        if (go.GetComponent<UIText>() is { IsActiveAndEnabled: true } text && text.Color.A > 0f && !string.IsNullOrWhiteSpace(text.Text))
        {
            // Texture is -1 and the image fields are zero, as they have no use for text. The font
            // size takes both the screen scale and the object's own scale: 20 units at a screen
            // scale of 1 and an object scale of 1.5 give 30 pixels.
            city.Hud.Add(new HudItem(px, V(text.Color), 0f, Vector4.Zero, 0f, 0, 0f, -1, Vector4.Zero, 0f, text.Text, text.FontSize * scale * runtime.Ui.ScaleOf(go), (int)text.Align, text.Outline, text.Bold));
        }

        for (var i = 0; i < go.ChildCount; i++)
        {
            Hud(runtime, city, textures, go.GetChild(i), scale);
        }
    }

    private static int MeshIndex(City city, Dictionary<Mesh, int> known, Mesh mesh)
    {
        if (!known.TryGetValue(mesh, out var i))
        {
            byte[]? colours = null;
            if (mesh.Colors is { } c)
            {
                // ReadFrom expects exactly four bytes a vertex, so mesh.Colors must be as long as
                // mesh.Vertices; otherwise the reads after it would be shifted.
                colours = new byte[c.Length * 4];
                for (var k = 0; k < c.Length; k++)
                {
                    colours[(k * 4) + 0] = Byte(c[k].R);
                    colours[(k * 4) + 1] = Byte(c[k].G);
                    colours[(k * 4) + 2] = Byte(c[k].B);
                    colours[(k * 4) + 3] = Byte(c[k].A);
                }
            }

            // The count before the Add is the position the new entry will take, so the first mesh
            // gets 0.
            i = city.Meshes.Count;
            city.Meshes.Add(new MeshData(mesh.Vertices, mesh.Normals, mesh.Uvs, colours, mesh.Indices));
            known[mesh] = i;
        }

        return i;
    }

    private static int TextureIndex(City city, Dictionary<Texture, int> known, Texture? texture)
    {
        // An untextured item adds no entry to the list; -1 can never be a real position.
        if (texture is null)
        {
            return -1;
        }

        if (!known.TryGetValue(texture, out var i))
        {
            i = city.Textures.Count;
            city.Textures.Add(new TextureData(texture.Width, texture.Height, texture.Filter != TextureFilter.Point, texture.Repeat, texture.Pixels));
            known[texture] = i;
        }

        return i;
    }

    /// <summary>
    /// Rounds, then clamps, so out-of-range colours saturate instead of wrapping: 0.5 gives 128,
    /// 1.2 gives 306 and then 255, and a negative value gives 0.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static Vector4 V(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Each list is preceded by its count, and optional parts by a flag, which is how ReadFrom
    /// knows where they end. File.Create replaces an existing file.
    /// </summary>
    internal static void Write(City c, string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write(Magic);
        W(w, c.Eye);
        W(w, c.Forward);
        W(w, c.Up);
        w.Write(c.Fov);
        w.Write(c.Near);
        w.Write(c.Far);
        W(w, c.Clear);
        W(w, c.FogColour);
        w.Write(c.Fog.X);
        w.Write(c.Fog.Y);
        W(w, c.SunDirection);
        W(w, c.SunColour);
        W(w, c.Ambient);
        w.Write(c.Textures.Count);
        foreach (var t in c.Textures)
        {
            w.Write(t.Width);
            w.Write(t.Height);
            w.Write(t.Smooth);
            w.Write(t.Repeat);
            w.Write(t.Pixels.Length);
            w.Write(t.Pixels);
        }

        w.Write(c.Meshes.Count);
        foreach (var m in c.Meshes)
        {
            // The only length for three arrays: ReadFrom reads this many vertices, then normals,
            // then UVs.
            w.Write(m.Vertices.Length);
            foreach (var v in m.Vertices)
            {
                W(w, v);
            }

            foreach (var v in m.Normals)
            {
                W(w, v);
            }

            foreach (var v in m.Uvs)
            {
                w.Write(v.X);
                w.Write(v.Y);
            }

            w.Write(m.Colours is not null);
            if (m.Colours is { } colours)
            {
                w.Write(colours);
            }

            w.Write(m.Indices.Length);
            foreach (var i in m.Indices)
            {
                w.Write(i);
            }
        }

        w.Write(c.Draws.Count);
        foreach (var d in c.Draws)
        {
            W(w, d);
        }

        w.Write(c.Bullet is not null);
        if (c.Bullet is { } bullet)
        {
            W(w, bullet);
        }

        w.Write(c.Bullets.Count);
        foreach (var (at, velocity) in c.Bullets)
        {
            W(w, at);
            W(w, velocity);
        }

        w.Write(c.Hud.Count);
        foreach (var h in c.Hud)
        {
            W(w, h.Rect);
            W(w, h.Colour);
            w.Write(h.Roundness);
            W(w, h.Border);
            w.Write(h.BorderWidth);
            w.Write(h.Fill);
            w.Write(h.FillAmount);
            w.Write(h.Texture);
            W(w, h.Uv);
            w.Write(h.Rotation);
            // BinaryWriter cannot write a null string, so an image writes an empty one, and the
            // flag after it tells an image from a text.
            w.Write(h.Text ?? string.Empty);
            w.Write(h.Text is not null);
            w.Write(h.FontSize);
            w.Write(h.Align);
            w.Write(h.Outline);
            w.Write(h.Bold);
        }
    }

    /// <summary>Reads a picture written by <see cref="Capture"/>.</summary>
    public static City Read(string path)
    {
        // Turns a file cut short into a message that says what to do. ReadBytes returns fewer
        // bytes at the end of a file instead of throwing, but another read follows every such
        // block, and that one throws.
        try
        {
            return ReadFrom(path);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException($"{path} ends before its stand-in city does; capture it again.");
        }
    }

    private static City ReadFrom(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        // The string takes one length byte plus ten characters, 11 bytes, so a file of ten bytes
        // or fewer is refused without trying to read it.
        var magic = r.BaseStream.Length > Magic.Length ? r.ReadString() : null;
        if (magic != Magic)
        {
            throw new InvalidDataException($"{path} is not a stand-in city of this version; capture it again.");
        }

        // Initialisers run in the order written, and each one advances the stream, so these lines
        // must stay in the order Write uses.
        var c = new City
        {
            Eye = R3(r),
            Forward = R3(r),
            Up = R3(r),
            Fov = r.ReadSingle(),
            Near = r.ReadSingle(),
            Far = r.ReadSingle(),
            Clear = R4(r),
            FogColour = R4(r),
            Fog = new Vector2(r.ReadSingle(), r.ReadSingle()),
            SunDirection = R3(r),
            SunColour = R4(r),
            Ambient = R4(r),
        };
        for (var n = r.ReadInt32(); n > 0; n--)
        {
            var (width, height, smooth, repeat) = (r.ReadInt32(), r.ReadInt32(), r.ReadBoolean(), r.ReadBoolean());
            c.Textures.Add(new TextureData(width, height, smooth, repeat, r.ReadBytes(r.ReadInt32())));
        }

        for (var n = r.ReadInt32(); n > 0; n--)
        {
            var count = r.ReadInt32();
            var vertices = new Vector3[count];
            var normals = new Vector3[count];
            var uvs = new Vector2[count];
            for (var i = 0; i < count; i++)
            {
                vertices[i] = R3(r);
            }

            for (var i = 0; i < count; i++)
            {
                normals[i] = R3(r);
            }

            for (var i = 0; i < count; i++)
            {
                uvs[i] = new Vector2(r.ReadSingle(), r.ReadSingle());
            }

            // No length is stored for the colours; it follows from the vertex count.
            var colours = r.ReadBoolean() ? r.ReadBytes(count * 4) : null;
            var indices = new int[r.ReadInt32()];
            for (var i = 0; i < indices.Length; i++)
            {
                indices[i] = r.ReadInt32();
            }

            c.Meshes.Add(new MeshData(vertices, normals, uvs, colours, indices));
        }

        for (var n = r.ReadInt32(); n > 0; n--)
        {
            c.Draws.Add(RDraw(r));
        }

        if (r.ReadBoolean())
        {
            c.Bullet = RDraw(r);
        }

        for (var n = r.ReadInt32(); n > 0; n--)
        {
            c.Bullets.Add((R3(r), R3(r)));
        }

        for (var n = r.ReadInt32(); n > 0; n--)
        {
            var (rect, colour, roundness, border, borderWidth, fill, amount, texture) = (R4(r), R4(r), r.ReadSingle(), R4(r), r.ReadSingle(), r.ReadInt32(), r.ReadSingle(), r.ReadInt32());
            var (uv, rotation) = (R4(r), r.ReadSingle());
            var text = r.ReadString();
            var isText = r.ReadBoolean();
            // The text is read whether or not the item is one, to keep the stream in step; the
            // flag then decides between it and null.
            c.Hud.Add(new HudItem(rect, colour, roundness, border, borderWidth, fill, amount, texture, uv, rotation, isText ? text : null, r.ReadSingle(), r.ReadInt32(), r.ReadBoolean(), r.ReadBoolean()));
        }

        return c;
    }

    private static void W(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    private static void W(BinaryWriter w, Vector4 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
        w.Write(v.W);
    }

    private static void W(BinaryWriter w, Draw d)
    {
        w.Write(d.Mesh);
        w.Write(d.Texture);
        var m = d.World;
        // Row by row, sixteen floats. RDraw rebuilds the matrix in the same order, so f[12] to
        // f[14] are M41 to M43, the translation.
        foreach (var f in new[] { m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44 })
        {
            w.Write(f);
        }

        W(w, d.Colour);
        w.Write(d.Blend);
        w.Write(d.Unlit);
        w.Write(d.DoubleSided);
        W(w, d.UvTransform);
        w.Write(d.Moving);
    }

    private static Draw RDraw(BinaryReader r)
    {
        var (mesh, texture) = (r.ReadInt32(), r.ReadInt32());
        var f = new float[16];
        for (var i = 0; i < 16; i++)
        {
            f[i] = r.ReadSingle();
        }

        var world = new Matrix4x4(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11], f[12], f[13], f[14], f[15]);
        // C# evaluates arguments from left to right, so the reads happen in the order W wrote
        // them; R3 and R4 rely on the same rule.
        return new Draw(mesh, texture, world, R4(r), r.ReadInt32(), r.ReadBoolean(), r.ReadBoolean(), R4(r), r.ReadBoolean());
    }

    private static Vector3 R3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static Vector4 R4(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
}
