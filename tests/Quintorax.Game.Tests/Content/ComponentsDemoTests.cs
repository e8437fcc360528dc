using Quintorax.Engine;
using Quintorax.Game.Content;

namespace Quintorax.Game.Tests.Content;

public class ComponentsDemoTests
{
    [Fact]
    public void The_yard_runs_for_a_minute_its_shots_hit_and_nothing_piles_up()
    {
        var runtime = new Runtime(new RuntimeOptions { Seed = 3 });
        using var host = new HeadlessHost(runtime);
        ComponentsDemo.Register(runtime.Scenes);
        runtime.Start(ComponentsDemo.SceneName);

        var maxObjects = 0;
        var sawPieces = false;
        for (var frame = 0; frame < 3600; frame++)
        {
            host.Step();
            sawPieces |= MeshShatter.LivePieceCount(host.Scene) > 0;
            maxObjects = Math.Max(maxObjects, host.Scene.ObjectCount);
        }

        // A shot at 150 u/s every 1.6 s for a minute: every one of them hits the thin target (the last may still
        // be in flight), each hit breaks it apart, and the scene stays bounded.
        var shots = runtime.Audio.CountPlayed("gunshot");
        var hits = runtime.Audio.CountPlayed("explosion");
        Assert.InRange(shots, 35, 39);
        Assert.InRange(hits, shots - 1, shots);
        Assert.True(sawPieces);
        Assert.True(maxObjects < 3000, $"scene grew to {maxObjects} objects");
        Assert.DoesNotContain(runtime.Log.Recent, line => line.Contains("failed", StringComparison.OrdinalIgnoreCase));

        // The crates came to rest on the ground, not through it.
        foreach (var go in host.Scene.AllObjects)
        {
            if (go.Name.StartsWith("Crate", StringComparison.Ordinal))
            {
                Assert.InRange(go.Transform.Position.Y, 0.3f, 3f);
            }
        }
    }
}
