/*
 * Checks that the scene's renderer list stays in step with its objects while they are destroyed,
 * pooled and reused. The test fills a scene with twelve renderers and one pooled copy, then
 * applies a table of changes one by one. After each change it runs a frame and compares the list
 * with a set gathered afresh from all objects.
 */
using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Engine.Tests;

/// <summary>The scene's renderer list, which the renderer walks every frame, holds exactly the live renderers.</summary>
public class RendererListTests
{
    [Fact]
    public void Destroying_and_reusing_objects_anywhere_in_the_list_leaves_exactly_the_live_renderers()
    {
        var world = new TestWorld().Load(static _ => { });
        using var _ = world;
        var scene = world.Scene;
        var shot = new GameObject("Shot");
        shot.AddComponent<MeshRenderer>();
        shot.CreateChild("Glow").AddComponent<MeshRenderer>();

        var live = new List<GameObject>();
        for (var i = 0; i < 12; i++)
        {
            var go = scene.CreateObject($"r{i}");
            go.AddComponent<MeshRenderer>();
            live.Add(go);
        }

        // First, last, middle, a pooled copy with a child renderer, then the copy reused.
        var copy = scene.Pool.Spawn(shot, Vector3.Zero, Quaternion.Identity);
        (string Step, Action Change)[] steps =
        [
            ("first destroyed", () => Destroy(live[0])),
            ("last destroyed", () => Destroy(live[^1])),
            ("middle destroyed", () => Destroy(live[live.Count / 2])),
            ("pooled copy back in its pool", () => scene.Destroy(copy)),
            ("pooled copy handed out again", () => copy = scene.Pool.Spawn(shot, Vector3.Zero, Quaternion.Identity)),
            ("two at once", () => { Destroy(live[1]); Destroy(live[2]); }),
        ];

        // The changes run in order and read the live list only when called. The middle one sees r1
        // to r10 and takes index 5, which is r6. In the last one the first removal shifts the
        // list, so indices 1 and 2 hit r2 and r4.
        foreach (var (step, change) in steps)
        {
            change();
            world.Host.Step(1);
            var expected = scene.AllObjects.ToList().SelectMany(o => o.GetComponents<MeshRenderer>()).ToHashSet();
            var actual = scene.Renderers.ToList();
            // The counts are compared too, because SetEquals ignores duplicates and would accept a
            // renderer listed twice.
            Assert.True(actual.Count == expected.Count && expected.SetEquals(actual), $"after '{step}': {actual.Count} renderers listed, {expected.Count} live");
        }

        void Destroy(GameObject go)
        {
            scene.Destroy(go);
            live.Remove(go);
        }
    }
}
