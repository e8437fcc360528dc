/*
 * Builds a crowd of 200 animators with path followers and 20 tweens, drives them through state
 * changes, pauses and restarts, and requires that the running frames allocate no managed memory.
 * The object lists are filled while the scene loads, and the local function Frame then feeds
 * inputs to them and steps the world. A warm-up run comes before the measured one, so one-time
 * costs are not counted. The final checks guard against a pass in which nothing moved.
 */
using System.Numerics;

namespace Quintorax.Engine.Tests;

/// <summary>Animators, path followers and tweens allocate nothing per frame once running.</summary>
public class AnimationAllocationTests
{
    [Fact]
    public void Two_hundred_animators_and_followers_step_without_allocating()
    {
        var animators = new List<Animator>();
        var followers = new List<PathFollower>();
        var tweens = new List<Tween>();
        using var world = new TestWorld().Load(scene =>
        {
            var patrol = scene.CreateObject("Patrol");
            patrol.CreateChild("A", new Vector3(0f, 0f, 0f));
            patrol.CreateChild("B", new Vector3(20f, 0f, 0f));
            patrol.CreateChild("C", new Vector3(20f, 2f, 20f));
            patrol.CreateChild("D", new Vector3(0f, 0f, 20f));

            for (var i = 0; i < 200; i++)
            {
                var enemy = scene.CreateObject($"Enemy{i}", new Vector3(i, 0f, 0f));
                var hips = enemy.CreateChild("Hips");
                hips.CreateChild("LegL");
                hips.CreateChild("LegR");
                hips.CreateChild("ArmL");
                hips.CreateChild("ArmR");
                var a = enemy.AddComponent<Animator>();
                int h = a.AddPart("Hips"), ll = a.AddPart("LegL"), lr = a.AddPart("LegR"), al = a.AddPart("ArmL"), ar = a.AddPart("ArmR");
                a.AddState("Walk", new WalkCycle(h, ll, lr, al, ar), duration: 1.1f);
                a.AddFlag("run", a.AddState("Run", new CompositeMotion(new WalkCycle(h, ll, lr, al, ar) { StrideDegrees = 45f }, SineMotion.Bob(h, 0.05f, 3f)), 0.6f));
                a.AddFlag("idle", a.AddState("Idle", SineMotion.Sway(h, 2f, 0.5f)), priority: 1);
                // Both arrangements are captured from the same pose, so the parts begin and end
                // this one-shot in the same places.
                a.AddFlag("groundPower", a.AddState("Attack", new RearrangeMotion(a.CapturePose(), a.CapturePose()) { Lift = 0.3f }, 0.4f, loop: false), priority: 2);
                animators.Add(a);

                var f = enemy.AddComponent<PathFollower>();
                f.Path = patrol;
                f.Speed = 3f + (i % 7);
                // Speeds run from 3 to 9 and the end modes cycle through values 0, 1 and 2, so the
                // crowd does not move in lockstep.
                f.EndMode = (PathEndMode)(i % 3);
                followers.Add(f);
            }

            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            for (var i = 0; i < 20; i++)
            {
                var item = canvas.CreateChild($"Item{i}");
                item.AddComponent<UIImage>();
                var t = item.AddComponent<Tween>();
                t.Fade = true;
                t.AnimateScale = true;
                tweens.Add(t);
            }
        });

        void Frame(int frame)
        {
            for (var i = 0; i < animators.Count; i++)
            {
                var a = animators[i];
                // Offsetting by the index spreads 200 objects over a 90-frame cycle, so each frame
                // has objects in each phase. In frame 400, object 0 is at phase 40 and switches
                // from run to idle.
                var phase = (frame + i) % 90;
                a.SetBool("run", phase < 40);
                a.SetBool("idle", phase is >= 40 and < 60);
                a.SetBool("groundPower", phase is >= 60 and < 65);
                var f = followers[i];
                if (phase == 20)
                {
                    f.Pause();
                }
                else if (phase == 50)
                {
                    f.Enabled = false;
                }
                else if (phase == 70)
                {
                    f.Enabled = true;
                    f.Resume();
                }
            }

            if (frame % 20 == 0)
            {
                foreach (var t in tweens)
                {
                    t.Play(new Vector2(-100f, 0f), Vector2.Zero, 0.25f, Ease.OutBack);
                }
            }

            world.Host.Step();
        }

        // Warm-up covers more than four full phase cycles and 20 tween restarts, so first-use
        // allocations happen before counting starts.
        for (var frame = 0; frame < 400; frame++)
        {
            Frame(frame);
        }

        // The counter covers this thread only. The 900 measured frames make ten full cycles and 45
        // tween restarts.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 400; frame < 1300; frame++)
        {
            Frame(frame);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The difference is taken before the assertions, whose own allocations would otherwise be
        // counted.
        Assert.Equal(0, allocated);

        // And it really animated: the flags moved the states and the followers moved along their paths.
        Assert.Contains(animators, a => a.IsInState("Run"));
        Assert.Contains(animators, a => a.IsInState("Idle"));
        // An index above 1 means a follower has got past the second point, not merely set off
        // toward it.
        Assert.Contains(followers, f => f.CurrentIndex > 1);
    }
}
