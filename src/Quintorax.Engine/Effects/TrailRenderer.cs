using System.Numerics;

namespace Quintorax.Engine;

/// <summary>
/// A ribbon that follows its object: the object's position is sampled every late step into a fixed ring of
/// points, each point lives <see cref="Time"/> seconds of game time, and the ribbon narrows from
/// <see cref="Width"/> to <see cref="EndWidth"/> and fades out towards its tail. It is drawn as one dynamic mesh
/// whose arrays are changed in place, on a drawing object of its own that follows this trail's active state.
/// The trail always draws with its own copy of its material, so colouring one trail leaves every other trail and
/// the template material alone.
/// </summary>
public sealed class TrailRenderer : Behaviour, IPrewarmable
{
    private Material? sharedMaterial;
    // A pooled copy keeps its own material, which its ribbon draws with.
    [KeepOnReuse]
    private Material? ownMaterial;

    // A pooled copy keeps its ribbon (drawing object and mesh) from one use to the next.
    [KeepOnReuse]
    private Ribbon? ribbon;
    private bool emitting = true;

    /// <summary>Most points the ribbon holds, read when the trail starts; when full the oldest point goes first.</summary>
    public int Capacity { get; set; } = 64;

    /// <summary>Seconds of game time a point lives.</summary>
    public float Time { get; set; } = 0.5f;

    /// <summary>Width at the head.</summary>
    public float Width { get; set; } = 0.5f;

    /// <summary>Width at the tail.</summary>
    public float EndWidth { get; set; }

    /// <summary>A new point is laid once the object moved this far from the last one; until then the head slides along.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>While false no new points are laid; the existing ones expire.</summary>
    public bool Emitting
    {
        get => emitting;
        set => emitting = value;
    }

    /// <summary>The template the trail's own material is copied from; setting it drops the copy, which is made again from it.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set
        {
            sharedMaterial = value;
            ownMaterial = null;
            if (ribbon is not null)
            {
                ribbon.Renderer.SharedMaterial = Material;
            }
        }
    }

    /// <summary>The trail's own material (a copy of <see cref="SharedMaterial"/>, or a default one), made on first access.</summary>
    public Material Material
    {
        get => ownMaterial ??= MakeOwnMaterial();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            ownMaterial = value;
            if (ribbon is not null)
            {
                ribbon.Renderer.SharedMaterial = value;
            }
        }
    }

    /// <summary>The colour ("_Color") of the trail's own material.</summary>
    public Color Color
    {
        get => Material.Color;
        set => Material.SetColor(Material.ColorProperty, value);
    }

    public int PointCount => ribbon?.Count ?? 0;

    /// <summary>The mesh the ribbon is drawn with (null before the trail starts).</summary>
    public Mesh? Mesh => ribbon?.Mesh;

    /// <summary>The object that draws the ribbon (null before the trail starts).</summary>
    public GameObject? DrawObject => ribbon?.Holder;

    /// <summary>Removes every point; use it after moving the object by a jump.</summary>
    public void Clear()
    {
        if (ribbon is not null)
        {
            ribbon.Count = 0;
        }
    }

    protected internal override void Start()
    {
        EnsureRibbon();
        Sample(0f);
    }

    protected internal override void OnEnable()
    {
        // The object may have been moved while it was off: start afresh where it is now.
        Clear();
        ribbon?.Holder.SetActive(true);
    }

    protected internal override void OnDisable()
    {
        if (ribbon is not null && !ribbon.Holder.IsDestroyed)
        {
            ribbon.Holder.SetActive(false);
        }
    }

    protected internal override void OnDestroy()
    {
        if (ribbon is null)
        {
            return;
        }

        if (GameObject.IsReturningToPool)
        {
            ribbon.Count = 0;
            ribbon.Holder.SetActive(false);
        }
        else
        {
            ribbon.Holder.Scene?.Destroy(ribbon.Holder);
        }
    }

    protected internal override void OnCloned()
    {
        ribbon = null;
        if (ownMaterial is not null)
        {
            // A copy of a trail keeps the look the original had but owns it.
            ownMaterial = ownMaterial.Clone(ownMaterial.Name);
        }
    }

    protected internal override void LateUpdate() => Sample(Clock.DeltaTime);

    private void Sample(float dt)
    {
        var r = EnsureRibbon();
        var life = MathF.Max(1e-3f, Time);

        // Age the points and let the oldest go.
        for (var i = 0; i < r.Count; i++)
        {
            r.Ages[r.Index(i)] += dt;
        }

        while (r.Count > 0 && r.Ages[r.Tail] >= life)
        {
            r.Tail = (r.Tail + 1) % r.Capacity;
            r.Count--;
        }

        if (emitting)
        {
            var position = Transform.Position;
            if (r.Count == 0)
            {
                r.Push(position);
            }
            else
            {
                var previous = r.Count >= 2 ? r.Positions[r.Index(r.Count - 2)] : r.Positions[r.Index(r.Count - 1)];
                if (Vector3.DistanceSquared(position, previous) < MinVertexDistance * MinVertexDistance)
                {
                    // Too close to lay a new point: the head slides with the object.
                    var head = r.Index(r.Count - 1);
                    r.Positions[head] = position;
                    r.Ages[head] = 0f;
                }
                else
                {
                    r.Push(position);
                }
            }
        }

        Build(r, life);
    }

    private void Build(Ribbon r, float life)
    {
        var mesh = r.Mesh;
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var uvs = mesh.Uvs;
        var colors = mesh.Colors!;
        var camera = Camera.FindMain(Scene);
        var eye = camera?.Transform.Position;
        var lastSide = Vector3.UnitX;

        for (var i = 0; i < r.Count; i++)
        {
            var p = r.Positions[r.Index(i)];
            var before = r.Positions[r.Index(Math.Max(0, i - 1))];
            var after = r.Positions[r.Index(Math.Min(r.Count - 1, i + 1))];
            var tangent = after - before;
            var toEye = eye is { } e ? e - p : Vector3.UnitY;
            var side = Vector3.Cross(tangent, toEye);
            if (side.LengthSquared() < 1e-12f)
            {
                side = Vector3.Cross(tangent, Vector3.UnitY);
            }

            side = side.LengthSquared() < 1e-12f ? lastSide : Vector3.Normalize(side);
            lastSide = side;

            var u = MathUtil.Clamp01(r.Ages[r.Index(i)] / life);
            var half = MathUtil.Lerp(Width, EndWidth, u) * 0.5f;
            var normal = toEye.LengthSquared() > 1e-12f ? Vector3.Normalize(toEye) : Vector3.UnitY;
            var fade = new Color(1f, 1f, 1f, 1f - u);
            var a = i * 2;
            vertices[a] = p + (side * half);
            vertices[a + 1] = p - (side * half);
            normals[a] = normals[a + 1] = normal;
            uvs[a] = new Vector2(u, 0f);
            uvs[a + 1] = new Vector2(u, 1f);
            colors[a] = colors[a + 1] = fade;
        }

        // Unused vertices repeat the last pair, so every triangle past the head has no area.
        var lastA = r.Count > 0 ? vertices[(r.Count - 1) * 2] : Transform.Position;
        var lastB = r.Count > 0 ? vertices[((r.Count - 1) * 2) + 1] : lastA;
        for (var i = Math.Max(r.Count, 0); i < r.Capacity; i++)
        {
            var a = i * 2;
            vertices[a] = lastA;
            vertices[a + 1] = lastB;
            normals[a] = normals[a + 1] = Vector3.UnitY;
            uvs[a] = new Vector2(1f, 0f);
            uvs[a + 1] = new Vector2(1f, 1f);
            colors[a] = colors[a + 1] = Color.Clear;
        }

        mesh.MarkChanged(recalculateBounds: true);
    }

    void IPrewarmable.PrewarmIdle() => EnsureRibbon();

    private Ribbon EnsureRibbon()
    {
        if (ribbon is not null)
        {
            return ribbon;
        }

        var capacity = Math.Clamp(Capacity, 2, 1024);
        var holder = Scene.CreateObject(GameObject.Name + " trail");
        var renderer = holder.AddComponent<MeshRenderer>();
        renderer.CastShadows = false;
        ribbon = new Ribbon(holder, renderer, CreateMesh(GameObject.Name + " trail", capacity), capacity);
        renderer.Mesh = ribbon.Mesh;
        renderer.SharedMaterial = Material;
        holder.SetActive(GameObject.ActiveInHierarchy && Enabled);
        return ribbon;
    }

    private Material MakeOwnMaterial()
    {
        Material copy;
        if (sharedMaterial is not null)
        {
            copy = sharedMaterial.Clone(sharedMaterial.Name + " (trail)");
        }
        else
        {
            copy = new Material("Trail", Color.White)
            {
                Unlit = true,
                Blend = BlendMode.Transparent,
            };
        }

        copy.DoubleSided = true;
        if (copy.MainTexture is null)
        {
            copy.MainTexture = copy.Blend == BlendMode.Additive ? EffectTextures.ForAdditive(EffectTextures.TrailStrip) : EffectTextures.TrailStrip;
        }

        return copy;
    }

    private static Mesh CreateMesh(string name, int capacity)
    {
        var vertexCount = capacity * 2;
        var indices = new int[(capacity - 1) * 6];
        for (var i = 0; i < capacity - 1; i++)
        {
            var a = i * 2;
            var k = i * 6;
            indices[k] = a;
            indices[k + 1] = a + 1;
            indices[k + 2] = a + 2;
            indices[k + 3] = a + 1;
            indices[k + 4] = a + 3;
            indices[k + 5] = a + 2;
        }

        return new Mesh(name, new Vector3[vertexCount], new Vector3[vertexCount], new Vector2[vertexCount], indices, new Color[vertexCount]);
    }

    /// <summary>The ring of points (oldest at <see cref="Tail"/>) and what draws them.</summary>
    private sealed class Ribbon(GameObject holder, MeshRenderer renderer, Mesh mesh, int capacity)
    {
        public GameObject Holder { get; } = holder;

        public MeshRenderer Renderer { get; } = renderer;

        public Mesh Mesh { get; } = mesh;

        public int Capacity { get; } = capacity;

        public Vector3[] Positions { get; } = new Vector3[capacity];

        public float[] Ages { get; } = new float[capacity];

        public int Tail { get; set; }

        public int Count { get; set; }

        /// <summary>Ring slot of the i-th point from the oldest.</summary>
        public int Index(int i) => (Tail + i) % Capacity;

        public void Push(Vector3 position)
        {
            if (Count == Capacity)
            {
                Tail = (Tail + 1) % Capacity;
                Count--;
            }

            var slot = Index(Count);
            Positions[slot] = position;
            Ages[slot] = 0f;
            Count++;
        }
    }
}
