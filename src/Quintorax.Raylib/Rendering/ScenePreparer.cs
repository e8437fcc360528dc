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

    /// <summary>Meshes and textures uploaded ahead of their scene so far.</summary>
    public int Uploaded { get; private set; }

    /// <summary>
    /// Uploads every mesh and texture the scene's renderers hold, shown or not (the particles of effects made ahead
    /// for the pool among them), with no time limit: for the frame a scene becomes active, so that what first appears
    /// in play is on the GPU already.
    /// </summary>
    public void PrepareAll(Scene scene)
    {
        foreach (var renderer in scene.Renderers)
        {
            Upload(renderer.Mesh, renderer.SharedMaterial);
        }

        foreach (var emitter in scene.ParticleEmitters)
        {
            if (emitter.Look is { } look)
            {
                for (var i = 0; i < look.BandCount; i++)
                {
                    Upload(look.Mesh, look.Band(i));
                }
            }
        }
    }

    private void Upload(Engine.Mesh? mesh, Engine.Material? material)
    {
        if (mesh is not null && !GpuResources.IsReady(mesh))
        {
            _ = gpu.Get(mesh);
            Uploaded++;
        }

        if (material?.MainTexture is { } texture && !GpuResources.IsReady(texture))
        {
            _ = gpu.Get(texture);
            Uploaded++;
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
                if (renderer.Mesh is { } mesh && !GpuResources.IsReady(mesh))
                {
                    _ = gpu.Get(mesh);
                    Uploaded++;
                    if (Stopwatch.GetElapsedTime(start).TotalSeconds >= budgetSeconds)
                    {
                        return;
                    }
                }

                if (renderer.SharedMaterial?.MainTexture is { } texture && !GpuResources.IsReady(texture))
                {
                    _ = gpu.Get(texture);
                    Uploaded++;
                    if (Stopwatch.GetElapsedTime(start).TotalSeconds >= budgetSeconds)
                    {
                        return;
                    }
                }
            }

            foreach (var emitter in scene.ParticleEmitters)
            {
                if (emitter.Look is not { } look)
                {
                    continue;
                }

                var before = Uploaded;
                for (var i = 0; i < look.BandCount; i++)
                {
                    Upload(look.Mesh, look.Band(i));
                }

                if (Uploaded > before && Stopwatch.GetElapsedTime(start).TotalSeconds >= budgetSeconds)
                {
                    return;
                }
            }
        }

        held.Clear();
    }
}
