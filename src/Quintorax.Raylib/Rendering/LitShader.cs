namespace Quintorax.Raylib;

/// <summary>Our lit surface shader: vertex colour × material colour × texture, sun, sky ambient, emission, fog.</summary>
internal static class LitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvTransform.zw + uvTransform.xy;
            fragColor = vertexColor;
            fragNormal = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The same surface for many copies: each copy's transform comes in as a vertex attribute, with the copy's tint
    /// in the matrix's last row (an affine transform leaves it 0, 0, 0, 1; it is put back before use).
    /// </summary>
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            mat4 model = instanceTransform;
            vec4 tint = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * uvTransform.zw + uvTransform.xy;
            fragColor = vertexColor * tint;
            mat3 m = mat3(model);
            // Cofactor matrix: the normal transform without an inverse, right for non-uniform scale too.
            fragNormal = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1])) * vertexNormal;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The fragment shader; with <paramref name="alphaTest"/> it drops fully transparent texels. Opaque surfaces that
    /// cannot have any go without: a shader that may discard loses the early depth test on software rasterisers.
    /// </summary>
    public static string FragmentFor(bool alphaTest) => alphaTest ? Fragment.Replace("#version 330", "#version 330\n#define ALPHA_TEST", StringComparison.Ordinal) : Fragment;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 baseColor;
        uniform vec3 emission;
        uniform vec4 surface;      // x: unlit, y: additive, z: specular strength
        uniform vec3 sunDirection; // the way the light travels
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * fragColor * baseColor;
        #ifdef ALPHA_TEST
            if (albedo.a < 0.004) discard;
        #endif
            vec3 toEye = viewPosition - fragPosition;
            float dist = length(toEye);
            vec3 color = albedo.rgb;
            if (surface.x < 0.5)
            {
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
            }
            color += emission;
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            if (surface.y > 0.5)
            {
                // Additive light fades out with distance instead of turning fog-coloured.
                finalColor = vec4(color * (1.0 - fog), albedo.a);
            }
            else
            {
                finalColor = vec4(mix(color, fogColor, fog), albedo.a);
            }
        }
        """;
}
