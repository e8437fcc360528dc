using System.Text;

namespace Quintorax.Raylib;

/// <summary>How a surface variant is lit.</summary>
internal enum SurfaceLighting
{
    /// <summary>Material colour, texture and emission only.</summary>
    Unlit,

    /// <summary>Sun, sky and ground ambient and a specular highlight worked out per pixel.</summary>
    PerPixel,

    /// <summary>Sun and ambient worked out per vertex (exact on flat faces), no highlight: for textured and matte surfaces.</summary>
    PerVertex,
}

/// <summary>What one compiled variant of the surface shader does; each feature left out costs nothing per pixel.</summary>
/// <param name="Fogless">Drawn wholly nearer than the fog's start: no fog is worked out.</param>
internal readonly record struct SurfaceVariant(bool Instanced, bool AlphaTest, bool Textured, bool Additive, SurfaceLighting Lighting, bool DoubleSided, bool Fogless = false)
{
    /// <summary>A small number unique to the variant (an index into a cache of compiled variants).</summary>
    public int Index => (Instanced ? 1 : 0) | (AlphaTest ? 2 : 0) | (Textured ? 4 : 0) | (Additive ? 8 : 0) |
        ((int)Lighting << 4) | (DoubleSided && Lighting == SurfaceLighting.PerVertex ? 64 : 0) | (Fogless ? 128 : 0);

    public const int Count = 256;

    /// <summary>The lines that switch the variant's features on, put after the version line of both stages.</summary>
    public string Defines()
    {
        var s = new StringBuilder();
        Line(s, Instanced, "INSTANCED");
        Line(s, AlphaTest, "ALPHA_TEST");
        Line(s, Textured, "TEXTURED");
        Line(s, Additive, "ADDITIVE");
        Line(s, Lighting == SurfaceLighting.PerPixel, "PIXEL_LIGHT");
        Line(s, Lighting == SurfaceLighting.PerVertex, "VERTEX_LIGHT");
        Line(s, DoubleSided && Lighting == SurfaceLighting.PerVertex, "DOUBLE_SIDED");
        Line(s, Fogless, "NO_FOG");
        return s.ToString();

        static void Line(StringBuilder s, bool on, string name)
        {
            if (on)
            {
                s.Append("#define ").Append(name).Append('\n');
            }
        }
    }
}

/// <summary>
/// Our lit surface shader: vertex colour × material colour × texture, sun, sky and ground ambient, highlight,
/// emission, fog. One source for every variant; the features a surface does not use are compiled out, because a
/// software rasteriser runs both sides of every branch and samples a texture even when it is plain white.
/// </summary>
internal static class LitShader
{
    public static string VertexFor(SurfaceVariant v) => WithDefines(Vertex, v);

    public static string FragmentFor(SurfaceVariant v) => WithDefines(Fragment, v);

    private static string WithDefines(string source, SurfaceVariant v) =>
        source.Replace("#version 330\n", "#version 330\n" + v.Defines(), StringComparison.Ordinal);

    /// <summary>
    /// Instanced copies bring their transform as a vertex attribute, with the copy's tint in the matrix's last row
    /// (an affine transform leaves it 0, 0, 0, 1; it is put back before use).
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        #ifdef PIXEL_LIGHT
        out vec3 fragPosition;
        #endif
        out vec4 fragColor;
        #ifdef TEXTURED
        out vec2 fragTexCoord;
        #endif
        #ifdef PIXEL_LIGHT
        out vec3 fragNormal;
        #endif
        #ifdef VERTEX_LIGHT
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        #ifdef DOUBLE_SIDED
        out vec3 fragColorBack;
        #endif
        vec3 lightFor(vec3 n)
        {
            return mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5) + sunColor * max(dot(n, -sunDirection), 0.0);
        }
        #endif
        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            vec4 tint = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            gl_Position = mvp * world;
            fragColor = vertexColor * tint;
            mat3 m = mat3(model);
            // Cofactor matrix: the normal transform without an inverse, right for non-uniform scale too.
            mat3 normalMatrix = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            fragColor = vertexColor;
            mat3 normalMatrix = mat3(matNormal);
        #endif
        #ifdef PIXEL_LIGHT
            fragPosition = world.xyz;
        #endif
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord * uvTransform.zw + uvTransform.xy;
        #endif
        #ifdef PIXEL_LIGHT
            fragNormal = normalMatrix * vertexNormal;
        #endif
        #ifdef VERTEX_LIGHT
            // The light goes into the vertex colour: one value less to carry to every pixel.
            vec3 n = normalize(normalMatrix * vertexNormal);
        #ifdef DOUBLE_SIDED
            fragColorBack = fragColor.rgb * lightFor(-n);
        #endif
            fragColor.rgb *= lightFor(n);
        #endif
        }
        """;

    public const string Fragment = """
        #version 330
        #ifdef PIXEL_LIGHT
        in vec3 fragPosition;
        uniform vec3 viewPosition;
        #elif !defined(NO_FOG)
        uniform vec4 fogRay;       // xy: view ray slope per pixel, zw: at the pixel (0, 0)
        #endif
        in vec4 fragColor;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        #ifdef PIXEL_LIGHT
        in vec3 fragNormal;
        uniform vec3 sunDirection; // the way the light travels
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        #endif
        #if defined(VERTEX_LIGHT) && defined(DOUBLE_SIDED)
        in vec3 fragColorBack;
        #endif
        uniform vec4 baseColor;
        uniform vec3 emission;
        uniform vec4 surface;      // z: specular strength
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 vertexColour = fragColor;
        #if defined(VERTEX_LIGHT) && defined(DOUBLE_SIDED)
            // The view is mirrored (see the renderer), so GL calls our front faces back faces.
            if (gl_FrontFacing) vertexColour.rgb = fragColorBack;
        #endif
        #ifdef TEXTURED
            vec4 albedo = texture(texture0, fragTexCoord) * vertexColour * baseColor;
        #else
            vec4 albedo = vertexColour * baseColor;
        #endif
        #ifdef ALPHA_TEST
            if (albedo.a < 0.004) discard;
        #endif
        #ifdef PIXEL_LIGHT
            vec3 toEye = viewPosition - fragPosition;
            float dist = length(toEye);
        #elif !defined(NO_FOG)
            // The distance to the eye from the pixel's depth and its ray through the view: one value fewer to carry
            // from the vertices to every pixel than the world position.
            float dist = length(vec3(gl_FragCoord.xy * fogRay.xy + fogRay.zw, 1.0)) / gl_FragCoord.w;
        #endif
            vec3 color = albedo.rgb;
        #ifdef PIXEL_LIGHT
            vec3 n = normalize(fragNormal);
            // The view is mirrored (see the renderer), so GL calls our front faces back faces.
            if (gl_FrontFacing) n = -n;
            vec3 l = -sunDirection;
            float diffuse = max(dot(n, l), 0.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 h = normalize(l + toEye / max(dist, 0.0001));
            // x^40 by squaring: the same highlight as pow() at a fraction of its cost on a software rasteriser.
            float s1 = max(dot(n, h), 0.0);
            float s2 = s1 * s1;
            float s4 = s2 * s2;
            float s8 = s4 * s4;
            float s32 = s8 * s8;
            s32 = s32 * s32;
            float highlight = s32 * s8 * surface.z * step(0.0001, diffuse);
            color = albedo.rgb * (ambient + sunColor * diffuse) + sunColor * highlight;
        #endif
            color += emission;
        #ifdef NO_FOG
            // Wholly nearer than the fog's start: no fog on any of its pixels.
            float fog = 0.0;
        #else
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        #endif
        #ifdef ADDITIVE
            // Additive light fades out with distance instead of turning fog-coloured.
            finalColor = vec4(color * (1.0 - fog), albedo.a);
        #else
            finalColor = vec4(mix(color, fogColor, fog), albedo.a);
        #endif
        }
        """;
}
