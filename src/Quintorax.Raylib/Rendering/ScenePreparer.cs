using System.Diagnostics;
using Quintorax.Engine;

namespace Quintorax.Raylib;

/// <summary>
/// Gets the meshes and textures of scenes that are built but held back from activation onto the GPU, a little
/// each frame, so that the frame that switches to such a scene has nothing left to upload. Uploads stay on the main
/// thread (the GL context's); each frame stops once its time budget is spent.
/// </summary>
internal sealed class ScenePreparer(GpuResources gpu)
{
    private readonly List<Scene> held = [];
    private readonly List<Material> materials = [];
    private readonly List<ParticleEmitter> emitters = [];
    private readonly List<MeshRenderer> renderers = [];
    private readonly List<Component> idle = [];
    private readonly HashSet<Material> seen = new(ReferenceEqualityComparer.Instance);

    /// <summary>Meshes and textures uploaded ahead of their scene so far.</summary>
    public int Uploaded { get; private set; }

    /// <summary>
    /// Uploads every mesh and texture the scene's renderers hold, shown or not (the copies a pool holds among them),
    /// their far meshes too, and those its particle emitters (at work or not) give their particles over their lives, with no time
    /// limit: for the frame a scene becomes active (and again when it has more of them than before), so that what
    /// first appears in play is on the GPU already. <see cref="Materials"/> then holds every material found.
    /// </summary>
    public void PrepareAll(Scene scene)
    {
        materials.Clear();
        seen.Clear();
        renderers.Clear();
        emitters.Clear();
        foreach (var renderer in scene.Renderers)
        {
            Prepare(renderer);
        }

        // A particle takes its mesh and its materials from the emitter's look only when it is emitted. The scene lists
        // only the emitters at work; the others are found on their objects, and the idle copies a pool holds (in no
        // scene while they wait) bring renderers and emitters of their own.
        foreach (var go in scene.AllObjects)
        {
            foreach (var component in go.Components)
            {
                if (component is ParticleEmitter emitter)
                {
                    Prepare(emitter);
                }
            }
        }

        idle.Clear();
        scene.Pool.GetIdleComponents(idle);
        foreach (var component in idle)
        {
            if (component is MeshRenderer renderer)
            {
                Prepare(renderer);
            }
            else if (component is ParticleEmitter emitter)
            {
                Prepare(emitter);
            }
        }

        // Room to find as many again later (effects swap their materials, copies come with their own) without growing.
        idle.EnsureCapacity(idle.Count * 2);
        idle.Clear();
        materials.EnsureCapacity(materials.Count * 2);
        seen.EnsureCapacity(materials.Count * 2);
        renderers.EnsureCapacity(renderers.Count * 2);
        emitters.EnsureCapacity(emitters.Count * 2);
        seen.Clear();
    }

    /// <summary>Every renderer the last <see cref="PrepareAll"/> found: the scene's and the idle pooled copies'.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    private void Prepare(MeshRenderer renderer)
    {
        renderers.Add(renderer);
        Upload(renderer.Mesh);
        Upload(renderer.FarMesh);
        Note(renderer.SharedMaterial);
    }

    private void Prepare(ParticleEmitter emitter)
    {
        emitters.Add(emitter);
        if (emitter.Look is { } look)
        {
            Upload(look.Mesh);
            for (var i = 0; i < look.BandCount; i++)
            {
                Note(look.Band(i));
            }
        }
    }

    /// <summary>The materials the last <see cref="PrepareAll"/> found, each once.</summary>
    public IReadOnlyList<Material> Materials => materials;

    /// <summary>Every particle emitter the last <see cref="PrepareAll"/> found, at work or not, idle pooled copies' too.</summary>
    public IReadOnlyList<ParticleEmitter> Emitters => emitters;

    /// <summary>Keeps a material among <see cref="Materials"/> (once) and uploads its texture.</summary>
    private void Note(Material? material)
    {
        if (material is not null && seen.Add(material))
        {
            materials.Add(material);
            Upload(material.MainTexture);
        }
    }

    /// <summary>Uploads what the held scenes still need until <paramref name="budgetSeconds"/> have passed.</summary>
    public void Prepare(SceneManager scenes, double budgetSeconds)
    {
        held.Clear();
        scenes.GetHeldScenes(held);
        if (held.Count == 0)
        {
            return;
        }

        var start = Stopwatch.GetTimestamp();
        foreach (var scene in held)
        {
            foreach (var renderer in scene.Renderers)
            {
                if ((Upload(renderer.Mesh) | Upload(renderer.FarMesh) | Upload(renderer.SharedMaterial?.MainTexture)) &&
                    Stopwatch.GetElapsedTime(start).TotalSeconds >= budgetSeconds)
                {
                    return;
                }
            }

            foreach (var emitter in scene.ParticleEmitters)
            {
                if (emitter.Look is not { } look)
                {
                    continue;
                }

                var uploaded = Upload(look.Mesh);
                for (var i = 0; i < look.BandCount; i++)
                {
                    uploaded |= Upload(look.Band(i).MainTexture);
                }

                if (uploaded && Stopwatch.GetElapsedTime(start).TotalSeconds >= budgetSeconds)
                {
                    return;
                }
            }
        }

        held.Clear();
    }

    /// <summary>Uploads a mesh not on the GPU yet; true when it did.</summary>
    private bool Upload(Mesh? mesh)
    {
        if (mesh is null || GpuResources.IsReady(mesh))
        {
            return false;
        }

        _ = gpu.Get(mesh);
        Uploaded++;
        return true;
    }

    private bool Upload(Texture? texture)
    {
        if (texture is null || GpuResources.IsReady(texture))
        {
            return false;
        }

        _ = gpu.Get(texture);
        Uploaded++;
        return true;
    }
}
