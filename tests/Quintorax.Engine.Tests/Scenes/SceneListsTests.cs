using System.Numerics;

namespace Quintorax.Engine.Tests.Scenes;

/// <summary>
/// The scene's lists that are kept up on removal without a search: the renderers (exactly the live ones), all
/// objects and the roots (exactly the live ones, in the order they came).
/// </summary>
public class SceneListsTests
{
    [Fact]
    public void Destroying_and_reusing_objects_anywhere_in_the_lists_leaves_exactly_the_live_ones_in_order()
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

        foreach (var (step, change) in steps)
        {
            change();
            world.Host.Step(1);
            var expected = scene.AllObjects.ToList().SelectMany(o => o.GetComponents<MeshRenderer>()).ToHashSet();
            var actual = scene.Renderers.ToList();
            Assert.True(actual.Count == expected.Count && expected.SetEquals(actual), $"after '{step}': {actual.Count} renderers listed, {expected.Count} live");

            // All objects: the live ones in the order they came, and the shot with its glow while it is out.
            var all = scene.AllObjects.ToList();
            Assert.Equal(live, all.Where(live.Contains).ToList());
            var shotOut = !copy.IsDestroyed;
            Assert.Equal(live.Count + (shotOut ? 2 : 0), all.Count);
            Assert.Equal(shotOut, all.Contains(copy));
            var roots = scene.RootObjects.ToList();
            Assert.Equal(live, roots.Where(live.Contains).ToList());
            Assert.Equal(live.Count + (shotOut ? 1 : 0), roots.Count);
        }

        // A root put under another object leaves the roots, and comes back when taken off it.
        var child = live[3];
        child.Transform.SetParent(live[0].Transform);
        Assert.DoesNotContain(child, scene.RootObjects.ToList());
        child.Transform.SetParent(null);
        Assert.Equal(child, scene.RootObjects.ToList()[^1]);
        scene.Destroy(live[1]);
        world.Host.Step(1);
        Assert.DoesNotContain(live[1], scene.RootObjects.ToList());
        Assert.Contains(child, scene.RootObjects.ToList());

        void Destroy(GameObject go)
        {
            scene.Destroy(go);
            live.Remove(go);
        }
    }

    [Fact]
    public void Lookups_by_tag_follow_retagging_removal_and_pooled_reuse_in_creation_order()
    {
        var world = new TestWorld().Load(static _ => { });
        using var _ = world;
        var scene = world.Scene;
        var a = scene.CreateObject("A");
        a.Tag = "T";
        var b = scene.CreateObject("B");
        var c = new GameObject("C-template") { Tag = "T" };
        var cCopy = scene.Instantiate(c);
        var shot = new GameObject("Shot") { Tag = "T" };
        shot.CreateChild("Glow").Tag = "Glow";

        Assert.Equal([a, cCopy], All("T"));
        a.Tag = "X";
        Assert.Same(cCopy, scene.FindWithTag("T"));
        Assert.Same(a, scene.FindWithTag("X"));

        // A tag given to an older object puts it before the newer ones, as in the list of all objects.
        b.Tag = "T";
        Assert.Equal([b, cCopy], All("T"));
        Assert.Same(b, scene.FindWithTag("T"));
        b.SetActive(false);
        Assert.Same(cCopy, scene.FindWithTag("T"));
        b.SetActive(true);

        scene.Destroy(b);
        Assert.Same(cCopy, scene.FindWithTag("T"));
        world.Host.Step();
        Assert.Equal([cCopy], All("T"));

        // A pooled copy is found while it is out, once, and not while it waits in its pool.
        for (var use = 0; use < 3; use++)
        {
            var copy = scene.Pool.Spawn(shot, Vector3.Zero, Quaternion.Identity);
            Assert.Equal([cCopy, copy], All("T"));
            Assert.Single(All("Glow"));
            scene.Destroy(copy);
            world.Host.Step();
            Assert.Equal([cCopy], All("T"));
            Assert.Empty(All("Glow"));
        }

        // Untagged objects are found too, the first active one in creation order.
        var plain = scene.CreateObject("Plain");
        Assert.Same(plain, scene.FindWithTag(GameObject.Untagged));

        List<GameObject> All(string tag)
        {
            var list = new List<GameObject>();
            scene.FindAllWithTag(tag, list);
            return list;
        }
    }
}
