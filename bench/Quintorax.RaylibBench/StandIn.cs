using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Quintorax.RaylibBench;

/// <summary>
/// A mission-sized city drawn with bare raylib calls, as the yardstick for the game's own frame: 500 buildings merged
/// into four meshes, 200 enemy parts drawn one by one, 300 projectiles in one instanced call, a HUD of panels and
/// text, a lit shader with fog, at 1280x720. Prints the frame-time figures like the game's frame report.
/// </summary>
internal static unsafe class StandIn
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform int instanced;
        out vec3 normal;
        out vec3 world;
        void main() {
            mat4 model = instanced == 1 ? instanceTransform : matModel;
            vec4 w = model * vec4(vertexPosition, 1.0);
            world = w.xyz;
            normal = normalize(mat3(model) * vertexNormal);
            gl_Position = instanced == 1 ? mvp * w : mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 normal;
        in vec3 world;
        uniform vec4 colDiffuse;
        uniform vec3 eye;
        out vec4 finalColor;
        void main() {
            float light = 0.35 + 0.65 * max(dot(normalize(normal), normalize(vec3(-0.55, 0.72, -0.42))), 0.0);
            float fog = clamp((distance(world, eye) - 180.0) / 420.0, 0.0, 1.0);
            finalColor = vec4(mix(colDiffuse.rgb * light, vec3(0.62, 0.72, 0.84), fog), 1.0);
        }
        """;

    public static int Run(int frames)
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Rl.InitWindow(1280, 720, "stand-in");
        var shader = Rl.LoadShaderFromMemory(Vertex, Fragment);
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Rl.GetShaderLocation(shader, "mvp");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Rl.GetShaderLocationAttrib(shader, "instanceTransform");
        var modelLoc = Rl.GetShaderLocation(shader, "matModel");
        var instancedLoc = Rl.GetShaderLocation(shader, "instanced");
        var eyeLoc = Rl.GetShaderLocation(shader, "eye");

        var random = new Random(5);
        var blocks = new Mesh[4];
        for (var m = 0; m < blocks.Length; m++)
        {
            blocks[m] = Boxes(125, i =>
            {
                var k = (m * 125) + i;
                var h = 8f + ((float)random.NextDouble() * 30f);
                return (new Vector3(((k % 25) - 12.5f) * 14f, h / 2f, ((k / 25) - 10f) * 14f), new Vector3(10f, h, 10f));
            });
        }

        var ground = Boxes(1, _ => (new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 320f)));
        var part = Boxes(1, _ => (Vector3.Zero, new Vector3(0.6f, 0.6f, 0.6f)));
        var bullet = Boxes(1, _ => (Vector3.Zero, new Vector3(0.1f, 0.1f, 0.7f)));
        var material = Rl.LoadMaterialDefault();
        material.Shader = shader;
        var bullets = new Matrix4x4[300];
        var bulletDirs = new Vector3[300];
        for (var i = 0; i < bullets.Length; i++)
        {
            var a = (float)(random.NextDouble() * Math.PI * 2);
            bulletDirs[i] = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
        }

        var camera = new Camera3D(new Vector3(0f, 6f, -12f), new Vector3(0f, 1.5f, 10f), Vector3.UnitY, 60f, CameraProjection.Perspective);
        var times = new List<double>();
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var warmup = Math.Min(300, frames / 3);
        for (var f = 0; f < frames && !Rl.WindowShouldClose(); f++)
        {
            var t = (float)clock.Elapsed.TotalSeconds;
            Rl.BeginDrawing();
            Rl.ClearBackground(new Color(158, 184, 214, 255));
            Rl.BeginMode3D(camera);
            var eye = camera.Position;
            Rl.SetShaderValue(shader, eyeLoc, eye, ShaderUniformDataType.Vec3);
            Rl.SetShaderValue(shader, instancedLoc, 0, ShaderUniformDataType.Int);
            Draw(ground, material, Matrix4x4.Identity, new Color(90, 96, 104, 255), shader, modelLoc);
            foreach (var b in blocks)
            {
                Draw(b, material, Matrix4x4.Identity, new Color(170, 160, 150, 255), shader, modelLoc);
            }

            // 200 enemy parts: 40 opponents of five parts each, walking in a ring.
            for (var i = 0; i < 200; i++)
            {
                var e = i / 5;
                var a = (e * 0.157f) + (t * 0.2f);
                var at = new Vector3(MathF.Cos(a) * 20f, 0.4f + ((i % 5) * 0.5f), 20f + (MathF.Sin(a) * 20f));
                Draw(part, material, Matrix4x4.CreateTranslation(at), new Color(200, 60, 50, 255), shader, modelLoc);
            }

            for (var i = 0; i < bullets.Length; i++)
            {
                var from = new Vector3(((i % 26) - 13f) * 14f, 5f, ((i / 26 % 21) - 10f) * 14f);
                var along = ((t * 70f) + (i * 3.7f)) % 60f;
                bullets[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(from + (bulletDirs[i] * along)));
            }

            Rl.SetShaderValue(shader, instancedLoc, 1, ShaderUniformDataType.Int);
            material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(255, 226, 122, 255);
            Rl.DrawMeshInstanced(bullet, material, bullets, bullets.Length);
            Rl.EndMode3D();

            // The HUD: a health bar, a clock, three counters, five buttons and a minimap frame.
            Rl.DrawRectangleRounded(new Rectangle(20, 16, 300, 28), 0.5f, 8, new Color(20, 24, 32, 190));
            Rl.DrawRectangleRounded(new Rectangle(24, 20, 220, 20), 0.5f, 8, new Color(60, 200, 90, 255));
            Rl.DrawText("100%", 260, 20, 20, Color.White);
            Rl.DrawText("02:59", 600, 16, 32, Color.White);
            for (var i = 0; i < 3; i++)
            {
                Rl.DrawRectangleRounded(new Rectangle(1040, 16 + (i * 40), 220, 34), 0.4f, 8, new Color(20, 24, 32, 190));
                Rl.DrawText("0/12", 1180, 22 + (i * 40), 22, Color.White);
            }

            for (var i = 0; i < 5; i++)
            {
                Rl.DrawCircle(1000 + (i * 56), 640, 26, new Color(200, 70, 50, 220));
                Rl.DrawText("F", 994 + (i * 56), 630, 22, Color.White);
            }

            Rl.DrawRectangleLinesEx(new Rectangle(20, 520, 180, 180), 3, Color.White);
            Rl.EndDrawing();
            var now = clock.Elapsed.TotalSeconds;
            if (f >= warmup)
            {
                times.Add((now - last) * 1000.0);
            }

            last = now;
        }

        Rl.CloseWindow();
        times.Sort();
        var median = times[times.Count / 2];
        var p95 = times[Math.Min(times.Count - 1, (int)(times.Count * 0.95))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"stand-in (bare raylib): frame {median:0.00} ms median, {p95:0.00} ms p95, {1000.0 * times.Count / times.Sum():0} fps over {times.Count} frames; draw calls about {blocks.Length + 1 + 200 + 1 + 14}"));
        return 0;
    }

    private static void Draw(Mesh mesh, Material material, Matrix4x4 model, Color color, Shader shader, int modelLoc)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Rl.SetShaderValueMatrix(shader, modelLoc, Matrix4x4.Transpose(model));
        Rl.DrawMesh(mesh, material, Matrix4x4.Transpose(model));
    }

    // Axis-aligned boxes merged into one mesh.
    private static Mesh Boxes(int count, Func<int, (Vector3 Centre, Vector3 Size)> box)
    {
        var mesh = new Mesh(count * 24, count * 12);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var idx = mesh.IndicesAs<ushort>();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        for (var b = 0; b < count; b++)
        {
            var (c, s) = box(b);
            var h = s / 2f;
            for (var f = 0; f < 6; f++)
            {
                var nn = normals[f];
                var u = MathF.Abs(nn.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
                var w = Vector3.Cross(nn, u);
                var baseV = (b * 24) + (f * 4);
                v[baseV] = c + ((nn + u + w) * h);
                v[baseV + 1] = c + ((nn - u + w) * h);
                v[baseV + 2] = c + ((nn - u - w) * h);
                v[baseV + 3] = c + ((nn + u - w) * h);
                for (var k = 0; k < 4; k++)
                {
                    n[baseV + k] = nn;
                }

                var bi = (b * 36) + (f * 6);
                ushort[] quad = [0, 1, 2, 0, 2, 3];
                for (var k = 0; k < 6; k++)
                {
                    idx[bi + k] = (ushort)(baseV + quad[k]);
                }
            }
        }

        Rl.UploadMesh(ref mesh, false);
        return mesh;
    }
}
