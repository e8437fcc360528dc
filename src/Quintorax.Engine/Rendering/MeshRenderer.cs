namespace Quintorax.Engine;

/// <summary>Draws a mesh with a material at its object's pose. Renderers sharing a mesh and a material are drawn in one batch.</summary>
public sealed class MeshRenderer : Behaviour, ISceneListed
{
    private Material? sharedMaterial;
    private bool ownsMaterial;

    /// <summary>Where the scene keeps this renderer in its list (-1: not in one), so taking it out is no search.</summary>
    internal int SceneIndex = -1;

    int ISceneListed.SceneIndex
    {
        get => SceneIndex;
        set => SceneIndex = value;
    }

    public Mesh? Mesh { get; set; }

    /// <summary>The material this renderer shares with others.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set
        {
            sharedMaterial = value;
            ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own copy of its material, made on first access; changing it changes only this object.</summary>
    public Material? Material
    {
        get
        {
            if (!ownsMaterial && sharedMaterial is not null)
            {
                sharedMaterial = sharedMaterial.Clone();
                ownsMaterial = true;
            }

            return sharedMaterial;
        }
        set
        {
            sharedMaterial = value;
            ownsMaterial = value is not null;
        }
    }

    public bool CastShadows { get; set; } = true;

    /// <summary>A tint multiplied with the material colour without copying the material (fades, hit flashes).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>
    /// Beyond this distance from the camera (to the near side of the mesh's bounds) the renderer is not drawn: for
    /// small things that would cover less than a pixel there. Infinity (the default) draws at any distance.
    /// </summary>
    public float CullDistance { get; set; } = float.PositiveInfinity;

    /// <summary>A coarser copy of <see cref="Mesh"/>, drawn instead of it beyond <see cref="FarMeshDistance"/>.</summary>
    public Mesh? FarMesh { get; set; }

    /// <summary>From this distance from the camera (to the near side of the mesh's bounds) <see cref="FarMesh"/> is drawn.</summary>
    public float FarMeshDistance { get; set; } = float.PositiveInfinity;

    internal override void ResetEngineState()
    {
        base.ResetEngineState();

        // A copied renderer shares its original's material unless the original had its own copy.
        if (ownsMaterial && sharedMaterial is not null)
        {
            sharedMaterial = sharedMaterial.Clone(sharedMaterial.Name);
        }
    }
}
