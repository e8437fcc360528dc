using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Raylib;

/// <summary>The scene's <see cref="Occluders"/> made ready for the frame's view.</summary>
internal sealed partial class SceneRenderer
{
    private bool PrepareOcclusion(Scene scene, Vector3 eye, Vector3 forward, Vector3 up, float near, float fovDegrees, float aspect, float reach)
    {
        if (!OcclusionCulling)
        {
            return false;
        }

        // Looked up again now and then (a scan of the scene's objects), not every frame.
        occludersFrame++;
        if (!ReferenceEquals(scene, occludersScene) || occludersFrame % 120 == 0 || occluders is { IsActiveAndEnabled: false })
        {
            occludersScene = scene;
            occluders = scene.FindObjectOfType<Occluders>();
        }

        if (occluders is not { IsActiveAndEnabled: true } || occluders.Boxes.Count == 0)
        {
            return false;
        }

        // Only moved, never turned or scaled: the boxes stay axis-aligned.
        var m = occluders.Transform.LocalToWorld;
        if (!OnlyMoves(m))
        {
            return false;
        }

        // How far the near plane reaches from the eye at the view's corners: a box nearer than that may be cut open.
        var tanY = MathF.Tan(fovDegrees * MathF.PI / 360f);
        var clearance = (near * MathF.Sqrt(1f + (tanY * tanY * (1f + (aspect * aspect))))) + 0.25f;
        occluder.Prepare(occluders.Boxes, m.Translation, eye, forward, up, tanY * aspect, tanY, clearance, reach);
        return occluder.Count > 0;
    }
}
