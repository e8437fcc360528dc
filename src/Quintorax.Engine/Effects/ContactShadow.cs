using System.Numerics;

namespace Quintorax.Engine;

/// <summary>
/// A soft dark patch on the ground under a body, so that it stands on the street instead of floating over it: a
/// flat disc that fades out to its rim, kept level under its parent at the height of whatever a short ray down finds
/// (the ground or a kerb; the parent's own colliders are skipped), lighter and smaller as the body rises and gone
/// above <see cref="FadeHeight"/>. Every patch shares one mesh and one material, so all of them draw as one batch.
/// Nothing is allocated per frame.
/// </summary>
public sealed class ContactShadow : Behaviour
{
    private static readonly Lazy<Mesh> PatchMesh = new(BuildPatch);

    private static readonly Lazy<Material> PatchMaterial = new(() =>
        new Material("Contact shadow", new Color(0.04f, 0.04f, 0.06f, 1f)) { Blend = BlendMode.Transparent, Unlit = true });

    private MeshRenderer? patch;
    private Transform? owner;
    private Vector3 lastPosition = new(float.NaN);
    private Quaternion lastRotation;
    private bool fadedOut;

    /// <summary>Width (across the body) and length (along it) of the patch when the body stands on the ground (m).</summary>
    public Vector2 Size { get; set; } = new(1.2f, 1.2f);

    /// <summary>How dark the middle of the patch is (0 to 1).</summary>
    public float Darkness { get; set; } = 0.8f;

    /// <summary>Height over the ground at which the patch has faded away (m).</summary>
    public float FadeHeight { get; set; } = 5f;

    /// <summary>Where the ground is taken to be when no ray finds it (no physics in the scene, or open air under the body).</summary>
    public float GroundHeight { get; set; }

    /// <summary>How far ahead of the body's middle the patch lies, along the body's flat forward axis.</summary>
    public float Forward { get; set; }

    /// <summary>Puts a patch of <paramref name="size"/> (width, length) under <paramref name="body"/>, offset along its own forward axis by <paramref name="forward"/>.</summary>
    public static ContactShadow AddTo(GameObject body, Vector2 size, float darkness = 0.8f, float forward = 0f)
    {
        ArgumentNullException.ThrowIfNull(body);
        var go = body.CreateChild("ContactShadow", new Vector3(0f, 0.04f, forward));
        go.AddComponent(new MeshRenderer { Mesh = PatchMesh.Value, SharedMaterial = PatchMaterial.Value, CastShadows = false });
        return go.AddComponent(new ContactShadow { Size = size, Darkness = Math.Clamp(darkness, 0f, 1f), Forward = forward });
    }

    // A disc one unit across whose darkness (the vertex alpha) falls off smoothly from the middle to nothing at the
    // rim: rings of vertices, so no texture is needed and every patch is one small mesh.
    private static Mesh BuildPatch()
    {
        const int segments = 20;
        float[] radii = [0f, 0.2f, 0.34f, 0.43f, 0.5f];
        var vertices = new List<Vector3>();
        var colours = new List<Color>();
        var indices = new List<int>();
        foreach (var r in radii)
        {
            var t = r / 0.5f;
            var t2 = t * t;
            var a = 1f - (t2 * t2);
            for (var i = 0; i < (r == 0f ? 1 : segments); i++)
            {
                var angle = MathF.Tau * i / segments;
                vertices.Add(new Vector3(MathF.Cos(angle) * r, 0f, MathF.Sin(angle) * r));
                colours.Add(new Color(1f, 1f, 1f, a));
            }
        }

        for (var i = 0; i < segments; i++)
        {
            // The fan round the middle, then quads between the rings; counter-clockwise seen from above.
            var a = 1 + i;
            var b = 1 + ((i + 1) % segments);
            indices.AddRange([0, b, a]);
        }

        for (var ring = 0; ring < radii.Length - 2; ring++)
        {
            var inner = 1 + (ring * segments);
            var outer = inner + segments;
            for (var i = 0; i < segments; i++)
            {
                var j = (i + 1) % segments;
                indices.AddRange([inner + i, inner + j, outer + i, inner + j, outer + j, outer + i]);
            }
        }

        var normals = new Vector3[vertices.Count];
        Array.Fill(normals, Vector3.UnitY);
        return new Mesh("Contact shadow", [.. vertices], normals, new Vector2[vertices.Count], [.. indices], [.. colours]).Freeze();
    }

    protected internal override void Awake()
    {
        patch = GameObject.GetComponent<MeshRenderer>();
        owner = Transform.Parent;
    }

    protected internal override void LateUpdate()
    {
        if (patch is null || owner is null)
        {
            return;
        }

        // A body that has not moved (a parked car, a form standing still) keeps its patch as it was.
        var at = owner.Position;
        var turn = owner.Rotation;
        if (at == lastPosition && turn == lastRotation)
        {
            return;
        }

        lastPosition = at;
        lastRotation = turn;
        var ground = GroundHeight;
        // Kept apart rather than read back from the local position: the patch's world position is set below, so
        // its local z drifts with the body's tilt and scale.
        var offset = Forward;
        var flatForward = owner.Forward;
        flatForward.Y = 0f;
        var yaw = flatForward.LengthSquared() > 1e-6f ? MathF.Atan2(flatForward.X, flatForward.Z) : 0f;
        var centre = at + (new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)) * offset);
        if (Scene.Raycast(centre + (Vector3.UnitY * 0.6f), -Vector3.UnitY, FadeHeight + 0.6f, out var hit, RaycastFilter.Ignoring(owner.GameObject)))
        {
            ground = hit.Point.Y;
        }

        var height = MathF.Max(0f, at.Y - ground);
        var fade = 1f - MathUtil.Clamp01(height / FadeHeight);
        if (fade <= 0.01f)
        {
            if (patch.Enabled)
            {
                patch.Enabled = false;
                fadedOut = true;
            }

            return;
        }

        // Switched off by someone else (the body broke apart): it stays off.
        if (!patch.Enabled)
        {
            if (!fadedOut)
            {
                return;
            }

            patch.Enabled = true;
            fadedOut = false;
        }
        patch.Tint = new Color(1f, 1f, 1f, Darkness * fade * fade);
        var scale = owner.LossyScale;
        var shrink = 0.55f + (0.45f * fade);
        Transform.Position = new Vector3(centre.X, ground + 0.04f, centre.Z);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        Transform.LocalScale = new Vector3(Size.X * shrink / MathF.Max(scale.X, 1e-3f), 1f, Size.Y * shrink / MathF.Max(scale.Z, 1e-3f));
    }
}
